/*
 * Destroys instances made with SceneObject.Create and checks that the next creation from the same
 * template rebuilds the same objects with initial state. The Shot template carries RecycleProbe,
 * whose fields cover different kinds of initial value, and ConstructorProbe, whose constructor has
 * a side effect. A destroyed tree becomes available only once its frame has ended, so tests step
 * the world between Destroy and the next Create. Other tests cover when a tree must not be reused
 * and how long kept trees are held.
 */
using System.Collections;
using System.Numerics;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Core;
using Quorrel.Engine.Diagnostics;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Routines;
using Quorrel.Engine.Tweening;

namespace Quorrel.Engine.Tests;

// Imported inside the namespace so `Assets` names the class, not the engine folder.
using Quorrel.Engine.Assets;

/// <summary>A template's destroyed instances are built again from their own objects, each time as a fresh instance.</summary>
public sealed class TemplateRecyclerTests
{
    /// <summary>
    /// The template sets 'speed' and 'listed' but not the probe's other fields, so a reuse has to
    /// restore both template values and the class's own initial values.
    /// </summary>
    private const string Shot = """
        {
          '$type': 'Template',
          'components': [
            { '$type': 'RecycleProbe', 'speed': 2, 'listed': [4, 5] },
            { '$type': 'ConstructorProbe' },
            { '$type': 'SphereCollider', 'IsTrigger': true, 'Radius': 0.5 },
            { '$type': 'Body' }
          ],
          'children': [ { 'name': 'Tip', 'position': [0, 0, 1], 'components': [ { '$type': 'MeshRenderer' } ] } ]
        }
        """;

    /// <summary>
    /// Builds the fixture first, since the load depends on the content it provides, and leaves its
    /// disposal to the caller.
    /// </summary>
    private static (ContentFixture Content, Template Template) Load()
    {
        var content = new ContentFixture(("Templates/Shot.json", Shot));
        return (content, Assets.Load<Template>("Templates/Shot")!);
    }

    [Fact]
    public void A_destroyed_instance_comes_back_as_a_fresh_one_at_the_next_creation()
    {
        var (content, template) = Load();
        using var _ = content;
        var first = SceneObject.Create(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var probe = first.GetComponent<RecycleProbe>()!;
        // Kept to prove later that the reused probe has the very same list object and not an equal
        // one.
        var oldList = probe.seen;
        content.Test.Step();
        // From here to the destruction the instance is altered in its fields, its list, its
        // child's position, a routine and a tween; none of it may show in the next instance.
        probe.speed = 9;
        probe.seen.Add(1);
        first.Transform.Find("Tip")!.LocalPosition = new Vector3(5, 5, 5);
        probe.StartRoutine(RecycleProbe.Later(probe));
        first.Transform.TweenMove(new Vector3(100, 0, 0), 1f);
        SceneObject.Destroy(first);
        content.Test.Step();
        Assert.False(first.IsAlive());
        content.Test.Capture.Clear();

        var second = SceneObject.Create(template, new Vector3(-10, 0, 0), Quaternion.Identity);

        Assert.Same(first, second);
        Assert.True(second.IsAlive());
        // One reuse has taken place, so the incarnation is 1 although the object reference is
        // unchanged.
        Assert.Equal(1, second.Incarnation);
        var renewed = second.GetComponent<RecycleProbe>()!;
        Assert.Same(probe, renewed);
        Assert.Equal((2f, 0, 0, false), (renewed.speed, renewed.seen.Count, renewed.frames, renewed.late));
        Assert.Same(oldList, renewed.seen); // its own list, emptied
        Assert.Equal(new Vector3(0, 0, 1), second.Transform.Find("Tip")!.LocalPosition);
        // A rebuilt instance goes through OnCreate and OnEnable again, as a new one would, and
        // gets its OnStart at the next step.
        Assert.Equal(["create Shot", "enable Shot"], content.Journal);

        content.Test.Step(40); // past the old routine's wait and the old tween's end
        // Exactly 40 frames for 40 steps shows that the count began at 0 and that the probe is
        // called once per frame, not twice after being registered again.
        Assert.Equal(40, renewed.frames);
        Assert.False(renewed.late);
        Assert.Equal(new Vector3(-10, 0, 0), second.Transform.Position);
        Assert.Equal(["create Shot", "enable Shot", "start Shot"], content.Journal);
        // The reused object must be listed among the roots once, with no entry left over from its
        // first life.
        Assert.Single(content.World.Roots, r => r == second);
    }

    [Fact]
    public void A_reused_instance_gets_its_initial_values_its_own_collections_emptied_and_the_template_s_lists_again()
    {
        var (content, template) = Load();
        using var _ = content;
        var first = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);
        var probe = first.GetComponent<RecycleProbe>()!;
        // These references let the test tell a collection that was refilled in place from one that
        // was replaced.
        var (listed, slots, names) = (probe.listed, probe.slots, probe.names);
        probe.listed.Add(6);
        probe.slots[0] = 9;
        probe.names["x"] = 1;
        var foreign = new List<int> { 7 };
        // The probe's original list is swapped for one the test owns. Reuse must leave that list
        // as [7] and still give the probe an empty list of its own.
        probe.seen = foreign; // handed in from outside: not the probe's to empty
        probe.note = "changed";
        SceneObject.Destroy(first);
        content.Test.Step();

        var second = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);

