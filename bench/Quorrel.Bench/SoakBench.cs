using System.Diagnostics;
using Quorrel.Archery;
using Quorrel.Archery.Autoplay;
using Quorrel.Core;
using Quorrel.Core.Level;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.Diagnostics;
using Quorrel.Engine.Storage;

namespace Quorrel.Bench;

/// <summary>
/// Long play: the bot plays many levels in one headless game. Reports the errors logged, the growth of
/// the managed heap (after a full collection, taken as each level is decided: the mean of the last
/// window of levels against the first) and the handlers that destroyed components left on the game's
/// hooks and events, looked for as each level is decided and once more after the scene is torn down,
/// and the growth of the files the game keeps in its data folder (the log with its rotated file, the
/// settings database with its journal) from the first decided level to the last.
/// Options: --levels N (200), --seed N (1).
/// </summary>
internal static class SoakBench
{
    private const int Window = 50;

    /// <summary>A level the bot has not decided after this many frames means the run is broken (the bot gives up long before).</summary>
    private const int MaxFramesPerLevel = 60 * 60 * 15;

    public static int Run(string[] args)
    {
        var levels = GameRun.Option(args, "--levels", 200);
        var seed = GameRun.Option(args, "--seed", 1);
        var heap = new long[levels];
        List<string> staleFound = [];
        var stale = 0;
        long frames = 0;
        var watch = Stopwatch.StartNew();

        using var folder = new ScratchFolder("quorrel-soak-");
        var game = AutoplayGame.Open(folder.Path, seed, levels);
        var bot = game.Bot;
        var logFile = Path.Combine(folder.Path, GameSession.LogFileName);
        var dbFile = Path.Combine(folder.Path, SqliteStoredSettings.FileName);
        long firstLog = 0, firstDb = 0, lastLog = 0, lastDb = 0;
        LevelBrain? level = null;
        StateBrain? machine = null;
        try
        {
            var decided = 0;
            while (!bot.Finished && frames < (long)levels * MaxFramesPerLevel)
            {
                game.Frame();
                frames++;
                if (bot.Results.Count == decided)
                    continue;
                decided = bot.Results.Count;
                level = LevelBrain.Instance;
                machine = GameBrain.Instance?._stateBrain;
                var found = new List<string>();
                var now = HandlerAudit.CountStale(level, machine, found);
                if (now > stale)
                    (stale, staleFound) = (now, found);
                heap[decided - 1] = GC.GetTotalMemory(forceFullCollection: true);
                (lastLog, lastDb) = (Size(logFile, logFile + ".1"), Size(dbFile, dbFile + "-wal"));
                if (decided == 1)
                    (firstLog, firstDb) = (lastLog, lastDb);
            }
        }
        finally
        {
            game.Dispose();
        }

        // The states outlive the scene: whatever the torn-down scene left on them is stale now.
        var afterTeardown = new List<string>();
        var staleAfterTeardown = HandlerAudit.CountStale(level, machine, afterTeardown);
        var played = bot.Results.Count;
        var errors = game.Session.Logger.Count(LogLevel.Error);

        GameRun.Print("soak.levels", played);
        GameRun.Print("soak.won", bot.Won);
        GameRun.Print("soak.lost", bot.Lost);
        GameRun.Print("soak.frames", frames);
        GameRun.Print("soak.seconds", Math.Round(watch.Elapsed.TotalSeconds, 1));
        GameRun.Print("soak.errors", $"{errors} (goal 0)");
        if (bot.Problem != null)
            GameRun.Print("soak.problem", bot.Problem);
        GameRun.Print("soak.managed_growth_bytes", $"{Growth(heap, played)} (goal under 1048576)");
        GameRun.Print("soak.log_bytes", $"{lastLog} (with the rotated file; bounded by two files of {FileLogSink.DefaultRotateBytes})");
        GameRun.Print("soak.log_growth_bytes_per_level", played > 1 ? (lastLog - firstLog) / (played - 1) : 0);
        GameRun.Print("soak.db_bytes", $"{lastDb} (with its journal)");
        GameRun.Print("soak.db_growth_bytes", lastDb - firstDb);
        GameRun.Print("soak.stale_handlers", $"{Math.Max(stale, staleAfterTeardown)} (goal 0)");
        foreach (var line in staleFound.Concat(afterTeardown).Distinct())
            GameRun.Print("soak.stale_handler", line);
        return 0;
    }

    /// <summary>The bytes of the files that exist among <paramref name="paths"/>.</summary>
    private static long Size(params string[] paths) => paths.Sum(p => File.Exists(p) ? new FileInfo(p).Length : 0);

    /// <summary>The mean heap of the last window of levels less that of the first (windows shrink for short runs).</summary>
    private static long Growth(long[] heap, int played)
    {
        var window = Math.Min(Window, played / 2);
        if (window == 0)
            return 0;
        return (long)(heap[(played - window)..played].Average() - heap[..window].Average());
    }
}
