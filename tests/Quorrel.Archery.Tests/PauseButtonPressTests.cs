using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Input;

namespace Quorrel.Archery.Tests;

/// <summary>A press on a control is the control's: pausing and resuming with the screen buttons leaves the fight as it was.</summary>
public sealed class PauseButtonPressTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-pause-press-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    /// <summary><paramref name="heldFrames"/> 0 is a click inside one frame; otherwise the frames the button is held before the release.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(25)]
    public void Pause_then_resume_neither_moves_the_archer_nor_fires(int heldFrames)
    {
        using var game = AutoplayGame.Open(_dataDir, seed: 3);
        Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 3600));
        // From here the test has the finger: lift the bot's, and let the shot it may fire fly.
        game.Host.ReleaseAt(game.Host.Input.Sample(game.World).Position);
        game.Host.Run(5);
        var buttons = new ButtonFinder(game.World);
        var player = game.World.FindFirstActive<PlayerController>()!;
        var shooting = player.GetComponent<PlayerShooting>()!;
        var standsAt = player.Transform.Position;
        var fired = shooting.myArrows.ToList();

        Press(game, buttons, "PauseButton", heldFrames);
        Assert.Equal(GameScreen.Pause, AutoplayBot.CurrentScreen());
        Press(game, buttons, "ResumeButton", heldFrames);
        Assert.Equal(GameScreen.Fight, AutoplayBot.CurrentScreen());
        game.Host.Run(10);

        Assert.Equal(GameScreen.Fight, AutoplayBot.CurrentScreen());
        Assert.Equal(standsAt, player.Transform.Position);
        Assert.DoesNotContain(shooting.myArrows, a => !fired.Contains(a));
        Assert.False(game.World.Pointer.PressStartedOverUI);
    }

    private static void Press(AutoplayGame game, ButtonFinder buttons, string method, int heldFrames)
    {
        Assert.True(buttons.TryFindTappable(method, null, out _, out var point), $"no {method} to press");
        if (heldFrames == 0)
        {
            game.Host.Click(point);
        }
        else
        {
            game.Host.HoldAt(point, heldFrames);
            game.Host.ReleaseAt(point);
        }
        game.Host.Run(2);
    }
}
