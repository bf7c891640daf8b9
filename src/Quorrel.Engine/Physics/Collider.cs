using Quorrel.Engine.Core;

namespace Quorrel.Engine.Physics;

/// <summary>
/// A collision volume on a scene object. While it is enabled on an active object it takes part in
/// contact detection (after each physics step) and, unless it is a trigger, stops rays. Its shape is
/// measured in the object's world pose: position, rotation and lossy scale.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports contacts but does not stop rays. Contacts need a trigger on at least one side.</summary>
    public bool IsTrigger;

    private int _layer;

    /// <summary>
    /// The contact layer, 0 to <see cref="PhysicsWorld.LayerCount"/> − 1 (0 by default): two colliders are
    /// tested for contact only when <see cref="PhysicsWorld.LayersTouch"/> holds for their layers.
    /// </summary>
    public int Layer
    {
        get => _layer;
        set
        {
            PhysicsWorld.CheckLayer(value, nameof(value));
            _layer = value;
        }
    }

    /// <summary>Slot in the physics world's proxy table while registered, otherwise -1.</summary>
    internal int PhysicsIndex { get; set; } = -1;

    /// <summary>On the physics world's list of colliders whose sweep starts at the next step.</summary>
    internal bool FreshListed { get; set; }

    /// <summary>Unique per registration, so a collider that was disabled and enabled again starts with no remembered contacts.</summary>
    internal int PhysicsId { get; set; }

    /// <summary>The <see cref="Body"/> on this object or its nearest ancestor that has one, or null.</summary>
    public Body? AttachedBody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var body = t.SceneObject.GetComponent<Body>();
                if (body != null)
                    return body;
            }
            return null;
        }
    }

    /// <summary>The collider's volume in world space, from the current pose.</summary>
    internal abstract void GetWorldShape(out WorldShape shape);

    internal sealed override void OnEngineEnable() => World.Physics.Register(this);

    internal sealed override void OnEngineDisable() => World.Physics.Unregister(this);
}
