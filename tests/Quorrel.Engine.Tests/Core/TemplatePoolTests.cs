/*
 * Takes instances of a template from TemplatePool, gives them back or destroys them, and checks
 * which object comes next and in what state. Load sets up a ContentFixture holding the Shot
 * template, whose PoolProbe logs its callbacks to the journal the tests read and resets its own
 * fields through IPooled. Return and Destroy take effect at the end of the frame, so tests step
 * the world before they take again. The animator test uses a door template of its own in place of
 * Shot.
 */
using System.Collections;
using System.Numerics;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Tweening;

namespace Quorrel.Engine.Tests;


/// <summary>
/// Reuse is asked for: instances given back with <see cref="TemplatePool.Return"/> are taken again,
/// prepared by their own components; nothing destroyed ever comes back.
/// </summary>
public sealed class TemplatePoolTests
{
    /// <summary>
    /// The speed of 2 is the designed value a reused probe must show again. The trigger and the
    /// body let the shot make contacts, and the child Tip gives the destruction test a child count
    /// to see drop to 0.
    /// </summary>
    private const string Shot = """
        {
          '$type': 'Template',
          'components': [
            { '$type': 'PoolProbe', 'speed': 2 },
            { '$type': 'SphereCollider', 'IsTrigger': true, 'Radius': 0.5 },
            { '$type': 'Body' }
          ],
          'children': [ { 'name': 'Tip', 'position': [0, 0, 1], 'components': [ { '$type': 'MeshRenderer' } ] } ]
        }
        """;

    /// <summary>
    /// The fixture has to exist before Assets.Load, which finds the template by its path without
    /// the extension. The caller owns the fixture and disposes of it at the end of the test.
    /// </summary>
    private static (ContentFixture Content, Template Template) Load()
    {
        var content = new ContentFixture(("Templates/Shot.json", Shot));
        return (content, Assets.Load<Template>("Templates/Shot")!);
    }

    public static TheoryData<string> Ends => ["destroyed", "taken and destroyed", "taken and destroyed now"];

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_destroyed_instance_stays_dead_and_is_never_handed_out_again(string end)
    {
        var (content, template) = Load();
        using var _ = content;
        // Only the plain "destroyed" case is made outside the pool; the other two are taken from
        // it, so destruction is tried on both kinds.
        var first = end == "destroyed"
            ? SceneObject.Create(template, Vector3.Zero, Quaternion.Identity)
            : TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity);
        var probe = first.GetComponent<PoolProbe>()!;
        if (end == "taken and destroyed now")
            SceneObject.DestroyNow(first);
        else
            SceneObject.Destroy(first);
        content.Test.Step();

