using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Physics;

/// <summary>A box, in the object's local space: <see cref="Center"/> and full <see cref="Size"/>.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box in local space.</summary>
    public Vector3 Center;

    /// <summary>Full edge lengths in local space.</summary>
    public Vector3 Size = Vector3.One;

    internal void GetWorldShape(out WorldShape shape)
    {
        var t = Transform;
        var scale = t.LossyScale;
        shape = WorldShape.Box(t.TransformPoint(Center), t.Rotation, Vector3.Abs(Size * scale) * 0.5f);
    }
}
