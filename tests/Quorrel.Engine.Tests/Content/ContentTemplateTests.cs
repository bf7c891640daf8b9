/*
 * Checks how JSON templates become object trees: how references bind, how nested templates and
 * their overrides combine, and when creation callbacks run. Each test writes its files through
 * ContentFixture, loads a Template with Assets.Load, builds instances with SceneObject.Create and
 * then inspects the resulting objects. Loading and creating are separate steps, so one loaded
 * template can give several instances. The fixture has to be built first, since its world supplies
 * the content folder and receives the created objects.
 */
using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;


public sealed class ContentTemplateTests
{
    /// <summary>
    /// A template that uses each kind of reference field. It has no 'name', so instances are named
    /// after the file. ContentHealth sits on both the root, with max 30, and Body, with max 5, so a
    /// test can tell which of the two a reference has bound.
    /// </summary>
    private const string Archer = """
        {
          '$type': 'Template',
          'tag': 'Player',
          'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': [2, 2, 2],
          'components': [
            { '$type': 'ContentLinks',
              'obj': { '$ref': 'Body' },
              'transform': { '$ref': 'Body/Bow' },
              'rect': { '$ref': 'Panel' },
              'health': { '$ref': 'Body' },
              'anyBehaviour': { '$ref': 'Body/Bow' },
              'anyComponent': { '$ref': '.' },
              'tutorials': [ { 'tutorialType': 'Id', 'tutorialObject': { '$ref': '' } } ] },
            { '$type': 'ContentHealth', 'max': 30 }
          ],
          'children': [
            { 'name': 'Body', 'components': [ { '$type': 'ContentMover' }, { '$type': 'ContentHealth', 'max': 5 } ],
              'children': [ { 'name': 'Bow', 'active': false, 'components': [ { '$type': 'ContentMover', 'speed': 3, 'Enabled': false } ] } ] },
            { 'name': 'Panel', 'rect': { 'anchorMin': [0, 0], 'anchorMax': [1, 1], 'sizeDelta': [10, 20] } }
          ]
        }
        """;

