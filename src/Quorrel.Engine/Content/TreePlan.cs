using System.Numerics;

namespace Quorrel.Engine;

/// <summary>The layout values of a user-interface object.</summary>
internal sealed record RectPlan(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    /// <summary>The values a new <see cref="RectTransform"/> starts with.</summary>
    public static readonly RectPlan Default = new(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100f));
}

/// <summary>One component to add: its class and the designer values to set on it.</summary>
internal sealed class ComponentPlan(TypeBinding type, Assignment[] members, JsonPath at)
{
    public TypeBinding Type { get; } = type;

    /// <summary>The values to set; replaced while the tree is compiled when an override changes them.</summary>
    public Assignment[] Members { get; set; } = members;

    /// <summary>Where the component was written.</summary>
    public JsonPath At { get; } = at;

    /// <summary>
    /// Once an override changed the values: where each of <see cref="Members"/> was written (the
    /// component or an override); null while all were written with the component.
    /// </summary>
    public JsonPath[]? Origins { get; set; }

    /// <summary>Where the assignment at <paramref name="index"/> of <see cref="Members"/> was written, but for its own key.</summary>
    public JsonPath OwnerOf(int index) => Origins?[index] ?? At;

    public Component Create()
    {
        try
        {
            return (Component)Type.CreateInstance();
        }
        catch (Exception e)
        {
            throw new ContentException(At, $"creating {Type.Type.Name} failed: {e.Message}", e);
        }
    }
}

/// <summary>One object of a tree: its own values, its parent's index (or -1) and its components.</summary>
internal sealed record NodePlan(
    string Name,
    string Tag,
    bool Active,
    int Parent,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    RectPlan? Rect,
    ComponentPlan[] Components);

/// <summary>
/// A compiled template or scene: its objects in tree order (parents before children, siblings in
/// order), ready to be built any number of times without reading the file again.
/// </summary>
internal sealed class TreePlan(NodePlan[] nodes, int[] roots)
{
    public NodePlan[] Nodes { get; } = nodes;

    /// <summary>Indices of the top objects: one for a template, any number for a scene.</summary>
    public int[] Roots { get; } = roots;

    /// <summary>
    /// Builds every object, then sets every value (so references find their targets), all inside one
    /// build of <paramref name="world"/>: creation callbacks run only after the whole tree exists. Top
    /// objects go under <paramref name="parent"/> with their own pose as local values, or, with
    /// <paramref name="pose"/>, at that world position and rotation. On a content error nothing of the
    /// tree is left behind.
    /// </summary>
    /// <returns>The objects built, in tree order.</returns>
    public SceneObject[] Build(World world, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var objects = new SceneObject[Nodes.Length];
        world.BeginBuild();
        try
        {
            for (var i = 0; i < Nodes.Length; i++)
                objects[i] = CreateObject(world, Nodes[i], Nodes[i].Parent >= 0 ? objects[Nodes[i].Parent].Transform : parent);
            if (pose is { } p)
            {
                for (var r = 0; r < Roots.Length; r++)
                    objects[Roots[r]].Transform.SetPositionAndRotation(p.Position, p.Rotation);
            }
            for (var i = 0; i < Nodes.Length; i++)
            {
                var components = Nodes[i].Components;
                var built = objects[i].Components;
                for (var c = 0; c < components.Length; c++)
                {
                    var members = components[c].Members;
                    for (var m = 0; m < members.Length; m++)
                        members[m].Apply(built[c + 1], objects, components[c].OwnerOf(m));
                }
            }
        }
        catch
        {
            // Nothing was created yet, so no callback runs; children go with their parents.
            for (var i = 0; i < objects.Length; i++)
                SceneObject.DestroyNow(objects[i]);
            throw;
        }
        finally
        {
            world.EndBuild();
        }
        return objects;
    }

    private static SceneObject CreateObject(World world, NodePlan node, Transform? parent)
    {
        var obj = new SceneObject(world, node.Name, rect: node.Rect != null) { Tag = node.Tag };
        var t = obj.Transform;
        if (parent != null)
            t.SetParent(parent, keepWorldPose: false);
        t.LocalPosition = node.Position;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        if (node.Rect is { } rect)
        {
            var r = (RectTransform)t;
            r.AnchorMin = rect.AnchorMin;
            r.AnchorMax = rect.AnchorMax;
            r.Pivot = rect.Pivot;
            r.AnchoredPosition = rect.AnchoredPosition;
            r.SizeDelta = rect.SizeDelta;
        }
        if (!node.Active)
            obj.SetActive(false);
        for (var c = 0; c < node.Components.Length; c++)
            obj.AddComponent(node.Components[c].Create());
        return obj;
    }
}
