using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Rendering;

/// <summary>How a light reaches the scene.</summary>
public enum LightKind
{
    /// <summary>Parallel rays along the object's forward axis.</summary>
    Directional,

    /// <summary>Light from everywhere, without direction.</summary>
    Ambient,
}

/// <summary>
/// A directional or ambient light. The window backend finds every enabled light on an active
/// object in <see cref="RenderRegistry"/>.
/// </summary>
public sealed class Light : Behaviour, IRegistryMember
{
    /// <summary>Directional or ambient.</summary>
    public LightKind Kind = LightKind.Directional;

    /// <summary>The light's colour, multiplied by <see cref="Intensity"/>.</summary>
    public Color Color = Color.White;

    /// <summary>Brightness; 1 gives the colour as it is.</summary>
    public float Intensity = 1f;

    int IRegistryMember.RegistrySlot { get; set; } = -1;

    /// <summary>The direction the light travels in: the object's forward axis.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.Rendering.LightRegistry.Add(this);

    protected internal override void OnDisable() => World.Rendering.LightRegistry.Remove(this);
}
