
namespace Quorrel.Engine.Core;

/// <summary>
/// A collision volume on a scene object. While it is enabled on an active object it takes part in
/// contact detection (after each physics step) and, unless it is a trigger, stops rays. Its shape is
/// measured in the object's world pose: position, rotation and lossy scale. The shapes (box, sphere,
/// capsule) and contact detection are the physics world's; Core holds what a behaviour is told it touched.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>How many contact layers there are.</summary>
    public const int LayerCount = 32;

    /// <summary>A trigger reports contacts but does not stop rays. Contacts need a trigger on at least one side.</summary>
    public bool IsTrigger;

    private int _layer;

    /// <summary>
    /// The contact layer, 0 to <see cref="LayerCount"/> − 1 (0 by default): two colliders are tested for
    /// contact only when the physics world lets their layers touch.
    /// </summary>
    public int Layer
    {
        get => _layer;
        set
        {
            CheckLayer(value, nameof(value));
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

    /// <summary>Only the engine's shapes are colliders.</summary>
    private protected Collider()
    {
    }

    internal sealed override void OnEngineEnable() => World.Colliders?.Register(this);

    internal sealed override void OnEngineDisable() => World.Colliders?.Unregister(this);

    /// <summary>Throws unless <paramref name="layer"/> is a contact layer.</summary>
    internal static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, layer, $"A contact layer is a number from 0 to {LayerCount - 1}.");
    }
}

/// <summary>What keeps the enabled colliders of a world and the bodies they belong to (the physics world).</summary>
internal interface IColliderHost
{
    void Register(Collider collider);

    void Unregister(Collider collider);

    /// <summary>A body was added or an object changed parent: which body a collider belongs to may have changed.</summary>
    void InvalidateBodies();
}
