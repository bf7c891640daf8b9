/*
 * Writes the generated scene to a temporary folder, then times a table of named steps, each a
 * delegate that returns milliseconds. Run goes through the whole table in each round, so a slow
 * spell of the machine is spread over the steps, and prints the median of the kept rounds. InWorld
 * gives a step a fresh world, and Time alone runs the clock. The cache steps need a tree that a
 * load left on disk, so they may find none in the first round.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Bench;

/// <summary>
/// The first load of the content bench's 2 000-object scene split into its steps, each timed alone over
/// interleaved rounds: tokenizing the file (the floor any reading of it pays), reading and checking it,
/// building the checked tree, and reading back (and writing) the tree a check keeps on disk; next to them the same tree
/// built in code and the whole first load of a file checked before (its tree read from disk).
/// </summary>
internal static class ContentSteps
{
    private const int Warmup = 10;
    /// <summary>
    /// Odd, so that index 31 / 2 = 15 of the sorted times is the median, with 15 times on either
    /// side.
    /// </summary>
    private const int Runs = 31;

    public static int Run(string[] args)
    {
        // The scene names BenchLink as a component type, so its assembly is registered before the
        // file is checked.
        ContentTypes.Register(typeof(ContentBench).Assembly);
        var root = Path.Combine(Path.GetTempPath(), "quorrel-content-steps-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var cache = CacheIn(root);
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Resources", "Scenes"));
            var bytes = Encoding.UTF8.GetBytes(ContentBench.SceneJson());
            File.WriteAllBytes(Path.Combine(root, "Resources", "Scenes", "Bench.json"), bytes);
            // Work outside the Time call is not counted. The cache steps hash the bytes inside it,
            // so their figures include the hashing; the write step reads its tree first, off the
            // clock, and gives 0 when the cache holds none.
            var steps = new (string Name, Func<double> Measure)[]
            {
                ("tokenize_ms", () => Time(() => Tokenize(bytes))),
                ("check_ms", () => InWorld(root, world => Time(() => Check(world, bytes)))),
                ("build_ms", () => InWorld(root, world =>
                {
                    var tree = Check(world, bytes);
                    // Clears the check's garbage now, so that the build is not charged for
                    // collecting it.
                    GC.Collect();
                    return Time(() => tree.Build(world, null, null));
                })),
                ("cache_read_ms", () => Time(() => ContentCache.Read(cache, "Scenes/Bench.json", PreparedTrees.Hash(bytes), bytes.Length))),
                ("cache_write_ms", () => ContentCache.Read(cache, "Scenes/Bench.json", PreparedTrees.Hash(bytes), bytes.Length) is { } kept
                    ? Time(() => ContentCache.Write(cache, "Scenes/Bench.json", PreparedTrees.Hash(bytes), bytes.Length, kept))
                    : 0),
                ("code_build_ms", ContentBench.BuildInCode),
                ("first_load_ms", () => InWorld(root, world =>
                {
                    // Forgets the trees held in memory, so that the load has to go to the disk.
                    PreparedTrees.Clear();
                    return Time(() => world.Scenes.Load("Bench"));
                })),
            };
            var times = steps.Select(_ => new List<double>()).ToArray();
            // Rounds -10 to -1 run the steps but drop their times; rounds 0 to 30 are kept.
            for (var round = -Warmup; round < Runs; round++)
            {
                for (var s = 0; s < steps.Length; s++)
                {
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    var time = steps[s].Measure();
                    if (round >= 0)
                        times[s].Add(time);
                }
            }
            for (var s = 0; s < steps.Length; s++)
            {
                times[s].Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"content_steps.{steps[s].Name}: {times[s][Runs / 2]:0.###}"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Tokenize(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, ValueCheck.ReaderOptions);
        while (reader.Read())
        {
        }
    }

    private static TreeDescription Check(World world, byte[] bytes) => TreeCheck.Check(world.Assets, "Scenes/Bench.json", bytes, null).Tree;

    private static string CacheIn(string root) => Path.Combine(root, "cache");

    private static double InWorld(string root, Func<World, double> measure)
    {
        using var world = new World(new WorldOptions { ResourceRoot = root, ContentCacheFolder = CacheIn(root) });
        return measure(world);
    }

    private static double Time(Action step)
    {
        var watch = Stopwatch.StartNew();
        step();
        return watch.Elapsed.TotalMilliseconds;
    }
}
