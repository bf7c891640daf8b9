using System.Diagnostics;
using Quorrel.Archery;
using Quorrel.Archery.Autoplay;
using Quorrel.Core;
using Quorrel.Engine;

namespace Quorrel.Bench;

/// <summary>
/// The game without a window: how fast start-up reaches the first frame and the main menu (in real
/// time, as a window would run it), and the frame rate and allocation of the busiest level's fight
/// with the bot playing, at a fixed frame time.
/// </summary>
internal static class HeadlessBench
{
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>The loading screen shows at least this long: its bar fills at one bar per second up to 0.9.</summary>
    private const double LoadingMinimumMs = 900;

    private const double MeasureSeconds = 3;

    public static int Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("quorrel-bench-").FullName;
        try
        {
            Startup(Path.Combine(folder, "startup"));
            var busiest = BusiestLevel(Path.Combine(folder, "levels"));
            Console.WriteLine($"headless.busiest_level: {busiest.Index + 1} ({busiest.Enemies} enemies)");
            Fight(Path.Combine(folder, "fight"), busiest.Index);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The level of the level list with the most enemies (the later one on a tie): each level is built
    /// in its own game and its enemies counted once the main menu shows.
    /// </summary>
    public static (int Index, int Enemies) BusiestLevel(string folder)
    {
        var best = (Index: 0, Enemies: -1);
        var enemies = new List<EnemyController>();
        for (var index = 0; ; index++)
        {
            using var game = AutoplayGame.Open(Path.Combine(folder, index.ToString(System.Globalization.CultureInfo.InvariantCulture)), seed: 1, levelIndex: index);
            if (!game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 600))
                throw new InvalidOperationException("The game did not reach its main menu.");
            var count = GlobalSettingsHolder.LevelSettings.Levels.Count;
            enemies.Clear();
            game.World.FindAllActive(enemies);
            if (enemies.Count >= best.Enemies)
                best = (index, enemies.Count);
            if (index + 1 >= count)
                return best;
        }
    }

    /// <summary>
    /// Real-time start-up, as the window runs it but without drawing: from opening the game (data folder,
    /// log, settings, first scene) to the end of its first frame, and to the first frame of the main menu.
    /// </summary>
    private static void Startup(string folder)
    {
        var watch = Stopwatch.StartNew();
        var session = GameSession.TryOpen(new GameOptions { Headless = true, DataDir = folder, Seed = 1 }, console: LogLevel.Warning)
            ?? throw new InvalidOperationException("The data folder cannot be used.");
        using (session)
        {
            session.LoadFirstScene();
            var world = session.World;
            var previous = watch.Elapsed.TotalSeconds;
            world.Step(FrameSeconds);
            var firstFrameMs = watch.Elapsed.TotalMilliseconds;
            while (AutoplayBot.CurrentScreen() != GameScreen.Menu)
            {
                if (watch.Elapsed.TotalSeconds > 30)
                    throw new InvalidOperationException("The main menu did not show within 30 s.");
                var now = watch.Elapsed.TotalSeconds;
                world.Step(now - previous);
                previous = now;
            }
            var menuMs = watch.Elapsed.TotalMilliseconds;
            Console.WriteLine($"startup.ms_to_first_frame: {firstFrameMs:F1}");
            Console.WriteLine($"startup.ms_to_main_menu: {menuMs:F1}");
            Console.WriteLine($"startup.ms_menu_after_loading_minimum: {menuMs - firstFrameMs - LoadingMinimumMs:F1}");
        }
    }

    /// <summary>
    /// Frames of the fight on level <paramref name="levelIndex"/> with the bot playing, timed and their
    /// allocations counted, over fresh games (a new seed each) until enough time has been measured.
    /// </summary>
    private static void Fight(string folder, int levelIndex)
    {
        long frames = 0;
        long allocated = 0;
        var measured = TimeSpan.Zero;
        var watch = new Stopwatch();
        for (var seed = 1; measured.TotalSeconds < MeasureSeconds && seed <= 50; seed++)
        {
            using var game = AutoplayGame.Open(Path.Combine(folder, seed.ToString(System.Globalization.CultureInfo.InvariantCulture)), seed, levelIndex: levelIndex);
            if (!game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 3600))
                throw new InvalidOperationException("The bot did not start the fight.");
            // The fight's first second settles the caches; then every frame until the fight is decided counts.
            for (var i = 0; i < 60; i++)
                game.Frame();
            while (AutoplayBot.CurrentScreen() == GameScreen.Fight && !game.Bot.Finished)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                for (var i = 0; i < 100 && AutoplayBot.CurrentScreen() == GameScreen.Fight; i++)
                {
                    game.Frame();
                    frames++;
                }
                watch.Stop();
                measured += watch.Elapsed;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        Console.WriteLine($"headless.frames_per_second: {frames / measured.TotalSeconds:F0}");
        Console.WriteLine($"headless.alloc_bytes_per_frame: {(double)allocated / frames:F1}");
        Console.WriteLine($"headless.fight_frames_measured: {frames}");
    }
}
