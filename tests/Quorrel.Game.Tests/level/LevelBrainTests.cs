/*
 * Boots a whole game scene on level assets written by the test and checks which level gets built,
 * in which order the events come and what is written back to the settings store. A test describes
 * its levels first and calls Boot afterwards, because the saved level is built during Boot itself.
 * It then drives scene.Level and compares the filtered trace, often cleared just before the call
 * of interest. Passing one store to two Boots plays two sessions of the same player.
 */
using Quorrel.Core.States;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Navigation;
using Quorrel.Engine.Storage;

namespace Quorrel.Game.Tests;

public sealed class LevelBrainTests : IDisposable
{
    /// <summary>
    /// How level A appears in progression events: the asset's name followed by its type in
    /// brackets.
    /// </summary>
    private const string NameOfA = "Level_A (Quorrel.Core.Level.LevelData)";

    private readonly TestResources _resources = new();
    /// <summary>
    /// What Boot creates, in order of creation. A test may boot more than once, so this is a list.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Goes backwards so that each hook recorder is disposed before the game whose trace it
        // writes to. The resources go last, since the games were given their folder.
        for (var i = _owned.Count - 1; i >= 0; i--)
            _owned[i].Dispose();
        _resources.Dispose();
    }

    /// <summary>Boots the code-built game scene on this test's resources, tracing level events and state hooks.</summary>
    private (TestGame Game, GameScene Scene) Boot(MemoryStoredSettings? store = null)
    {
        var game = new TestGame(store, _resources.Root);
        _owned.Add(game);
        // Recorder and level tracing are both in place before the first level is built; otherwise
        // the start-up events that some tests compare would be missing from the trace.
        _owned.Add(new HookRecorder(game.Trace));
        var scene = GameScene.Build(game, s => s.TraceLevelEvents(game.Trace));
        return (game, scene);
    }

    /// <summary>
    /// The index is the zero-based place in the level list, the number a separate counter. The two
    /// are stored under different keys and can drift apart, for example index 0 with number 8 after
    /// a wrap.
    /// </summary>
    private static MemoryStoredSettings Saved(int index, int number = 1)
    {
        var store = new MemoryStoredSettings();
        store.SetInt("levelindex", index);
        store.SetInt("levelnum", number);
        return store;
    }

    /// <summary>The trace without the periodic hooks and the services' start-up lines.</summary>
    private static List<string> Events(TestGame game) =>
        game.Trace.Where(t => !t.EndsWith("Executed", StringComparison.Ordinal) && !t.EndsWith(" init", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData("Id", 8)]
    [InlineData("Name", 7)]
    [InlineData("Bonus", 7)]
    public void After_the_last_level_the_index_wraps_and_only_leaving_an_Id_level_raises_the_number(string typeOfLast, int expectedNumber)
    {
        // Only the last level's type varies between the rows. The level entered, A, is an Id level
        // each time, so the number depends on the level being left: 7 becomes 8 for Id and stays 7
        // for the others.
        _resources.Levels(("A", "Id"), ("B", "Id"), ("C", typeOfLast));
        var (game, scene) = Boot(Saved(index: 2, number: 7));
        Assert.Equal("C", scene.Level.currentLevel!.levelName);
        game.Trace.Clear();

        scene.Level.LoadNextLevel();

        Assert.Equal(0, scene.Prefs.LevelIndex);
        Assert.Equal(expectedNumber, scene.Prefs.LevelNumber);
        Assert.Equal("A", scene.Level.currentLevel!.levelName);
        Assert.Equal("A", scene.Level.currentLevelObject!.Name);
        // The old level is gone, and its listeners told, before the new one is created, so two
        // levels never overlap during the change.
        Assert.Equal(
            ["level OnLevelBeforeDestroy", "destroy C", "level OnLevelDestroyed", "level OnLevelBeforeInitialize", "create A", "level OnLevelInitialized"],
            Events(game));
        game.AssertNoErrors();
    }

    /// <summary>
    /// Starts without saved values, at index 0 and number 1. Five advances over two levels give the
    /// indices 1, 0, 1, 0, 1, while the number climbs from 1 to 6 without wrapping.
    /// </summary>
    [Fact]
    public void The_number_keeps_growing_past_the_length_of_the_list()
    {
        _resources.Levels(("A", "Id"), ("B", "Id"));
        var (_, scene) = Boot();
        for (var i = 0; i < 5; i++)
            scene.Level.LoadNextLevel();
        Assert.Equal(6, scene.Prefs.LevelNumber);
        Assert.Equal(1, scene.Prefs.LevelIndex);
        Assert.Equal("B", scene.Level.currentLevel!.levelName);
    }

    [Fact]
    public void Start_up_builds_the_saved_level_and_raises_no_destroy_event()
    {
        _resources.Levels(("A", "Name"), ("B", "Name"));
        var (game, scene) = Boot(Saved(index: 1));

        Assert.Equal("B", scene.Level.currentLevel!.levelName);
        // With no earlier level to remove, only the three building entries appear. Building does
        // not start the level, which waits for StartLevel.
        Assert.Equal(["level OnLevelBeforeInitialize", "create B", "level OnLevelInitialized"], Events(game));
        Assert.False(scene.Level.isLevelStarted);
        Assert.Null(scene.Level.currentLevelObject!.Transform.Parent);
    }

    /// <summary>
    /// A second start is not ignored: it reports progression again but causes no second entry into
    /// play. The order shows the timing, too: the menu is left inside the first StartLevel call,
    /// while play is entered only at the next step.
    /// </summary>
    [Fact]
    public void Two_starts_of_one_build_switch_to_play_once_and_report_twice()
    {
        _resources.Levels(("A", "Name"));
        var (game, scene) = Boot();
        // Lets the main menu state settle first, so its own entry hooks are cleared away with the
        // rest of the trace.
        game.Step();
        game.Trace.Clear();

        scene.Level.StartLevel();
        scene.Level.StartLevel();
        game.Step();

        Assert.True(scene.Level.isLevelStarted);
        Assert.Equal(
            [$"progression Start {NameOfA}", "MainMenu_OnExited", $"progression Start {NameOfA}", "Gameplay_OnBeforeEntered", "Gameplay_OnEntered"],
            Events(game));
    }

    [Fact]
    public void Restarting_without_a_rebuild_starts_the_same_build_again()
    {
        _resources.Levels(("A", "Name"));
        var (game, scene) = Boot();
        game.Step();
        scene.Level.StartLevel();
        game.Step();
        var build = scene.Level.currentLevelObject;
        game.Trace.Clear();

        // The first argument asks for a rebuild, the second for a start. Here the level object has
        // to stay the same instance.
        scene.Level.LoadSameLevel(false, true);

        Assert.Same(build, scene.Level.currentLevelObject);
        // Play was already running, so the start leaves that state at once. No step follows, so no
        // hook for entering it again is expected.
        Assert.Equal([$"progression Start {NameOfA}", "Gameplay_OnExited"], Events(game));
        Assert.True(scene.Level.isLevelStarted);
    }

    [Fact]
    public void Rebuilding_without_a_start_keeps_the_state()
    {
        _resources.Levels(("A", "Name"));
        var (game, scene) = Boot();
        game.Step();
        scene.Level.StartLevel();
        game.Step();
        game.Trace.Clear();

        scene.Level.LoadSameLevel(true, false);
        // Gives any pending state change the chance to show up in the trace; none may.
        game.Step();

        Assert.Equal(
            ["level OnLevelBeforeDestroy", "destroy A", "level OnLevelDestroyed", "level OnLevelBeforeInitialize", "create A", "level OnLevelInitialized"],
            Events(game));
        // The rebuild clears isLevelStarted but leaves the director in play, so the flag and the
        // state can differ until the next start.
        Assert.Same(GamePlayState.Instance, scene.Director._stateBrain._currentState);
        Assert.False(scene.Level.isLevelStarted);
    }

    /// <summary>
    /// The exception comes after the level object has been created and before OnLevelInitialized:
    /// the trace ends at "create Maze" and the object stays alive. The error is collected in
    /// World.Errors, so Boot itself returns normally.
    /// </summary>
    [Fact]
    public void A_level_that_needs_navigation_data_and_has_none_fails_with_its_name()
    {
        // The extra text is spliced into the level's JSON after other properties, hence the comma
        // at its start.
        _resources.Level("Maze", extra: """, "useNavmesh": true""")
            .Json("Level Settings", """{ "$type": "Quorrel.Core.LevelSettings", "Levels": [ { "$asset": "Levels/Maze" } ] }""");
        var (game, scene) = Boot();

        var error = Assert.IsType<NullReferenceException>(Assert.Single(game.World.Errors));
        Assert.Equal("[LevelBrain] Level Navmesh Data is Null. Level : Maze", error.Message);
        Assert.Equal(["level OnLevelBeforeInitialize", "create Maze"], Events(game));
        Assert.True(scene.Level.currentLevelObject.IsAlive());
    }

    [Fact]
    public void A_level_with_navigation_data_replaces_what_was_registered()
    {
        _resources.Json("Navigation/Maze", """{ "$type": "NavigationData" }""")
            .Level("Maze", extra: """, "useNavmesh": true, "levelNavmesh": { "$asset": "Navigation/Maze" }""")
            .Json("Level Settings", """{ "$type": "Quorrel.Core.LevelSettings", "Levels": [ { "$asset": "Levels/Maze" } ] }""");
        var (game, scene) = Boot();

        var data = Assert.Single(game.World.Navigation.Loaded);
        Assert.Same(scene.Level.currentLevel!.levelNavmesh, data);
        // A rebuild registers the data again. If the earlier registration were not removed first,
        // the list would hold two entries and Assert.Single would fail.
        scene.Level.LoadSameLevel(true, false);
        Assert.Same(data, Assert.Single(game.World.Navigation.Loaded));
        game.AssertNoErrors();
    }

    /// <summary>
    /// One index lies past the end of the two-level list and one below its start. Both are treated
    /// as damage to the save: a single warning, level A, and 0 written back at once.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_saved_index_outside_the_list_falls_back_to_the_first_level_and_is_corrected(int saved)
    {
        _resources.Levels(("A", "Name"), ("B", "Name"));
        var store = Saved(index: saved);
        var (game, scene) = Boot(store);

        Assert.Equal("A", scene.Level.currentLevel!.levelName);
        Assert.Equal(0, store.GetInt("levelindex"));
        var warning = Assert.Single(game.Log.Messages(LogLevel.Warning), m => m.StartsWith("[LevelBrain]", StringComparison.Ordinal));
        Assert.Contains($"Saved level index {saved}", warning, StringComparison.Ordinal);
        Assert.Contains("\"Level Settings\"", warning, StringComparison.Ordinal);
        game.AssertNoErrors();
    }

    /// <summary>
    /// The list is A, an empty entry, B. Advancing from index 0 stores index 1 but finds nothing to
    /// build, so A stays current and an error is logged. The next session reads that 1, falls back
    /// to A rather than going on to B, and stores 0.
    /// </summary>
    [Fact]
    public void Next_level_onto_an_empty_entry_names_it_and_the_next_start_falls_back_to_the_first_level()
    {
        _resources.Level("A").Level("B");
        _resources.Json("Level Settings", """{ "$type": "Quorrel.Core.LevelSettings", "Levels": [ { "$asset": "Levels/A" }, null, { "$asset": "Levels/B" } ] }""");
        var store = new MemoryStoredSettings();
        var (game, scene) = Boot(store);

        scene.Level.LoadNextLevel();

        Assert.Equal("A", scene.Level.currentLevel!.levelName);
        Assert.Equal(1, store.GetInt("levelindex"));
        var error = Assert.Single(game.Log.Messages(LogLevel.Error));
        Assert.StartsWith("[LevelBrain] Entry 1 of the level list of \"Level Settings\" is empty", error, StringComparison.Ordinal);

        var (restarted, again) = Boot(store);
        // The fallback is reported in the log only; nothing is thrown into World.Errors, so the
        // game can be played.
        Assert.Empty(restarted.World.Errors);
        Assert.Equal("A", again.Level.currentLevel!.levelName);
        Assert.True(again.Level.currentLevelObject.IsAlive());
        Assert.Equal(0, store.GetInt("levelindex"));
        Assert.StartsWith("[LevelBrain] Saved level index 1 points at an empty entry", Assert.Single(restarted.Log.Messages(LogLevel.Error)), StringComparison.Ordinal);
    }

    /// <summary>
    /// A level marked won: the next start-up goes past it as the next-level button would, once; the
    /// button in a session that goes on advances once too. A mark for another level is dropped.
    /// </summary>
    [Theory]
    [InlineData("Id", 1, 1, "C", 2, 6)]
    [InlineData("Name", 1, 1, "C", 2, 5)]
    [InlineData("Id", 2, 2, "A", 0, 6)]
    [InlineData("Id", 1, 0, "B", 1, 5)]
    public void A_level_won_before_the_session_ended_is_left_at_the_next_start_up(string type, int index, int markedWon, string builtNext, int indexNext, int numberNext)
    {
        // Rows one and two go from B to C, raising 5 to 6 only for Id levels. Row three wraps from
        // index 2 to 0 and still counts the level. In row four the mark names level 0 while the
        // saved index is 1, so nothing advances.
        _resources.Levels(("A", type), ("B", type), ("C", type));
        var store = Saved(index, number: 5);
        store.SetInt("levelwon", markedWon);

        var (game, scene) = Boot(store);
        Assert.Equal(builtNext, scene.Level.currentLevel!.levelName);
        Assert.Equal(indexNext, store.GetInt("levelindex"));
        Assert.Equal(numberNext, store.GetInt("levelnum"));
        Assert.False(store.HasKey("levelwon"));
        game.AssertNoErrors();

        // The mark was removed by the first session, so a second start on the same store must not
        // advance again.
        var (_, again) = Boot(store);
        Assert.Equal(builtNext, again.Level.currentLevel!.levelName);
        Assert.Equal(indexNext, store.GetInt("levelindex"));
    }

    [Fact]
    public void Next_level_after_a_win_in_the_same_session_advances_once_and_clears_the_mark()
    {
        _resources.Levels(("A", "Id"), ("B", "Id"), ("C", "Id"));
        var store = Saved(index: 0);
        var (_, scene) = Boot(store);

        scene.Level.MarkLevelWon();
        // The mark holds the index of the level that was won, here 0, which is how a start-up can
        // tell whether it belongs to the saved level.
        Assert.Equal(0, store.GetInt("levelwon"));
        scene.Level.LoadNextLevel();

        Assert.Equal("B", scene.Level.currentLevel!.levelName);
        Assert.Equal(1, store.GetInt("levelindex"));
        Assert.Equal(2, store.GetInt("levelnum"));
        // If the advance left the mark behind, the store would still speak of a win that has
        // already been used up.
        Assert.False(store.HasKey("levelwon"));
        var (_, again) = Boot(store);
        Assert.Equal("B", again.Level.currentLevel!.levelName);
    }

    /// <summary>
    /// The first entry is what other bad indices fall back to. With that entry empty the start-up
    /// ends in a collected exception instead of a logged error, even though entry 1 is valid.
    /// </summary>
    [Fact]
    public void A_level_list_whose_first_entry_is_empty_is_an_error_naming_it()
    {
        _resources.Level("A");
        _resources.Json("Level Settings", """{ "$type": "Quorrel.Core.LevelSettings", "Levels": [ null, { "$asset": "Levels/A" } ] }""");
        var (game, _) = Boot();

        var error = Assert.IsType<NullReferenceException>(Assert.Single(game.World.Errors));
        Assert.StartsWith("[LevelBrain] Entry 0 of the level list", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_or_missing_level_list_is_an_error_naming_Level_Settings(bool fileExists)
    {
        // Without the file there are no settings to read at all. Both cases must end in the same
        // exception type, which differs from the NullReferenceException for an empty entry, and no
        // level object may be left.
        if (fileExists)
            _resources.Json("Level Settings", """{ "$type": "Quorrel.Core.LevelSettings", "Levels": [] }""");
        var (game, scene) = Boot();

        var error = Assert.IsType<InvalidOperationException>(Assert.Single(game.World.Errors));
        Assert.Contains("\"Level Settings\"", error.Message, StringComparison.Ordinal);
        Assert.Null(scene.Level.currentLevelObject);
    }
}