        var next = TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity);
        // The destroyed object must not come back by either route, a take from the pool or a plain
        // creation.
        var made = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, next);
        Assert.NotSame(first, made);
        Assert.False(first.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.Equal(0, first.Transform.ChildCount);
        // Further steps check that nothing revives the object later on.
        content.Test.Step(3);
        Assert.False(first.IsAlive());
    }

    [Fact]
    public void A_returned_instance_runs_out_its_frame_then_waits_inactive_and_comes_back_prepared()
    {
        var (content, template) = Load();
        using var _ = content;
        var holder = new SceneObject(content.World, "Holder");
        var first = TemplatePool.Take(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var probe = first.GetComponent<PoolProbe>()!;
        content.Test.Step();
        // The instance is left dirty in three ways, with a changed field, a waiting routine and a
        // running tween, so that each can be seen not to reach the next use.
        probe.speed = 9;
        probe.StartRoutine(PoolProbe.Later(probe));
        first.Transform.TweenMove(new Vector3(100, 0, 0), 1f);

        TemplatePool.Return(first);
        Assert.True(first.ActiveInHierarchy); // until the end of the frame
        content.Test.Step();
        // A pooled object fails the alive check like a destroyed one; only taking it again makes
        // it count as alive.
        Assert.False(first.IsAlive()); // kept by its pool, gone from the scene
        Assert.False(probe.IsAlive());
        Assert.False(first.ActiveSelf);
        Assert.Null(first.Transform.Parent);
        Assert.Equal("returned", content.Journal[^1]);
        // Emptying the capture makes the journal below hold only what the second take causes.
        content.Test.Capture.Clear();

        var second = TemplatePool.Take(template, new Vector3(-10, 0, 0), Quaternion.Identity, holder.Transform);

        Assert.Same(first, second);
        Assert.True(second.ActiveInHierarchy);
        Assert.Same(holder.Transform, second.Transform.Parent);
        // OnTakenFromPool turned 9 back into 2 and the frame count into 0 before Take returned, as
        // no step lies between.
        Assert.Equal((2f, 0), (probe.speed, probe.frames)); // its own preparation
        // The probe is prepared before it is enabled, and no "create" line appears, because
        // OnCreate belongs to the first making only.
        Assert.Equal(["taken Shot", "enable Shot"], content.Journal);
        content.Test.Step(40); // past the old routine's wait and the old tween's end
        // OnTakenFromPool had already cleared this flag, so a true here could only come from the
        // old routine running on. The position check does the same for the tween towards 100.
        Assert.False(probe.late);
        Assert.Equal(new Vector3(-10, 0, 0), second.Transform.Position);
        // Unlike OnCreate, OnStart runs again for each use, at the step after the take.
        Assert.Equal(["taken Shot", "enable Shot", "start Shot"], content.Journal);
        Assert.Empty(content.World.Errors);
    }

    [Fact]
    public void A_taken_instance_makes_contact_again_with_what_it_overlapped_before()
    {
        var (content, template) = Load();
        using var _ = content;
        // The wall and the shot are both at the origin, so they overlap from the first physics
        // step.
        new SceneObject(content.World, "Wall").AddComponent<BoxCollider>();
        var first = TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity);
        content.Test.Step(3); // a physics step after its start
        var probe = first.GetComponent<PoolProbe>()!;
        Assert.Equal(1, probe.contacts);
        TemplatePool.Return(first);
        content.Test.Step();

        Assert.Same(first, TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity));
        content.Test.Step(3);
        // The probe does not reset its contact count, so 1 from the first use and 1 from the
        // second make 2. A contact remembered from the first use would leave it at 1.
        Assert.Equal(2, probe.contacts);
    }

    [Fact]
    public void A_taken_instance_under_a_destroyed_tree_goes_back_to_its_pool_but_not_at_a_scene_change()
    {
        var (content, template) = Load();
        using var _ = content;
        var spawner = new SceneObject(content.World, "Spawner");
        // Two instances hang under the same spawner, one taken and one plainly created, so that a
        // single destruction shows how differently they are treated.
        var first = TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity, spawner.Transform);
        var made = SceneObject.Create(template, spawner.Transform);
        SceneObject.Destroy(spawner);
        content.Test.Step();

        Assert.False(made.IsAlive());
        // Destroyed is the stricter question: a pooled object is not alive, but it is not
        // Destroyed either.
        Assert.False(first.Destroyed);
        Assert.Same(first, TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity));
        Assert.True(first.IsAlive());
        TemplatePool.Return(first);
        content.Test.Step();

        content.World.DestroyAll();
        // DestroyAll also reaches objects waiting in a pool, so the next take has to make a new
        // one.
        Assert.True(first.Destroyed);
        Assert.NotSame(first, TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Returning_what_no_pool_made_destroys_it_and_returning_twice_or_nothing_does_nothing()
    {
        var (content, template) = Load();
        using var _ = content;
        var made = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);
        var taken = TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity);
        TemplatePool.Return(made);
        TemplatePool.Return(taken);
        // A double return must count once. If the object were entered twice, the two takes at the
        // end would hand the same object to two holders.
        TemplatePool.Return(taken);
        TemplatePool.Return(null);
        content.Test.Step();

        Assert.False(made.IsAlive());
        Assert.Equal(1, content.Journal.Count(line => line == "returned"));
        Assert.Same(taken, TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity));
        Assert.NotSame(taken, TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_pool_keeps_a_bounded_number_and_destroys_what_comes_back_beyond_it()
    {
        var (content, template) = Load();
        using var _ = content;
        // All are taken before any is returned, so these are distinct objects, one more than a
        // pool may keep.
        var taken = Enumerable.Range(0, TemplatePools.KeptPerTemplate + 1)
            .Select(_ => TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity)).ToList();
        foreach (var obj in taken)
            TemplatePool.Return(obj);
        content.Test.Step();

        Assert.Equal(1, taken.Count(o => o.Destroyed));
    }

    [Fact]
    public void A_taken_animator_starts_in_its_default_state_with_default_parameters()
    {
        // The only transition leads from Shut to Open, so the animator cannot find its own way
        // back; a return to Shut has to come from the pool's preparation.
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
        var first = TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity);
        var animator = first.GetComponent<Animator>()!;
        animator.SetBool("open", true);
        content.Test.Step();
        Assert.Equal("Open", animator.CurrentState);
        TemplatePool.Return(first);
        content.Test.Step();

        Assert.Same(first, TemplatePool.Take(template, Vector3.Zero, Quaternion.Identity));

        // Checked before any step, so the reset is complete when Take returns. The leaf's angle
        // follows at the next step, when the Shut curve is applied.
        Assert.Equal("Shut", animator.CurrentState);
        Assert.False(animator.GetBool("open"));
        content.Test.Step();
        Assert.Equal(0f, first.Transform.Find("Leaf")!.LocalEulerAngles.Y, 1e-3f);
        animator.SetBool("open", true);
        content.Test.Step(2);
        Assert.Equal(90f, first.Transform.Find("Leaf")!.LocalEulerAngles.Y, 1e-3f); // its bindings drive its own leaf
        Assert.Empty(content.World.Errors);
    }
}

/// <summary>Counts its frames and contacts and logs its callbacks; it sets its own state back when taken again.</summary>
public sealed class PoolProbe : Behaviour, IPooled
{
    public float speed;
    public int frames;
    /// <summary>
    /// OnTakenFromPool leaves this alone, so it adds up over successive uses of the same object.
    /// </summary>
    public int contacts;
    public bool late;
    /// <summary>
    /// Holds the speed set by the template, saved so that later changes to the public field can be
    /// undone.
    /// </summary>
    private float _designedSpeed;

    /// <summary>
    /// Sets the flag after half a second, so a test can tell whether a routine outlived the use
    /// that started it.
    /// </summary>
    public static IEnumerator Later(PoolProbe probe)
    {
        yield return Wait.Seconds(0.5f);
        probe.late = true;
    }

    protected internal override void OnCreate()
    {
        // The template's values are already in place when OnCreate runs, so 2 is saved here for
        // Shot. It runs once per object, before anything can change the speed during play.
        _designedSpeed = speed;
        Log.Info($"create {Name}");
    }

    protected internal override void OnEnable() => Log.Info($"enable {Name}");

    protected internal override void OnStart() => Log.Info($"start {Name}");

    protected internal override void OnFrame() => frames++;

    protected internal override void OnContact(Collider other) => contacts++;

    void IPooled.OnTakenFromPool()
    {
        (speed, frames, late) = (_designedSpeed, 0, false);
        Log.Info($"taken {Name}");
    }

    void IPooled.OnReturnedToPool() => Log.Info("returned");
}
