using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Physics;

/// <summary>A local axis of an object.</summary>
public enum Axis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule (a cylinder with half-sphere ends) along one local axis. <see cref="Height"/> is the full
/// length including both ends; a height below twice the radius makes a sphere. The radius scales with the
/// larger of the two other axes of the lossy scale, the height with the capsule's own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Centre of the capsule in local space.</summary>
    public Vector3 Center;

    /// <summary>Radius in local units.</summary>
    public float Radius = 0.5f;

    /// <summary>Full length end to end, in local units.</summary>
    public float Height = 2f;

    /// <summary>The local axis the capsule runs along.</summary>
    public Axis Direction = Axis.Y;

    internal void GetWorldShape(out WorldShape shape)
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        var (axis, along, across) = Direction switch
        {
            Axis.X => (Directions.Right, s.X, float.Max(s.Y, s.Z)),
            Axis.Z => (Directions.Forward, s.Z, float.Max(s.X, s.Y)),
            _ => (Directions.Up, s.Y, float.Max(s.X, s.Z)),
        };
        var radius = float.Abs(Radius) * across;
        var halfSegment = float.Max(0f, float.Abs(Height) * along * 0.5f - radius);
        var direction = Vector3.Transform(axis, t.Rotation);
        shape = WorldShape.Capsule(t.TransformPoint(Center), direction * halfSegment, radius);
    }
}
