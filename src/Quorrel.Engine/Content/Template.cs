using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>
/// An object template: a tree of objects with components and designer values, read once from its file
/// and built as a whole any number of times. The whole tree (objects, components, values, references)
/// exists before any creation callback of it runs.
/// </summary>
public class Template : TreeAsset
{
    /// <summary>The root object's own position, as designed (its local position when placed under a parent).</summary>
    public virtual Vector3 LocalPosition => RootNode?.Position ?? Vector3.Zero;

    /// <summary>The root object's own rotation, as designed.</summary>
    public virtual Quaternion LocalRotation => RootNode?.Rotation ?? Quaternion.Identity;

    /// <summary>The root object's own scale, as designed.</summary>
    public virtual Vector3 LocalScale => RootNode?.Scale ?? Vector3.One;

    private NodeDescription? RootNode => Description?.Nodes[Description.Roots[0]];

    /// <summary>
    /// Builds the whole tree under <paramref name="parent"/> (null: the top of the scene) with the root
    /// at world <paramref name="position"/> and <paramref name="rotation"/> and its own scale; then runs
    /// the creation callbacks. Called by <c>SceneObject.Create(template, position, rotation, parent)</c>.
    /// </summary>
    public virtual SceneObject Instantiate(World world, Vector3 position, Quaternion rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Root(RequireDescription().Build(world, parent, (position, rotation)));
    }

    /// <summary>
    /// Builds the whole tree under <paramref name="parent"/>, keeping the template's own pose as local
    /// values; then runs the creation callbacks. Called by <c>SceneObject.Create(template, parent)</c>.
    /// </summary>
    public virtual SceneObject Instantiate(World world, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Root(RequireDescription().Build(world, parent, null));
    }

    private SceneObject Root(SceneObject[] objects) => objects[Description!.Roots[0]];

    private TreeDescription RequireDescription()
    {
        if (Unloaded)
            throw new InvalidOperationException($"Template {this} was unloaded with its world.");
        return Description ?? throw new InvalidOperationException($"Template {this} has no content: templates come from template files.");
    }
}
