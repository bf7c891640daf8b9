/*
 * Boots the game from resources written for the test and checks the order of what happens at
 * start-up, success and failure. The constructor writes one level, one sound and one pooled
 * template, and Boot then builds the game and its scene without playing a frame. Hooks, level
 * events and platform calls all write into one shared trace, so their order can be compared as a
 * list. Tests clear the trace just before the step they are about. StartupProbe adds lines from
 * inside the pool's own creation.
 */
using Quorrel.Core;
using Quorrel.Core.Level;
using Quorrel.Core.Sounds;
using Quorrel.Core.States;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Game.Tests;

/// <summary>Put on a pooled template: at its creation it tells which start-up steps ran before.</summary>
public sealed class StartupProbe : Behaviour
{
    /// <summary>
    /// Runs while the pool creates its objects, so it reads the sound and level singletons as they
    /// are at that moment. One sound and no living level object mean that sounds came before the
    /// pool and the level comes after it. Without a trace it writes nothing.
    /// </summary>
    protected override void OnCreate() =>
        TraceProbe.Trace?.Add($"pool object (sounds {SoundBrain.Instance.soundClasses.Count}, level {LevelBrain.Instance.currentLevelObject.IsAlive()})");
}

public sealed class GameBrainTests : IDisposable
{
    /// <summary>
    /// The name reported for level A: the prefix, then the level's text form, which is its name
    /// followed by its type in brackets.
    /// </summary>
    private const string NameOfA = "Level_A (Quorrel.Core.Level.LevelData)";

    private readonly TestResources _resources = new();
    private readonly List<IDisposable> _owned = [];

    /// <summary>
    /// All resources must be on disk before Boot reads them. The spawn count of 2 is why the
    /// start-up trace has two pool lines, and the one sound gives the count in them.
    /// </summary>
    public GameBrainTests()
    {
        _resources.Levels(("A", "Name"))
            .Json("Sounds/SoundDatas/Click", """{ "$type": "Quorrel.Core.Sounds.SoundData", "audioName": "Click" }""")
            .Json("PoolObject/Bullet", """{ "$type": "Template", "name": "Bullet", "components": [ { "$type": "Quorrel.Game.Tests.StartupProbe" } ] }""")
            .Json("PoolObject/Datas/Bullet", """
                { "$type": "Quorrel.Core.Pool.PoolObjectData", "poolName": "Bullet", "objectTemplate": { "$asset": "PoolObject/Bullet" }, "spawnCount": 2 }
                """);
    }

    public void Dispose()
    {
        // Disposed in reverse order of creation, so the recorder goes before the game whose trace
        // it writes to. The resources go last, once no game uses their folder.
        for (var i = _owned.Count - 1; i >= 0; i--)
            _owned[i].Dispose();
        _resources.Dispose();
    }

    private (TestGame Game, GameScene Scene) Boot(bool withRankingUI = true)
    {
        var game = new TestGame(resourceRoot: _resources.Root);
        _owned.Add(game);
        // The recorder is in place before the scene is built, so hooks raised during the build
        // would appear in the trace as well.
        _owned.Add(new HookRecorder(game.Trace));
        var scene = GameScene.Build(game, s => s.TraceLevelEvents(game.Trace), withRankingUI);
        return (game, scene);
    }

