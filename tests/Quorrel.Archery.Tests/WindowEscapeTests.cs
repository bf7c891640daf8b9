/*
 * Exercises the pause toggle by calling WindowMode.TogglePause directly, with no key event sent,
 * then reads the current screen, the game clock and the buttons shown. Frames have to run after a
 * toggle before its effect is checked. Run and RunUntil count in frames here, sixty to a second of
 * game time, so 3600 is a minute.
 */
using Quorrel.Archery.Autoplay;

namespace Quorrel.Archery.Tests;

/// <summary>The window's Escape key: the pause button during a fight, the resume button while paused; on the menu it asks whether to quit.</summary>
public sealed class WindowEscapeTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-escape-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using variable has already closed the game
    /// that worked in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public void Escape_pauses_a_fight_and_resumes_it_as_the_screen_buttons_do()
    {
        using var game = AutoplayGame.Open(_dataDir, seed: 1);
        var buttons = new ButtonFinder(game.World);
        Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 3600));

        WindowMode.TogglePause(game.World);
        game.Host.Run(2);
        Assert.Equal(GameScreen.Menu, AutoplayBot.CurrentScreen());
        Assert.True(buttons.IsShown("ConfirmQuit"), "Escape on the menu did not ask whether to quit");
        WindowMode.TogglePause(game.World);
        game.Host.Run(2);
        Assert.False(buttons.IsShown("ConfirmQuit"), "a second Escape did not close the question");

        Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 3600));
        game.Host.Run(2);

        WindowMode.TogglePause(game.World);
        game.Host.Run(2);
        // Read once the pause has taken hold. With a time scale of 0 the next 30 frames add
        // nothing, so the later comparison can be exact.
        var pausedAt = game.World.Time.Time;
        game.Host.Run(30);
        Assert.Equal(GameScreen.Pause, AutoplayBot.CurrentScreen());
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Equal(pausedAt, game.World.Time.Time);
        Assert.True(buttons.IsShown("ResumeButton"), "the pause screen is not shown");

        WindowMode.TogglePause(game.World);
        game.Host.Run(2);
        Assert.Equal(GameScreen.Fight, AutoplayBot.CurrentScreen());
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(buttons.IsShown("ResumeButton"), "the pause screen is still shown");
        Assert.True(buttons.IsShown("PauseButton"), "the gameplay screen is not back");
    }

    /// <summary>Escape right after a fight is decided pauses it; its result waits, on game time, until resume.</summary>
    [Fact]
    public void Escape_in_the_interlude_pauses_and_the_result_waits_for_resume()
    {
        using var game = AutoplayGame.Open(_dataDir, seed: 1);
        Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.CutScene, 20 * 3600));
        var decidedAt = game.World.Time.Time;
        game.Host.Run(30);

        WindowMode.TogglePause(game.World);
        game.Host.Run(5 * 60);
        Assert.Equal(GameScreen.Pause, AutoplayBot.CurrentScreen());
        // The 30 frames before the toggle make 0.5 s, and the margin covers the frames the pause
        // takes to set in. Had the 300 paused frames counted, this would be about 5.5.
        Assert.InRange(game.World.Time.Time - decidedAt, 0.5, 0.6);

        WindowMode.TogglePause(game.World);
        Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() is GameScreen.Success or GameScreen.Fail, 3 * 60));
        // About 1.5 s of the two-second interlude were left at the pause, and they run only after
        // resume.
        Assert.InRange(game.World.Time.Time - decidedAt, 1.95, 2.05);
    }
}
