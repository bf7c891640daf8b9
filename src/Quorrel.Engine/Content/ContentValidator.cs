namespace Quorrel.Engine;

/// <summary>
/// Checks all designer content: loads every asset, template and scene under <c>Resources/</c>, builds
/// every template and scene in a scratch world (constructors and values only: the trees are taken down
/// again before any creation callback runs), then applies the game's own rules. The game's registered
/// types must be registered first.
/// </summary>
public static class ContentValidator
{
    /// <summary>
    /// Every problem found under <c><paramref name="resourceRoot"/>/Resources/</c>, each fault of each file
    /// once, ordered by file; empty when all content is sound.
    /// </summary>
    /// <param name="gameRules">
    /// The game's rules for what a designer may break beyond the format (an empty level list, a negative
    /// health). Called once every file is loaded, with the scratch world current, so it may load assets.
    /// </param>
    /// <param name="warnings">Receives a line for each entry that was skipped because it is not a regular file.</param>
    public static IReadOnlyList<ContentProblem> ValidateAll(
        string resourceRoot, Func<World, IEnumerable<ContentProblem>>? gameRules = null, ICollection<string>? warnings = null)
    {
        ArgumentNullException.ThrowIfNull(resourceRoot);
        var folder = Path.Combine(resourceRoot, "Resources");
        if (!Directory.Exists(folder))
            return [new ContentProblem("Resources", "", $"no Resources/ folder in '{resourceRoot}'")];

        var problems = new List<ContentProblem>();
        var previous = World.Current;
        var world = new World(new WorldOptions { ResourceRoot = resourceRoot, Logger = new Logger() });
        try
        {
            foreach (var (name, files) in AssetNames(folder, warnings))
            {
                if (files.Count > 1)
                    problems.Add(new ContentProblem(files[0], "", $"several files share the asset name '{name}' ({string.Join(", ", files)}); only {files[0]} is used"));
                Check(world, name, files[0], problems);
            }
            if (gameRules != null)
                Guard(files: "", problems, () => problems.AddRange(gameRules(world)));
        }
        finally
        {
            world.Dispose();
            previous?.MakeCurrent();
        }
        return [.. problems.Distinct().OrderBy(p => p.File, StringComparer.Ordinal)];
    }

    private static void Check(World world, string name, string file, List<ContentProblem> problems) => Guard(file, problems, () =>
    {
        var tree = world.Assets.Find(name, null) switch
        {
            Template template => template.Description,
            Scene scene => scene.Description,
            _ => null,
        };
        if (tree != null)
            BuildAndDiscard(world, tree);
    });

    // A content error adds its problems; anything else thrown while checking becomes one problem of the file.
    private static void Guard(string files, List<ContentProblem> problems, Action check)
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
            problems.Add(new ContentProblem(files.Length > 0 ? files : "Resources", "", $"{e.GetType().Name}: {e.Message}"));
        }
    }

    // Inside an outer build the tree's creation callbacks wait; it is destroyed before they would run.
    private static void BuildAndDiscard(World world, TreeDescription tree)
    {
        world.BeginBuild();
        try
        {
            var objects = tree.Build(world, null, null);
            foreach (var root in tree.Roots)
                SceneObject.DestroyNow(objects[root]);
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>Asset names (paths without extension) with their files, in the order the loader tries them; entries that are not regular files are skipped.</summary>
    private static SortedDictionary<string, List<string>> AssetNames(string folder, ICollection<string>? warnings)
    {
        var names = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 32 };
        foreach (var path in Directory.EnumerateFiles(folder, "*", options))
        {
            var extension = Path.GetExtension(path);
            if (Rank(extension) < 0)
                continue;
            var relative = Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');
            if (!ResourcePaths.IsRegularFile(path))
            {
                warnings?.Add($"{relative}: skipped: not a regular file");
                continue;
            }
            var name = relative[..^extension.Length];
            if (!names.TryGetValue(name, out var files))
                names[name] = files = [];
            files.Add(relative);
            files.Sort((a, b) => Rank(Path.GetExtension(a)).CompareTo(Rank(Path.GetExtension(b))));
        }
        return names;
    }

    /// <summary>The loader's order of file kinds for one name; -1 for files that are not content.</summary>
    private static int Rank(string extension) => extension switch
    {
        ".json" => 0,
        ".wav" => 1,
        ".png" => 2,
        _ => -1,
    };
}
