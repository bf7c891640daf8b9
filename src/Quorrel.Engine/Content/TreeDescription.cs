using System.Numerics;

namespace Quorrel.Engine;

/// <summary>The layout values of a user-interface object.</summary>
internal sealed record RectValues(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    /// <summary>The values a new <see cref="RectTransform"/> starts with.</summary>
    public static readonly RectValues Default = new(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100f));
}

/// <summary>One checked component: its class and the designer values to set on it.</summary>
/// <param name="origins">Where each of <paramref name="members"/> was written (the component or an override); null while all were written with the component.</param>
internal sealed class ComponentDescription(TypeBinding type, Assignment[] members, JsonPath at, JsonPath[]? origins = null)
{
    public TypeBinding Type { get; } = type;

    public Assignment[] Members { get; } = members;

    /// <summary>Where the component was written.</summary>
    public JsonPath At { get; } = at;

    public JsonPath[]? Origins { get; } = origins;

    /// <summary>Where the assignment at <paramref name="index"/> of <see cref="Members"/> was written, but for its own key.</summary>
    public JsonPath OwnerOf(int index) => Origins?[index] ?? At;

    public ComponentDescription Rebase(int offset) => new(Type, Assignment.Rebase(Members, offset), At, Origins);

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

/// <summary>One checked object of a tree: its own values, its parent's index (or -1) and its components.</summary>
internal sealed record NodeDescription(
    string Name, string Tag, bool Active, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale,
    RectValues? Rect, ComponentDescription[] Components);

/// <summary>
/// A checked template or scene: its objects in tree order (parents before children, siblings in order),
/// built any number of times without reading the file again. Building is two steps: the objects and
/// their components are made, then every value is applied; <see cref="Apply"/> alone re-applies the
/// description onto objects made from it before, which is how a recycled instance is made fresh.
/// </summary>
internal sealed class TreeDescription(NodeDescription[] nodes, int[] roots)
{
    public NodeDescription[] Nodes { get; } = nodes;

    /// <summary>Indices of the top objects: one for a template, any number for a scene.</summary>
    public int[] Roots { get; } = roots;

    /// <summary>
    /// Builds every object, then applies every value (so references find their targets), all inside one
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
            {
                var node = Nodes[i];
                var obj = objects[i] = new SceneObject(world, node.Name, rect: node.Rect != null);
                if ((node.Parent >= 0 ? objects[node.Parent].Transform : parent) is { } above)
                    obj.Transform.SetParent(above, keepWorldPose: false);
                ApplyObject(node, obj);
                for (var c = 0; c < node.Components.Length; c++)
                    obj.AddComponent(node.Components[c].Create());
            }
            ApplyValues(world.Assets, objects, pose);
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

    /// <summary>
    /// Sets every object's name, tag, pose, layout and active flag and every component's designer values
    /// on <paramref name="objects"/>, which were built from this description (in tree order, with the
    /// same components). Values that are lists or records are made fresh.
    /// </summary>
    public void Apply(World world, SceneObject[] objects, (Vector3 Position, Quaternion Rotation)? pose = null)
    {
        for (var i = 0; i < Nodes.Length; i++)
            ApplyObject(Nodes[i], objects[i]);
        ApplyValues(world.Assets, objects, pose);
    }

    private static void ApplyObject(NodeDescription node, SceneObject obj)
    {
        obj.Name = node.Name;
        obj.Tag = node.Tag;
        var t = obj.Transform;
        t.LocalPosition = node.Position;
        t.LocalRotation = node.Rotation;
        t.LocalScale = node.Scale;
        if (node.Rect is { } rect && t is RectTransform r)
        {
            r.AnchorMin = rect.AnchorMin;
            r.AnchorMax = rect.AnchorMax;
            r.Pivot = rect.Pivot;
            r.AnchoredPosition = rect.AnchoredPosition;
            r.SizeDelta = rect.SizeDelta;
        }
        if (obj.ActiveSelf != node.Active)
            obj.SetActive(node.Active);
    }

    private void ApplyValues(AssetDatabase assets, SceneObject[] objects, (Vector3 Position, Quaternion Rotation)? pose)
    {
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
                    members[m].Apply(built[c + 1], components[c].OwnerOf(m), objects, assets);
            }
        }
    }
}
