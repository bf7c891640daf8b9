/*
 * Checks how the archer follows a held finger: the finger's screen point is cast onto the ground,
 * and the archer closes part of the gap to that x in each frame, limited by the clamp. Fight
 * starts an arena with a given clamp, and the tests then press, step and read the archer's
 * position and its animator's walking flags. Freezing and pausing both stop the steering, and the
 * later tests check what becomes of the flags and the move factor when the finger is lifted
 * meanwhile.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Physics;

namespace Quorrel.Game.Tests;

/// <summary>The archer slides toward the ground under the held finger, within its lane.</summary>
public sealed class SteeringTests : IDisposable
{
    /// <summary>
    /// The length of one stepped frame as a float, used to work out the expected positions by hand.
    /// </summary>
    private const float Frame = (float)TestGame.FrameSeconds;

    private CombatArena _arena = null!;

    public void Dispose() => _arena.Dispose();

    private CombatArena Fight(float clamp = 8f)
    {
        _arena = new CombatArena(clamp: clamp);
        _arena.StartFight();
        return _arena;
    }

    private Vector3 Archer => _arena.Player.Transform.Position;

    private bool Flag(string name) => _arena.PlayerAnimator.GetBool(name);

    [Theory]
    [InlineData(5f)]
    [InlineData(-3f)]
    public void Steering_starts_on_the_second_frame_of_a_touch_and_closes_five_frame_times_of_the_gap(float targetX)
    {
        var arena = Fight();
        var screen = arena.ScreenAt(targetX);
        // The expected x is read back from the ground under the screen point, because going to the
        // screen and back need not give exactly the x asked for.
        var target = arena.GroundUnder(screen).X;

        arena.Input.Press(screen);
        arena.Step();
        Assert.Equal(0f, Archer.X);

        // Emptied so that the next check sees the messages of one steering frame alone: a single
        // debug line with the target's x.
        arena.Game.Log.Clear();
        arena.Step();
        Assert.Equal([NumberText.Of(target)], arena.Game.Log.Messages(LogLevel.Debug));
        // From x = 0 the gap is the whole target. The next frame closes the same share of what is
        // left, so the steps shrink as the archer comes near.
        var first = target * Frame * 5f;
        Assert.Equal(first, Archer.X, 4);

        arena.Step();
        Assert.Equal(first + (target - first) * Frame * 5f, Archer.X, 4);
        Assert.Equal(0f, Archer.Y);
        Assert.Equal(CombatArena.ArcherZ, Archer.Z);
        arena.Game.AssertNoErrors();
    }

    /// <summary>
    /// A clamp of 0 pins the archer to the middle and a clamp of 2 stops it at 2 or -2. With 8 the
    /// finger at 3 is inside the lane, so the archer reaches the ground point itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, 0f)]
    [InlineData(2f, 7f, 2f)]
    [InlineData(2f, -7f, -2f)]
    [InlineData(8f, 3f, 3f)]
    public void The_lane_clamps_the_archer(float clamp, float targetX, float expectedX)
    {
        var arena = Fight(clamp);
        var screen = arena.ScreenAt(targetX);
        var reachable = arena.GroundUnder(screen).X;
        arena.Input.Press(screen);
        // The gap shrinks by a share per frame, so time is needed: after four seconds about e^-20
        // of it is left, far below the two decimals compared.
        arena.Run(4);
        Assert.Equal(clamp < float.Abs(reachable) ? expectedX : reachable, Archer.X, 2);
    }

    [Fact]
    public void A_ray_over_nothing_leaves_the_archer_where_it_is()
    {
        var arena = Fight();
        var sky = new Vector2(arena.World.Screen.Width / 2f, arena.World.Screen.Height - 1f);
        // Makes sure that the ray really meets nothing. If the point had ground under it, the test
        // would check ordinary steering instead.
        Assert.False(arena.World.Physics.Raycast(arena.Camera.ScreenPointToRay(sky), 1000f, out _));
        arena.Input.Press(sky);
        arena.Step(5);
        Assert.Equal(0f, Archer.X);
        Assert.False(Flag("isLeft"));
        Assert.False(Flag("isRight"));
    }

    [Theory]
    [InlineData(4f, "isRight", "isLeft")]
    [InlineData(-4f, "isLeft", "isRight")]
    public void The_side_of_the_gap_sets_the_walking_flags_and_a_release_clears_them(float targetX, string set, string clear)
    {
        var arena = Fight();
        arena.Input.Press(arena.ScreenAt(targetX));
        // Steering starts on the second frame of the touch, so three frames are enough for the
        // flags to be set.
        arena.Step(3);
        Assert.True(Flag(set));
        Assert.False(Flag(clear));

        arena.Input.Release();
        arena.Step();
        Assert.False(Flag("isLeft"));
        Assert.False(Flag("isRight"));
        Assert.Equal(0f, arena.Player.MoveFactorX);
    }

    [Fact]
    public void A_frozen_archer_neither_steers_nor_clears_its_flags_on_release()
    {
        var arena = Fight();
        arena.Input.Press(arena.ScreenAt(4f));
        arena.Step(3);
        var x = Archer.X;

        arena.Player.isFrozen = true;
        arena.Step(3);
        // The release happens while the archer is frozen, so the walking flag stays on even though
        // no finger is down.
        arena.Input.Release();
        arena.Step();

        Assert.Equal(x, Archer.X);
        Assert.True(Flag("isRight"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finger_lifted_while_steering_did_not_run_leaves_the_archer_standing_straight_once_it_runs(bool paused)
    {
        var arena = Fight();
        arena.Input.Press(arena.ScreenAt(4f));
        arena.Step(3);
        Assert.True(Flag("isRight"));
        var states = arena.Scene.Director;
        if (paused)
            states.SetState(Quorrel.Core.States.PauseState.Instance);
        else
            arena.Player.isFrozen = true;
        arena.Step(2);
        // The finger goes up in the middle of frames where steering does not run, so the release
        // itself goes unseen. The first frame that steers again has to notice that no finger is
        // down and clear the flags and the move factor.
        arena.Input.Release();
        arena.Step(2);

        if (paused)
            states.SetState(Quorrel.Core.States.GamePlayState.Instance);
        else
            arena.Player.isFrozen = false;
        arena.Step();

        Assert.False(Flag("isRight"));
        Assert.False(Flag("isLeft"));
        Assert.Equal(0f, arena.Player.MoveFactorX);
    }

    [Fact]
    public void Outside_the_gameplay_state_the_finger_steers_nothing()
    {
        var arena = Fight();
        arena.Scene.Director.SetState(Quorrel.Core.States.PauseState.Instance);
        arena.Input.Press(arena.ScreenAt(4f));
        arena.Step(5);
        Assert.Equal(0f, Archer.X);
    }
}
