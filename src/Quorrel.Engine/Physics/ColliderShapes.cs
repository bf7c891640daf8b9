using Quorrel.Engine.Core;

namespace Quorrel.Engine.Physics;

/// <summary>The volume of each kind of collider.</summary>
internal static class ColliderShapes
{
    /// <summary>The collider's volume in world space, from the current pose.</summary>
    public static void GetWorldShape(this Collider collider, out WorldShape shape)
    {
        switch (collider)
        {
            case BoxCollider box:
                box.GetWorldShape(out shape);
                break;
            case SphereCollider sphere:
                sphere.GetWorldShape(out shape);
                break;
            case CapsuleCollider capsule:
                capsule.GetWorldShape(out shape);
                break;
            default:
                throw new InvalidOperationException($"{collider.GetType().Name} is not a collider shape the physics world knows.");
        }
    }
}