    /// <summary>
    /// How many physics steps fall into a frame depends on its timing and not on the order tested
    /// here, so they are taken out before exact lists are compared.
    /// </summary>
    private static List<string> WithoutPhysicsSteps(List<string> trace) =>
        trace.Where(t => !t.EndsWith("_OnFixedExecuted", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Start_up_runs_sounds_pool_level_social_analytics_in_order_and_the_first_frame_enters_the_menu()
    {
        var (game, scene) = Boot();

        Assert.Equal(
            ["pool object (sounds 1, level False)", "pool object (sounds 1, level False)",
             "level OnLevelBeforeInitialize", "create A", "level OnLevelInitialized", "social init", "analytics init"],
            game.Trace);
        // Building the scene enters no state. The menu is entered by the first frame, and the
        // Start event is reported just before it.
        Assert.Null(scene.Director._stateBrain._currentState);
        var social = Assert.Single(game.Social.Calls);
        Assert.Equal((null, null, null), social);
        game.Trace.Clear();

        game.Step();

        Assert.Equal(
            [$"progression Start {NameOfA}", "MainMenu_OnBeforeEntered", "MainMenu_OnEntered", "MainMenu_OnExecuted", "MainMenu_OnLateExecuted"],
            WithoutPhysicsSteps(game.Trace));
        Assert.Same(MainMenuState.Instance, scene.Director._stateBrain._currentState);
        // Ten more frames in the menu must not report the start again.
        game.Step(10);
        Assert.Single(game.Analytics.Events);
        game.AssertNoErrors();
    }

    [Fact]
    public void A_failing_start_up_step_skips_the_later_steps_but_the_menu_still_opens()
    {
        // The level asks for a navmesh but has no data for it, so the level step fails. Social and
        // analytics come after it in the start-up order and are not reached.
        _resources.Level("A", extra: """, "useNavmesh": true""");
        var (game, scene) = Boot();

        Assert.Equal("[LevelBrain] Level Navmesh Data is Null. Level : A", Assert.Single(game.World.Errors).Message);
        Assert.Empty(game.Social.Calls);
        Assert.Equal(0, game.Analytics.Initializations);

        game.Step();
        Assert.Same(MainMenuState.Instance, scene.Director._stateBrain._currentState);
        // The menu reports the level's start even though the analytics step was skipped.
        Assert.Equal([(Quorrel.Platform.ProgressionStatus.Start, NameOfA)], game.Analytics.Events);
    }

    [Fact]
    public void Success_switches_shows_the_ranking_board_and_reports_completion_each_time()
    {
        var (game, scene) = Boot();
        game.Step();
        scene.Level.StartLevel();
        game.Step();
        scene.Director.SetState(CutSceneState.Instance);
        game.Step();
        game.Trace.Clear();

        scene.Director.SuccessLevel();
        Assert.True(scene.RankingUI!.ActiveSelf);
        // Noted as won with its coins, for a session that ends on the victory screen.
        Assert.Equal(scene.Prefs.LevelIndex, game.World.Settings.GetInt("levelwon", -1));
        game.Step();
        // Called while already in the success state: the state is left and entered again, and
        // completion is reported a second time. The expected list below therefore holds the same
        // block twice.
        scene.Director.SuccessLevel();
        game.Step();

        Assert.Equal(
            ["CutScene_OnExited", $"progression Complete {NameOfA}", "LevelSuccess_OnBeforeEntered", "LevelSuccess_OnEntered", "LevelSuccess_OnExecuted", "LevelSuccess_OnLateExecuted",
             "LevelSuccess_OnExited", $"progression Complete {NameOfA}", "LevelSuccess_OnBeforeEntered", "LevelSuccess_OnEntered", "LevelSuccess_OnExecuted", "LevelSuccess_OnLateExecuted"],
            WithoutPhysicsSteps(game.Trace));
        game.AssertNoErrors();
    }

    [Fact]
    public void Failure_switches_and_reports_the_failure()
    {
        var (game, scene) = Boot();
        game.Step();
        scene.Level.StartLevel();
        game.Step();
        game.Trace.Clear();

        scene.Director.FailLevel();
        game.Step();

        Assert.Equal(
            ["Gameplay_OnExited", $"progression Fail {NameOfA}", "LevelFailed_OnBeforeEntered", "LevelFailed_OnEntered", "LevelFailed_OnExecuted", "LevelFailed_OnLateExecuted"],
            WithoutPhysicsSteps(game.Trace));
        // The ranking board belongs to success and must stay hidden after a failure.
        Assert.False(scene.RankingUI!.ActiveSelf);
    }

    [Fact]
    public void Success_without_a_ranking_board_fails_after_the_switch_and_reports_nothing()
    {
        var (game, scene) = Boot(withRankingUI: false);
        game.Step();
        game.Trace.Clear();

        // The state has already switched when the missing board throws, so the menu's exit is in
        // the trace but no progression line follows, and the director stays in the success state.
        Assert.Throws<NullReferenceException>(scene.Director.SuccessLevel);

        Assert.Equal(["MainMenu_OnExited"], game.Trace);
        Assert.Same(LevelSuccessState.Instance, scene.Director._stateBrain._currentState);
    }

    [Fact]
    public void Progression_names_carry_the_level_text_form_or_stand_alone()
    {
        var level = new LevelData { Name = "Forest 3" };
        Assert.Equal("Level_Forest 3 (Quorrel.Core.Level.LevelData)", GameBrain.ProgressionName(level));
        Assert.Equal("Level_", GameBrain.ProgressionName(null));

        var (game, scene) = Boot();
        // Taken away after the build but before the first frame, so the Start event has no level
        // to name and carries the bare prefix.
        scene.Level.currentLevel = null;
        game.Step();
        Assert.Equal([(Quorrel.Platform.ProgressionStatus.Start, "Level_")], game.Analytics.Events);
    }
}
