using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Physics;

/// <summary>A sphere, in the object's local space; the radius grows with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre of the sphere in local space.</summary>
    public Vector3 Center;

    /// <summary>Radius in local units.</summary>
    public float Radius = 0.5f;

    internal void GetWorldShape(out WorldShape shape)
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        shape = WorldShape.Sphere(t.TransformPoint(Center), float.Abs(Radius) * float.Max(s.X, float.Max(s.Y, s.Z)));
    }
}
