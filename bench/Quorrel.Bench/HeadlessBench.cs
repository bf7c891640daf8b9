using System.Diagnostics;
using System.Runtime.CompilerServices;
using Quorrel.Archery;
using Quorrel.Archery.Autoplay;
using Quorrel.Core;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Bench;

/// <summary>
/// The game without a window: how fast start-up reaches the first frame and the main menu (in real
/// time, as a window would run it); the frame rate of the busiest level's fight with the bot playing,
/// at a fixed frame time, in its first seconds (code still being optimised by the runtime) and warm
/// (after several seconds of fights, with the allocation per frame); and how a fight's frame cost
/// grows with the number of enemies.
/// </summary>
internal static class HeadlessBench
{
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>The loading screen shows at least this long: its bar fills at one bar per second up to 0.9.</summary>
    private const double LoadingMinimumMs = 900;

    private const double MeasureSeconds = 3;

    /// <summary>Fight time run before the warm figures are taken: the runtime has optimised the hot code by then.</summary>
    private const double WarmUpSeconds = 5;

    private static readonly int[] _enemyCounts = [1, 5, 20, 100];

    public static int Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("quorrel-bench-").FullName;
        try
        {
            Startup(Path.Combine(folder, "startup"));
            var busiest = BusiestLevel(Path.Combine(folder, "levels"));
            Console.WriteLine($"headless.busiest_level: {busiest.Index + 1} ({busiest.Enemies} enemies)");
            Fight(Path.Combine(folder, "fight"), busiest.Index);
            WarmFight(Path.Combine(folder, "warm"), busiest.Index);
            EnemyScaling(Path.Combine(folder, "crowd"), busiest.Index);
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
    /// allocations counted, over fresh games (a new seed each) until enough time has been measured: the
    /// first seconds of fights in a fresh process.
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
        Console.WriteLine($"headless.early_alloc_bytes_per_frame: {(double)allocated / frames:F1}");
        Console.WriteLine($"headless.fight_frames_measured: {frames}");
    }

    /// <summary>Rate and allocation of warm fight frames on level <paramref name="levelIndex"/>.</summary>
    private static void WarmFight(string folder, int levelIndex)
    {
        var (frames, seconds, allocated) = WarmFight(folder, levelIndex, MeasureSeconds, sampler: null);
        Console.WriteLine($"headless.warm_frames_per_second: {frames / seconds:F0}");
        Console.WriteLine($"headless.alloc_bytes_per_frame: {(double)allocated / frames:F1}");
        Console.WriteLine($"headless.warm_alloc_bytes: {allocated}"); // the whole window's, so 0.0 per frame is not a rounding
        Console.WriteLine($"headless.warm_frames_measured: {frames}");
    }

    /// <summary>
    /// Fights on level <paramref name="levelIndex"/> back to back in one game (each won level is followed by
    /// the same level again, and a lost one finds nothing to buy on the menu, so no upgrade brings health
    /// values never shown before): after <see cref="WarmUpSeconds"/> of fight frames, the fight frames of the next
    /// <paramref name="measureSeconds"/>, their time and the bytes they allocated; <paramref name="sampler"/>,
    /// when given, listens only while those frames run. Frames between fights are not counted.
    /// </summary>
    public static (long Frames, double Seconds, long Bytes) WarmFight(string folder, int levelIndex, double measureSeconds, AllocationSampler? sampler)
    {
        using var game = AutoplayGame.Open(folder, seed: 1, levelIndex: levelIndex);
        var warmUp = TimeSpan.FromSeconds(WarmUpSeconds);
        var spent = TimeSpan.Zero;
        var measured = TimeSpan.Zero;
        long frames = 0;
        long allocated = 0;
        var watch = new Stopwatch();
        while (measured.TotalSeconds < measureSeconds)
        {
            if (game.Bot.Finished)
                throw new InvalidOperationException($"The bot stopped: {game.Bot.Problem}");
            var screen = AutoplayBot.CurrentScreen();
            if (screen == GameScreen.Success)
                game.World.Settings.SetInt("levelindex", levelIndex - 1); // the next level is this one again
            if (screen == GameScreen.Menu)
                UpgradeManager.Instance.coin = 0; // nothing to buy: every fight is the same fight
            if (screen != GameScreen.Fight)
            {
                game.Frame();
                continue;
            }
            var warm = spent >= warmUp;
            if (warm)
                sampler?.Begin();
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            var run = FightFrames(game);
            watch.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (warm)
                sampler?.End();
            spent += watch.Elapsed;
            if (!warm)
                continue;
            measured += watch.Elapsed;
            frames += run;
            allocated += bytes;
        }
        return (frames, measured.TotalSeconds, allocated);
    }

