/*
 * Checks tweens and sequences by stepping a TestWorld a known number of frames and comparing
 * values, recorded calls and handle state. Time moves only through Step, so each expected value
 * follows from frames times frame length, scaled by the world's TimeScale. Callbacks append to
 * lists or set captured variables, which shows their order and count as well as whether they ran.
 * The later tests cover endings other than running out: kills, throwing callbacks, destroyed
 * targets and stale handles.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Tweening;

namespace Quorrel.Engine.Tests;

public class TweenTests
{
    /// <summary>A frame time that sums without rounding (and stays under the clock's clamp).</summary>
    private const double Frame = 1.0 / 16.0;

    /// <summary>
    /// The last column is interval divided by frame time: 1 s at 1/16 is frame 16, and 2 s at 1/60
    /// is frame 120. A zero interval is still due on frame 1, so building the sequence must not
    /// call back by itself.
    /// </summary>
    [Theory]
    [InlineData(1.0f, Frame, 16)]
    [InlineData(2.0f, 1.0 / 60.0, 120)]
    [InlineData(0.0f, Frame, 1)]
    public void A_sequence_of_an_interval_and_a_callback_calls_back_after_its_time(float interval, double frame, int dueFrame)
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        Tween.Sequence().AppendInterval(interval).AppendCallback(() => calls.Add("callback")).OnComplete(() => calls.Add("complete"));

        t.Step(dueFrame - 1, frame);
        Assert.Empty(calls);
        t.Step(1, frame);
        Assert.Equal(["callback", "complete"], calls);
        t.Step(10, frame);
        Assert.Equal(2, calls.Count);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "callback", "complete" })]
    public void Kill_completes_only_when_asked(bool complete, string[] expected)
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var sequence = Tween.Sequence().AppendInterval(2f).AppendCallback(() => calls.Add("callback"));
        sequence.OnComplete(() => calls.Add("complete"));
        // Half a second of the two-second interval has passed, so the callback is still pending
        // when Kill runs.
        t.Step(8, Frame);

        sequence.Kill(complete);

        Assert.Equal(expected, calls);
        Assert.False(sequence.IsActive);
        // Five more seconds go well past the original end, so a killed sequence that still ran
        // would add calls here.
        t.Step(80, Frame);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void Scale_move_and_value_tweens_ease_out_to_their_targets()
    {
        using var t = new TestWorld();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var mover = new SceneObject("Mover");
        // Without keeping the world pose the mover stays at local zero, which puts its start at
        // world x = 10.
        mover.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var scaled = new SceneObject("Scaled");
        var vector = Vector3.Zero;
        var number = 4f;

        mover.Transform.TweenMove(new Vector3(14f, 0f, 0f), 1f);
        scaled.Transform.TweenScale(3f, 1f);
        Tween.To(() => vector, v => vector = v, new Vector3(0f, 8f, 0f), 1f);
        Tween.To(() => number, v => number = v, 0f, 1f).SetEase(Ease.Linear);

        // With the default ease, the move gives 10 + 0.75 × 4 = 13, the scale 1 + 0.75 × 2 = 2.5
        // and the vector 0.75 × 8 = 6. The number is set to linear and gives 4 - 0.5 × 4 = 2.
        t.Step(8, Frame);
        // Out-quad at half time has covered three quarters of the way.
        Assert.Equal(13f, mover.Transform.Position.X, 4);
        Assert.Equal(new Vector3(2.5f), scaled.Transform.LocalScale);
        Assert.Equal(6f, vector.Y, 4);
        Assert.Equal(2f, number, 4);

        t.Step(8, Frame);
        Assert.Equal(new Vector3(14f, 0f, 0f), mover.Transform.Position);
        // TweenMove takes a world position: 14 in the world is 4 under a parent at 10.
        Assert.Equal(new Vector3(4f, 0f, 0f), mover.Transform.LocalPosition);
        Assert.Equal(new Vector3(3f), scaled.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 8f, 0f), vector);
        Assert.Equal(0f, number);
        // Finished tweens must leave the world's collection, not just stop writing.
        Assert.Equal(0, t.World.Tweens.Count);
    }

    [Fact]
    public void A_sequence_runs_its_steps_in_order_and_carries_left_over_time()
    {
        using var t = new TestWorld();
        // Starts outside the tween's range of 0 to 1, so reading 0 after the interval proves the
        // setter has run.
        var value = -1f;
        var seen = new List<float>();
        var sequence = Tween.Sequence()
            .AppendInterval(0.5f)
            .Append(Tween.To(() => 0f, v => value = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => seen.Add(value));

        t.Step(8, Frame);
        Assert.Equal(0f, value); // the tween has just begun, at the frame the interval ended
        t.Step(4, Frame);
        Assert.Equal(0.5f, value);
        Assert.Empty(seen);
        // The tween ends on this frame and the callback runs in the same step, after the final
        // value is written, so it records exactly 1.
        t.Step(4, Frame);
        Assert.Equal([1f], seen);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Tweens_stand_still_at_time_scale_zero()
    {
        using var t = new TestWorld();
        var obj = new SceneObject();
        var called = false;
        obj.Transform.TweenLocalMove(new Vector3(0f, 0f, 10f), 1f).SetEase(Ease.Linear);
        Tween.Sequence().AppendInterval(0.5f).AppendCallback(() => called = true);
        t.Step(4, Frame);

        t.World.Time.TimeScale = 0f;
        // Eighty frames would finish both tweens if time were running. Each must stay at the
        // quarter second it had reached, which is z = 2.5.
        t.Step(80, Frame);
        Assert.Equal(2.5f, obj.Transform.LocalPosition.Z);
        Assert.False(called);

        t.World.Time.TimeScale = 1f;
        // Another quarter second brings both to 0.5 s: halfway for the move, and the end of the
        // interval.
        t.Step(4, Frame);
        Assert.Equal(5f, obj.Transform.LocalPosition.Z);
        Assert.True(called);
    }

    [Fact]
    public void A_callback_that_throws_is_reported_and_ends_only_its_tween()
    {
        using var t = new TestWorld();
        var other = 0f;
        // Created before the healthy tween and throwing on its updates, so the world has to catch
        // the exception and still advance the other tween.
        var failing = Tween.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var healthy = Tween.To(() => 0f, v => other = v, 1f, 1f);

        t.Step(4, Frame);

        var error = Assert.Single(t.World.Errors);
        Assert.Equal("boom", error.Message);
        Assert.False(failing.IsActive);
        Assert.True(healthy.IsActive);
        t.Step(12, Frame);
        Assert.Equal(1f, other);
        // Still one error after twelve more frames, because the failing tween was ended at its
        // first throw.
        Assert.Single(t.World.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tween_of_a_destroyed_object_ends_quietly(bool deferred)
    {
        using var t = new TestWorld();
        var obj = new SceneObject();
        var completed = false;
        var tween = obj.Transform.TweenScale(2f, 1f).OnComplete(() => completed = true);
        t.Step(4, Frame);

        if (deferred)
            SceneObject.Destroy(obj);
        else
            SceneObject.DestroyNow(obj);
        // Two seconds pass, beyond the tween's own length, so a tween that outlived its object
        // would have completed by now.
        t.Step(32, Frame);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Empty(t.World.Errors);
        Assert.Empty(t.Capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_cannot_touch_the_tween_that_reuses_its_state()
    {
        using var t = new TestWorld();
        var old = Tween.Sequence().AppendInterval(0.25f);
        t.Step(4, Frame);
        Assert.False(old.IsActive);

        var fired = false;
        var fresh = Tween.Sequence().AppendInterval(0.5f).AppendCallback(() => fired = true);
        // Kill and OnComplete on an ended handle must do nothing, while AppendInterval throws. Had
        // Kill reached the new sequence, fired would stay false; had OnComplete, its "stale"
        // exception would show up in World.Errors.
        old.Kill();
        old.OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.Throws<InvalidOperationException>(() => old.AppendInterval(1f));
        t.Step(8, Frame);

        Assert.True(fired);
        Assert.False(fresh.IsActive);
        Assert.Empty(t.World.Errors);
    }

    [Fact]
    public void Killing_with_completion_from_inside_a_callback_finishes_the_rest_once()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        Sequence? sequence = null;
        // The callback reads the captured variable only when the sequence is stepped, by which
        // time the assignment has been made.
        sequence = Tween.Sequence()
            .AppendCallback(() => { calls.Add("first"); sequence!.Kill(complete: true); })
            .AppendInterval(5f)
            .AppendCallback(() => calls.Add("second"));
        sequence.OnComplete(() => calls.Add("complete"));

        // Only 0.75 s pass against a 5 s interval, so "second" can come only from the completing
        // kill. Each name appearing once shows that the outer run does not go on after the nested
        // one.
        t.Step(12, Frame);

        Assert.Equal(["first", "second", "complete"], calls);
    }
}
