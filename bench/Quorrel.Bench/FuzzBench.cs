using Quorrel.Archery;
using Quorrel.Engine.Hosting;

namespace Quorrel.Bench;

/// <summary>
/// Odd input: a careless finger plays the game headless for many frames under several seeds, with the
/// game closed and opened again now and then, and every frame is checked (see <see cref="FuzzChecks"/>).
/// Options: --frames N per seed (100000), --seeds N (4).
/// </summary>
internal static class FuzzBench
{
    /// <summary>Chance per frame that the player closes the game and opens it again.</summary>
    private const float RestartChance = 1f / 20_000;

    /// <summary>Violation lines shown; the count covers them all.</summary>
    private const int ShownViolations = 50;

    public static int Run(string[] args)
    {
        var frames = GameRun.Option(args, "--frames", 100_000);
        var seeds = GameRun.Option(args, "--seeds", 4);
        var checks = new FuzzChecks();
        var restarts = 0;
        for (var seed = 1; seed <= seeds; seed++)
        {
            using var folder = new ScratchFolder("quorrel-fuzz-");
            var random = new FuzzRandom(seed);
            var finger = new FuzzFinger(random);
            var (session, host) = Open(folder.Path, seed, checks);
            try
            {
                for (var frame = 0; frame < frames; frame++)
                {
                    if (frame > 0 && random.Chance(RestartChance))
                    {
                        checks.BeforeRestart(session.World);
                        Close(session, checks);
                        (session, host) = Open(folder.Path, seed, checks);
                        finger.Reset();
                        restarts++;
                    }
                    finger.Next(session.World, host.Input);
                    checks.BeforeFrame(frame);
                    host.Run(1);
                    checks.AfterFrame(session.World);
                }
            }
            finally
            {
                Close(session, checks);
            }
        }

        GameRun.Print("fuzz.frames", (long)frames * seeds);
        GameRun.Print("fuzz.seeds", seeds);
        GameRun.Print("fuzz.restarts", restarts);
        GameRun.Print("fuzz.wins", checks.Wins);
        GameRun.Print("fuzz.losses", checks.Losses);
        GameRun.Print("fuzz.purchases", checks.Purchases);
        GameRun.Print("fuzz.longest_fight_game_seconds", $"{Math.Round(checks.LongestFight, 1)} (bound {FuzzChecks.MaxFightSeconds})");
        GameRun.Print("fuzz.violations", $"{checks.Violations.Count} (goal 0)");
        for (var i = 0; i < checks.Violations.Count && i < ShownViolations; i++)
            GameRun.Print("fuzz.violation", checks.Violations[i]);
        return 0;
    }

    private static (GameSession Session, HeadlessHost Host) Open(string dataDir, int seed, FuzzChecks checks)
    {
        var session = GameRun.Open(dataDir, seed);
        checks.Watch(session, seed);
        return (session, new HeadlessHost(session.World));
    }

    private static void Close(GameSession session, FuzzChecks checks)
    {
        session.Dispose();
        checks.AfterTeardown();
    }
}
