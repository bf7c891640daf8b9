using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Engine.Content;

/// <summary>
/// A game's own rules for its content: what a designer can break that only the game knows of (an empty
/// level list, a negative health). <see cref="ContentValidator"/> applies them to everything it loads and builds.
/// </summary>
public abstract class ContentRules
{
    /// <summary>Faults of the content as a whole, such as a file the game needs that is missing; called once every file is loaded, with the scratch world current.</summary>
    public virtual IEnumerable<ContentProblem> CheckAll(World world) => [];

    /// <summary>Faults of one loaded asset or one built component (with its designer values set), as the field at fault and what is wrong.</summary>
    public virtual IEnumerable<(string Field, string Message)> Check(object designed) => [];
}

/// <summary>
/// Checks all designer content: loads every asset, template and scene under <c>Resources/</c>, builds
/// every template and scene in a scratch world (constructors and values only: the trees are taken down
/// again before any creation callback runs) and applies the game's rules. Register the game's types first.
/// </summary>
public static class ContentValidator
{
    /// <summary>Every fault of every file under <c><paramref name="resourceRoot"/>/Resources/</c>, each once, ordered by file; empty when all content is sound.</summary>
    /// <param name="warnings">Receives a line for each entry skipped because it is not a regular file (a pipe, a socket, a device).</param>
    public static IReadOnlyList<ContentProblem> ValidateAll(string resourceRoot, ContentRules? rules = null, ICollection<string>? warnings = null)
    {
        ArgumentNullException.ThrowIfNull(resourceRoot);
        var folder = Path.Combine(resourceRoot, "Resources");
        if (!Directory.Exists(folder))
            return [new ContentProblem("Resources", "", $"no Resources/ folder in '{resourceRoot}'")];
        var problems = new List<ContentProblem>();
        var previous = World.Current;
        var world = new World(new WorldOptions { ResourceRoot = resourceRoot, Logger = new Logger() });
        world.Assets.ChecksEverything = true;
        try
        {
            foreach (var (name, files) in AssetNames(folder, world.Assets.Extensions, warnings))
            {
                if (files.Count > 1)
                    problems.Add(new ContentProblem(files[0], "", $"several files share the asset name '{name}' ({string.Join(", ", files)}); only {files[0]} is used"));
                Guard(files[0], problems, () => Check(world, world.Assets.Find(name, null), JsonPath.Root(files[0]), rules, problems));
            }
            if (rules != null)
                Guard("Resources", problems, () => problems.AddRange(rules.CheckAll(world)));
        }
        finally
        {
            world.Dispose();
            previous?.MakeCurrent();
        }
        return [.. problems.Distinct().OrderBy(p => p.File, StringComparer.Ordinal)];
    }

    /// <summary>
    /// Reads and checks the assets named <paramref name="names"/> (paths under <c>Resources/</c> without the
    /// extension, such as <c>Scenes/Main</c>), each in a scratch world of its own and side by side, so that
    /// later loads of them in this process, in any world, take their checked trees as they are. For content
    /// known to be sound; whatever is wrong is left for those loads to report. Safe to call on another
    /// thread while a world loads: the scratch worlds are this call's own.
    /// </summary>
    /// <param name="cacheFolder">Where checked trees are kept for later processes (<see cref="WorldOptions.ContentCacheFolder"/>), or null.</param>
    public static void Prepare(string resourceRoot, IEnumerable<string> names, string? cacheFolder = null)
    {
        ArgumentNullException.ThrowIfNull(resourceRoot);
        ArgumentNullException.ThrowIfNull(names);
        Parallel.ForEach(names, name =>
        {
            var previous = World.Current;
            var world = new World(new WorldOptions { ResourceRoot = resourceRoot, ContentCacheFolder = cacheFolder, Logger = new Logger() });
            try
            {
                world.Assets.Find(name, null);
            }
            catch (ContentException)
            {
                // The load that needs it reports it.
            }
            finally
            {
                world.Dispose();
                previous?.MakeCurrent();
            }
        });
    }

    private static void Check(World world, Asset? asset, JsonPath file, ContentRules? rules, List<ContentProblem> problems)
    {
        var tree = (asset as TreeAsset)?.Description;
        if (tree == null)
        {
            foreach (var (field, message) in asset == null ? [] : rules?.Check(asset) ?? [])
                problems.Add(file.Field(field).Problem(message));
            return;
        }
        // Inside an outer build the tree's creation callbacks wait; it is destroyed before they would run.
        world.BeginBuild();
        try
        {
            var objects = tree.Build(world, null, null);
            for (var i = 0; i < objects.Length && rules != null; i++)
            {
                for (var c = 0; c < tree.Nodes[i].Components.Length; c++)
                {
                    var described = tree.Nodes[i].Components[c];
                    foreach (var (field, message) in rules.Check(objects[i].Components[c + 1]))
                    {
                        var owner = described.Members.FirstOrDefault(a => a.Member.Name == field).Owner ?? described.At;
                        problems.Add(owner.Field(field).Problem(message));
                    }
                }
            }
            foreach (var root in tree.Roots)
                SceneObject.DestroyNow(objects[root]);
        }
        finally
        {
            world.EndBuild();
        }
    }

    // A content error adds its problems; anything else thrown while checking becomes one problem of the file.
    private static void Guard(string file, List<ContentProblem> problems, Action check)
    {
        try
        {
            check();
        }
        catch (ContentException e)
        {
            problems.AddRange(e.Problems);
        }
        catch (Exception e)
        {
            problems.Add(new ContentProblem(file, "", $"{e.GetType().Name}: {e.Message}"));
        }
    }

    /// <summary>Asset names (paths without extension) with their files, in the order the loader tries them; entries that are not regular files are skipped.</summary>
    private static SortedDictionary<string, List<string>> AssetNames(string folder, string[] extensions, ICollection<string>? warnings)
    {
        var names = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 32 })
            .Where(path => extensions.Contains(Path.GetExtension(path)))
            .OrderBy(path => Array.IndexOf(extensions, Path.GetExtension(path)));
        foreach (var path in files)
        {
            var relative = Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');
            var name = relative[..^Path.GetExtension(path).Length];
            if (!FileKind.IsRegularFile(path))
                warnings?.Add($"{relative}: skipped: not a regular file");
            else if (names.TryGetValue(name, out var same))
                same.Add(relative);
            else
                names[name] = [relative];
        }
        return names;
    }
}
