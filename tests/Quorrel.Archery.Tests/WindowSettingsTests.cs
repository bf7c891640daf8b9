using System.Numerics;
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

namespace Quorrel.Archery.Tests;

/// <summary>The settings window in a real window, set with real X mouse events.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-window-settings-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [MouseFact]
    public void The_volume_bar_takes_a_drag_and_a_click()
    {
        using var play = OnSettings();
        var bar = play.World.FindFirstActive<OptionsPanel>()!.volumeBar!;
        var track = play.World.UI.ScreenRect(bar.SceneObject.RectTransform!);
        Vector2 At(float value) => new(track.X + track.Width * value, track.Center.Y);
        var options = PlayerOptions.Instance!;

        // Down at 20 %, dragged out past the right end and back to 70 %; the bar follows all the way.
        play.MouseAndWait(At(0.2f), ["mousedown", "1", "sleep", "0.2", .. play.MoveTo(At(1.3f)), "sleep", "0.2", .. play.MoveTo(At(0.7f)), "sleep", "0.2", "mouseup", "1"]);
        ReachesVolume(play, 0.7f);
        Assert.Equal(0.7f, play.World.Settings.GetFloat("soundVolume", -1f), 3);
        Assert.Equal("70%", play.World.FindFirstActive<OptionsPanel>()!.volumeText!.Text);

        // A quick click just below the bar sets it where it falls.
        play.MouseAndWait(At(0.3f) with { Y = track.Y - 4f }, "click", "1");
        ReachesVolume(play, 0.3f);
        Assert.Equal(0.3f, bar.Value, 3);

        // The buttons beside it still step it; a press on them is no press on the bar.
        var buttons = new ButtonFinder(play.World);
        Assert.True(buttons.TryFindTappable("VolumeUp", null, out _, out var up));
        play.MouseAndWait(up, "click", "1");
        ReachesVolume(play, 0.4f);
    }

    private static void ReachesVolume(WindowPlay play, float volume)
    {
        var options = PlayerOptions.Instance!;
        Assert.True(play.RunUntil(() => float.Abs(options.SoundVolume - volume) < 1e-3f, 5), $"the volume is {options.SoundVolume}, not {volume}");
    }

    /// <summary>The menu of a player past the tutorial with the settings window opened by a click on ⚙.</summary>
    private WindowPlay OnSettings()
    {
        var play = new WindowPlay(_dataDir, seed: 2, prepare: world => GameScreens.FinishTutorial(world));
        play.UseBot(false);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 60), "the menu never came");
        var buttons = new ButtonFinder(play.World);
        Assert.True(play.RunUntil(() => buttons.TryFindTappable("OpenSettings", null, out _, out _), 10), "no ⚙ button");
        buttons.TryFindTappable("OpenSettings", null, out _, out var gear);
        play.MouseAndWait(gear, "click", "1");
        Assert.True(play.RunUntil(() => OptionsPanel.Instance!.IsOpen, 10), "⚙ did not open the settings");
        return play;
    }
}
