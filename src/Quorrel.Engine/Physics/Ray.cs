using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Physics;

/// <summary>A ray: an origin and a direction (unit length when made by the engine).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Where a ray met a collider: the point, the surface normal there, and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>Physics queries in the current world.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest enabled non-trigger collider on an active object that <paramref name="ray"/> enters within
    /// <paramref name="maxDistance"/>, in <see cref="World.Current"/>. A collider that contains the ray's origin is not hit.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) =>
        (World.Current ?? throw new InvalidOperationException("No world is current.")).Physics.Raycast(ray, maxDistance, out hit);
}
