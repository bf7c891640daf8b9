/*
 * Plays level index 1 without a window and checks when health bars are drawn and where they sit.
 * GameScreens steps the world to a screen, LayoutCheck.HealthBars lists the bars whose canvas is
 * active, and the tests change the game state or move transforms directly, then step a frame or
 * two before looking again.
 */
using System.Numerics;
using Quorrel.Core;
using Quorrel.Core.States;
using Quorrel.Engine.Core;

namespace Quorrel.Archery.Tests;

/// <summary>The characters' health bars in the game scene: drawn from the fight's start through its interlude, and nowhere else.</summary>
public sealed class HealthBarLayoutTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-bars-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bars_show_in_the_fight_and_its_interlude_and_leave_for_the_menu_and_the_result_screens(bool win)
    {
        using var session = GameSession.TryOpen(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1 }, console: LogLevel.Warning)!;
        var world = session.World;
        // Must come before LoadFirstScene, because the session picks its level from this saved
        // index.
        GameScreens.StartAtLevel(world, 1);
        session.LoadFirstScene();
        GameScreens.Menu(world);
        Assert.Empty(LayoutCheck.HealthBars(world));

        GameScreens.Fight(world);
        Assert.Equal(3, LayoutCheck.HealthBars(world).Count); // the archer and two enemies
        // Enters the interlude directly; the result below is then declared from this state, not
        // from the running fight.
        GameBrain.Instance.SetState(CutSceneState.Instance);
        GameScreens.Steps(world, 2);
        Assert.Equal(3, LayoutCheck.HealthBars(world).Count);

        if (win)
            GameBrain.Instance.SuccessLevel();
        else
            GameBrain.Instance.FailLevel();
        // Two frames are far fewer than a result screen may need, so the bars have to go at once.
        GameScreens.Steps(world, 2);
        Assert.Empty(LayoutCheck.HealthBars(world));
    }

    [Fact]
    public void A_bar_moved_by_something_else_goes_back_while_nothing_else_moves_and_follows_its_character()
    {
        using var session = GameSession.TryOpen(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1 }, console: LogLevel.Warning)!;
        var world = session.World;
        GameScreens.StartAtLevel(world, 1);
        session.LoadFirstScene();
        GameScreens.Menu(world);
        GameScreens.Fight(world);
        world.Time.TimeScale = 0f; // the characters stand still; bars are still placed after every frame
        GameScreens.Steps(world, 2);
        var bars = new List<HealthBar>();
        world.FindAllActive(bars);
        var bar = bars[0];
        // Read after two frames at time scale 0, so it is the settled place the bar must return
        // to.
        var placed = bar.Transform.Position;

        bar.Transform.Position = placed + new Vector3(3f, 0f, 0f);
        GameScreens.Steps(world, 1);
        Assert.Equal(placed, bar.Transform.Position);

        var character = bar.Transform.Parent!;
        character.Position += new Vector3(0f, 0f, 0.5f);
        GameScreens.Steps(world, 1);
        // Adding 0.5 to floats can round, hence three decimals here, where the unmoved character
        // above allows exact equality.
        Assert.Equal(placed.Z + 0.5f, bar.Transform.Position.Z, 3);
    }
}
