/*
 * Checks when routines run, wait, nest, fail and stop, for iterators and for step functions called
 * with a rising step number. A routine runs to its first wait inside StartRoutine; after that
 * TestWorld.Step moves the frames on and resumes it between the frame and late frame callbacks.
 * The tests record calls in a list and compare it with the expected order, so the order of starts
 * and steps in a test is part of what it checks. Steps, WaitThen and Counter supply the routines.
 */
using System.Collections;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public class RoutineTests
{
    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_resumes_after_the_frame_callbacks_of_later_frames()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var owner = t.World.Recorded("Owner", calls);
        // Starts a second routine from inside a frame callback. Inner0 is recorded at once, but
        // Inner1 must wait for frame 2, although routines are still resumed later in frame 1.
        owner.OnFrameAction = self =>
        {
            if (self.World.Time.FrameCount == 1)
                self.StartRoutine(Steps(calls, "Inner", 2));
        };

        owner.StartRoutine(Steps(calls, "Outer", 2));
        Assert.Equal("Outer0", calls[^1]);
        // With no time passing, the routines still move on, because a null wait counts frames and
        // not seconds.
        t.Step(2, seconds: 0);

        Assert.Equal(
        [
            "Owner.Create", "Owner.Enable", "Outer0",
            "Owner.Start", "Owner.Frame", "Inner0", "Outer1", "Owner.LateFrame",
            "Owner.Frame", "Outer2", "Inner1", "Owner.LateFrame", // resumed in the order they started
        ], calls);
    }

    [Theory]
    [InlineData("deactivate self")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("destroy now")]
    [InlineData("stop all")]
    [InlineData("stop handle")]
    public void A_routine_ends_with_its_object_or_when_stopped(string how)
    {
        using var t = new TestWorld();
        var parent = new SceneObject(t.World, "Parent");
        var obj = new SceneObject(t.World, "Obj");
        obj.Transform.SetParent(parent.Transform);
        var owner = obj.AddComponent<Idle>();
        var calls = new List<string>();
        // 100 waits are far more than the 7 steps below, so the routine cannot reach its own end
        // and hide a stop that failed.
        var handle = owner.StartRoutine(Steps(calls, "R", 100));
        t.Step();
        Assert.True(handle.IsRunning);

        switch (how)
        {
            case "deactivate self": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": SceneObject.Destroy(obj); break;
            case "destroy now": SceneObject.DestroyNow(obj); break;
            case "stop all": owner.StopAllRoutines(); break;
            case "stop handle": owner.StopRoutine(handle); break;
        }
        var ranBefore = how == "destroy" ? 1 : 0; // a deferred destruction still lets this frame's step run
        // Taken after the stop and before any further step, so whatever the routine still records
        // shows up as a difference.
        var countBefore = calls.Count;
        t.Step(3);
        // Making the objects active again must not bring the routine back to life, which the next
        // three steps would reveal.
        obj.SetActive(true);
        parent.SetActive(true);
        t.Step(3);

        Assert.False(handle.IsRunning);
        Assert.Equal(countBefore + ranBefore, calls.Count);
        Assert.Equal(0, t.World.Routines.Count);
        owner.StopRoutine(handle); // a stale handle is harmless
    }

    /// <summary>
    /// Unlike deactivating the object, clearing Enabled leaves the routine running: R0 comes from
    /// the start and R1 to R3 from the three steps.
    /// </summary>
    [Fact]
    public void Disabling_the_behaviour_alone_does_not_stop_its_routines()
    {
        using var t = new TestWorld();
        var owner = new SceneObject(t.World, "Obj").AddComponent<Idle>();
        var calls = new List<string>();
        owner.StartRoutine(Steps(calls, "R", 3));
        owner.Enabled = false;
        t.Step(3);
        Assert.Equal(["R0", "R1", "R2", "R3"], calls);
    }

    /// <summary>
    /// The wait is 0.5 s in each row. At scale 2 three frames give 0.6 s of game time, enough to
    /// resume; at scale 4 four frames are still 0.4 s of real time, too few. The frame counts avoid
    /// landing exactly on 0.5 s, which the next test covers.
    /// </summary>
    public static TheoryData<string, float, int, bool> Waits => new()
    {
        // wait, time scale, frames of 0.1 s, resumed
        { "seconds", 1f, 4, false },
        { "seconds", 1f, 6, true },
        { "seconds", 0f, 100, false },     // game time stands still
        { "seconds", 2f, 3, true },
        { "real seconds", 0f, 4, false },
        { "real seconds", 0f, 6, true },   // real time runs on at time scale 0
        { "real seconds", 4f, 4, false },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Timed_waits_follow_game_or_real_time(string wait, float timeScale, int frames, bool resumed)
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = timeScale;
        var owner = new SceneObject(t.World, "Obj").AddComponent<Idle>();
        var done = false;
        owner.StartRoutine(WaitThen(wait == "seconds" ? Wait.Seconds(0.5f) : Wait.RealSeconds(0.5f), () => done = true));
        t.Step(frames, seconds: 0.1);
        Assert.Equal(resumed, done);
    }

    /// <summary>
    /// The wait must not end a frame early or a frame late: with 0.025 s frames, a wait of 0.1 s is
    /// still open after 3 frames and over after the 4th.
    /// </summary>
    [Theory]
    [InlineData(0.02, 0.1f, 5)]  // five 32-bit frames of 0.02 s sum to a hair under 0.1 s
    [InlineData(0.025, 0.1f, 4)]
    [InlineData(1.0 / 60.0, 1f, 60)]
    public void A_wait_resumes_in_the_frame_its_time_is_reached_despite_float_frame_times(double frame, float seconds, int frames)
    {
        using var t = new TestWorld();
        var owner = new SceneObject(t.World, "Obj").AddComponent<Idle>();
        var done = false;
        owner.StartRoutine(WaitThen(Wait.Seconds(seconds), () => done = true));
        t.Step(frames - 1, frame);
        Assert.False(done);
        t.Step(1, frame);
        Assert.True(done);
    }

    /// <summary>
    /// Only the null in Inner costs a frame. The empty iterator and the return to Outer cost none,
    /// so one step records everything from "inner 1" to "outer end".
    /// </summary>
    [Fact]
    public void A_nested_iterator_runs_to_its_end_and_the_outer_one_goes_on_at_once()
    {
        using var t = new TestWorld();
        var owner = new SceneObject(t.World, "Obj").AddComponent<Idle>();
        var calls = new List<string>();
        owner.StartRoutine(Outer(calls));
        Assert.Equal(["outer start", "inner 0"], calls);
        t.Step();
        Assert.Equal(["outer start", "inner 0", "inner 1", "inner end", "outer end"], calls);

        static IEnumerator Outer(List<string> calls)
        {
            calls.Add("outer start");
            yield return Inner(calls);
            calls.Add("outer end");
        }

        static IEnumerator Inner(List<string> calls)
        {
            calls.Add("inner 0");
            yield return null;
            calls.Add("inner 1");
            yield return Empty();
            calls.Add("inner end");
        }

        static IEnumerator Empty()
        {
            yield break;
        }
    }

    /// <summary>
    /// The failing routine is started first and so resumes first in frame 1. Other1 can then be
    /// recorded in that frame only if the exception does not break off the round.
    /// </summary>
    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_other_routines_go_on()
    {
        using var t = new TestWorld();
        var owner = new SceneObject(t.World, "Obj").AddComponent<Idle>();
        var calls = new List<string>();
        owner.StartRoutine(Throws());
        owner.StartRoutine(Steps(calls, "Other", 2));
        t.Step(3);

        Assert.Equal(["Other0", "Other1", "Other2"], calls);
        Assert.Collection(t.World.Errors, e => Assert.Equal("routine failed", e.Message));
        Assert.Equal(0, t.World.Routines.Count);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var t = new TestWorld();
        var obj = new SceneObject(t.World, "Obj");
        var owner = obj.AddComponent<Idle>();
        obj.SetActive(false);
        // The exception comes from StartRoutine itself. An iterator's body does not run until it
        // is first advanced, so creating Steps here does nothing yet.
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Steps([], "R", 1)));
    }

    /// <summary>
    /// Runs the same timeline twice on one owner. Step 0 comes at the start and step 1 in frame 1,
    /// at 0.1 s; the 0.25 s wait is over in frame 4, where step 2 and "nested" follow; step 3 comes
    /// in frame 5. Eight frames leave room for both to end.
    /// </summary>
    [Fact]
    public void A_step_routine_keeps_the_timeline_of_the_iterator_it_replaces()
    {
        using var t = new TestWorld();
        var owner = new SceneObject(t.World, "Obj").AddComponent<Counter>();
        var iterated = new List<string>();
        owner.StartRoutine(Iterated(owner, iterated));
        // A static lambda cannot capture anything, so the owner is handed to it as an argument.
        owner.StartRoutine(static (Counter c, int step) => c.Step(step));
        for (var frame = 1; frame <= 8; frame++)
        {
            t.Step(1, seconds: 0.1);
            // The frame marks go into both lists, so the comparison covers the frame of each call
            // and not just the order.
            iterated.Add($"frame {frame}");
            owner.Calls.Add($"frame {frame}");
        }

        Assert.Equal(iterated, owner.Calls);
        Assert.Equal(0, t.World.Routines.Count);

        static IEnumerator Iterated(Counter owner, List<string> calls)
        {
            calls.Add("step 0");
            yield return null;
            calls.Add("step 1");
            yield return Wait.Seconds(0.25f);
            calls.Add("step 2");
            yield return Counter.Nested(calls);
            calls.Add("step 3");
        }
    }

    /// <summary>
    /// a0 runs at the start, a1 and a2 in two steps, then b0 at its start. The next step gives a3
    /// and b1. With a stopped, b2 runs alone, then c0 starts from 0 and is followed by b3 and c1.
    /// </summary>
    [Fact]
    public void Step_routines_of_one_owner_count_their_own_steps_and_a_reused_one_starts_at_step_0()
    {
        using var t = new TestWorld();
        var owner = new SceneObject(t.World, "Obj").AddComponent<Counter>();
        var first = owner.StartRoutine(static (Counter c, int step) => c.Tick("a", step));
        t.Step(2);
        owner.StartRoutine(static (Counter c, int step) => c.Tick("b", step));
        t.Step(1);
        owner.StopRoutine(first);
        t.Step(1); // the stopped routine goes back to the pool
        owner.StartRoutine(static (Counter c, int step) => c.Tick("c", step));
        t.Step(1);

        Assert.Equal(["a0", "a1", "a2", "b0", "a3", "b1", "b2", "c0", "b3", "c1"], owner.Calls);
        // Checked after c has started, so the old handle must not take a reused routine for its
        // own.
        Assert.False(first.IsRunning);
    }

    [Fact]
    public void A_step_routine_is_for_its_owner_type()
    {
        using var t = new TestWorld();
        var owner = new SceneObject(t.World, "Obj").AddComponent<Idle>();
        // The type is checked when starting, so the step function is not called with the wrong
        // owner.
        Assert.Throws<ArgumentException>(() => owner.StartRoutine(static (Counter c, int step) => c.Tick("x", step)));
    }

    /// <summary>
    /// An owner whose methods serve as step functions. They write to its Calls list, which the
    /// tests read and, in one test, also mark with frames.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// Shared by the iterator and the step version, so both wait on the same nested routine:
        /// one entry, then one frame.
        /// </summary>
        public static IEnumerator Nested(List<string> calls)
        {
            calls.Add("nested");
            yield return null;
        }

        /// <summary>
        /// The returned value says what to wait for before the next number: null for a frame, a
        /// timed wait, an iterator to run to its end, or Wait.Done to finish. It mirrors Iterated,
        /// so the two must be changed together.
        /// </summary>
        public object? Step(int step)
        {
            Calls.Add($"step {step}");
            return step switch
            {
                0 => null,
                1 => Wait.Seconds(0.25f),
                2 => Nested(Calls),
                _ => Wait.Done,
            };
        }

        /// <summary>
        /// Returns null each time and so does not end by itself; it goes on until it is stopped or
        /// its owner goes.
        /// </summary>
        public object? Tick(string name, int step)
        {
            Calls.Add(name + step);
            return null;
        }
    }

    /// <summary>
    /// Records waits + 1 entries, since the end is checked after recording and before waiting. With
    /// waits = 2 it records 0, 1 and 2 and ends in the same resume as the last one; with 0 it
    /// records once and ends without waiting.
    /// </summary>
    private static IEnumerator Steps(List<string> calls, string name, int waits)
    {
        for (var i = 0; ; i++)
        {
            calls.Add(name + i);
            if (i == waits)
                yield break;
            yield return null;
        }
    }

    /// <summary>
    /// Calls the action in the very resume that ends the wait, so a flag set there shows the frame
    /// in which the wait was over.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }
}