    /// <summary>
    /// A '$ref' names an object by its path from the template's root, and the type of the receiving
    /// field decides what is taken from that object: the object, its transform or a matching
    /// component.
    /// </summary>
    [Fact]
    public void References_bind_the_object_its_transform_or_a_component_by_field_type()
    {
        using var content = new ContentFixture(("Templates/Archer.json", Archer));
        var template = Assets.Load<Template>("Templates/Archer")!;

        var root = SceneObject.Create(template);
        var links = root.GetComponent<ContentLinks>()!;
        var body = root.Transform.Find("Body")!.SceneObject;
        var bow = root.Transform.Find("Body/Bow")!;
        var panel = root.Transform.Find("Panel")!;

        Assert.Equal("Archer", root.Name);
        Assert.Equal("Player", root.Tag);
        Assert.Same(body, links.obj);
        Assert.Same(bow, links.transform);
        Assert.Same(panel, links.rect);
        Assert.Same(body.GetComponent<ContentHealth>(), links.health);
        // A Behaviour field takes the first component that fits, here the only one on Bow, even
        // though Bow is inactive and the mover is disabled.
        Assert.Same(bow.GetComponent<ContentMover>(), links.anyBehaviour);
        Assert.Same(root.GetComponent<ContentLinks>(), links.anyComponent); // the first component after the transform
        // An empty path means the root, also inside a record within a list.
        Assert.Same(root, links.tutorials[0].tutorialObject);
        Assert.Equal(ContentKind.Id, links.tutorials[0].tutorialType);
        // 5 is Body's value; 30 would mean that the root's component had been bound instead.
        Assert.Equal(5f, links.health!.max);
        Assert.False(bow.SceneObject.ActiveSelf);
        Assert.Equal(3f, bow.GetComponent<ContentMover>()!.speed);
        Assert.False(bow.GetComponent<ContentMover>()!.Enabled); // an engine property
        // The 'rect' key gives Panel a RectTransform in place of a plain Transform.
        var rect = Assert.IsType<RectTransform>(panel);
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(10, 20)), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta));
    }

    [Fact]
    public void Instances_take_the_requested_pose_and_own_fresh_values()
    {
        using var content = new ContentFixture(("Templates/Archer.json", Archer));
        var template = Assets.Load<Template>("Templates/Archer")!;
        var parent = new SceneObject("Parent");
        // An offset parent makes world and local positions differ, so the asserts below can tell
        // them apart.
        parent.Transform.Position = new Vector3(10, 0, 0);

        // The overload with a pose takes a world position, so under a parent at x = 10 the local x
        // has to be -10. It replaces the template's position but keeps its scale.
        var placed = SceneObject.Create(template, new Vector3(0, 0, 5), Quaternion.Identity, parent.Transform);
        // Without a pose, the template's own values apply relative to the parent: 10 + 1 gives a
        // world x of 11.
        var local = SceneObject.Create(template, parent.Transform);

        Assert.Same(parent.Transform, placed.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 5), placed.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), placed.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 3), local.Transform.Position);
        // A dot product near 1 means nearly equal unit quaternions, which allows for rounding
        // where an exact comparison might fail.
        Assert.True(Quaternion.Dot(template.LocalRotation, local.Transform.LocalRotation) > 0.9999f);
        // Placing an instance elsewhere has not written back into the shared template.
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (template.LocalPosition, template.LocalScale));

        placed.GetComponent<ContentLinks>()!.tutorials.Clear();
        Assert.Single(local.GetComponent<ContentLinks>()!.tutorials); // lists are not shared between instances
        // References are bound anew for each instance, so this one points at its own Body and not
        // at that of the other instance.
        Assert.Same(local.Transform.Find("Body")!.SceneObject, local.GetComponent<ContentLinks>()!.obj);
    }

    /// <summary>
    /// Covers three levels of nesting: Level contains Nest, which contains Worm. References written
    /// in Worm resolve inside each copy of it, while those in an override resolve from the root of
    /// the file that holds the override. An override without '$path' targets the root of the
    /// instance, and one with '$path' starts from that same root.
    /// </summary>
    [Fact]
    public void Nested_templates_are_copied_in_with_their_overrides()
    {
        using var content = new ContentFixture(
            ("Enemies/Worm.json", """
                { '$type': 'Template', 'tag': 'Enemy',
                  'components': [ { '$type': 'ContentHealth', 'max': 10 }, { '$type': 'ContentLinks', 'obj': { '$ref': 'Body' }, 'health': { '$ref': '' } } ],
                  'children': [ { 'name': 'Body', 'components': [ { '$type': 'ContentMover', 'speed': 1, 'path': [[0, 0, 1]] } ] } ] }
                """),
            ("Enemies/Nest.json", """
                { '$type': 'Template', 'children': [
                    { '$template': 'Enemies/Worm', 'name': 'Inner', 'overrides': [ { '$path': 'Body', '$type': 'ContentMover', 'speed': 2 } ] } ] }
                """),
            ("Enemies/BigWorm.json", "{ '$type': 'Template', '$template': 'Enemies/Worm', 'scale': [2, 2, 2] }"),
            ("Levels/Level.json", """
                { '$type': 'Template', 'children': [
                    { 'name': 'Player', 'components': [ { '$type': 'ContentHealth', 'max': 100 } ] },
                    { '$template': 'Enemies/Worm', 'name': 'Boss', 'position': [0, 0, 9],
                      'overrides': [
                        { '$type': 'ContentHealth', 'max': 50 },
                        { '$path': 'Body', '$type': 'ContentMover', 'speed': 7 },
                        { '$type': 'ContentLinks', 'health': { '$ref': 'Player' } } ] },
                    { '$template': 'Enemies/Worm' },
                    { '$template': 'Enemies/Nest', 'name': 'Nest',
                      'children': [ { 'name': 'Egg' } ],
                      'overrides': [ { '$path': 'Inner/Body', '$type': 'ContentMover', 'path': [] } ] }
                  ] }
                """));

        var level = SceneObject.Create(Assets.Load<Template>("Levels/Level")!);
        var player = level.Transform.Find("Player")!.SceneObject;
        var boss = level.Transform.Find("Boss")!.SceneObject;
        // This instance has no name of its own and Worm.json sets none, so it is called after the
        // template's file.
        var plain = level.Transform.Find("Worm")!.SceneObject;
        var inner = level.Transform.Find("Nest/Inner")!.SceneObject;

        Assert.Equal(new Vector3(0, 0, 9), boss.Transform.LocalPosition);
        Assert.Equal("Enemy", boss.Tag);
        Assert.Equal(50f, boss.GetComponent<ContentHealth>()!.max);
        Assert.Equal(7f, boss.Transform.Find("Body")!.SceneObject.GetComponent<ContentMover>()!.speed);
        // 'Player' is looked up from Level's root, because the override stands in Level.json; Worm
        // has no such child.
        Assert.Same(player.GetComponent<ContentHealth>(), boss.GetComponent<ContentLinks>()!.health);
        // The override of ContentLinks lists only 'health', so 'obj' keeps the binding from Worm,
        // to the Body of this copy.
        Assert.Same(boss.Transform.Find("Body")!.SceneObject, boss.GetComponent<ContentLinks>()!.obj);

        // The plain Worm beside Boss shows that overrides change one instance and not the template
        // they came from.
        Assert.Equal(10f, plain.GetComponent<ContentHealth>()!.max);
        Assert.Equal(1f, plain.Transform.Find("Body")!.SceneObject.GetComponent<ContentMover>()!.speed);
        Assert.Same(plain.GetComponent<ContentHealth>(), plain.GetComponent<ContentLinks>()!.health);
        Assert.Same(plain.Transform.Find("Body")!.SceneObject, plain.GetComponent<ContentLinks>()!.obj);

        // Two overrides from different files meet on this mover: Nest.json sets speed from 1 to 2,
        // and Level.json empties the path without naming speed.
        var innerMover = inner.Transform.Find("Body")!.SceneObject.GetComponent<ContentMover>()!;
        Assert.Equal(2f, innerMover.speed); // the middle template's override stays
        Assert.Empty(innerMover.path); // the outer override replaces the list
        Assert.Same(inner.Transform.Find("Body")!.SceneObject, inner.GetComponent<ContentLinks>()!.obj);
        Assert.Equal(["Inner", "Egg"], Children(level.Transform.Find("Nest")!));

        var variant = SceneObject.Create(Assets.Load<Template>("Enemies/BigWorm")!); // a template that is an instance
        // With '$template' at the top of the file, the result is named after BigWorm.json and not
        // after Worm.
        Assert.Equal(("BigWorm", new Vector3(2, 2, 2)), (variant.Name, variant.Transform.LocalScale));
        Assert.Same(variant.Transform.Find("Body")!.SceneObject, variant.GetComponent<ContentLinks>()!.obj);
    }

    /// <summary>
    /// Here '$type' and '$template' come after the keys that depend on them, so an object cannot be
    /// interpreted strictly in the order it is written.
    /// </summary>
    [Fact]
    public void Keys_may_stand_in_any_order_and_overrides_may_name_children_written_after_them()
    {
        using var content = new ContentFixture(
            ("Enemies/Worm.json", """
                { 'children': [ { 'name': 'Body', 'components': [ { 'speed': 1, '$type': 'ContentMover' } ] } ],
                  'components': [ { '$type': 'ContentHealth', 'max': 10 } ], '$type': 'Template' }
                """),
            ("Level.json", """
                { '$type': 'Template', 'children': [
                    { 'name': 'Boss',
                      'children': [ { 'name': 'Crown', 'components': [ { '$type': 'ContentMover' } ] } ],
                      'components': [ { '$type': 'ContentLinks', 'obj': { '$ref': 'Boss/Crown' } } ],
                      '$template': 'Enemies/Worm',
                      'overrides': [
                        { 'speed': 9, '$type': 'ContentMover', '$path': 'Body' },
                        { '$path': 'Crown', '$type': 'ContentMover', 'speed': 4 } ] } ] }
                """));

        var boss = SceneObject.Create(Assets.Load<Template>("Level")!).Transform.Find("Boss")!;

        Assert.Equal(["Body", "Crown"], Children(boss)); // the template's children first, then the instance's own
        Assert.Equal(10f, boss.SceneObject.GetComponent<ContentHealth>()!.max);
        // The two paths to Crown start at different places: '$ref' starts at the file's root and
        // needs 'Boss/Crown', while '$path' starts at the instance and needs only 'Crown'.
        Assert.Same(boss.Find("Crown")!.SceneObject, boss.SceneObject.GetComponent<ContentLinks>()!.obj);
        // Body comes from Worm, so 9 replaces the template's speed of 1.
        Assert.Equal(9f, boss.Find("Body")!.SceneObject.GetComponent<ContentMover>()!.speed);
        // Crown is added by the instance itself, yet the instance's override reaches it too.
        Assert.Equal(4f, boss.Find("Crown")!.SceneObject.GetComponent<ContentMover>()!.speed);
    }

    /// <summary>
    /// Each probe logs the size of its whole tree, counted from the root: Root, A, B and Leaf make
    /// 4. If callbacks ran while the tree was still growing, the first lines would show smaller
    /// counts.
    /// </summary>
    [Fact]
    public void The_whole_tree_exists_before_any_creation_callback_and_they_run_in_tree_order()
    {
        using var content = new ContentFixture(("T.json", """
            { '$type': 'Template', 'name': 'Root',
              'components': [ { '$type': 'ContentProbe', 'peer': { '$ref': 'B/Leaf' } } ],
              'children': [
                { 'name': 'A', 'components': [ { '$type': 'ContentProbe', 'peer': { '$ref': 'B/Leaf' } } ] },
                { 'name': 'B', 'children': [ { 'name': 'Leaf', 'components': [ { '$type': 'ContentHealth' }, { '$type': 'ContentProbe' } ] } ] }
              ] }
            """));

        SceneObject.Create(Assets.Load<Template>("T")!);

        // Parents come before their children, and siblings follow file order. B has no probe and
        // so no line; Leaf's probe sets no peer, hence null.
        Assert.Equal(
            ["create Root objects=4 peer=set", "create A objects=4 peer=set", "create Leaf objects=4 peer=null"],
            content.Journal);
    }

    /// <summary>
    /// The template names itself through '$asset', so loading has to cope with a cycle. The field
    /// ends up holding the very Template object that Assets.Load returned, not a second copy.
    /// </summary>
    [Fact]
    public void Templates_refer_to_other_templates_and_to_themselves_as_assets()
    {
        using var content = new ContentFixture(
            ("Bullet.json", "{ '$type': 'Template', 'components': [ { '$type': 'ContentLinks', 'template': { '$asset': 'Bullet' } } ] }"));
        var bullet = Assets.Load<Template>("Bullet")!;

        var shot = SceneObject.Create(bullet);

        Assert.Same(bullet, shot.GetComponent<ContentLinks>()!.template);
    }

    /// <summary>
    /// Lists the names of direct children in sibling order; deeper descendants are left out, and an
    /// object without children gives an empty list.
    /// </summary>
    private static List<string> Children(Transform t)
    {
        var names = new List<string>();
        for (var i = 0; i < t.ChildCount; i++)
            names.Add(t.GetChild(i).SceneObject.Name);
        return names;
    }
}
