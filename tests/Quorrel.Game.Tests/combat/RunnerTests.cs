/*
 * Checks the swerve measurer, the forward runner and the camera follower, each added to an arena
 * that has no spawner. Arena builds the arena with a small bullet pool, and Add puts one object
 * with the component under test into its world. Tests that need play call StartFight afterwards,
 * while those about the menu only step frames. PhysicsMover serves as a target that keeps moving
 * in whatever state the game is in.
 */
using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Platform;

namespace Quorrel.Game.Tests;

/// <summary>The swerve measurer, the sample forward runner and the camera follower.</summary>
public sealed class RunnerTests : IDisposable
{
    private CombatArena _arena = null!;

    public void Dispose() => _arena.Dispose();

    private CombatArena Arena()
    {
        _arena = new CombatArena(withSpawner: false, content: r => r.Pool("Bullet", "Bullet", 2));
        return _arena;
    }

    /// <summary>
    /// The position and the fields are set between BeginBuild and EndBuild, so the component is
    /// already configured when the build closes. A value set after this call would come too late
    /// for anything that happens at that point.
    /// </summary>
    private T Add<T>(string name, Vector3 position, Action<T>? setup = null) where T : Behaviour, new()
    {
        _arena.World.BeginBuild();
        var obj = new SceneObject(_arena.World, name);
        obj.Transform.Position = position;
        var component = obj.AddComponent<T>();
        setup?.Invoke(component);
        _arena.World.EndBuild();
        return component;
    }

    [Fact]
    public void The_swerve_measurer_follows_the_held_finger_in_every_state()
    {
        var arena = Arena();
        var swerve = Add<SwerveInputSystem>("Swerve", Vector3.Zero);
        Assert.Same(swerve, SwerveInputSystem.Instance);
        var input = arena.Input;
        // (what the finger does before the frame, the factor after it)
        var script = new (Action Act, float Factor)[]
        {
            (() => input.Press(new Vector2(100f, 50f)), 0f),
            (() => input.MoveTo(new Vector2(130f, 80f)), 30f),
            (() => { }, 0f),
            (() => input.MoveTo(new Vector2(110f, 80f)), -20f),
            (() => input.Release(), 0f),
            (() => input.MoveTo(new Vector2(400f, 80f)), 0f),
            (() => input.Press(new Vector2(200f, 50f)), 0f),
            (() => input.MoveTo(new Vector2(260f, 50f)), 60f),
            (() => input.Press(new Vector2(260f, 50f)), 0f),
        };
        foreach (var (act, factor) in script)
        {
            act();
            arena.Step();
            Assert.Equal(factor, swerve.MoveFactorX);
        }
        // The fight was never started, so all the factors above were measured in the menu.
        Assert.Same(MainMenuState.Instance, arena.CurrentState);
    }

    /// <summary>
    /// The edges themselves still count as on the track: x = 5 with z = 10 decides nothing. At x =
    /// -6 and z = 11 both limits are passed, and only the failure may be reported.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 0f, "Fail")]
    [InlineData(-5.5f, 0f, "Fail")]
    [InlineData(0f, 10.5f, "Complete")]
    [InlineData(-6f, 11f, "Fail")]
    [InlineData(5f, 10f, "")]
    public void The_runner_fails_off_the_track_before_it_wins_past_the_finish(float x, float z, string outcome)
    {
        var arena = Arena();
        Add<PlayerMove>("Runner", new Vector3(x, 0f, z));
        arena.StartFight();
        arena.Step(3);

        // Start events are left out because entering the menu or the level reports progress too,
        // and only the outcome matters here.
        var events = arena.Game.Analytics.Events.Where(e => e.Status != ProgressionStatus.Start).Select(e => e.Status.ToString());
        Assert.Equal(outcome == "" ? [] : new[] { outcome }, events);
    }

