/*
 * Checks when the physics world reports contacts between colliders, and to whom. PhysicsKit places
 * objects whose recorders all append to one shared list, the test advances the world with Step,
 * and the assertions read that list, often including its order. Mover gives bodies enough speed to
 * jump over a target within one step, which exercises the swept tests. RandomScene builds a
 * repeatable jumble from TestRandom, so that runs with different grid cell sizes can be compared
 * entry by entry.
 */
using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;

namespace Quorrel.Engine.Tests;

public class PhysicsContactTests
{
    /// <summary>
    /// Seconds passed to each World.Step; speeds in these tests are chosen against it, as 500 units
    /// per second times 0.02 is 10 units in a step.
    /// </summary>
    private const double OneStep = 0.02;

    [Fact]
    public void A_contact_fires_once_on_both_sides_when_a_pair_begins_to_overlap_and_again_only_after_it_separates()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var arrow = PhysicsKit.Place<SphereCollider>(t.World, "Arrow", new Vector3(-3, 0, 0), calls, trigger: true, body: true, c => c.Radius = 0.1f);
        PhysicsKit.Place<BoxCollider>(t.World, "Target", Vector3.Zero, calls);

        // x of the arrow at each step, and how many contacts each side has had by then
        float[] path = [-3f, -0.4f, 0f, 0.4f, 3f, 3f, 0f, 0f];
        // Staying inside at -0.4, 0 and 0.4 adds nothing. The count rises again at index 6 only
        // because the steps at x = 3 ended the first overlap.
        int[] expected = [0, 1, 1, 1, 1, 1, 2, 2];
        var counts = new int[path.Length];
        for (var i = 0; i < path.Length; i++)
        {
            arrow.Transform.Position = new Vector3(path[i], 0, 0);
            t.World.Step(OneStep);
            counts[i] = calls.FindAll(c => c == "Target.Contact(Arrow)").Count;
            // Compared inside the loop, so the two sides must agree after each step and not just
            // at the end.
            Assert.Equal(counts[i], calls.FindAll(c => c == "Arrow.Contact(Target)").Count);
        }
        Assert.Equal(expected, counts);
    }

    [Theory]
    [InlineData(true, true, false, false, true)]    // trigger body against a plain solid
    [InlineData(false, true, true, false, true)]    // solid body against a still trigger
    [InlineData(true, true, true, true, true)]      // two trigger bodies
    [InlineData(true, false, true, false, false)]   // no body on either side
    [InlineData(false, true, false, false, false)]  // no trigger on either side
    public void A_pair_needs_a_trigger_on_one_side_and_a_body_on_one_side(bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool contact)
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        PhysicsKit.Place<SphereCollider>(t.World, "A", Vector3.Zero, calls, aTrigger, aBody);
        PhysicsKit.Place<SphereCollider>(t.World, "B", new Vector3(0.5f, 0, 0), calls, bTrigger, bBody);
        t.World.Step(OneStep);
        // A is expected first because it was placed first. The log is filtered to contact entries
        // so that anything else a recorder writes does not matter.
        Assert.Equal(contact ? ["A.Contact(B)", "B.Contact(A)"] : [], calls.FindAll(c => c.Contains("Contact", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0, 0, false, true)]   // every layer touches every layer by default
    [InlineData(1, 1, true, false)]   // a layer told not to touch itself
    [InlineData(1, 2, true, false)]
    [InlineData(2, 1, true, false)]   // both ways
    [InlineData(1, 3, true, true)]    // other pairs unchanged
    [InlineData(0, 31, true, true)]
    public void Colliders_on_layers_that_do_not_touch_are_never_tested(int layerA, int layerB, bool separate, bool contact)
    {
        using var t = new TestWorld();
        if (separate)
        {
            // Only the order (1, 2) is set, so the case with layers 2 and 1 passes only if the
            // setting works in both directions.
            t.World.Physics.SetLayersTouch(1, 1, false);
            t.World.Physics.SetLayersTouch(1, 2, false);
        }
        var calls = new List<string>();
        // Large enough for the ground's path through the broad phase on one side, and small for the grid's.
        PhysicsKit.Place<SphereCollider>(t.World, "A", Vector3.Zero, calls, true, true, c => c.Layer = layerA);
        PhysicsKit.Place<SphereCollider>(t.World, "B", new Vector3(0.5f, 0, 0), calls, true, true, c => c.Layer = layerB);
        // Ground shares B's layer, so the single expected value covers A against a small collider
        // and A against a 40-unit one.
        PhysicsKit.Place<BoxCollider>(t.World, "Ground", Vector3.Zero, calls, true, true, c => { c.Layer = layerB; c.Size = new Vector3(40, 1, 40); });
        t.World.Step(OneStep);

        Assert.Equal(contact, t.World.Physics.LayersTouch(layerA, layerB));
        Assert.Equal(contact, calls.Contains("A.Contact(B)"));
        Assert.Equal(contact, calls.Contains("A.Contact(Ground)"));
    }

    [Theory]
    [InlineData(0)]    // the target listed before the arrows
    [InlineData(5)]    // among them
    [InlineData(10)]   // after them
    public void A_crowd_of_arrows_that_do_not_touch_each_other_in_one_cell_still_all_touch_the_target_among_them(int targetAt)
    {
        using var t = new TestWorld();
        t.World.Physics.SetLayersTouch(1, 1, false);
        var calls = new List<string>();
        // Eleven turns for ten arrows: the extra turn lets the target come last when targetAt is
        // 10. With 5 it is placed just before Arrow5.
        for (var i = 0; i <= 10; i++)
        {
            if (i == targetAt)
                PhysicsKit.Place<SphereCollider>(t.World, "Target", new Vector3(0.5f, 0.5f, 0.5f), calls, configure: c => c.Radius = 0.4f);
            // Centres run from z = 0.45 to 0.54 with radius 0.1, so all the arrows overlap one
            // another and only the layer setting keeps them from reporting it.
            if (i < 10)
                PhysicsKit.Place<SphereCollider>(t.World, $"Arrow{i}", new Vector3(0.5f, 0.5f, 0.45f + i * 0.01f), calls, true, true, c => { c.Layer = 1; c.Radius = 0.1f; });
        }
        t.World.Step(OneStep);

        Assert.Equal(10, calls.FindAll(c => c.StartsWith("Target.Contact(Arrow", StringComparison.Ordinal)).Count);
        // An entry such as Arrow3.Contact(Target) is allowed; only an arrow naming another arrow
        // as the other side fails.
        Assert.DoesNotContain(calls, c => c.StartsWith("Arrow", StringComparison.Ordinal) && c.Contains("(Arrow", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pair_whose_layers_stop_touching_is_forgotten_and_reported_again_when_they_touch_again()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        PhysicsKit.Place<SphereCollider>(t.World, "A", Vector3.Zero, calls, true, true, c => c.Layer = 4);
        PhysicsKit.Place<SphereCollider>(t.World, "B", new Vector3(0.5f, 0, 0), calls, true, true, c => c.Layer = 5);
        t.World.Step(OneStep);
        // Switched off as (5, 4) and on again as (4, 5), so the pair must be treated the same
        // whichever layer is named first.
        t.World.Physics.SetLayersTouch(5, 4, false);
        t.World.Step(OneStep);
        Assert.Equal(0, t.World.Physics.OverlappingPairCount);
        t.World.Physics.SetLayersTouch(4, 5, true);
        t.World.Step(OneStep);
        // Neither object has moved, so the second report can only come from the pair having been
        // dropped while its layers were apart.
        Assert.Equal(2, calls.FindAll(c => c == "A.Contact(B)").Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_refused(int layer)
    {
        using var t = new TestWorld();
        var collider = new SceneObject("A").AddComponent<SphereCollider>();
        // The setter itself must throw, without waiting for a step. The two calls below put the
        // bad layer first in one and second in the other, so both arguments are checked.
        Assert.Throws<ArgumentOutOfRangeException>(() => collider.Layer = layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Physics.SetLayersTouch(layer, 0, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Physics.LayersTouch(0, layer));
    }

    [Fact]
    public void Colliders_of_one_body_ignore_each_other_and_a_body_on_an_ancestor_also_hears_its_childrens_contacts()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var rig = PhysicsKit.Place<SphereCollider>(t.World, "Rig", Vector3.Zero, calls, trigger: true, body: true);
        var limb = PhysicsKit.Place<SphereCollider>(t.World, "Limb", new Vector3(0.4f, 0, 0), calls, trigger: true);
        // The rig sits unrotated at the origin, so the limb's position is the same whether it is
        // read as local or world. The limb has no body of its own and relies on the rig's.
        limb.Transform.SetParent(rig.Transform);
        // Spans x from 0.8 to 1.0. The limb at 0.4 reaches it, while the rig's own sphere at 0
        // does not.
        PhysicsKit.Place<BoxCollider>(t.World, "Wall", new Vector3(0.9f, 0, 0), calls, configure: c => c.Size = new Vector3(0.2f, 4, 4));

        t.World.Step(OneStep);

        // The wall names only Limb, the collider that touched it, so the Rig entry is the limb's
        // contact passed up to the body. Rig and Limb overlap too, yet neither reports the other.
        Assert.Equal(["Limb.Contact(Wall)", "Rig.Contact(Wall)", "Wall.Contact(Limb)"],
            calls.FindAll(c => c.Contains("Contact", StringComparison.Ordinal)));
    }

    public static TheoryData<string, string> FastCrossings => new()
    {
        // the arrow's shape, the target's shape; the arrow moves 10 units in one step through a thin target
        { "sphere", "thin box" },
        { "box", "thin box" },
        { "capsule", "thin box" },
        { "sphere", "small sphere" },
        { "capsule", "turned thin box" },
        { "box", "capsule" },
    };

    [Theory]
    [MemberData(nameof(FastCrossings))]
    public void A_small_fast_body_crossing_a_thin_trigger_within_one_step_still_makes_contact(string arrowShape, string targetShape)
    {
        // The second offset is a near miss that guards against bounds that are too generous. Even
        // the turned 2 by 2 box reaches only about 1.41 from its centre, so an arrow passing at x
        // = 1.5 must not touch it.
        foreach (var (offset, expectContact) in new[] { (0f, true), (1.5f, false) })
        {
            using var t = new TestWorld();
            var calls = new List<string>();
            var arrow = PhysicsKit.Shape(t.World, "Arrow", arrowShape, new Vector3(offset, 0, -5), calls, trigger: false, body: true);
            // The arrow goes from z = -5 to z = 5 and overlaps the target at neither end, so only
            // a test of the path between can find the contact.
            arrow.SceneObject.AddComponent(new Mover { Velocity = new Vector3(0, 0, 500) }); // 10 units per step
            PhysicsKit.Shape(t.World, "Target", targetShape, Vector3.Zero, calls, trigger: true, body: false);

            t.World.Step(OneStep);

            // Shows that the full 10 units were travelled, so the contact did not stop the arrow.
            Assert.Equal(5f, arrow.Transform.Position.Z, 1e-4f);
            Assert.Equal(expectContact ? 1 : 0, calls.FindAll(c => c == "Target.Contact(Arrow)").Count);
        }
    }

    [Fact]
    public void Sweeps_are_relative_so_two_bodies_flying_side_by_side_never_meet_but_a_fast_target_still_hits_a_still_arrow()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var a = PhysicsKit.Place<SphereCollider>(t.World, "A", new Vector3(0, 0, -5), calls, trigger: true, body: true, c => c.Radius = 0.1f);
        var b = PhysicsKit.Place<SphereCollider>(t.World, "B", new Vector3(0.5f, 0, -5), calls, trigger: true, body: true, c => c.Radius = 0.1f);
        // Both move alike, so their relative motion is zero and the gap of 0.3 between their
        // surfaces (0.5 less two radii of 0.1) stays open.
        a.SceneObject.AddComponent(new Mover { Velocity = new Vector3(0, 0, 500) });
        b.SceneObject.AddComponent(new Mover { Velocity = new Vector3(0, 0, 500) });
        var still = PhysicsKit.Place<SphereCollider>(t.World, "Still", new Vector3(3, 0, 0), calls, trigger: true, body: true, c => c.Radius = 0.05f);
        var fast = PhysicsKit.Place<BoxCollider>(t.World, "Fast", new Vector3(3, 0, -6), calls, body: true, configure: c => c.Size = new Vector3(1, 1, 0.05f));
        // Moves 12 units in the step, from z = -6 to z = 6, passing through the motionless sphere
        // at z = 0.
        fast.SceneObject.AddComponent(new Mover { Velocity = new Vector3(0, 0, 600) });

        t.World.Step(OneStep);

        Assert.Equal(["Still.Contact(Fast)", "Fast.Contact(Still)"], calls.FindAll(c => c.Contains("Contact", StringComparison.Ordinal)));
        _ = still;
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("disable other collider")]
    [InlineData("deactivate")]
    [InlineData("deactivate other")]
    [InlineData("destroy other and remake it")]
    public void A_pair_is_forgotten_when_a_side_is_disabled_deactivated_or_destroyed(string how)
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var arrow = PhysicsKit.Place<SphereCollider>(t.World, "Arrow", Vector3.Zero, calls, trigger: true, body: true);
        var target = PhysicsKit.Place<BoxCollider>(t.World, "Target", Vector3.Zero, calls);
        t.World.Step(OneStep);
        t.World.Step(OneStep);
        // Two steps of overlap have given one report, so a count of 2 at the end means exactly one
        // new report after the interruption.
        Assert.Single(calls, "Arrow.Contact(Target)");

        switch (how)
        {
            case "disable collider": arrow.Enabled = false; break;
            case "disable other collider": target.Enabled = false; break;
            case "deactivate": arrow.SceneObject.SetActive(false); break;
            case "deactivate other": target.SceneObject.SetActive(false); break;
            case "destroy other and remake it": SceneObject.Destroy(target.SceneObject); break;
        }
        // This step runs while one side is gone. The pair has to be dropped here for its return to
        // count as a new overlap.
        t.World.Step(OneStep);
        // Both sides are restored whatever the case was; for the side that was left alone these
        // assignments change nothing.
        arrow.Enabled = true;
        arrow.SceneObject.SetActive(true);
        if (target.IsAlive())
        {
            target.Enabled = true;
            target.SceneObject.SetActive(true);
        }
        else
        {
            // The replacement takes the same name, so its contacts match the same log text as
            // those of the destroyed target.
            PhysicsKit.Place<BoxCollider>(t.World, "Target", Vector3.Zero, calls);
        }
        t.World.Step(OneStep); // a collider joins contact detection after its OnStart
        t.World.Step(OneStep);

        Assert.Equal(2, calls.FindAll(c => c == "Arrow.Contact(Target)").Count);
        // One pair, not two: nothing may remain from the overlap that was interrupted.
        Assert.Equal(1, t.World.Physics.OverlappingPairCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // toggled many times while the game is paused
    public void A_reactivated_body_sweeps_from_where_it_is_placed_not_from_where_it_was_stored(bool togglesWhilePaused)
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var arrow = PhysicsKit.Place<SphereCollider>(t.World, "Arrow", new Vector3(100, 0, 0), calls, body: true, configure: c => c.Radius = 0.1f);
        PhysicsKit.Place<BoxCollider>(t.World, "Wall", new Vector3(50, 0, 0), calls, trigger: true, configure: c => c.Size = new Vector3(0.1f, 5, 5));
        // Lets the physics see the arrow at x = 100, the old position that must not be used as a
        // sweep start later.
        t.World.Step(OneStep);

        arrow.SceneObject.SetActive(false);
        if (togglesWhilePaused)
        {
            // The world is still stepped at zero time scale, so the arrow is toggled 50 times with
            // steps in between but no game time passing.
            t.World.Time.TimeScale = 0f;
            for (var i = 0; i < 50; i++)
            {
                arrow.SceneObject.SetActive(true);
                arrow.SceneObject.SetActive(false);
                t.World.Step(OneStep);
            }
            t.World.Time.TimeScale = 1f;
        }
        arrow.SceneObject.SetActive(true); // a pool hands the object out, then places it
        // The arrow is active at x = 100 for a moment before this move. A sweep from there to -5
        // would cross the wall at 50 and log a false contact.
        arrow.Transform.Position = new Vector3(-5, 0, 0);
        t.World.Step(OneStep);
        // A move of 50 units that ends with the arrow's surface at 45.1, short of the wall's face
        // at 49.95, so it must stay silent as well.
        arrow.Transform.Position = new Vector3(45, 0, 0);
        t.World.Step(OneStep);
        Assert.Empty(calls.FindAll(c => c.Contains("Contact", StringComparison.Ordinal)));

        arrow.Transform.Position = new Vector3(55, 0, 0); // now it does cross the wall
        t.World.Step(OneStep);
        // The re-enabled arrow is the newer registration, so the wall hears first.
        Assert.Equal(["Wall.Contact(Arrow)", "Arrow.Contact(Wall)"], calls.FindAll(c => c.Contains("Contact", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_contact_is_skipped_when_an_earlier_contact_of_the_same_step_disabled_its_collider()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var balloon = PhysicsKit.Place<SphereCollider>(t.World, "Balloon", Vector3.Zero, calls, trigger: true);
        // Disables the balloon's collider from within its first contact callback, while the
        // contact with the other sphere is still due in the same step.
        balloon.SceneObject.AddComponent(new DisableOnContact { Target = balloon });
        PhysicsKit.Place<SphereCollider>(t.World, "First", new Vector3(0.3f, 0, 0), calls, body: true);
        PhysicsKit.Place<SphereCollider>(t.World, "Second", new Vector3(-0.3f, 0, 0), calls, body: true);

        t.World.Step(OneStep);

        // First still hears its half although the balloon was disabled by then: a contact under
        // way reaches both sides, and only the later one with Second is skipped. First and Second
        // are both solid, so they report nothing to each other.
        Assert.Equal(["Balloon.Contact(First)", "First.Contact(Balloon)"], calls.FindAll(c => c.Contains("Contact", StringComparison.Ordinal)));
    }

    [Fact]
    public void Grid_cell_size_changes_nothing_but_speed()
    {
        // The same moving scene with cells far smaller than the colliders (most take the large path), about
        // their size, and far larger than the whole scene (one cell: all pairs) must report the same contacts.
        var logs = new List<List<string>>();
        foreach (var cellSize in new[] { 0.2f, 2f, 500f })
        {
            using var t = new TestWorld();
            // Set before anything is placed, so the whole scene lives in a grid of this cell size
            // from the start.
            t.World.Physics.CellSize = cellSize;
            var calls = new List<string>();
            PhysicsKit.RandomScene(t.World, calls, seed: 12345, count: 300, extent: 12f);
            for (var step = 0; step < 30; step++)
            {
                // Step markers go into the same list, so a contact that arrives one step early or
                // late makes the logs differ.
                calls.Add($"step {step}");
                t.World.Step(OneStep);
            }
            logs.Add(calls);
        }
        // Takes off the 30 step markers and wants more than 300 other entries, so that the logs
        // cannot match merely by being almost empty.
        Assert.True(logs[0].Count > 330, $"the scene should produce contacts, got {logs[0].Count - 30}");
        // The run with 500-unit cells is the reference, since there the grid rules out no pair.
        // The comparison includes the order of entries.
        Assert.Equal(logs[2], logs[0]);
        Assert.Equal(logs[2], logs[1]);
    }

    private sealed class DisableOnContact : Behaviour
    {
        /// <summary>
        /// Must be set before the first contact, because OnContact uses it without a null check.
        /// </summary>
        public Collider? Target { get; set; }

        protected internal override void OnContact(Collider other) => Target!.Enabled = false;
    }
}

/// <summary>Moves its object by a fixed velocity at each physics step.</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 Velocity { get; set; }

    protected internal override void OnPhysicsStep() => Transform.Position += Velocity * World.Time.DeltaTime;
}

internal static class PhysicsKit
{
    /// <summary>An object at <paramref name="position"/> with a collider, optionally a body, and a recorder.</summary>
    public static T Place<T>(World world, string name, Vector3 position, List<string> calls, bool trigger = false, bool body = false,
        Action<T>? configure = null) where T : Collider, new()
    {
        // The recorder comes first and brings the scene object with it; the collider and body are
        // then added to that same object.
        var recorder = world.Recorded(name, calls);
        var obj = recorder.SceneObject;
        obj.Transform.Position = position;
        var collider = new T { IsTrigger = trigger };
        // Runs before the collider is attached, so it joins the world with its final size and
        // layer instead of being changed afterwards.
        configure?.Invoke(collider);
        obj.AddComponent(collider);
        if (body)
            obj.AddComponent<Body>();
        return collider;
    }

    /// <summary>The named test shapes: small arrows, thin targets.</summary>
    public static Collider Shape(World world, string name, string shape, Vector3 position, List<string> calls, bool trigger, bool body) => shape switch
    {
        "sphere" => Place<SphereCollider>(world, name, position, calls, trigger, body, c => c.Radius = 0.05f),
        "box" => Place<BoxCollider>(world, name, position, calls, trigger, body, c => c.Size = new Vector3(0.1f, 0.1f, 0.3f)),
        "capsule" => Place<CapsuleCollider>(world, name, position, calls, trigger, body, c =>
        {
            c.Radius = 0.04f;
            c.Height = 0.5f;
            c.Direction = Axis.Z;
        }),
        "thin box" => Place<BoxCollider>(world, name, position, calls, trigger, body, c => c.Size = new Vector3(2, 2, 0.02f)),
        "turned thin box" => Turned(Place<BoxCollider>(world, name, position, calls, trigger, body, c => c.Size = new Vector3(2, 2, 0.02f))),
        "small sphere" => Place<SphereCollider>(world, name, position, calls, trigger, body, c => c.Radius = 0.2f),
        "capsule" or _ => Place<CapsuleCollider>(world, name, position, calls, trigger, body, c => c.Direction = Axis.X),
    };

    private static Collider Turned(Collider c)
    {
        // Turned about several axes, so the box's faces line up with no world axis. Callers do
        // this before the first step.
        c.Transform.Rotation = EulerMath.FromEuler(30, 40, 10);
        return c;
    }

    /// <summary>A reproducible jumble of shapes, triggers, solids and moving bodies, with a big floor and wall.</summary>
    public static void RandomScene(World world, List<string> calls, uint seed, int count, float extent)
    {
        // Everything random comes from this one generator, so the order of draws is part of the
        // scene: adding or moving a draw changes every object after it.
        var random = new TestRandom(seed);
        Place<BoxCollider>(world, "Floor", new Vector3(0, -extent, 0), calls, configure: c => c.Size = new Vector3(4 * extent, 1, 4 * extent));
        Place<BoxCollider>(world, "Wall", new Vector3(extent, 0, 0), calls, trigger: true, configure: c => c.Size = new Vector3(0.5f, 3 * extent, 3 * extent));
        for (var i = 0; i < count; i++)
        {
            var position = random.Vector(extent);
            // About half the objects are triggers and two thirds have bodies, which gives a mix of
            // pairs that may and may not report.
            var trigger = random.Next(2) == 0;
            var body = random.Next(3) != 0;
            // The configure callbacks run inside Place, so their draws fall at a fixed point in
            // the sequence. Box sides are a draw from -1 to 1 plus 1.05, which keeps them
            // positive, from 0.05 to 2.05.
            Collider collider = random.Next(3) switch
            {
                0 => Place<SphereCollider>(world, $"S{i}", position, calls, trigger, body, c => c.Radius = random.Range(0.1f, 1f)),
                1 => Place<BoxCollider>(world, $"B{i}", position, calls, trigger, body, c => c.Size = random.Vector(1f) + new Vector3(1.05f)),
                _ => Place<CapsuleCollider>(world, $"C{i}", position, calls, trigger, body, c =>
                {
                    c.Radius = random.Range(0.1f, 0.5f);
                    // Can come out smaller than twice the radius, for example 0.2 with a radius of
                    // 0.5, so very short capsules take part as well.
                    c.Height = random.Range(0.2f, 3f);
                    c.Direction = (Axis)random.Next(3);
                }),
            };
            collider.Transform.Rotation = random.Rotation();
            // Each axis is scaled separately, so the scene also covers colliders under uneven
            // scale.
            collider.Transform.LocalScale = new Vector3(random.Range(0.5f, 1.5f), random.Range(0.5f, 1.5f), random.Range(0.5f, 1.5f));
            // Up to 60 units per second on each axis is up to 1.2 units per step, enough for small
            // shapes to jump past thin ones.
            if (body)
                collider.SceneObject.AddComponent(new Mover { Velocity = random.Vector(60f) });
        }
    }
}

/// <summary>A small deterministic generator for test scenes (the process random source is for the game).</summary>
internal sealed class TestRandom(uint seed)
{
    /// <summary>
    /// Must not be zero: shifts and exclusive-ors of zero give zero again, and the sequence would
    /// be stuck. A zero seed is therefore replaced by 1.
    /// </summary>
    private uint _state = seed == 0 ? 1u : seed;

    public uint NextUInt()
    {
        // Xorshift on 32 bits, where overflowing bits are dropped. From state 1 the first line
        // gives 8193, the second leaves it unchanged, and the third gives 270369.
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>
    /// Gives 0 to max - 1 by remainder, so 270369 with max 3 gives 0. Max must be positive; zero
    /// would divide by zero.
    /// </summary>
    public int Next(int max) => (int)(NextUInt() % (uint)max);

    /// <summary>
    /// The quotient can reach 1, so unlike in Next the upper bound can be returned.
    /// </summary>
    public float Range(float min, float max) => min + (max - min) * (NextUInt() / (float)uint.MaxValue);

    /// <summary>
    /// Draws x, y and z in that order, giving a point in a cube of half-width extent, not in a
    /// sphere.
    /// </summary>
    public Vector3 Vector(float extent) => new(Range(-extent, extent), Range(-extent, extent), Range(-extent, extent));

    /// <summary>
    /// The 0.01 added to W keeps four zero draws from making a zero-length quaternion, which would
    /// normalise to NaN.
    /// </summary>
    public Quaternion Rotation() => Quaternion.Normalize(new Quaternion(Range(-1, 1), Range(-1, 1), Range(-1, 1), Range(-1, 1)) + new Quaternion(0, 0, 0, 0.01f));
}
