using System.Collections;
using System.Numerics;

namespace Quorrel.Engine.Tests;

/// <summary>A template's destroyed instances are built again from their own objects, each time as a fresh instance.</summary>
public sealed class TemplateRecyclerTests
{
    private const string Shot = """
        {
          '$type': 'Template',
          'components': [
            { '$type': 'RecycleProbe', 'speed': 2 },
            { '$type': 'SphereCollider', 'IsTrigger': true, 'Radius': 0.5 },
            { '$type': 'Body' }
          ],
          'children': [ { 'name': 'Tip', 'position': [0, 0, 1], 'components': [ { '$type': 'MeshRenderer' } ] } ]
        }
        """;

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
        var oldList = probe.seen;
        content.Test.Step();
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
        Assert.Equal(1, second.Incarnation);
        var renewed = second.GetComponent<RecycleProbe>()!;
        Assert.Same(probe, renewed);
        Assert.Equal((2f, 0, 0, false), (renewed.speed, renewed.seen.Count, renewed.frames, renewed.late));
        Assert.NotSame(oldList, renewed.seen);
        Assert.Equal(new Vector3(0, 0, 1), second.Transform.Find("Tip")!.LocalPosition);
        Assert.Equal(["create Shot", "enable Shot"], content.Journal);

        content.Test.Step(40); // past the old routine's wait and the old tween's end
        Assert.Equal(40, renewed.frames);
        Assert.False(renewed.late);
        Assert.Equal(new Vector3(-10, 0, 0), second.Transform.Position);
        Assert.Equal(["create Shot", "enable Shot", "start Shot"], content.Journal);
        Assert.Single(content.World.Roots, r => r == second);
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
        Assert.Equal(1, second.GetComponent<RecycleProbe>()!.contacts);
    }

    [Fact]
    public void An_instance_destroyed_with_what_it_was_made_under_is_kept_too()
    {
        var (content, template) = Load();
        using var _ = content;
        var spawner = new SceneObject(content.World, "Spawner");
        var first = SceneObject.Create(template, spawner.Transform);
        new SceneObject(content.World, "Other").Transform.SetParent(spawner.Transform);
        SceneObject.Destroy(spawner);
        content.Test.Step();

        var second = SceneObject.Create(template, Vector3.Zero, Quaternion.Identity);

        Assert.Same(first, second);
        Assert.Null(second.Transform.Parent);
        Assert.Single(content.World.Roots, r => r == second);
    }

    [Theory]
    [InlineData(58, 3)]
    [InlineData(62, 2)] // a minute after the last instance was made, all but two are let go
    public void Kept_trees_wait_a_while_for_the_next_instance_of_their_template(int seconds, int reused)
    {
        var (content, template) = Load();
        using var _ = content;
        var made = new[]
        {
            SceneObject.Create(template, Vector3.Zero, Quaternion.Identity),
            SceneObject.Create(template, Vector3.Zero, Quaternion.Identity),
            SceneObject.Create(template, Vector3.Zero, Quaternion.Identity),
        };
        foreach (var obj in made)
            SceneObject.Destroy(obj);
        content.Test.Step(seconds * 10, 0.1); // the longest frame the clock takes

        var again = Enumerable.Range(0, 3).Select(_ => SceneObject.Create(template, Vector3.Zero, Quaternion.Identity)).ToList();
        Assert.Equal(reused, again.Count(made.Contains));
    }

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
            Assert.NotSame(first, SceneObject.Create(template, Vector3.Zero, Quaternion.Identity));
            return;
        }
        SceneObject.Destroy(first);
        content.Test.Step();

        Assert.NotSame(first, SceneObject.Create(template, Vector3.Zero, Quaternion.Identity));
    }
}

/// <summary>Counts its frames and contacts and logs its creation callbacks; one field has no initialiser.</summary>
public sealed class RecycleProbe : Behaviour
{
    public float speed;
    public List<int> seen = [];
    public int frames;
    public int contacts;
    public bool late;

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
