using System.Numerics;

namespace Quorrel.Engine;

/// <summary>An object template: a tree of objects with components and values, created as a whole.</summary>
public class Template : Asset
{
    /// <summary>Builds the whole tree at a world pose, then runs the creation callbacks.</summary>
    public virtual SceneObject Instantiate(World world, Vector3 position, Quaternion rotation, Transform? parent) =>
        throw new NotImplementedException();

    /// <summary>Builds the whole tree under <paramref name="parent"/>, keeping the template's own pose as local values.</summary>
    public virtual SceneObject Instantiate(World world, Transform? parent) => throw new NotImplementedException();
}
