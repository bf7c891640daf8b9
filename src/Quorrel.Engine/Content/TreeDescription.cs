using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>The layout values of a user-interface object.</summary>
internal sealed record RectValues(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    /// <summary>The values a new <see cref="RectTransform"/> starts with.</summary>
    public static readonly RectValues Default = new(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100f));

    /// <summary>These values with those a "rect" wrote (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta; null where it wrote none).</summary>
    public RectValues With(Vector2?[] written) =>
        new(written[0] ?? AnchorMin, written[1] ?? AnchorMax, written[2] ?? Pivot, written[3] ?? AnchoredPosition, written[4] ?? SizeDelta);
}

/// <summary>One checked component: its class, written at <paramref name="At"/>, and the values to set (an override's among them).</summary>
internal sealed record ComponentDescription(TypeBinding Type, Assignment[] Members, JsonPath At)
{
    public static ComponentDescription[] Rebase(ComponentDescription[] all, int offset) =>
        Array.ConvertAll(all, c => c with { Members = Assignment.Rebase(c.Members, offset) });
}

/// <summary>One checked object of a tree: its own values, its parent's index (or -1) and its components.</summary>
internal sealed record NodeDescription(
    string Name, string Tag, bool Active, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale,
    RectValues? Rect, ComponentDescription[] Components);

/// <summary>
/// The instantiate stage: a checked template or scene, its objects in tree order (parents before
/// children), built any number of times. A build makes the objects and their components, then applies
/// every value.
/// </summary>
internal sealed class TreeDescription(NodeDescription[] nodes)
{
    public NodeDescription[] Nodes { get; } = nodes;

    /// <summary>Indices of the top objects: one for a template, any number for a scene.</summary>
    public int[] Roots { get; } = [.. Enumerable.Range(0, nodes.Length).Where(i => nodes[i].Parent < 0)];

    /// <summary>
    /// Builds the tree inside one build of <paramref name="world"/>, so creation callbacks run only once it
    /// is whole. Top objects go under <paramref name="parent"/> with their own pose as local values, or at
    /// the world <paramref name="pose"/>. On an error nothing of the tree is left behind.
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
                foreach (var component in node.Components)
                    obj.AddComponent((Component)component.Type.CreateInstance(component.At));
            }
            ApplyValues(world.Assets, objects, pose);
        }
        catch
        {
            // Nothing was created yet, so no callback runs; children go with their parents.
            foreach (var obj in objects)
                SceneObject.DestroyNow(obj);
            throw;
        }
        finally
        {
            world.EndBuild();
        }
        return objects;
    }

    private static void ApplyObject(NodeDescription node, SceneObject obj)
    {
        (obj.Name, obj.Tag) = (node.Name, node.Tag);
        var t = obj.Transform;
        (t.LocalPosition, t.LocalRotation, t.LocalScale) = (node.Position, node.Rotation, node.Scale);
        if (node.Rect is { } rect && t is RectTransform r)
            (r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta) = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta);
        obj.SetActive(node.Active);
    }

    private void ApplyValues(AssetDatabase assets, SceneObject[] objects, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (pose is { } p)
        {
            foreach (var root in Roots)
                objects[root].Transform.SetPositionAndRotation(p.Position, p.Rotation);
        }
        for (var i = 0; i < Nodes.Length; i++)
        {
            var components = Nodes[i].Components;
            for (var c = 0; c < components.Length; c++)
            {
                var members = components[c].Members;
                for (var m = 0; m < members.Length; m++)
                    members[m].Apply(objects[i].Components[c + 1], objects, assets);
            }
        }
    }
}