        Assert.Same(first, second);
        Assert.Same(probe, second.GetComponent<RecycleProbe>());
        // The added 6 is gone and the template's 4 and 5 are back, in the same list object.
        Assert.Equal([4, 5], probe.listed);
        Assert.Same(listed, probe.listed);
        // An array cannot be emptied, so its first slot has to go from 9 back to 1 in place.
        Assert.Equal([1, 2, 3], probe.slots);
        Assert.Same(slots, probe.slots);
        Assert.Empty(probe.names);
        Assert.Same(names, probe.names);
        Assert.Equal([7], foreign);
        Assert.Empty(probe.seen);
        Assert.NotSame(foreign, probe.seen);
        Assert.Equal("initial", probe.note);
    }

    [Fact]
    public void A_component_whose_constructor_does_more_than_set_fields_is_constructed_again()
    {
        var (content, template) = Load();
        using var _ = content;
        var first = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);
        var probe = first.GetComponent<ConstructorProbe>()!;
        var made = probe.made;
        // The value -1 makes the outcomes distinct: a field left alone would still be -1, and one
        // restored by copying would equal the old number.
        probe.made = -1;
        SceneObject.Destroy(first);
        content.Test.Step();

        Assert.Same(first, SceneObject.Create(template, Vector3.Zero, Quaternion.Identity));
        // One more than before means exactly one construction took place. As the value is read
        // through the old reference, the constructor must have run on the existing component.
        Assert.Equal(made + 1, probe.made);
    }

    [Fact]
    public void A_reused_animator_starts_in_its_default_state_with_default_parameters()
    {
        using var content = new ContentFixture(
            ("Animations/Door.json", """
                { '$type': 'AnimatorController', 'DefaultState': 'Shut',
                  'Parameters': [ { 'Name': 'open', 'Type': 'Bool' } ],
                  'States': [
                    { 'Name': 'Shut', 'Length': 1, 'Curves': [ { 'Path': 'Leaf', 'Channel': 'Rotation', 'Keys': [ { 'Time': 0, 'Value': [0, 0, 0] } ] } ] },
                    { 'Name': 'Open', 'Length': 1, 'Curves': [ { 'Path': 'Leaf', 'Channel': 'Rotation', 'Keys': [ { 'Time': 0, 'Value': [0, 90, 0] } ] } ] } ],
                  'Transitions': [ { 'From': 'Shut', 'To': 'Open', 'Conditions': [ { 'Parameter': 'open', 'Value': true } ] } ] }
                """),
            ("Templates/Door.json", "{ '$type': 'Template', 'components': [ { '$type': 'Animator', 'Controller': { '$asset': 'Animations/Door' } } ], 'children': [ { 'name': 'Leaf' } ] }"));
        var template = Assets.Load<Template>("Templates/Door")!;
        var first = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);
        var animator = first.GetComponent<Animator>()!;
        // Drives the door to Open before it is destroyed. The controller has no transition back to
        // Shut, so finding Shut later can only come from the reuse.
        animator.SetBool("open", true);
        content.Test.Step();
        Assert.Equal("Open", animator.CurrentState);
        SceneObject.Destroy(first);
        content.Test.Step();

        Assert.Same(first, SceneObject.Create(template, Vector3.Zero, Quaternion.Identity));

        Assert.Same(animator, first.GetComponent<Animator>());
        // Both the state and the parameter are already back to their defaults here, before the
        // world has been stepped.
        Assert.Equal("Shut", animator.CurrentState);
        Assert.False(animator.GetBool("open"));
        content.Test.Step();
        // Had the old parameter value survived, this step would have taken the transition to Open
        // again.
        Assert.Equal("Shut", animator.CurrentState);
        Assert.Equal(0f, first.Transform.Find("Leaf")!.LocalEulerAngles.Y, 1e-3f);
        animator.SetBool("open", true);
        content.Test.Step(2);
        Assert.Equal(90f, first.Transform.Find("Leaf")!.LocalEulerAngles.Y, 1e-3f); // its kept bindings drive its own leaf
        Assert.Empty(content.World.Errors);
    }

    [Fact]
    public void A_reused_instance_makes_contact_again_with_what_it_overlapped_before()
    {
        var (content, template) = Load();
        using var _ = content;
        new SceneObject(content.World, "Wall").AddComponent<BoxCollider>();
        var first = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);
        content.Test.Step(3); // a physics step after its start
        Assert.Equal(1, first.GetComponent<RecycleProbe>()!.contacts);
        SceneObject.Destroy(first);
        content.Test.Step();

        var second = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);
        content.Test.Step(3);

        Assert.Same(first, second);
        // The count is 1 and not 2 because reuse resets the field to 0 and then one new contact is
        // made. A contact still remembered from the first life would leave it at 0.
        Assert.Equal(1, second.GetComponent<RecycleProbe>()!.contacts);
    }

    [Fact]
    public void An_instance_destroyed_with_what_it_was_made_under_is_kept_too()
    {
        var (content, template) = Load();
        using var _ = content;
        var spawner = new SceneObject(content.World, "Spawner");
        var first = SceneObject.Create(template, spawner.Transform);
        // Gives the spawner a second child that comes from no template, so the instance has to be
        // kept apart from a mixed tree.
        new SceneObject(content.World, "Other").Transform.SetParent(spawner.Transform);
        SceneObject.Destroy(spawner);
        content.Test.Step();

        var second = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);

        Assert.Same(first, second);
        // The new instance is asked for without a parent, so no link to the destroyed spawner may
        // remain and it must appear once among the roots.
        Assert.Null(second.Transform.Parent);
        Assert.Single(content.World.Roots, r => r == second);
    }

    [Theory]
    [InlineData(598, false, 3)]
    [InlineData(602, false, 2)] // ten minutes after the last instance was made, all but two are let go
    [InlineData(602, true, 3)]  // but a volley made in one frame keeps its trees
    public void Kept_trees_wait_a_while_for_the_next_instance_of_their_template(int seconds, bool volley, int reused)
    {
        var (content, template) = Load();
        using var _ = content;
        var made = new SceneObject[3];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);
            // Without a volley each instance is made in a frame of its own; with one, all three
            // are made in the same frame.
            if (!volley)
                content.Test.Step();
        }
        foreach (var obj in made)
            SceneObject.Destroy(obj);
        // Ten steps of 0.1 make one second, so 598 becomes 5980 steps. The first of them also
        // carries out the destructions requested above.
        content.Test.Step(seconds * 10, 0.1); // the longest frame the clock takes

        var again = Enumerable.Range(0, 3).Select(_ => SceneObject.Create(template, Vector3.Zero, Quaternion.Identity)).ToList();
        // Counts how many of the three new instances are objects from the first round.
        Assert.Equal(reused, again.Count(made.Contains));
    }

    /// <summary>
    /// The first four cases change the tree so that it no longer matches its template; the last
    /// leaves the tree whole but allows no frame to end before the next creation.
    /// </summary>
    public static TheoryData<string> Changed => ["a child added", "a child moved away", "a child destroyed first", "a component added", "destroyed now and made again at once"];

    [Theory]
    [MemberData(nameof(Changed))]
    public void An_instance_that_changed_or_is_asked_for_again_in_the_same_frame_is_not_reused(string change)
    {
        var (content, template) = Load();
        using var _ = content;
        var first = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);
        var tip = first.Transform.Find("Tip")!;
        content.Test.Step();
        // The last case has no branch here and is dealt with below, as it needs an immediate
        // destruction.
        switch (change)
        {
            case "a child added": new SceneObject(content.World, "Extra").Transform.SetParent(first.Transform); break;
            case "a child moved away": tip.SetParent(null); break;
            case "a child destroyed first": SceneObject.DestroyNow(tip.SceneObject); break;
            case "a component added": first.AddComponent<RecycleProbe>(); break;
        }
        if (change == "destroyed now and made again at once")
        {
            SceneObject.DestroyNow(first);
            // No step lies between the two calls, so the destroyed tree is not yet on offer and
            // another object has to be built.
            Assert.NotSame(first, SceneObject.Create(template, Vector3.Zero, Quaternion.Identity));
            return;
        }
        SceneObject.Destroy(first);
        content.Test.Step();

        // The frame has ended here, so only the changed tree can be the reason for getting another
        // object.
        Assert.NotSame(first, SceneObject.Create(template, Vector3.Zero, Quaternion.Identity));
    }
}

