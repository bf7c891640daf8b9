using System.Text.Json;
using System.Text.Unicode;

namespace Quorrel.Engine.Content;

/// <summary>
/// The JSON files of one world's <see cref="AssetDatabase"/>, each to its asset: a template or scene this
/// process checked before (<see cref="PreparedTrees"/>) is taken as it is when the templates it copied in
/// and the assets it names are the same in this world; any other file is read and checked. The files a
/// file names load meanwhile, at most <see cref="AssetDatabase.MaxNesting"/> deep.
/// </summary>
internal sealed class ContentFiles(AssetDatabase assets)
{
    private readonly List<string> _loading = [];

    /// <summary>The asset of the JSON file at <paramref name="path"/> (<paramref name="relative"/> to <c>Resources/</c>), cached under <paramref name="name"/>.</summary>
    /// <param name="at">Where the name was written, for an error in the chain of files; null when it came from code.</param>
    public Asset Load(string name, string relative, string path, JsonPath? at)
    {
        // A file is checked while the files it names load: a bound keeps a long chain off the stack's end.
        if (_loading.Count >= AssetDatabase.MaxNesting)
        {
            var message = $"files that load one another nest deeper than {AssetDatabase.MaxNesting} levels (the chain starts at {_loading[0]})";
            throw at is { } where ? new ContentException(where, message) : new ContentException(relative, "", message);
        }
        _loading.Add(relative);
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (PreparedTrees.Find(bytes, relative) is { } prepared && Reuse(name, relative, prepared) is { } reused)
                return reused;
            return Check(name, relative, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relative, "", $"cannot be read: {e.Message}", e);
        }
        catch (JsonException e)
        {
            throw new ContentException(relative, "", $"not valid JSON: {e.Message.Split(" LineNumber:")[0]} (line {e.LineNumber + 1}, column {e.BytePositionInLine + 1})", e);
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
    }

    /// <summary>A template or scene checked before, if the templates it copied in and the assets it names are the same in this world; null otherwise.</summary>
    private Asset? Reuse(string name, string relative, PreparedTrees.Entry prepared)
    {
        var asset = assets.Remember(name, (Asset)TypeBinding.Of(prepared.Type).CreateInstance(JsonPath.Root(relative)));
        try
        {
            foreach (var named in prepared.Checked.Assets)
                named.Create(null, assets);
            if (prepared.Checked.Includes.All(i => assets.LoadTemplateToInclude(i.Name, JsonPath.Root(relative)).Description == i.Tree))
            {
                ((TreeAsset)asset).Description = prepared.Checked.Tree;
                return asset;
            }
        }
        catch (ContentException)
        {
            // The full check tells what changed.
        }
        assets.Forget(name);
        return null;
    }

    /// <summary>Reads and checks the file's <paramref name="bytes"/>, which must be UTF-8 text (a byte order mark is allowed).</summary>
    private Asset Check(string name, string relative, byte[] bytes)
    {
        var text = bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0);
        if (!Utf8.IsValid(text.Span))
            throw new ContentException(relative, "", "not valid JSON: the file is not UTF-8 text");
        var check = new ValueCheck(relative, text, references: false);
        var reader = check.Reader();
        // Cached before its values are checked, so that assets referring back to it find it.
        var asset = assets.Remember(name, check.RootAsset(ref reader));
        try
        {
            if (asset is TreeAsset trees)
            {
                var tree = TreeCheck.Check(assets, relative, text, asset is Template ? asset.Name : null);
                PreparedTrees.Add(bytes, relative, asset.GetType(), tree);
                trees.Description = tree.Tree;
                return asset;
            }
            var members = check.Members(TypeBinding.Of(asset.GetType()), ref reader, JsonPath.Root(relative), "$type");
            reader.Read(); // nothing may follow the top object
            assets.CheckAssets(check.Assets, check.Faults);
            if (check.Faults.Count > 0)
                throw new ContentException(check.Faults);
            foreach (var assignment in members)
                assignment.Apply(asset, assets: assets);
            return asset;
        }
        catch
        {
            assets.Forget(name);
            throw;
        }
    }
}
