/*
 * Drives the shot timer ring in a headless game session and compares its colours, fill, icons and
 * badge with the values set on the ring itself, so a new palette does not break the tests. The
 * constructor takes the session into a fight, and each test starts from that fresh, ready state.
 * Shoot fires through the game's input, GameScreens.Steps lets frames pass, and the ring is then
 * read directly. Tests depend on the order of shots: the first one starts the cooling that the
 * later steps need.
 */
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;


namespace Quorrel.Archery.Tests;

/// <summary>The fight's timer ring, in the game scene: ready, cooling and a loaded special arrow look plainly different.</summary>
public sealed class ShotTimerRingTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-timer-ring-").FullName;
    private readonly GameSession _session;

    public ShotTimerRingTests()
    {
        _session = GameSession.TryOpen(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 3 }, console: LogLevel.Warning)!;
        // Scripted input goes in before the first scene loads, and the level and tutorial state
        // are set before it too, so the scene starts out with them.
        World.Input = new ScriptedInput();
        GameScreens.StartAtLevel(World, 1);
        GameScreens.FinishTutorial(World);
        _session.LoadFirstScene();
        GameScreens.Fight(World);
        Ring = World.FindFirstActive<ShotTimerRing>()!;
    }

    private World World => _session.World;

    private ShotTimerRing Ring { get; }

    public void Dispose()
    {
        // The session is closed first, because its data folder is deleted next.
        _session.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void The_first_fight_opens_ready_and_a_shot_cools_it_until_the_timer_runs_out()
    {
        AssertReady();

        Shoot();
        Assert.Equal(Ring.coolingRing, Ring.ring!.Color);
        Assert.Equal(Ring.coolingCore, Ring.core!.Color);
        Assert.True(Ring.fill!.Enabled, "the draining fill is hidden while cooling");
        Assert.Equal(1f, Ring.fill.FillAmount);
        Assert.All(Ring.icon, i => Assert.Equal(Ring.coolingIconAlpha, i.Color.A));

        var countdown = UpgradeManager.Instance.countdownValue;
        // Turns the countdown into frames at 60 a second, rounded up to whole seconds with a small
        // margin. A countdown of 1.5 gives 2 + 0.2 = 2.2 seconds, or 132 frames, and 2 more make
        // 134.
        GameScreens.Steps(World, (int)(60 * (float.Ceiling(countdown) + 0.2f)) + 2);
        AssertReady();
        GameScreens.Steps(World, 120);
        AssertReady(); // and it stays so, not a passing flash
    }

    [Fact]
    public void A_loaded_special_arrow_shows_its_colour_and_badge_even_while_the_timer_cools()
    {
        Shoot();
        var freeze = Ring.specials[0];
        GameScreens.LoadSpecial(World, freeze);

        Assert.Equal(freeze.color, Ring.ring!.Color);
        Assert.True(Ring.badge!.ActiveSelf, "no badge for the loaded arrow");
        Assert.Equal((freeze.color, freeze.glyph), (Ring.badgeDisc!.Color, Ring.badgeGlyph!.Text));

        Shoot(); // fires the special arrow
        Assert.False(Ring.badge.ActiveSelf, "the badge stays after the special arrow is fired");
    }

    [Fact]
    public void A_release_while_the_timer_cools_fires_nothing_and_the_ring_signs_not_ready_for_a_moment()
    {
        var shooter = World.FindFirstActive<PlayerShooting>()!;
        Shoot();
        // Size and arrow count are taken after the first shot, so any later change comes from the
        // refused one.
        var rest = Ring.Transform.LocalScale;
        var arrows = shooter.myArrows.Count;

        Shoot(); // two frames after the release
        Assert.Equal(arrows, shooter.myArrows.Count);
        var flash = Ring.ring!.Color;
        // The flash may be caught partway through a blend, so it only has to be nearer the refused
        // colour than the cooling one.
        Assert.True(Distance(flash, Ring.refusedRing) < Distance(flash, Ring.coolingRing), $"the ring {flash} does not flash not ready");
        Assert.True(Ring.Transform.LocalScale.X > rest.X, "the ring gives no pop");

        // The extra frame makes up for the fraction the cast drops. The ring must return to
        // cooling, not ready, so the countdown has to outlast the flash.
        GameScreens.Steps(World, (int)(Ring.refusedSeconds * 60f) + 1);
        Assert.Equal(Ring.coolingRing, Ring.ring.Color);
        Assert.Equal(rest, Ring.Transform.LocalScale);
    }

    /// <summary>
    /// Sum of the channel differences, leaving alpha out.
    /// </summary>
    private static float Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private void AssertReady()
    {
        Assert.Equal(Ring.readyRing, Ring.ring!.Color);
        Assert.Equal(Ring.readyCore, Ring.core!.Color);
        Assert.False(Ring.fill!.Enabled, "the fill shows while the shot is ready");
        Assert.All(Ring.icon, i => Assert.Equal(1f, i.Color.A));
        Assert.False(Ring.badge!.ActiveSelf);
    }

    private void Shoot() => GameScreens.Shoot(World);
}
