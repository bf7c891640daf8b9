/*
 * Checks when AimGuide is visible and where it stands, inside a running CombatArena. The
 * constructor builds a world-space canvas with the guide and its dots, adds a screen control that
 * can catch a press, and starts the fight. The tests then press, move and release the arena's
 * input, step the game and read IsShown, which changes only with a step.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Game.Tests;

/// <summary>The aim guide: shown while the finger is held on the arena, from where the archer stands.</summary>
public sealed class AimGuideTests : IDisposable
{
    private readonly CombatArena _arena = new();
    private readonly AimGuide _guide;
    private readonly Vector2 _overControl;

    public AimGuideTests()
    {
        var world = _arena.World;
        world.BeginBuild();
        var root = new SceneObject(world, "Aim Guide", rect: true);
        root.AddComponent<Canvas>().Mode = CanvasMode.WorldSpace;
        _guide = root.AddComponent<AimGuide>();
        var dots = new SceneObject(world, "Dots", rect: true);
        dots.Transform.SetParent(root.Transform, keepWorldPose: false);
        _guide.dots = dots;

        // A control in the lower-left corner of the screen.
        var screen = new SceneObject(world, "Screen", rect: true);
        screen.AddComponent<Canvas>();
        var control = new SceneObject(world, "Control", rect: true);
        control.Transform.SetParent(screen.Transform, keepWorldPose: false);
        var rect = control.RectTransform!;
        // With both anchors and the pivot in one corner, SizeDelta is the plain size, so the
        // control reaches 300 units right and up from that corner.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(300f, 300f);
        control.AddComponent<Image>();
        world.EndBuild();
        // Close to the corner the control is anchored in, so a press here begins on the control.
        _overControl = new Vector2(50f, 50f);
        _arena.StartFight();
    }

    public void Dispose() => _arena.Dispose();

    [Fact]
    public void The_guide_shows_while_the_finger_is_held_and_follows_the_archer()
    {
        Assert.False(_guide.IsShown);

        _arena.Input.Press(_arena.ScreenAt(5f));
        _arena.Run(0.5);
        Assert.True(_guide.IsShown);
        var archer = _arena.Player.Transform.Position;
        // Makes the position check below meaningful, since a guide that never moved could match an
        // archer that stood still.
        Assert.True(archer.X > 1f, "the archer did not steer");
        Assert.Equal(archer.X, _guide.Transform.Position.X, 4);
        Assert.Equal(archer.Z + _guide.start, _guide.Transform.Position.Z, 4);

        _arena.Input.Release();
        _arena.Step();
        Assert.False(_guide.IsShown);
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void A_press_begun_on_a_control_a_frozen_archer_or_a_fight_left_shows_no_guide()
    {
        _arena.Input.Press(_overControl);
        _arena.Step(3);
        Assert.False(_guide.IsShown);
        // The finger slides onto the open arena without lifting. Where the press began decides, so
        // the guide stays hidden until a new press.
        _arena.Input.MoveTo(_arena.ScreenAt(0f));
        _arena.Step(3);
        Assert.False(_guide.IsShown);
        _arena.Input.Release();
        _arena.Step();

        _arena.Player.isFrozen = true;
        _arena.Input.Press(_arena.ScreenAt(0f));
        _arena.Step(3);
        Assert.False(_guide.IsShown);
        _arena.Player.isFrozen = false;
        // The press is still the one made while frozen; the guide appears without a new one.
        _arena.Step();
        Assert.True(_guide.IsShown);

        // The finger is still held and the archer free, so only leaving the fight can hide the
        // guide.
        _arena.Scene.Director.SetState(Quorrel.Core.States.PauseState.Instance);
        _arena.Step();
        Assert.False(_guide.IsShown);
    }
}
