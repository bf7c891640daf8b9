/*
 * Plays the tutorial's lessons through the real screens and checks the pointing finger, its hint,
 * the buttons it locks and the stage kept in the settings. Stage 0 points at the start button, 1
 * is the shooting lesson, 2 the shop lesson on the damage upgrade, and from 3 on the finger is
 * gone. A test either begins with an empty store or writes a stage before building the scene, then
 * clicks, steps a frame and looks at the result. Animator triggers pile up until TakeTriggers
 * reads and clears them, so each call reports what was set since the one before.
 */
using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Game.Tests;

public sealed class TutorialTests
{
    private static readonly string[] _triggers = ["isTapTapTap", "isSwerve", "isTapIdle"];

    /// <summary>The finger's triggers set since the last call (without a controller nothing consumes them), then cleared.</summary>
    private static string[] TakeTriggers(Tutorial finger)
    {
        // The array has to be filled before the loop resets the triggers; a lazy query would run
        // afterwards and find none. The result follows the order of _triggers, whatever order they
        // were set in.
        var set = _triggers.Where(t => finger.fingerAnimator!.GetBool(t)).ToArray();
        foreach (var t in _triggers)
            finger.fingerAnimator!.ResetTrigger(t);
        return set;
    }

    /// <summary>
    /// What the fall of the last enemy does to the tutorial at the shooting lesson (the fight's own
    /// tests drive the real fall): the finger hides and the shop lesson is stored as next.
    /// </summary>
    private static void LastEnemyFalls(ScreensScene s)
    {
        var finger = s.Finger;
        // Outside stage 1 the fall changes nothing, so the stage cannot be pushed on twice or out
        // of turn.
        if (finger.tutorialState != 1)
            return;
        finger.fingerAnimator!.SetTrigger("isTapIdle");
        finger.fingerImage!.Enabled = false;
        finger.text!.SetActive(false);
        // The stage is raised before it is written, so the store receives 2 and a restart would
        // open the shop lesson.
        finger.tutorialState++;
        s.World.Settings.SetInt("tutorialState", finger.tutorialState);
    }

    private static void AssertFingerOn(ScreensScene s, Vector3 expected) =>
        Assert.True(Vector3.Distance(expected, s.FingerParent.Transform.Position) < 0.01f, $"finger at {s.FingerParent.Transform.Position}, expected {expected}");

    [Fact]
    public void A_new_player_meets_the_three_lessons_from_the_fresh_install_to_the_first_damage_purchase()
    {
        // An empty store makes this a fresh install, and the fixed seed makes the random win
        // reward, and with it the number of purchases, the same on each run.
        var store = new MemoryStoredSettings();
        using var s = new ScreensScene(store);
        Rng.Seed(5);
        s.Step();
        var finger = s.Finger;
        Assert.Equal(0, finger.tutorialState);
        Assert.True(finger.fingerImage!.Enabled);
        Assert.Equal(["isTapTapTap"], TakeTriggers(finger));
        Assert.False(s.Hint.ActiveSelf);
        Assert.Same(s.Hint, finger.text);

        s.StartButton.Click();
        s.Step();
        Assert.Equal(1, store.GetInt("tutorialState"));
        Assert.Equal(["isSwerve"], TakeTriggers(finger));
        Assert.True(s.Hint.ActiveSelf);
        Assert.Equal(["Gameplay"], s.ShownScreens);

        // The fall comes before the win is reported, so the stage is already 2 when the success
        // screen appears; the finger then stays hidden until the next level button leads to the
        // menu.
        LastEnemyFalls(s);
        s.Scene.Director.SuccessLevel();
        s.Step();
        Assert.Equal(2, store.GetInt("tutorialState"));
        Assert.False(finger.fingerImage.Enabled);
        Assert.False(s.Hint.ActiveSelf);
        Assert.Equal(["isTapIdle"], TakeTriggers(finger));
        Assert.InRange(s.Upgrades.coin, 500, 1499);

        s.NextLevelButton.Click();
        Assert.True(finger.fingerImage.Enabled);
        Assert.Equal(["isTapIdle"], TakeTriggers(finger));
        Assert.False(s.StartButton.Interactable);
        Assert.False(s.HealthButton.Interactable);
        Assert.False(s.AttackSpeedButton.Interactable);
        // The finger needs time to travel: after 30 frames it has set no new trigger, and after 61
        // in total it is at the damage button and begins tapping.
        s.Step(30);
        Assert.Empty(TakeTriggers(finger));
        s.Step(31);
        AssertFingerOn(s, s.DamageButton.Transform.Position);
        Assert.Equal(["isTapTapTap"], TakeTriggers(finger));

        var purchases = 0;
        // Ends by itself because each purchase lowers the purse and raises the price by 50. Even
        // the smallest reward of 500 covers 100 + 150 + 200, and the 50 coins left cannot pay 250.
        while (s.DamageButton.Interactable)
        {
            Assert.False(s.StartButton.Interactable);
            Assert.Equal(2, finger.tutorialState);
            s.DamageButton.Click();
            purchases++;
            s.Step();
        }
        Assert.True(purchases >= 1);
        Assert.Equal(3, store.GetInt("tutorialState"));
        Assert.False(finger.SceneObject.ActiveSelf);
        Assert.True(s.StartButton.Interactable);
        s.Game.AssertNoErrors();
    }

