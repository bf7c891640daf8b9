/*
 * Drives the settings window through a running game and checks what each choice does to the live
 * options, the stored settings and the fight. Both tests begin in OnSettings, which brings a new
 * session to the menu and opens the window. They then press, drag or click at computed screen
 * points, and after each step ReachesVolume or Tap runs frames until the game shows the result, so
 * no step starts before the last one took effect. The second test runs two sessions on the same
 * data folder, which is how the choices reach the later one.
 */
using System.Numerics;
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>The settings window in a real window, set with real X mouse events.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case, including each
    /// window size, starts with an empty folder.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-window-settings-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the game that used the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [MouseFact]
    public void The_volume_bar_takes_a_drag_and_a_click()
    {
        using var play = OnSettings();
        var bar = play.World.FindFirstActive<OptionsPanel>()!.volumeBar!;
        var track = play.World.UI.ScreenRect(bar.SceneObject.RectTransform!);
        // Maps a bar value to a point along the middle of the track. With a track from x 100 and
        // 200 wide, 0.7 gives x 240, and 1.3 gives x 360, past the right end at 300.
        Vector2 At(float value) => new(track.X + track.Width * value, track.Center.Y);
        var options = PlayerOptions.Instance!;

        // Down at 20 %, dragged out past the right end and back to 70 %; the bar follows all the way. Each
        // step waits for the bar: on a busy machine one long frame could otherwise take in two steps.
        play.MouseAndWait(At(0.2f), "mousedown", "1");
        ReachesVolume(play, 0.2f);
        play.MouseAndWait(At(1.3f));
        // The pointer is now 30 % of the track's width past its end, so the value has to stop at 1
        // while the drag stays alive for the way back.
        ReachesVolume(play, 1f);
        play.MouseAndWait(At(0.7f));
        ReachesVolume(play, 0.7f);
        play.MouseAndWait(At(0.7f), "mouseup", "1");
        ReachesVolume(play, 0.7f);
        // The default of -1 lies outside the bar's range, so a volume that was never stored fails
        // here.
        Assert.Equal(0.7f, play.World.Settings.GetFloat("soundVolume", -1f), 3);
        Assert.Equal("70%", play.World.FindFirstActive<OptionsPanel>()!.volumeText!.Text);

        // A quick click just below the bar sets it where it falls.
        play.MouseAndWait(At(0.3f) with { Y = track.Y - 4f }, "click", "1");
        // The click fell 4 units outside the track's rectangle, so this holds only if the bar also
        // takes presses a little off its track.
        ReachesVolume(play, 0.3f);
        Assert.Equal(0.3f, bar.Value, 3);

        // The buttons beside it still step it; a press on them is no press on the bar.
        var buttons = new ButtonFinder(play.World);
        Assert.True(buttons.TryFindTappable("VolumeUp", null, out _, out var up));
        play.MouseAndWait(up, "click", "1");
        // One step of 0.1 up from the 0.3 just set. A press that also reached the bar would have
        // set the volume from the pointer's position instead.
        ReachesVolume(play, 0.4f);
    }

    [MouseTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Large_text_the_colour_blind_palette_and_calm_motion_change_the_fight_and_are_kept(int width, int height)
    {
        // Declared outside the using block because the second session's title is compared with it
        // after the first has closed.
        float titleSize;
        using (var play = OnSettings(width, height))
        {
            var panel = OptionsPanel.Instance!;
            var title = panel.settingsWindow!.Transform.Find("Panel/Inner/Title")!.SceneObject.GetComponent<Label>()!;
            // Read before the first tap, as the base for the 150 % check: a title of 40 has to
            // become 60.
            var designed = title.FontSize;
            Tap(play, "CycleTextSize", () => panel.textSizeText!.Text == "125%");
            Tap(play, "CycleTextSize", () => panel.textSizeText!.Text == "150%");
            Tap(play, "ToggleColorBlind", () => panel.colorBlindText!.Text == "ON");
            Tap(play, "ToggleReducedMotion", () => panel.reducedMotionText!.Text == "ON");

            Assert.Equal(("150%", "ON"), (panel.textSizeText!.Text, panel.colorBlindText!.Text));
            Assert.Equal(designed * 1.5f, title.FontSize, 3);
            // The stored form differs from the labels: the size is a whole percentage and a switch
            // that is on is 1.
            Assert.Equal((150, 1, 1), (play.World.Settings.GetInt("textSize", -1), play.World.Settings.GetInt("colorBlind", -1), play.World.Settings.GetInt("reducedMotion", -1)));
            var problems = LayoutCheck.Problems(play.World);
            Assert.True(problems.Count == 0, string.Join('\n', problems));
            play.Keep($"settings-large-{width}x{height}.png");
            titleSize = title.FontSize;

            Tap(play, "CloseSettings", () => !panel.IsOpen);
            Tap(play, "StartLevelButton", () => AutoplayBot.CurrentScreen() == GameScreen.Fight);
            play.Wait(0.5);

            // The sides differ by badge as well as colour; nothing shakes.
            var palette = play.World.FindFirstActive<SidePalette>()!;
            var bars = new List<HealthBar>();
            play.World.FindAllActive(bars);
            Assert.True(bars.Count >= 2, "no enemy to tell apart from the archer");
            foreach (var bar in bars)
            {
                // A bar is the archer's when its parent carries a PlayerController; the rest are
                // taken as enemies'.
                var archer = bar.Transform.Parent!.SceneObject.GetComponent<PlayerController>() != null;
                Assert.Equal(archer ? palette.archerBadge : palette.enemyBadge, bar.Transform.Find("Badge")!.SceneObject.GetComponent<Label>()!.Text);
                Assert.Equal(archer ? palette.archerColor : palette.enemyColor, bar.GetComponent<Slider>()!.Fill!.Color);
            }
            Assert.False(PlayerOptions.EffectsWanted, "the screen still shakes with calm motion");
            problems = LayoutCheck.Problems(play.World);
            Assert.True(problems.Count == 0, string.Join('\n', problems));
            play.Keep($"fight-large-colour-blind-{width}x{height}.png");
        }

        // The next session starts with the same choices.
        using var again = new WindowPlay(_dataDir, seed: 2, width: width, height: height);
        Assert.True(again.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 60), "the menu never came back");
        var options = PlayerOptions.Instance!;
        Assert.Equal((150, true, true), (options.TextSize, options.ColorBlind, options.ReducedMotion));
        // The settings window is not opened in this session, so the stored size must have been
        // applied to its title without that.
        Assert.Equal(titleSize, OptionsPanel.Instance!.settingsWindow!.Transform.Find("Panel/Inner/Title")!.SceneObject.GetComponent<Label>()!.FontSize, 3);
    }

    /// <summary>Clicks the shown button that calls <paramref name="method"/> and runs frames until <paramref name="done"/> holds.</summary>
    private static void Tap(WindowPlay play, string method, Func<bool> done)
    {
        var buttons = new ButtonFinder(play.World);
        Assert.True(play.RunUntil(() => buttons.TryFindTappable(method, null, out _, out _), 30), $"no {method} button to tap");
        // Searched again because the lambda above discards the point; no frame runs in between, so
        // the button is still where it was found.
        buttons.TryFindTappable(method, null, out _, out var point);
        play.MouseAndWait(point, "click", "1");
        Assert.True(play.RunUntil(done, 30), $"the click on {method} did not take");
    }

    /// <summary>
    /// Accepts a volume less than 0.001 away: 0.6995 passes for 0.7, 0.698 does not.
    /// </summary>
    private static void ReachesVolume(WindowPlay play, float volume)
    {
        var options = PlayerOptions.Instance!;
        Assert.True(play.RunUntil(() => float.Abs(options.SoundVolume - volume) < 1e-3f, 30), $"the volume is {options.SoundVolume}, not {volume}");
    }

    /// <summary>The menu of a player past the tutorial with the settings window opened by a click on ⚙.</summary>
    private WindowPlay OnSettings(int width = WindowPlay.Width, int height = WindowPlay.Height)
    {
        var play = new WindowPlay(_dataDir, seed: 2, width: width, height: height, prepare: world => GameScreens.FinishTutorial(world));
        // With the bot off, only the test's own clicks act on the menu and the settings.
        play.UseBot(false);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 180), "the menu never came");
        var buttons = new ButtonFinder(play.World);
        Assert.True(play.RunUntil(() => buttons.TryFindTappable("OpenSettings", null, out _, out _), 30), "no ⚙ button");
        buttons.TryFindTappable("OpenSettings", null, out _, out var gear);
        play.MouseAndWait(gear, "click", "1");
        Assert.True(play.RunUntil(() => OptionsPanel.Instance!.IsOpen, 30), "⚙ did not open the settings");
        // The caller owns the running session and has to dispose it.
        return play;
    }
}
