/*
 * Boots the real game content without a window and checks what can be seen from outside: the trace
 * of the first frame, exit codes, and the files left in the data folder. One test runs two games
 * in the same process, because singletons such as GameBrain.Instance could carry state from one to
 * the next. The others run HeadlessMode, a GameSession or the content checks and then look at the
 * results. Those that need a data folder share the temporary one, deleted on Dispose.
 */
using Quorrel.Core;
using Quorrel.Core.Level;
using Quorrel.Core.States;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Game.Tests;
using Quorrel.Platform;

namespace Quorrel.Archery.Tests;

/// <summary>The game booted from its own content, as the executable does.</summary>
public sealed class BootTests : IDisposable
{
    private const string FirstLevel = "Level_Level 01 (Quorrel.Core.Level.LevelData)";

    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-boot-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    public static TheoryData<string> FightStates => ["MainMenu", "Gameplay", "Pause", "LevelSuccess", "LevelFailed"];

    /// <summary>Loads the game scene in a new world and returns what its start-up and first frame raised.</summary>
    private static List<string> BootAndRecordFirstFrame(TestGame game)
    {
        // The recorder has to be in place before the scene loads, or the hooks raised during
        // start-up would be missing from the trace.
        using var hooks = new HookRecorder(game.Trace);
        game.World.Scenes.Load(GameSession.GameScene);
        game.Step();
        // Fixed-step entries are dropped so that the result does not depend on how many fixed
        // steps the frame ran. ToList takes a copy, which the later steps of the same game cannot
        // add to.
        return game.Trace.Where(t => !t.EndsWith("_OnFixedExecuted", StringComparison.Ordinal)).ToList();
    }

    [Theory]
    [MemberData(nameof(FightStates))]
    public void A_second_game_in_the_process_starts_exactly_as_the_first(string leftIn)
    {
        List<string> firstFrame;
        using (var first = new TestGame())
        {
            firstFrame = BootAndRecordFirstFrame(first);
            LevelBrain.Instance.StartLevel();
            first.Step(5);
            // "Gameplay" has no case because the game simply stays as StartLevel and the five
            // steps left it.
            switch (leftIn)
            {
                case "MainMenu": GameBrain.Instance.SetState(MainMenuState.Instance); break;
                case "Pause": GameBrain.Instance.SetState(PauseState.Instance); break;
                case "LevelSuccess": GameBrain.Instance.SuccessLevel(); break;
                case "LevelFailed": GameBrain.Instance.FailLevel(); break;
            }
            first.Step(5);
            first.AssertNoErrors();
        }

        // The first game is disposed by now, so whatever differs in the second frame was left
        // behind in static state.
        using var second = new TestGame();
        var secondFrame = BootAndRecordFirstFrame(second);

        Assert.Equal(
            ["social init", "analytics init", $"progression Start {FirstLevel}", "MainMenu_OnBeforeEntered", "MainMenu_OnEntered", "MainMenu_OnExecuted", "MainMenu_OnLateExecuted"],
            firstFrame);
        // The first frame is compared with a literal list before this, so two games that start
        // wrong in the same way do not pass.
        Assert.Equal(firstFrame, secondFrame);
        Assert.Same(second.World, GameBrain.Instance.World);
        Assert.True(LevelBrain.Instance.currentLevel.IsAlive());
        Assert.Same(LevelBrain.Instance.currentLevel, GlobalSettingsHolder.LevelSettings.Levels[0]);
        Assert.Equal(1f, second.World.Time.TimeScale);
        second.AssertNoErrors();
    }

    [Fact]
    public void The_headless_run_boots_into_the_menu_records_one_start_event_and_exits_0()
    {
        // The run's states belong to the world it makes; what it raises on its first frame is the
        // test above's. Seen from outside: it exits cleanly having sent the one start event.
        var exit = new HeadlessMode(new GameOptions { Headless = true, Frames = 120, DataDir = _dataDir, Seed = 1 }).Run();

        Assert.Equal(0, exit);
        // The events are read back from the file in the data folder, which shows that they were
        // written out and not just held in memory.
        var recorded = new LocalAnalyticsService(Path.Combine(_dataDir, LocalAnalyticsService.FileName)).ReadEvents();
        Assert.Equal([(ProgressionStatus.Start, FirstLevel)], recorded.Select(e => (e.Status, e.Name)));
        Assert.True(File.Exists(Path.Combine(_dataDir, GameSession.LogFileName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_file_takes_debug_lines_only_when_asked(bool debugLog)
    {
        var session = GameSession.TryOpen(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1, Verbose = debugLog }, console: LogLevel.Error)!;
        using (session)
        {
            // The static Log calls below name no session, so its world is made current first for
            // their lines to reach this session's log file.
            session.World.MakeCurrent();
            Assert.Equal(debugLog, session.Logger.Wants(LogLevel.Debug));
            Log.Debug("a debug line");
            Log.Info("an info line");
        }

        // The file is read only after the session is disposed, when the log is closed and its
        // lines are complete.
        var text = File.ReadAllText(Path.Combine(_dataDir, GameSession.LogFileName));
        Assert.Contains("[info] an info line", text, StringComparison.Ordinal);
        Assert.Equal(debugLog, text.Contains("[debug] a debug line", StringComparison.Ordinal));
    }

    [Fact]
    public void Resetting_progress_forgets_the_saved_level()
    {
        // The store is closed before the run opens the same folder, so the saved level 9 is on
        // disk for the reset to remove.
        using (var store = SqliteStoredSettings.Open(_dataDir))
        {
            store.SetInt("levelindex", 0);
            store.SetInt("levelnum", 9);
            store.Save();
        }

        var exit = new HeadlessMode(new GameOptions { Headless = true, Frames = 2, DataDir = _dataDir, ResetProgress = true }).Run();

        Assert.Equal(0, exit);
        using var after = SqliteStoredSettings.Open(_dataDir);
        Assert.False(after.HasKey("levelnum"));
    }

    [Fact]
    public void The_game_content_is_sound()
    {
        // The direct check comes first because it can list the problems in the failure message;
        // ValidateMode below only gives an exit code.
        using (var content = PlayedContent.Take(null))
        {
            var problems = content.Check();
            Assert.True(problems.Count == 0, string.Join('\n', problems));
        }
        Assert.Equal(0, ValidateMode.Run(contentRoot: null));
    }
}
