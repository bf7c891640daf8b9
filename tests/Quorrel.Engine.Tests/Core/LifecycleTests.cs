/*
 * Checks the order in which a world calls its behaviours back, and what becomes of objects that
 * are disabled, destroyed or throwing. The order tests attach Recorder behaviours that append
 * "name.Callback" to one shared list, advance the world with Step and compare the list with an
 * expected sequence. Clearing the list between phases limits the next assertion to the callbacks
 * made since then. Actions hooked into a Recorder's frame or physics callback change the scene in
 * the middle of a pass, and where the timing matters they check FrameCount first. The two probes
 * at the end capture state that can only be seen from inside a callback.
 */
using System.Collections;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;

namespace Quorrel.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// A is a trigger with a body and B a plain collider, and neither is given a position, so they
    /// overlap and the single physics step yields one contact for each side.
    /// </summary>
    [Fact]
    public void One_frame_runs_starts_physics_contacts_frame_routines_late_and_destruction_in_that_order()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var a = t.World.Recorded("A", calls);
        a.SceneObject.AddComponent(new SphereCollider { IsTrigger = true });
        a.SceneObject.AddComponent<Body>();
        var b = t.World.Recorded("B", calls);
        b.SceneObject.AddComponent<SphereCollider>();
        // Starting a routine runs it to its first yield at once, which is why "A.Routine0" is
        // expected before any step and "A.Routine1" only after the frame callbacks.
        a.StartRoutine(Frames(calls, "A.Routine", 1));
        // B is destroyed from within A's frame callback, yet B.Frame and B.LateFrame are still
        // expected; only then come B.Disable and B.Destroy.
        a.OnFrameAction = self => SceneObject.Destroy(b.SceneObject);

        Assert.Equal(["A.Create", "A.Enable", "B.Create", "B.Enable", "A.Routine0"], calls);
        calls.Clear();
        t.World.Step(0.02); // exactly one physics step

        Assert.Equal(
        [
            "A.Start", "B.Start",
            "A.PhysicsStep", "B.PhysicsStep",
            "A.Contact(B)", "B.Contact(A)",
            "A.Frame", "B.Frame",
            "A.Routine1",
            "A.LateFrame", "B.LateFrame",
            "B.Disable", "B.Destroy",
        ], calls);
    }

    [Fact]
    public void Periodic_lists_run_in_creation_order_and_hold_only_overriding_behaviours()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        // The sizes are compared with this baseline, so behaviours the world may already hold do
        // not affect the result.
        var before = t.World.CallbackListSizes;
        // Z's object is made first, but its Recorder is added after Y and X. The expected order Y,
        // X, Z, W therefore follows the making of the behaviours, not of their objects.
        var third = new SceneObject(t.World, "Z");
        t.World.Recorded("Y", calls);
        t.World.Recorded("X", calls);
        third.AddComponent(new Recorder { Calls = calls });
        // Five behaviours are added in all, but this one overrides no callback, so each list grows
        // by 4.
        third.AddComponent<Idle>();
        t.World.Recorded("W", calls, parent: third.Transform);

        Assert.Equal((before.PhysicsStep + 4, before.Frame + 4, before.LateFrame + 4), t.World.CallbackListSizes);
        t.Step();
        // The dot in ".Frame" matters: "Y.LateFrame" does not end with it and is left out.
        Assert.Equal(["Y.Frame", "X.Frame", "Z.Frame", "W.Frame"], calls.FindAll(c => c.EndsWith(".Frame", StringComparison.Ordinal)));

        // Z's child W goes with it, so 4 added entries become 2. The sizes are read after one more
        // step, so the test does not ask for the entries to vanish at once.
        SceneObject.DestroyNow(third);
        t.Step();
        Assert.Equal((before.PhysicsStep + 2, before.Frame + 2, before.LateFrame + 2), t.World.CallbackListSizes);
    }

    [Fact]
    public void A_build_makes_the_whole_tree_before_any_creation_callback_and_then_runs_them_in_tree_order()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        // Until the matching EndBuild no creation callback may run. Objects are made in the order
        // Leaf, Root, Hidden, Middle, which differs on purpose from the final tree order Root,
        // Middle, Leaf.
        t.World.BeginBuild();
        var leaf = t.World.Recorded("Leaf", calls);
        var probe = leaf.SceneObject.AddComponent<ParentProbe>();
        var root = t.World.Recorded("Root", calls);
        var hidden = t.World.Recorded("Hidden", calls, parent: root.Transform);
        // An inactive object is passed over when the build ends; its Create and Enable come when
        // it is first activated below.
        hidden.SceneObject.SetActive(false);
        t.World.BeginBuild(); // a nested template inside the build
        var middle = t.World.Recorded("Middle", calls, parent: root.Transform);
        // Builds nest: this inner end must not release any callbacks, as the empty list two lines
        // on confirms.
        t.World.EndBuild();
        leaf.Transform.SetParent(middle.Transform);
        Assert.Empty(calls);

        t.World.EndBuild();

        Assert.Equal(["Root.Create", "Root.Enable", "Middle.Create", "Middle.Enable", "Leaf.Create", "Leaf.Enable"], calls);
        // Leaf was a root when made and moved under Middle later, so this value shows that
        // OnCreate ran after the move.
        Assert.Equal("Middle", probe.ParentAtCreate);
        calls.Clear();
        hidden.SceneObject.SetActive(true);
        Assert.Equal(["Hidden.Create", "Hidden.Enable"], calls);
    }

    [Fact]
    public void OnStart_comes_before_the_first_physics_step_or_frame_of_a_behaviour_made_mid_frame()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var spawner = t.World.Recorded("Spawner", calls);
        // Both physics steps of the first Step belong to frame 1, so the frame count alone would
        // let this make Early twice; the search for "Early.Create" stops the second one.
        spawner.OnPhysicsStepAction = self =>
        {
            if (self.World.Time.FrameCount == 1 && !calls.Contains("Early.Create"))
                self.World.Recorded("Early", calls);
        };
        spawner.OnFrameAction = self =>
        {
            if (self.World.Time.FrameCount == 1)
                self.World.Recorded("Late", calls);
        };

        t.World.Step(0.04); // two physics steps; Early is made in the first
        var firstFrame = calls.FindAll(c => !c.StartsWith("Spawner", StringComparison.Ordinal));
        // Early exists before the second physics step and Late is made in the frame pass, yet
        // neither gets a periodic callback in this frame, because neither has been started.
        Assert.Equal(["Early.Create", "Early.Enable", "Late.Create", "Late.Enable"], firstFrame);

        calls.Clear();
        t.World.Step(0.02);
        // Both starts come before the physics step, in creation order. The filter drops late
        // frames but keeps "Late.Frame", where the dot breaks the match with "LateFrame".
        Assert.Equal(
            ["Early.Start", "Late.Start", "Spawner.PhysicsStep", "Early.PhysicsStep", "Late.PhysicsStep", "Spawner.Frame", "Early.Frame", "Late.Frame"],
            calls.FindAll(c => !c.EndsWith("LateFrame", StringComparison.Ordinal)));
    }

    [Fact]
    public void Disabled_and_inactive_behaviours_wait_for_their_callbacks_and_are_created_once()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var obj = new SceneObject(t.World, "Obj");
        obj.SetActive(false);
        obj.AddComponent(new Recorder { Calls = calls, Label = "On" });
        // A disabled behaviour on an active object is created but not enabled, so activation below
        // yields "Off.Create" with no "Off.Enable".
        var off = (Recorder)obj.AddComponent(new Recorder { Calls = calls, Label = "Off", Enabled = false });
        t.Step();
        Assert.Empty(calls);

        obj.SetActive(true);
        Assert.Equal(["On.Create", "On.Enable", "Off.Create"], calls);
        calls.Clear();
        // A step of zero seconds runs no physics step but still runs the frame and late frame, and
        // OnStart before them.
        t.Step(seconds: 0);
        Assert.Equal(["On.Start", "On.Frame", "On.LateFrame"], calls);

        calls.Clear();
        // Switching the object off and on reaches On only, as Off is still disabled. Setting
        // Enabled then gives Off its first Enable, and its Start waits for the next step. No
        // second Create and no second On.Start may appear.
        obj.SetActive(false);
        obj.SetActive(true);
        off.Enabled = true;
        t.Step(seconds: 0);
        Assert.Equal(["On.Disable", "On.Enable", "Off.Enable", "Off.Start", "On.Frame", "Off.Frame", "On.LateFrame", "Off.LateFrame"], calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_the_object_still_counts_as_a_child_until_then()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var parent = t.World.Recorded("Parent", calls);
        var child = t.World.Recorded("Child", calls, parent: parent.Transform);
        t.World.Recorded("Grandchild", calls, parent: child.Transform);
        var seen = new List<string>();
        parent.OnFrameAction = self =>
        {
            // Only the second frame destroys the child; the first one gets the creations and
            // starts out of the way.
            if (self.World.Time.FrameCount != 2)
                return;
            SceneObject.Destroy(child.SceneObject);
            // Read straight after Destroy, this shows that the request alone changes neither the
            // alive check nor the child count.
            seen.Add($"alive={child.SceneObject.IsAlive()} children={self.Transform.ChildCount}");
        };
        t.Step();
        calls.Clear();

        t.Step();

        Assert.Equal(["alive=True children=1"], seen);
        // The whole subtree is disabled, parent first, before any part of it gets its Destroy
        // callback.
        Assert.Equal(
        [
            "Child.Disable", "Grandchild.Disable", "Child.Destroy", "Grandchild.Destroy",
        ], calls.After("Grandchild.LateFrame"));
        Assert.Contains("Child.LateFrame", calls);
        Assert.False(child.SceneObject.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void DestroyNow_runs_every_destruction_callback_of_the_subtree_before_it_returns()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var parent = t.World.Recorded("Parent", calls);
        var child = t.World.Recorded("Child", calls, parent: parent.Transform);
        var grandchild = t.World.Recorded("Grandchild", calls, parent: child.Transform);
        var probe = child.SceneObject.AddComponent<DestroyProbe>();
        var neverActive = new SceneObject(t.World, "NeverActive");
        // Deactivated before its Recorder is added, this object is never created, so its Recorder
        // must get neither Disable nor Destroy, though it is destroyed along with the rest.
        neverActive.SetActive(false);
        neverActive.Transform.SetParent(child.Transform);
        neverActive.AddComponent(new Recorder { Calls = calls });
        calls.Clear();

        SceneObject.DestroyNow(parent.SceneObject);

        Assert.Equal(
        [
            "Parent.Disable", "Child.Disable", "Grandchild.Disable",
            "Parent.Destroy", "Child.Destroy", "Grandchild.Destroy",
        ], calls);
        // While OnDestroy runs, the object still counts as alive and its other components can be
        // found; both change once DestroyNow has returned.
        Assert.Equal("alive=True recorder=True", probe.SeenAtDestroy);
        Assert.All(new Component[] { parent, child, grandchild, probe }, c => Assert.False(c.IsAlive()));
        Assert.False(neverActive.IsAlive());
        Assert.DoesNotContain(parent.SceneObject, t.World.Roots);
        Assert.Null(child.SceneObject.GetComponent<Recorder>());
    }

    [Fact]
    public void Alive_checks_and_destruction_are_safe_on_null_and_on_destroyed_objects()
    {
        using var t = new TestWorld();
        // Calling IsAlive on a null variable works only because it is an extension method, which
        // receives the null as its argument.
        SceneObject? noObject = null;
        Component? noComponent = null;
        Assert.False(noObject.IsAlive());
        Assert.False(noComponent.IsAlive());
        SceneObject.Destroy(null);
        SceneObject.DestroyNow(null);

        var obj = new SceneObject(t.World, "Once");
        SceneObject.DestroyNow(obj);
        // The object is already gone here, so a late destroy, a second immediate one and a
        // deactivation must all pass without an error being logged in the world.
        SceneObject.Destroy(obj);
        SceneObject.DestroyNow(obj);
        obj.SetActive(false);
        t.Step();
        Assert.Empty(t.World.Errors);
    }

    [Fact]
    public void Changes_to_the_lists_during_a_pass_apply_after_it()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var first = t.World.Recorded("First", calls);
        var second = t.World.Recorded("Second", calls);
        // In the second frame this removes a behaviour whose turn is still to come and adds a new
        // one, both while the frame list is being walked.
        first.OnFrameAction = self =>
        {
            if (self.World.Time.FrameCount != 2)
                return;
            SceneObject.DestroyNow(second.SceneObject);
            self.World.Recorded("Third", calls);
        };
        t.Step();
        calls.Clear();

        t.Step();
        t.Step();

        // Second gets no Frame after its destruction. Third is created and enabled at once, but
        // its Start and first Frame wait for the following step.
        Assert.Equal(
        [
            "First.Frame", "Second.Disable", "Second.Destroy", "Third.Create", "Third.Enable", "First.LateFrame",
            "Third.Start", "First.Frame", "Third.Frame", "First.LateFrame", "Third.LateFrame",
        ], calls.FindAll(c => !c.EndsWith("PhysicsStep", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Create")]
    [InlineData("Enable")]
    [InlineData("Start")]
    [InlineData("PhysicsStep")]
    [InlineData("Frame")]
    [InlineData("LateFrame")]
    [InlineData("Contact(Other)")]
    [InlineData("Disable")]
    [InlineData("Destroy")]
    public void A_throwing_callback_is_logged_with_its_stack_and_the_frame_goes_on(string callback)
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        // Recorder writes the entry before it throws, so the list proves the failing callback was
        // reached even though it did not finish.
        var bad = new Recorder { Calls = calls };
        bad.Throws.Add(callback);
        var badObject = new SceneObject(t.World, "Bad");
        badObject.AddComponent(new SphereCollider { IsTrigger = true });
        badObject.AddComponent<Body>();
        badObject.AddComponent(bad);
        var good = t.World.Recorded("Good", calls);
        // Other overlaps Bad's trigger and gives it the contact needed by the "Contact(Other)"
        // case; Good has no collider and so expects no contact.
        new SceneObject(t.World, "Other").AddComponent<SphereCollider>();

        t.World.Step(0.02);
        // Destroying both objects here lets the Disable and Destroy cases happen within the same
        // scenario.
        SceneObject.DestroyNow(badObject);
        SceneObject.DestroyNow(good.SceneObject);

        // One step of 0.02 seconds runs each callback of Bad once, so exactly one error is
        // expected whichever callback throws.
        var error = Assert.Single(t.World.Errors);
        Assert.Equal($"Bad fails in {callback}", error.Message);
        var line = Assert.Single(t.Capture.Messages(LogLevel.Error));
        Assert.Contains(error.Message, line, StringComparison.Ordinal);
        Assert.Contains(nameof(Recorder), line, StringComparison.Ordinal); // the stack names the thrower
        Assert.Equal(
            ["Good.Create", "Good.Enable", "Good.Start", "Good.PhysicsStep", "Good.Frame", "Good.LateFrame", "Good.Disable", "Good.Destroy"],
            calls.FindAll(c => c.StartsWith("Good.", StringComparison.Ordinal)));
        Assert.Contains($"Bad.{callback}", calls);
    }

    /// <summary>
    /// Writes frames + 1 entries with a yield between them: for frames = 1 it adds "A.Routine0",
    /// yields, adds "A.Routine1" and ends. The check on i avoids a further yield after the last
    /// entry.
    /// </summary>
    private static IEnumerator Frames(List<string> calls, string name, int frames)
    {
        for (var i = 0; i <= frames; i++)
        {
            calls.Add(name + i);
            if (i < frames)
                yield return null;
        }
    }

    /// <summary>
    /// Stores the parent's name as seen in OnCreate; it stays null for a root or if OnCreate has
    /// not run.
    /// </summary>
    private sealed class ParentProbe : Behaviour
    {
        public string? ParentAtCreate { get; private set; }

        protected internal override void OnCreate() => ParentAtCreate = Transform.Parent?.Name;
    }

    /// <summary>
    /// Takes its reading inside OnDestroy, since after the destruction the same questions get
    /// different answers.
    /// </summary>
    private sealed class DestroyProbe : Behaviour
    {
        public string? SeenAtDestroy { get; private set; }

        protected internal override void OnDestroy() =>
            SeenAtDestroy = $"alive={SceneObject.IsAlive()} recorder={GetComponent<Recorder>() != null}";
    }
}
