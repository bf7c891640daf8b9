namespace Quorrel.Engine;

/// <summary>
/// Checks all designer content: loads every asset, template and scene under <c>Resources/</c> and builds
/// every template and scene in a scratch world (constructors and values only: the trees are taken down
/// again before any creation callback runs). The game's registered types must be registered first.
/// </summary>
public static class ContentValidator
{
    /// <summary>
    /// Every problem found under <c><paramref name="resourceRoot"/>/Resources/</c>, one per faulty file
    /// (its first fault), ordered by file; empty when all content is sound.
    /// </summary>
    public static IReadOnlyList<ContentProblem> ValidateAll(string resourceRoot)
    {
        ArgumentNullException.ThrowIfNull(resourceRoot);
        var problems = new List<ContentProblem>();
        var folder = Path.Combine(resourceRoot, "Resources");
        if (!Directory.Exists(folder))
            return [new ContentProblem("Resources", "", $"no Resources/ folder in '{resourceRoot}'")];

        var previous = World.Current;
        var world = new World(new WorldOptions { ResourceRoot = resourceRoot, Logger = new Logger() });
        try
        {
            foreach (var (name, files) in AssetNames(folder))
            {
                if (files.Count > 1)
                    problems.Add(new ContentProblem(files[0], "", $"several files share the asset name '{name}' ({string.Join(", ", files)}); only {files[0]} is used"));
                Check(world, name, files[0], problems);
            }
        }
        finally
        {
            world.Dispose();
            previous?.MakeCurrent();
        }
        return problems.Distinct().OrderBy(p => p.File, StringComparer.Ordinal).ToList();
    }

    private static void Check(World world, string name, string file, List<ContentProblem> problems)
    {
        try
        {
            var plan = world.Assets.Find(name, null) switch
            {
                Template template => template.Plan,
                Scene scene => scene.Plan,
                _ => null,
            };
            if (plan != null)
                BuildAndDiscard(world, plan);
        }
        catch (ContentException e)
        {
            problems.Add(e.ToProblem());
        }
        catch (Exception e)
        {
            problems.Add(new ContentProblem(file, "", $"{e.GetType().Name}: {e.Message}"));
        }
    }

    // Inside an outer build the tree's creation callbacks wait; it is destroyed before they would run.
    private static void BuildAndDiscard(World world, TreePlan plan)
    {
        world.BeginBuild();
        try
        {
            var objects = plan.Build(world, null, null);
            for (var i = 0; i < plan.Roots.Length; i++)
                SceneObject.DestroyNow(objects[plan.Roots[i]]);
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>Asset names (paths without extension) with their files, in the order the loader tries them.</summary>
    private static SortedDictionary<string, List<string>> AssetNames(string folder)
    {
        var names = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 32 };
        foreach (var path in Directory.EnumerateFiles(folder, "*", options))
        {
            var extension = Path.GetExtension(path);
            if (Rank(extension) < 0)
                continue;
            var relative = Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');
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
