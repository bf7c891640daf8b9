using System.Globalization;
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.LiveContent;

namespace Quorrel.Bench;

/// <summary>
/// Memory over live reloads: a designer saves a level file again and again (each time with another value)
/// while the game runs headless on the main menu; after the first reload and after the last, the managed
/// heap (after a full collection) and the process's working set are taken. Prints both and their ratios,
/// each of which should stay at most 1.2 after 200 reloads. Options: --reloads N (200).
/// </summary>
internal static class ReloadMemoryBench
{
    private const string Playfield = "Levels/Campaign/Playfields/Level 01.json";

    public static int Run(string[] args)
    {
        var reloads = GameRun.Option(args, "--reloads", 200);
        using var folder = new ScratchFolder("quorrel-reload-bench-");
        var source = Path.Combine(folder.Path, "content");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Resources"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, "Resources", Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "Resources"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var playfield = Path.Combine(source, "Resources", Playfield);
        var original = File.ReadAllText(playfield);

        using var reloader = ContentReloader.Start(source);
        using var game = AutoplayGame.Open(Path.Combine(folder.Path, "data"), seed: 1, contentRoot: reloader.PlayRoot);
        var now = 0.0;
        game.Host.Run(120);
        (long Heap, long WorkingSet) first = default;
        for (var i = 1; i <= reloads; i++)
        {
            File.WriteAllText(playfield, original.Replace("\"enemyHealth\": 40,", $"\"enemyHealth\": {40 + i},", StringComparison.Ordinal));
            reloader.NoteChange();
            // The watcher's own notes of the write may come late and put the reload off: poll until it happens.
            var polls = 0;
            while (!reloader.Poll(game.World, now += 1))
            {
                if (++polls > 100)
                    throw new InvalidOperationException($"reload {i} did not happen: {string.Join("; ", reloader.Faults)}");
            }
            game.Host.Run(30);
            if (i == 1)
                first = Measure();
        }
        var last = Measure();
        GameRun.Print("reload.count", reloads);
        GameRun.Print("reload.heap_mb_after_1", Mb(first.Heap));
        GameRun.Print($"reload.heap_mb_after_{reloads}", Mb(last.Heap));
        GameRun.Print("reload.heap_ratio", ((double)last.Heap / first.Heap).ToString("0.00", CultureInfo.InvariantCulture) + " (goal at most 1.2)");
        GameRun.Print("reload.working_set_mb_after_1", Mb(first.WorkingSet));
        GameRun.Print($"reload.working_set_mb_after_{reloads}", Mb(last.WorkingSet));
        GameRun.Print("reload.gc_committed_mb_after_last", Mb(GC.GetGCMemoryInfo().TotalCommittedBytes));
        GameRun.Print("reload.working_set_ratio", ((double)last.WorkingSet / first.WorkingSet).ToString("0.00", CultureInfo.InvariantCulture) + " (goal at most 1.2)");
        return 0;
    }

    private static (long Heap, long WorkingSet) Measure()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return (heap, process.WorkingSet64);
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
}
