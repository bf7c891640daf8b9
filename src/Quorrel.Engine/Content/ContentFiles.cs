using System.Text.Json;
using System.Text.Unicode;

namespace Quorrel.Engine.Content;

/// <summary>
/// The JSON files of one world's <see cref="AssetDatabase"/>, each to its asset: a template or scene checked
/// before from the same bytes, in this process (<see cref="PreparedTrees"/>) or by an earlier one
/// (<see cref="ContentCache"/>), is taken as it is when the templates it copied in and the assets it names
/// are the same in this world; any other file is read and checked. The store loads the files a file names
/// before it (<see cref="Names"/>), so a file's check only finds them.
/// </summary>
internal sealed class ContentFiles(AssetDatabase assets)
{
    /// <summary>The bytes of the file at <paramref name="path"/> (<paramref name="relative"/> to <c>Resources/</c>).</summary>
    public static byte[] Read(string relative, string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relative, "", $"cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// The names a file's <c>"$asset"</c> and <c>"$template"</c> values give, which are all the assets its check
    /// looks for; none when the file is no valid JSON (its check says so). A tree checked before from the same
    /// bytes tells them without a read of the file.
    /// </summary>
    public List<string> Names(string relative, byte[] bytes)
    {
        if (Prepared(relative, bytes, PreparedTrees.Hash(bytes)) is { } prepared)
            return [.. prepared.Tree.Includes.Select(i => i.Name).Concat(prepared.Tree.Assets.Select(a => a.Name)).Distinct()];
        var names = new List<string>();
        var reader = new Utf8JsonReader(bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0), ValueCheck.ReaderOptions);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName && (reader.ValueTextEquals("$asset"u8) || reader.ValueTextEquals("$template"u8))
                    && reader.Read() && reader.TokenType == JsonTokenType.String && reader.GetString() is { } name && !names.Contains(name))
                    names.Add(name);
            }
        }
        catch (JsonException)
        {
            // The check reports it.
        }
        return names;
    }

    /// <summary>The asset of the JSON file <paramref name="relative"/> to <c>Resources/</c> with <paramref name="bytes"/>, cached under <paramref name="name"/>.</summary>
    public Asset Load(string name, string relative, byte[] bytes)
    {
        try
        {
            var hash = PreparedTrees.Hash(bytes);
            if (Prepared(relative, bytes, hash) is { } prepared && Reuse(name, relative, prepared) is { } reused)
                return reused;
            return Check(name, relative, bytes, hash);
        }
        catch (JsonException e)
        {
            throw new ContentException(relative, "", $"not valid JSON: {e.Message.Split(" LineNumber:")[0]} (line {e.LineNumber + 1}, column {e.BytePositionInLine + 1})", e);
        }
    }

    /// <summary>
    /// The asset of a file still waiting for the files it names, made from its <c>"$type"</c> and cached
    /// before its values are read: a file those name back finds it.
    /// </summary>
    public Asset Early(string name, string relative, byte[] bytes)
    {
        var check = new ValueCheck(relative, bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0), references: false);
        var reader = check.Reader();
        return assets.Remember(name, check.RootAsset(ref reader));
    }

    /// <summary>
    /// The tree checked before from these bytes: in this process or, unless this store checks everything it
    /// loads, by an earlier one (then kept for the rest of this process too).
    /// </summary>
    private PreparedTrees.Entry? Prepared(string relative, byte[] bytes, UInt128 hash)
    {
        var entry = PreparedTrees.Find(hash, relative);
        if (assets.ChecksEverything)
            return entry is { FromDisk: false } ? entry : null;
        if (entry == null && assets.CacheFolder is { } folder && ContentCache.Read(folder, relative, hash, bytes.Length) is { } kept)
            PreparedTrees.Add(hash, relative, entry = kept);
        return entry;
    }

    /// <summary>A template or scene checked before, if the templates it copied in and the assets it names are the same in this world; null otherwise.</summary>
    private Asset? Reuse(string name, string relative, PreparedTrees.Entry prepared)
    {
        var early = assets.Cached(name);
        var asset = early ?? assets.Remember(name, (Asset)TypeBinding.Of(prepared.Type).CreateInstance(JsonPath.Root(relative)));
        try
        {
            foreach (var named in prepared.Tree.Assets)
                named.Create(null, assets);
            if (prepared.Tree.Includes.All(i => assets.LoadTemplateToInclude(i.Name, JsonPath.Root(relative)).Stamp == i.Stamp))
            {
                ((TreeAsset)asset).Description = prepared.Tree.Tree;
                ((TreeAsset)asset).Stamp = prepared.Stamp;
                return asset;
            }
        }
        catch (ContentException)
        {
            // The full check tells what changed.
        }
        if (early == null)
            assets.Forget(name);
        return null;
    }

    /// <summary>Reads and checks the file's <paramref name="bytes"/>, which must be UTF-8 text (a byte order mark is allowed).</summary>
    private Asset Check(string name, string relative, byte[] bytes, UInt128 hash)
    {
        var text = bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0);
        if (!Utf8.IsValid(text.Span))
            throw new ContentException(relative, "", "not valid JSON: the file is not UTF-8 text");
        var check = new ValueCheck(relative, text, references: false);
        var reader = check.Reader();
        // Cached before its values are checked (unless made early), so that assets referring back to it find it.
        var asset = assets.Cached(name) ?? assets.Remember(name, check.RootAsset(ref reader));
        try
        {
            if (asset is TreeAsset trees)
            {
                var tree = TreeCheck.Check(assets, relative, text, asset is Template ? asset.Name : null);
                var entry = new PreparedTrees.Entry(asset.GetType(), tree, ContentTypes.Version, PreparedTrees.StampOf(hash, tree.Includes), FromDisk: false);
                PreparedTrees.Add(hash, relative, entry);
                // A full check leaves the disk alone: it runs beside start-up when content changed, and a load keeps what it checks.
                if (assets.CacheFolder is { } folder && !assets.ChecksEverything)
                    ContentCache.Write(folder, relative, hash, bytes.Length, entry);
                (trees.Description, trees.Stamp) = (tree.Tree, entry.Stamp);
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