/// <summary>Counts its frames and contacts and logs its creation callbacks; one field has no initialiser.</summary>
public sealed class RecycleProbe : Behaviour
{
    public float speed;
    /// <summary>
    /// Starts as an empty list that the template does not set, so reuse can restore it by emptying
    /// it.
    /// </summary>
    public List<int> seen = [];
    public List<int> listed = [];
    /// <summary>
    /// Has initial contents, so reuse must copy values back in; clearing would give three zeros.
    /// </summary>
    public int[] slots = [1, 2, 3];
    public Dictionary<string, int> names = [];
    public string note = "initial";
    public int frames;
    /// <summary>
    /// Returns to 0 on reuse like the other fields, so it counts the contacts of the current life
    /// only.
    /// </summary>
    public int contacts;
    public bool late;

    /// <summary>
    /// Touches the probe half a second after it starts, which would mark a reused probe if its old
    /// routine were still waiting.
    /// </summary>
    public static IEnumerator Later(RecycleProbe probe)
    {
        yield return Wait.Seconds(0.5f);
        probe.late = true;
    }

    protected internal override void OnCreate() => Log.Info($"create {Name}");

    protected internal override void OnEnable() => Log.Info($"enable {Name}");

    protected internal override void OnStart() => Log.Info($"start {Name}");

    protected internal override void OnFrame() => frames++;

    protected internal override void OnContact(Collider other) => contacts++;
}

/// <summary>Counts its constructions in its constructor's body, which a prototype cannot stand for.</summary>
public sealed class ConstructorProbe : Behaviour
{
    /// <summary>
    /// Shared by all instances in the process, so its value depends on which tests ran earlier; the
    /// test compares differences and not fixed numbers.
    /// </summary>
    private static int _constructed;

    public int made;

    /// <summary>
    /// Increment returns the raised value, so the first probe gets 1. Because the result depends on
    /// a shared counter, copying fields from another instance cannot reproduce it.
    /// </summary>
    public ConstructorProbe() => made = Interlocked.Increment(ref _constructed);
}
