/*
 * Checks that UITemplate shows the right screen for each game state and that its buttons, level
 * labels, tutorial and clean-up behave. Each test builds a ScreensScene and steps once to enter
 * the main menu, then changes state through the director or a button. A state change is recorded
 * at once, but its screen normally appears in the next frame, so tests look both before and after
 * Step. The state objects are shared static instances, which is why they are compared by identity
 * and why handlers left on them matter.
 */
using Quorrel.Core.Enum;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Game.Tests;

public sealed class SwitcherTests
{
    /// <summary>
    /// Attribute arguments must be constants, so theory rows name states by string. State names
    /// differ from screen names: state "GamePlay" shows screen "Gameplay".
    /// </summary>
    private static State StateNamed(string name) => name switch
    {
        "MainMenu" => MainMenuState.Instance,
        "GamePlay" => GamePlayState.Instance,
        "Pause" => PauseState.Instance,
        "CutScene" => CutSceneState.Instance,
        "LevelSuccess" => LevelSuccessState.Instance,
        "LevelFailed" => LevelFailedState.Instance,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// CutScene has no screen of its own: the gameplay screen stays up until success or failure
    /// replaces it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "GamePlay" }, "Gameplay")]
    [InlineData(new[] { "GamePlay", "Pause" }, "Pause")]
    [InlineData(new[] { "GamePlay", "CutScene" }, "Gameplay")]
    [InlineData(new[] { "GamePlay", "CutScene", "LevelSuccess" }, "Success")]
    [InlineData(new[] { "GamePlay", "CutScene", "LevelFailed" }, "Fail")]
    [InlineData(new[] { "LevelSuccess", "MainMenu" }, "MainMenu")]
    public void Each_state_shows_its_screen_at_the_frame_that_enters_it(string[] states, string expected)
    {
        using var s = new ScreensScene();
        s.Step();
        // The first frame enters the main menu; the default layer and tutorial object were made
        // inactive, so the switcher has raised them.
        Assert.Equal(["MainMenu"], s.ShownScreens);
        Assert.True(s.Default.ActiveSelf);
        Assert.True(s.TutorialObject.ActiveSelf);

        foreach (var state in states)
        {
            var before = s.ShownScreens;
            s.Scene.Director.SetState(StateNamed(state));
            // Setting the state alone must not change the screen; only the frame that enters the
            // state does.
            Assert.Equal(before, s.ShownScreens);
            s.Step();
        }

        Assert.Equal([expected], s.ShownScreens);
        Assert.True(s.Default.ActiveSelf);
        s.Game.AssertNoErrors();
    }

    [Fact]
    public void Resume_shows_the_gameplay_screen_at_the_press_and_pause_shows_its_screen_at_the_next_frame()
    {
        using var s = new ScreensScene();
        s.Step();
        s.StartButton.Click();
        s.Step();
        Assert.Equal(["Gameplay"], s.ShownScreens);

        s.Switcher.PauseButton();
        // The press only requests the pause; the pause screen and the stopped clock come with the
        // next frame.
        Assert.Equal(["Gameplay"], s.ShownScreens);
        s.Step();
        Assert.Equal(["Pause"], s.ShownScreens);
        Assert.Equal(0f, s.World.Time.TimeScale);

        s.Switcher.ResumeButton();
        // Resume needs no frame: screen and time scale are back at the press. The step after it
        // confirms that entering the gameplay state leaves the screen as it is.
        Assert.Equal(["Gameplay"], s.ShownScreens);
        Assert.Equal(1f, s.World.Time.TimeScale);
        s.Step();
        Assert.Equal(["Gameplay"], s.ShownScreens);
        Assert.Same(GamePlayState.Instance, s.Scene.Director._stateBrain._currentState);
        s.Game.AssertNoErrors();
    }

    [Theory]
    [InlineData("MainMenu", "MainMenu")]
    [InlineData("LevelSuccess", "Success")]
    public void The_pause_button_does_nothing_outside_a_fight(string state, string screen)
    {
        using var s = new ScreensScene();
        s.Step();
        // A fight is started first, so the button is tested after real play and not only in a
        // fresh menu.
        s.StartButton.Click();
        s.Step();
        s.Scene.Director.SetState(StateNamed(state));
        s.Step();

        s.Switcher.PauseButton();
        s.Step();

        Assert.Same(StateNamed(state), s.Scene.Director._stateBrain._currentState);
        Assert.Equal([screen], s.ShownScreens);
        // A pause would have set the time scale to 0, so 1 shows that none slipped through.
        Assert.Equal(1f, s.World.Time.TimeScale);
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// A fight pauses in play and in the interlude after it was decided, and resume goes back to where it
    /// paused. A decided fight waits for its result, so its pause screen hides restart and menu, which
    /// would leave the result to land on whatever they led to.
    /// </summary>
    [Theory]
    [InlineData("GamePlay", true)]
    [InlineData("CutScene", false)]
    public void A_fight_pauses_decided_or_not_and_resumes_where_it_paused(string state, bool exitsShown)
    {
        using var s = new ScreensScene();
        s.Step();
        s.StartButton.Click();
        s.Step();
        // In the GamePlay row this sets the state that is already current; the CutScene row moves
        // to the decided fight.
        s.Scene.Director.SetState(StateNamed(state));
        s.Step();

        s.Switcher.PauseButton();
        s.Step();
        Assert.Same(PauseState.Instance, s.Scene.Director._stateBrain._currentState);
        Assert.Equal(["Pause"], s.ShownScreens);
        // Both exits must agree: shown when paused in play, hidden when paused after the decision.
        Assert.All(s.PauseExits, b => Assert.Equal(exitsShown, b.SceneObject.ActiveSelf));

        s.Switcher.ResumeButton();
        s.Step();
        Assert.Same(StateNamed(state), s.Scene.Director._stateBrain._currentState);
        Assert.Equal(["Gameplay"], s.ShownScreens);
        Assert.Equal(1f, s.World.Time.TimeScale);
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// A fight pauses in the frame the game goes to the background (its window hidden, minimised or
    /// left), in play or decided; menus and result screens do not. Resumed while still there, it is not
    /// paused again: only going there pauses.
    /// </summary>
    [Theory]
    [InlineData("GamePlay", true)]
    [InlineData("CutScene", true)]
    [InlineData("MainMenu", false)]
    [InlineData("LevelSuccess", false)]
    public void Going_to_the_background_pauses_a_fight_once(string state, bool pauses)
    {
        using var s = new ScreensScene();
        s.Step();
        s.StartButton.Click();
        s.Step();
        s.Scene.Director.SetState(StateNamed(state));
        s.Step();

        // Stays true for the rest of the test. The second frame shows that remaining in the
        // background causes no further change.
        s.Game.Input.InBackground = true;
        s.Step(2);
        var states = s.Scene.Director._stateBrain;
        Assert.Same(pauses ? PauseState.Instance : StateNamed(state), states._currentState);
        if (pauses)
        {
            Assert.Equal(0f, s.World.Time.TimeScale);
            s.Switcher.ResumeButton();
            // Three more frames in the background must not pause again, since only the change into
            // the background counts.
            s.Step(3);
            Assert.Same(StateNamed(state), states._currentState);
        }
        s.Game.AssertNoErrors();
    }

    [Theory]
    [InlineData(true, "LevelSuccess", "MainMenu")]
    [InlineData(false, "LevelFailed", "Gameplay")]
    public void Restart_rebuilds_the_level_and_waits_in_the_menu_or_plays_at_once(bool withMenu, string endState, string expectedScreen)
    {
        using var s = new ScreensScene();
        s.Step();
        s.StartButton.Click();
        s.Step();
        // The end state is reached through the director's own methods, so the restart starts from
        // a properly finished level.
        if (withMenu)
            s.Scene.Director.SuccessLevel();
        else
            s.Scene.Director.FailLevel();
        s.Step();
        var endScreen = withMenu ? "Success" : "Fail";
        Assert.Equal([endScreen], s.ShownScreens);
        Assert.Same(StateNamed(endState), s.Scene.Director._stateBrain._currentState);
        // Drops the entries of the first build, so the trace holds only what the restart does.
        s.Game.Trace.Clear();

        (withMenu ? s.RestartWithMenuButton : s.RestartWithoutMenuButton).Click();

        // The rebuild happens within the click, with no frame between, and the old level is
        // destroyed before the new one is created.
        Assert.Equal(["destroy Forest", "create Forest"], s.Game.Trace.Where(t => t.EndsWith("Forest", StringComparison.Ordinal)));
        Assert.Same(StateNamed(withMenu ? "MainMenu" : "GamePlay"), s.Scene.Director._stateBrain._currentState);
        // Waiting in the menu leaves the level unstarted; playing at once starts it in the same
        // click.
        Assert.Equal(!withMenu, s.Scene.Level.isLevelStarted);
        // The state has already changed, but the end screen stays until the next frame.
        Assert.Equal([endScreen], s.ShownScreens);
        s.Step();
        Assert.Equal([expectedScreen], s.ShownScreens);
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// "Id" shows the stored level number, "Name" puts "Level" before the level's name, and "Bonus"
    /// shows the name alone.
    /// </summary>
    [Theory]
    [InlineData("Id", "Level 7")]
    [InlineData("Name", "Level Forest")]
    [InlineData("Bonus", "Forest")]
    public void The_level_labels_name_the_level_by_its_name_type_and_follow_every_build(string nameType, string expected)
    {
        using var resources = new TestResources().Levels(("Forest", nameType), ("Desert", "Name"));
        var store = new MemoryStoredSettings();
        // Stored before the scene is built, which reads it at start. There are only two levels,
        // and number 7 plays Forest, with Desert following it.
        store.SetInt("levelnum", 7);
        using var s = new ScreensScene(store, resources: resources);
        s.Step();
        Assert.All(s.LevelLabels, label => Assert.Equal(expected, label.Text));

        s.Scene.Director.SuccessLevel();
        s.Step();
        s.NextLevelButton.Click();

        // No step since the click: the labels change with the build itself, on the hidden screen
        // too.
        Assert.All(s.LevelLabels, label => Assert.Equal("Level Desert", label.Text));
        s.Game.AssertNoErrors();
    }

    [Fact]
    public void A_level_name_type_outside_the_enumeration_fails_and_leaves_the_labels_as_they_were()
    {
        using var s = new ScreensScene();
        s.Step();
        // 99 is no member of the enumeration; C# allows the cast, so the value is only rejected
        // when the label text is chosen.
        s.Scene.Level.currentLevel!.levelNameType = (Enum_LevelType)99;

        // The exception reaches the caller of the load, and no label has been written by then, so
        // both keep the text of the first build.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Scene.Level.LoadSameLevel(true, false));

        Assert.All(s.LevelLabels, label => Assert.Equal("Level Forest", label.Text));
    }

    /// <summary>
    /// Stages below 1 go up by one, −1 to 0 and 0 to 1; stages 1 to 3 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void The_start_button_raises_only_a_fresh_tutorial_and_hides_the_ranking_board(int stage, int expected)
    {
        var store = new MemoryStoredSettings();
        store.SetInt("tutorialState", stage);
        store.SetInt("coin", 1000); // the shop lesson of stage 2 lasts while the purse covers the damage price
        using var s = new ScreensScene(store);
        s.Step();
        // Switched on by hand, so that finding it inactive afterwards proves the press hid it.
        s.Scene.RankingUI!.SetActive(true);

        s.Switcher.StartLevelButton();

        Assert.Equal(expected, s.Finger.tutorialState);
        // The stage must be saved as well as changed in memory, so that the two agree after the
        // press.
        Assert.Equal(expected, s.StoredInt("tutorialState"));
        Assert.False(s.Scene.RankingUI.ActiveSelf);
        Assert.Same(GamePlayState.Instance, s.Scene.Director._stateBrain._currentState);
        s.Game.AssertNoErrors();
    }

    [Fact]
    public void The_first_start_press_moves_the_tutorial_to_the_swerve_lesson_and_later_presses_leave_it()
    {
        using var s = new ScreensScene();
        s.Step();
        var animator = s.Finger.fingerAnimator!;
        // At the fresh stage the finger shows the tapping animation and the hint is hidden; both
        // change at the press.
        Assert.True(animator.GetBool("isTapTapTap"));
        Assert.False(s.Hint.ActiveSelf);

        s.StartButton.Click();
        Assert.Equal(1, s.StoredInt("tutorialState"));
        Assert.True(animator.GetBool("isSwerve"));
        Assert.True(s.Hint.ActiveSelf);
        Assert.True(s.Finger.fingerImage!.Enabled);

        s.Step();
        // The board is shown again to prove that a later press still hides it, though it leaves
        // the tutorial at stage 1.
        s.Scene.RankingUI!.SetActive(true);
        s.Switcher.StartLevelButton();
        Assert.Equal(1, s.StoredInt("tutorialState"));
        Assert.False(s.Scene.RankingUI.ActiveSelf);
        s.Game.AssertNoErrors();
    }

    [Fact]
    public void Without_a_tutorial_object_for_the_chosen_kind_creation_fails_before_the_default_layer_but_the_handlers_stay()
    {
        // The scene only has a tutorial object for TapToPlay. The failed creation is collected in
        // the world's errors and doesn't escape the constructor.
        using var s = new ScreensScene(tutorialType: "Swerve");

        var error = Assert.Single(s.World.Errors);
        Assert.IsType<NullReferenceException>(error);
        Assert.StartsWith("[UITemplate]", error.Message, StringComparison.Ordinal);
        // The default layer is raised after the tutorial step, so the failure leaves it off.
        Assert.False(s.Default.ActiveSelf);
        Assert.False(s.TutorialObject.ActiveSelf);

        // The handlers were attached before the failure, so the menu still appears and the labels
        // are still filled. Moving the attachment after the tutorial step would break this.
        s.Step();
        Assert.Equal(["MainMenu"], s.ShownScreens);
        Assert.All(s.LevelLabels, label => Assert.Equal("Level Forest", label.Text));
    }

    [Fact]
    public void Destroying_the_switcher_removes_all_six_handlers()
    {
        using var s = new ScreensScene();
        s.Step();
        var switcher = s.Switcher;

        SceneObject.DestroyNow(switcher.SceneObject);

        // Five of these hooks sit on static state instances that outlive the world, so a handler
        // left there would call a destroyed switcher in later tests.
        Delegate?[] hooks =
        [
            s.Scene.Level.OnLevelInitialized,
            MainMenuState.Instance.MainMenu_OnEntered,
            GamePlayState.Instance.Gameplay_OnEntered,
            PauseState.Instance.Pause_OnEntered,
            LevelSuccessState.Instance.LevelSuccess_OnEntered,
            LevelFailedState.Instance.LevelFailed_OnEntered,
        ];
        // A hook without handlers is null and counts as an empty list. Handlers of other objects
        // may remain; only those of this switcher must be gone.
        Assert.All(hooks, hook => Assert.DoesNotContain(hook?.GetInvocationList() ?? [], d => d.Target == switcher));

        // Checks the effect as well as the lists: neither the state change nor the rebuild may
        // touch screens or labels now, so the menu stays shown and "old" stays in place.
        s.LevelLabels[0].Text = "old";
        s.Scene.Director.SetState(GamePlayState.Instance);
        s.Step();
        s.Scene.Level.LoadSameLevel(true, false);
        Assert.Equal(["MainMenu"], s.ShownScreens);
        Assert.Equal("old", s.LevelLabels[0].Text);
        s.Game.AssertNoErrors();
    }
}