    [Fact]
    public void Losing_the_first_fight_keeps_the_shooting_lesson()
    {
        var store = new MemoryStoredSettings();
        using var s = new ScreensScene(store);
        s.Step();
        s.StartButton.Click();
        s.Step();
        // Discards the trigger of the first fight, so the empty result at the end shows that the
        // retry did not set one again.
        TakeTriggers(s.Finger);

        s.Scene.Director.FailLevel();
        s.Step();
        s.RestartWithoutMenuButton.Click();
        s.Step();
        // The restart skips the main menu, so the next fight is started through the switcher
        // rather than the start button.
        s.Switcher.StartLevelButton();

        Assert.Equal(1, s.Finger.tutorialState);
        Assert.Equal(1, store.GetInt("tutorialState"));
        Assert.True(s.Finger.fingerImage!.Enabled);
        Assert.True(s.Hint.ActiveSelf);
        Assert.Empty(TakeTriggers(s.Finger));
        Assert.Same(GamePlayState.Instance, s.Scene.Director._stateBrain._currentState);
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// Stage 2 is left out because it locks the start button, which is asserted usable here; it has
    /// its own test. Stage -1 keeps the finger object active with its image off, and 7 behaves like
    /// the finished stage 3.
    /// </summary>
    [Theory]
    [InlineData(-1, true, false, false, new string[0])]
    [InlineData(0, true, true, false, new[] { "isTapTapTap" })]
    [InlineData(1, true, true, false, new[] { "isTapTapTap" })] // the shooting lesson waits for the fight; the menu points at battle
    [InlineData(3, false, false, false, new string[0])]
    [InlineData(7, false, false, false, new string[0])]
    public void A_restart_shows_the_stored_stage_at_once(int stage, bool fingerActive, bool imageOn, bool hintShown, string[] triggers)
    {
        var store = new MemoryStoredSettings();
        store.SetInt("tutorialState", stage);
        using var s = new ScreensScene(store);
        s.Step();

        Assert.Equal(stage, s.Finger.tutorialState);
        Assert.Equal(fingerActive, s.Finger.SceneObject.ActiveSelf);
        Assert.Equal(imageOn, s.Finger.fingerImage!.Enabled);
        Assert.Equal(hintShown, s.Hint.ActiveSelf);
        Assert.Equal(triggers, TakeTriggers(s.Finger));
        Assert.True(s.StartButton.Interactable);
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// At the shooting lesson the menu points at the battle button, hint hidden, however the menu is
    /// reached (a restart, the fail screen's menu); each fight shows the lesson with its hint.
    /// </summary>
    [Fact]
    public void At_the_shooting_lesson_the_menu_points_at_battle_and_each_fight_shows_the_lesson()
    {
        var store = new MemoryStoredSettings();
        store.SetInt("tutorialState", 1);
        using var s = new ScreensScene(store);
        s.Step();
        Assert.False(s.Hint.ActiveSelf);
        Assert.Equal(["isTapTapTap"], TakeTriggers(s.Finger));

        // The second round shows that a lost fight followed by the menu leads back to the same
        // state. The triggers are taken at each stop, so neither the menu's nor the fight's can be
        // mistaken for the other's.
        for (var fight = 0; fight < 2; fight++)
        {
            s.StartButton.Click();
            s.Step();
            Assert.Equal(["Gameplay"], s.ShownScreens);
            Assert.True(s.Hint.ActiveSelf);
            Assert.Equal(["isSwerve"], TakeTriggers(s.Finger));

            s.Scene.Director.FailLevel();
            s.Step();
            s.Switcher.RestartButton(true);
            s.Step();
            Assert.Equal(["MainMenu"], s.ShownScreens);
            Assert.True(s.Finger.fingerImage!.Enabled);
            Assert.False(s.Hint.ActiveSelf);
            Assert.Equal(["isTapTapTap"], TakeTriggers(s.Finger));
        }
        Assert.Equal(1, store.GetInt("tutorialState"));
        s.Game.AssertNoErrors();
    }

    [Fact]
    public void A_restart_at_the_shop_lesson_shows_it_on_the_main_menu()
    {
        var store = new MemoryStoredSettings();
        store.SetInt("tutorialState", 2);
        // The purse must cover the damage price of 100; a lesson whose purchase cannot be paid for
        // ends, and the finger would not be there to check.
        store.SetInt("coin", 1000);
        using var s = new ScreensScene(store);
        s.Step();

        Assert.Equal(["MainMenu"], s.ShownScreens);
        Assert.True(s.Finger.fingerImage!.Enabled);
        Assert.False(s.Hint.ActiveSelf);
        Assert.Equal(["isTapIdle"], TakeTriggers(s.Finger));
        Assert.False(s.StartButton.Interactable);
        Assert.False(s.HealthButton.Interactable);
        Assert.False(s.AttackSpeedButton.Interactable);
        Assert.True(s.DamageButton.Interactable);

        // With the frame already stepped above, this is long enough for the finger to finish its
        // way to the button, and reaching it leaves the stage at 2: only running out of money ends
        // the lesson.
        s.Step(61);
        AssertFingerOn(s, s.DamageButton.Transform.Position);
        Assert.Equal(["isTapTapTap"], TakeTriggers(s.Finger));
        Assert.Equal(2, s.Finger.tutorialState);
        s.Game.AssertNoErrors();
    }
}
