/*
 * Runs the game headless on a private copy of the content, edits that copy on disk and checks what
 * a ContentReloader makes of each change. The reloader starts on _source and the game reads from
 * its PlayRoot, so an edit reaches play only through Poll. Each test owns the reloader's clock, a
 * plain double the helpers take by ref and move forward, so settling needs no real waiting. Only
 * the tests that rely on the file watcher itself also measure real time. Edits are text
 * replacements that build on each other, so each must quote what the previous one left in the
 * file.
 */
using System.Diagnostics;
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.LiveContent;
using Quorrel.Core.UI;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Hosting;
using Quorrel.Engine.Storage;
using Quorrel.Engine.UI;

namespace Quorrel.Archery.Tests;

/// <summary>Designer content changed while the game runs: sound changes rebuild the level in place, broken ones show their faults and change nothing.</summary>
public sealed partial class ContentReloadTests : IDisposable
{
    /// <summary>
    /// Relative to Resources. It is the first level's playfield, the one a fresh data folder starts
    /// on.
    /// </summary>
    private const string Playfield = "Levels/Campaign/Playfields/Level 01.json";

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder for content, player
    /// data and a moved-aside Resources.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-reload-").FullName;
    private readonly string _source;

    public ContentReloadTests()
    {
        // Tests break, move and rewrite this copy; the Resources beside the test binaries stay as
        // built for the next test.
        _source = Path.Combine(_folder, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), Path.Combine(_source, "Resources"));
    }

    /// <summary>
    /// Runs after the test's using locals are disposed, so the game and the reloader have closed
    /// before their files go.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_changed_enemy_health_is_in_play_after_the_file_changes_on_the_menu_and_in_a_fight()
    {
        // The reloader comes first because the game needs its PlayRoot, and using disposes in
        // reverse order, so the game closes before the reloader.
        using var reloader = ContentReloader.Start(_source);
        using var game = AutoplayGame.Open(Path.Combine(_folder, "data"), seed: 1, contentRoot: reloader.PlayRoot);
        var now = 0.0;
        Assert.True(Step(game, reloader, ref now, GameScreen.Menu));
        Assert.Equal(40f, EnemyHealth(game));

        // The watcher sees the edit; the level is rebuilt once the writes have settled.
        Edit("\"enemyHealth\": 40,", "\"enemyHealth\": 77,");
        // NoteChange is not called here, so only the watcher can report the edit. Its events
        // arrive in real time, hence the Stopwatch, while now jumps 0.2 per poll to get past the
        // settling time.
        var deadline = Stopwatch.StartNew();
        while (!reloader.Poll(game.World, now += 0.2))
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "the change to the file was not seen");
        Assert.True(Step(game, reloader, ref now, GameScreen.Menu));
        Assert.Equal(77f, EnemyHealth(game));
        // The rebuild must stay on the same level: index 0 is level 1.
        Assert.Equal(0, game.World.Settings.GetInt("levelindex"));

        // In a fight, the rebuilt level goes straight back into the fight.
        UITemplate.Instance.StartLevelButton();
        Assert.True(Step(game, reloader, ref now, GameScreen.Fight));
        Edit("\"enemyHealth\": 77,", "\"enemyHealth\": 88,");
        // The result is not asserted; the 88 read below proves the rebuild.
        Reload(game, reloader, ref now);
        Assert.True(Step(game, reloader, ref now, GameScreen.Fight));
        Assert.Equal(88f, EnemyHealth(game));
        Assert.Empty(reloader.Faults);
    }

    [Fact]
    public void A_file_the_fight_does_not_use_leaves_it_alone_and_a_good_reload_confirms_itself_briefly()
    {
        using var reloader = ContentReloader.Start(_source);
        using var game = AutoplayGame.Open(Path.Combine(_folder, "data"), seed: 1, contentRoot: reloader.PlayRoot);
        var now = 0.0;
        Assert.True(Step(game, reloader, ref now, GameScreen.Menu));
        UITemplate.Instance.StartLevelButton();
        Assert.True(Step(game, reloader, ref now, GameScreen.Fight));
        // Kept to compare by reference later: a rebuilt level would have a new enemy object.
        var enemy = game.World.FindFirstActive<EnemyController>();

        // Level 2's playfield is not what this fight is built from: nothing is rebuilt, the copy takes it.
        var other = Path.Combine(_source, "Resources", "Levels/Campaign/Playfields/Level 02.json");
        // Puts a 1 in front of the number, so 50 would become 150: still valid JSON and certainly
        // different, whatever the level's health is.
        File.WriteAllText(other, File.ReadAllText(other).Replace("\"enemyHealth\": ", "\"enemyHealth\": 1", StringComparison.Ordinal));
        Assert.False(Reload(game, reloader, ref now));
        Assert.True(Step(game, reloader, ref now, GameScreen.Fight));
        Assert.Same(enemy, game.World.FindFirstActive<EnemyController>());
        Assert.Equal(File.ReadAllText(other), File.ReadAllText(Path.Combine(reloader.PlayRoot, "Resources", "Levels/Campaign/Playfields/Level 02.json")));
        Assert.Contains(Labels(game), l => l.Contains("this fight does not use", StringComparison.Ordinal));

        // The bot wins on; on the next level's menu the level is rebuilt from the saved file, and the
        // confirmation shows for a moment.
        var rebuilt = false;
        // At most 7200 frames, two minutes at 60 a second. Unlike Step, this uses game.Frame,
        // which lets the bot play, because the fight has to be won before the pending change can
        // be taken up.
        for (var i = 0; i < 60 * 120 && !rebuilt; i++)
        {
            rebuilt = reloader.Poll(game.World, now += 1.0 / 60);
            game.Frame();
        }
        Assert.True(rebuilt, "the level was not rebuilt after the fight");
        // Index 1 is level 2: the bot has won once and the rebuild kept that progress.
        Assert.Equal(1, game.World.Settings.GetInt("levelindex"));
        Assert.True(Step(game, reloader, ref now, GameScreen.Menu));
        // The expected health is read from the edited file, so the test does not depend on the
        // number designers chose. Invariant culture keeps the decimal point a point on any
        // machine.
        var health = Health().Match(File.ReadAllText(other)).Groups[1].Value;
        Assert.Equal(float.Parse(health, System.Globalization.CultureInfo.InvariantCulture), EnemyHealth(game));
        Assert.Contains(Labels(game), l => l.StartsWith("Content reloaded: ", StringComparison.Ordinal));
        // Runs one second longer than the confirmation lasts, moving the reloader's clock and the
        // game's frames together. The bot does not play, so the menu stays up meanwhile.
        for (var i = 0; i < 60 * (ContentReloader.ConfirmationSeconds + 1); i++)
        {
            reloader.Poll(game.World, now += 1.0 / 60);
            game.Host.Run(1);
        }
        Assert.DoesNotContain(Labels(game), l => l.StartsWith("Content reloaded: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Group 1 is the number alone. The single space after the colon must match how the playfield
    /// files are written.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("\"enemyHealth\": ([0-9.]+)")]
    private static partial System.Text.RegularExpressions.Regex Health();

    /// <summary>
    /// Copies the texts of the labels active at this moment, so call it again after running frames.
    /// </summary>
    private static List<string> Labels(AutoplayGame game)
    {
        var shown = new List<Label>();
        game.World.FindAllActive(shown);
        return shown.Select(l => l.Text).ToList();
    }

    [Fact]
    public void A_broken_file_shows_its_file_and_json_path_and_the_last_good_level_plays_on()
    {
        using var reloader = ContentReloader.Start(_source);
        using var game = AutoplayGame.Open(Path.Combine(_folder, "data"), seed: 1, contentRoot: reloader.PlayRoot);
        var now = 0.0;
        Assert.True(Step(game, reloader, ref now, GameScreen.Menu));
        UITemplate.Instance.StartLevelButton();
        Assert.True(Step(game, reloader, ref now, GameScreen.Fight));
        var enemy = game.World.FindFirstActive<EnemyController>();

        // A misspelt key leaves the file well-formed JSON, so the fault can point to a path inside
        // it and not just to the file.
        Edit("\"enemyHealth\": 40,", "\"enemyHealthh\": 99,");
        Assert.False(Reload(game, reloader, ref now));

        // Requires exactly one fault for this file; the filter leaves faults of other files out of
        // the count.
        var fault = Assert.Single(reloader.Faults, f => f.File.EndsWith("Level 01.json", StringComparison.Ordinal));
        Assert.Contains("enemyHealthh", fault.JsonPath, StringComparison.Ordinal);
        var shown = new List<Label>();
        game.World.FindAllActive(shown);
        Assert.Contains(shown, l => l.Text.EndsWith("Level 01.json", StringComparison.Ordinal));
        Assert.Contains(shown, l => l.Text.Contains(fault.JsonPath, StringComparison.Ordinal));
        // Nothing was rebuilt: the same enemy fights on, and the copy in play keeps the last good file.
        Assert.True(Step(game, reloader, ref now, GameScreen.Fight));
        // The banner over the top of the screen takes no taps: the pause button under it still works.
        Assert.True(new ButtonFinder(game.World).TryFindTappable("PauseButton", null, out _, out System.Numerics.Vector2 pause), "the banner hides the pause button");
        game.Host.Tap(pause);
        Assert.True(Step(game, reloader, ref now, GameScreen.Pause));
        UITemplate.Instance.ResumeButton();
        Assert.Same(enemy, game.World.FindFirstActive<EnemyController>());
        Assert.Equal(40f, enemy!.enemyHealth);
        Assert.Contains("\"enemyHealth\": 40,", File.ReadAllText(Path.Combine(reloader.PlayRoot, "Resources", Playfield)), StringComparison.Ordinal);

        // Fixed again, it reloads and the banner goes with the old scene.
        Edit("\"enemyHealthh\": 99,", "\"enemyHealth\": 55,");
        Assert.True(Reload(game, reloader, ref now));
        Assert.True(Step(game, reloader, ref now, GameScreen.Fight));
        Assert.Equal(55f, EnemyHealth(game));
        // The list is reused, so it is emptied first: an old banner label left in it would fail
        // the check below.
        shown.Clear();
        game.World.FindAllActive(shown);
        Assert.DoesNotContain(shown, l => l.Text.Contains("enemyHealthh", StringComparison.Ordinal));
    }

    [Fact]
    public void Content_broken_at_the_start_shows_its_faults_until_a_fix_brings_the_game_up()
    {
        // Edited before the reloader starts, so there is no good version to fall back on.
        Edit("\"enemyHealth\": 40,", "\"enemyHealthh\": 40,");
        using var reloader = ContentReloader.Start(_source);
        // The world is made by hand because no level can be loaded yet. The error screen is shown
        // in it first, and a later Poll has to bring up the game in the same world.
        var options = new GameOptions { Headless = true, Seed = 1, ContentRoot = reloader.PlayRoot };
        using var world = GameSession.CreateWorld(options, new Logger(), new MemoryStoredSettings(), null, new Quorrel.Platform.LocalAnalyticsService(null));
        // Validates the reloader's copy, the one this world reads, not the source folder.
        var problems = ContentValidator.ValidateAll(reloader.PlayRoot, new Quorrel.Core.GameContentRules());
        Assert.NotEmpty(problems);
        var screen = ContentErrorScreen.Show(world, problems);
        var host = new HeadlessHost(world);
        var now = 0.0;

        Edit("\"enemyHealthh\": 40,", "\"enemyHealth\": 60,");
        reloader.NoteChange();
        // Polling happens inside the condition, so each check moves now on by 0.1 until the
        // settling time has passed and the fixed content is loaded.
        Assert.True(host.RunUntil(() => reloader.Poll(world, now += 0.1), 60));
        Assert.True(host.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 600));
        // The error screen must be gone from the world's roots, not merely covered by the menu.
        Assert.DoesNotContain(screen, world.Roots);
        Assert.Equal(60f, world.FindFirstActive<EnemyController>()!.enemyHealth);
    }

    [Fact]
    public void A_pipe_in_the_folder_at_the_start_or_appearing_later_is_skipped_and_the_reload_goes_on()
    {
        // Opening a pipe that nobody writes to blocks, so copying or reading it like a file would
        // hang the reloader.
        MakePipe("Start Pipe.json");
        using var reloader = ContentReloader.Start(_source);
        Assert.Contains("Start Pipe.json: skipped: not a regular file", reloader.Content.Snapshot.Warnings);
        using var game = AutoplayGame.Open(Path.Combine(_folder, "data"), seed: 1, contentRoot: reloader.PlayRoot);
        var now = 0.0;
        Assert.True(Step(game, reloader, ref now, GameScreen.Menu));

        // The pipe and a real edit arrive in the same reload, so the edit only gets into play if
        // the pipe does not stop it.
        MakePipe("Levels/Later Pipe.json");
        Edit("\"enemyHealth\": 40,", "\"enemyHealth\": 66,");
        Assert.True(Reload(game, reloader, ref now));
        Assert.Contains("Levels/Later Pipe.json: skipped: not a regular file", reloader.Content.Snapshot.Warnings);
        Assert.True(Step(game, reloader, ref now, GameScreen.Menu));
        Assert.Equal(66f, EnemyHealth(game));
    }

    [Fact]
    public void Resources_replaced_by_a_new_folder_is_watched_again_and_while_it_is_gone_the_strip_says_so()
    {
        using var reloader = ContentReloader.Start(_source);
        using var game = AutoplayGame.Open(Path.Combine(_folder, "data"), seed: 1, contentRoot: reloader.PlayRoot);
        var now = 0.0;
        Assert.True(Step(game, reloader, ref now, GameScreen.Menu));
        var resources = Path.Combine(_source, "Resources");
        var aside = Path.Combine(_folder, "aside");

        Directory.Move(resources, aside);
        // Here a fault is the expected end of the wait, so false means the missing folder was
        // noticed and nothing was rebuilt.
        Assert.False(WaitForReload(game, reloader, ref now, () => reloader.Faults.Count > 0));
        Assert.StartsWith("Resources missing", Assert.Single(reloader.Faults).Message, StringComparison.Ordinal);
        var shown = new List<Label>();
        game.World.FindAllActive(shown);
        Assert.Contains(shown, l => l.Text.Contains("Resources missing", StringComparison.Ordinal));

        // The folder comes back as a new one; a change in it afterwards is seen and reloaded.
        CopyFolder(aside, resources);
        // With a condition that never holds, only a reload or the ten-second limit ends the wait.
        // NoteChange is not called, so the watcher has to notice the new folder itself.
        Assert.True(WaitForReload(game, reloader, ref now, () => false));
        // The folder set aside was never edited, so the health is still 40 here.
        Edit("\"enemyHealth\": 40,", "\"enemyHealth\": 45,");
        Assert.True(WaitForReload(game, reloader, ref now, () => false));
        Assert.True(Step(game, reloader, ref now, GameScreen.Menu));
        Assert.Equal(45f, EnemyHealth(game));
        Assert.Empty(reloader.Faults);
    }

    /// <summary>Polls as the window does until a reload happens (true) or <paramref name="refused"/> holds (false); the watcher has ten seconds.</summary>
    private static bool WaitForReload(AutoplayGame game, ContentReloader reloader, ref double now, Func<bool> refused)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // Checked before the refusal, so a poll that reloads counts as a reload even if the
            // condition holds as well.
            if (reloader.Poll(game.World, now += 0.2))
                return true;
            if (refused())
                return false;
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "the change to the folder was not seen");
        }
    }

    private void MakePipe(string file)
    {
        // Needs the mkfifo command and an existing parent folder. Waiting for its exit makes sure
        // the pipe is there before the test goes on.
        using var mkfifo = Process.Start("mkfifo", [Path.Combine(_source, "Resources", file)]);
        mkfifo.WaitForExit();
    }

    /// <summary>Notes a change and polls past the settling time, as the window does between frames.</summary>
    private static bool Reload(AutoplayGame game, ContentReloader reloader, ref double now)
    {
        // Stands in for the watcher's event, so no real time passes. The first poll takes up the
        // change at the current time, the second comes SettleSeconds + 0.1 later; its result tells
        // whether the level was rebuilt.
        reloader.NoteChange();
        reloader.Poll(game.World, now);
        return reloader.Poll(game.World, now += ContentReloader.SettleSeconds + 0.1);
    }

    /// <summary>Frames without the bot's hands, polling the reloader before each, until <paramref name="screen"/> shows.</summary>
    private static bool Step(AutoplayGame game, ContentReloader reloader, ref double now, GameScreen screen)
    {
        // Up to 600 frames, ten seconds at 60 a second. At least one frame runs before the screen
        // is checked, and a rebuild made by these polls is not reported to the caller.
        for (var i = 0; i < 600; i++)
        {
            reloader.Poll(game.World, now += 1.0 / 60);
            game.Host.Run(1);
            if (AutoplayBot.CurrentScreen() == screen)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Looks the enemy up afresh on each call, since a rebuild replaces it. Fails with a null
    /// reference if no enemy is active.
    /// </summary>
    private static float EnemyHealth(AutoplayGame game) => game.World.FindFirstActive<EnemyController>()!.enemyHealth;

    /// <summary>
    /// Replace does nothing when the text is missing, so the assertion stops a test whose edit no
    /// longer matches the file. The trailing comma in the callers' texts keeps 40 from matching
    /// 400.
    /// </summary>
    private void Edit(string from, string to)
    {
        var path = Path.Combine(_source, "Resources", Playfield);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies files only, so empty folders are left out. File.Copy does not overwrite, so the
    /// target must not hold the same files yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