    [Fact]
    public void The_runner_moves_forward_by_its_speed_and_swerves_at_most_its_largest_step_per_frame()
    {
        var arena = Arena();
        var runner = Add<PlayerMove>("Runner", Vector3.Zero, r =>
        {
            r.moveSpeed = 6f;
            r.swerveSpeed = 10f;
        });
        Assert.False(runner.canMove);
        arena.StartFight();
        Assert.True(runner.canMove);
        var z = runner.Transform.Position.Z;

        // The first frame only registers the press. The jump of 100 pixels in the second is cut to
        // the largest step, so x becomes 1. Four more frames with a still finger add nothing.
        arena.Input.Press(new Vector2(500f, 100f));
        arena.Step();
        arena.Input.MoveTo(new Vector2(600f, 100f));
        arena.Step();
        Assert.Equal(1f, runner.Transform.Position.X, 5);
        arena.Step(4);
        Assert.Equal(1f, runner.Transform.Position.X, 5);
        // Speed 6 over the six frames stepped since z was read: one for the press, one for the
        // move and four at rest.
        Assert.Equal(z + 6f * 6f * (float)TestGame.FrameSeconds, runner.Transform.Position.Z, 4);
    }

    [Fact]
    public void Each_press_hands_out_a_pooled_bullet_at_the_runner_that_goes_back_five_seconds_later()
    {
        var arena = Arena();
        var runner = Add<PlayerMove>("Runner", new Vector3(2f, 0f, -3f));
        arena.StartFight();
        var pool = arena.Scene.Pool.Transform;
        Assert.Equal(2, pool.ChildCount);

        arena.Tap(new Vector2(500f, 100f));
        var pressedAt = arena.Time;
        // A bullet handed out moves from the pool object to the current level object, which is why
        // it is looked up there and the pool's child count drops from 2 to 1.
        var bullet = arena.Scene.Level.currentLevelObject!.Transform.Find("Bullet")!.SceneObject;
        Assert.True(bullet.ActiveSelf);
        Assert.Equal(runner.Transform.Position, bullet.Transform.Position);
        Assert.Equal(1, pool.ChildCount);

        arena.RunUntil(() => !bullet.ActiveSelf);
        Assert.InRange(arena.Time - pressedAt, 4.9, 5.1);
        Assert.Equal(2, pool.ChildCount);
        arena.Game.AssertNoErrors();
    }

    [Fact]
    public void The_camera_keeps_its_offset_from_a_moving_target_during_play_only()
    {
        var arena = Arena();
        var target = Add<PhysicsMover>("Target", new Vector3(1f, 0f, 2f));
        var offset = new Vector3(0f, 5f, -10f);
        var start = new Vector3(40f, 40f, 40f);
        var camera = Add<CameraFollow>("FollowCamera", start, f =>
        {
            f.target = target.Transform;
            f.offset = offset;
        }).Transform;

        arena.Step(5);
        Assert.Equal(start, camera.Position);

        arena.StartFight();
        // The camera must be in place as soon as the fight has started, before the test steps
        // another frame.
        Assert.Equal(target.Transform.Position + offset, camera.Position);
        for (var i = 0; i < 5; i++)
        {
            // If the camera were placed before the physics step, it would trail the target by that
            // step's 0.1.
            arena.Game.Step(1, 0.02); // the target moves in the physics step of this very frame
            Assert.Equal(target.Transform.Position + offset, camera.Position);
        }

        arena.Scene.Director.SetState(CutSceneState.Instance);
        var held = camera.Position;
        arena.Step(5);
        Assert.Equal(held, camera.Position);
        // Proves that the target really moved on during the cut scene. Without that, a camera
        // standing still would prove nothing.
        Assert.NotEqual(held, target.Transform.Position + offset);
        arena.Game.AssertNoErrors();
    }

    [Fact]
    public void A_follower_without_a_target_is_reported_once_and_stays_put()
    {
        var arena = Arena();
        var camera = Add<CameraFollow>("FollowCamera", Vector3.One).Transform;
        arena.StartFight();
        arena.Step(5);

        // Five frames were played, so a report per frame would leave several errors here.
        var error = Assert.Single(arena.World.Errors);
        Assert.Contains("no target", error.Message, StringComparison.Ordinal);
        Assert.Equal(Vector3.One, camera.Position);
    }
}

/// <summary>Moves its object 0.1 along x on every physics step, in every state.</summary>
public sealed class PhysicsMover : Behaviour
{
    protected override void OnPhysicsStep() => Transform.Translate(new Vector3(0.1f, 0f, 0f));
}