    /// <summary>
    /// Up to 100 frames while the fight goes on; returns how many ran. Never inlined, so a profiler's
    /// allocation stacks tell fight frames from the frames between fights.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int FightFrames(AutoplayGame game)
    {
        var run = 0;
        for (; run < 100 && AutoplayBot.CurrentScreen() == GameScreen.Fight; run++)
            game.Frame();
        return run;
    }

    /// <summary>
    /// The cost of a warm fight frame on level <paramref name="levelIndex"/> with 1, 5, 20 and 100 enemies:
    /// before the fight starts, the level keeps its first enemy and gets copies of it up to the count; no
    /// arrow does damage and no enemy falls, so every enemy walks and shoots for the whole measurement.
    /// A first round at 20 enemies warms the code up and is not reported.
    /// </summary>
    private static void EnemyScaling(string folder, int levelIndex)
    {
        CrowdFrameMicroseconds(Path.Combine(folder, "warm-up"), levelIndex, 20);
        var costs = new double[_enemyCounts.Length];
        for (var i = 0; i < _enemyCounts.Length; i++)
        {
            costs[i] = CrowdFrameMicroseconds(Path.Combine(folder, _enemyCounts[i].ToString(System.Globalization.CultureInfo.InvariantCulture)), levelIndex, _enemyCounts[i]);
            Console.WriteLine($"headless.frame_us_enemies_{_enemyCounts[i]}: {costs[i]:F1}");
        }
        Console.WriteLine($"headless.frame_cost_100_vs_20_enemies: {costs[^1] / costs[^2]:F2}");
    }

    private static double CrowdFrameMicroseconds(string folder, int levelIndex, int enemies)
    {
        using var game = AutoplayGame.Open(folder, seed: 1, levelIndex: levelIndex);
        if (!game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 600))
            throw new InvalidOperationException("The game did not reach its main menu.");
        Crowd(game.World, enemies);
        if (!game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 3600))
            throw new InvalidOperationException("The bot did not start the fight.");
        for (var i = 0; i < 120; i++)
            game.Frame();
        // The median of several stretches: a shared machine slows some of them down.
        const int Stretches = 7;
        const int Frames = 150;
        var costs = new double[Stretches];
        var watch = new Stopwatch();
        for (var s = 0; s < Stretches; s++)
        {
            watch.Restart();
            for (var i = 0; i < Frames; i++)
                game.Frame();
            watch.Stop();
            costs[s] = watch.Elapsed.TotalMicroseconds / Frames;
        }
        if (AutoplayBot.CurrentScreen() != GameScreen.Fight)
            throw new InvalidOperationException($"The fight with {enemies} enemies ended while it was measured.");
        Array.Sort(costs);
        return costs[Stretches / 2];
    }

    /// <summary>Leaves the level's first enemy, adds copies of it up to <paramref name="count"/> in rows behind it, and makes every enemy harmless and unbeatable.</summary>
    private static void Crowd(World world, int count)
    {
        var enemies = new List<EnemyController>();
        world.FindAllActive(enemies);
        var first = enemies[0];
        for (var i = 1; i < enemies.Count; i++)
            SceneObject.DestroyNow(enemies[i].SceneObject);
        var template = Assets.Load<Template>("Templates/Characters/Enemy Archer")
            ?? throw new InvalidOperationException("The enemy archer template is missing.");
        var parent = first.Transform.Parent;
        var origin = first.Transform.Position;
        Harmless(first);
        for (var i = 1; i < count; i++)
        {
            var position = new System.Numerics.Vector3(-9f + i % 10 * 2f, 0f, origin.Z + i / 10 * 1.5f);
            // One build: the copy's references are set before its creation callbacks run.
            world.BeginBuild();
            var copy = SceneObject.Create(template, position, first.Transform.Rotation, parent).GetComponent<EnemyController>()!;
            copy.player = first.player;
            copy.baloonSpawner = first.baloonSpawner;
            copy.enemySpeed = first.enemySpeed;
            copy.shootingCountdown = first.shootingCountdown;
            copy.enemyReflecs = first.enemyReflecs;
            copy.enemyAim = first.enemyAim;
            Harmless(copy);
            world.EndBuild();
        }
    }

    private static void Harmless(EnemyController enemy)
    {
        enemy.enemyDamage = 0f;
        enemy.enemyHealth = 1e9f;
    }
}
