using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Rendering;

/// <summary>The primitive shapes a mesh renderer draws, centred on its object.</summary>
public enum PrimitiveShape
{
    /// <summary>A box of <see cref="MeshRenderer.Size"/>.</summary>
    Box,

    /// <summary>A sphere of <see cref="MeshRenderer.Radius"/>.</summary>
    Sphere,

    /// <summary>An upright cylinder of <see cref="MeshRenderer.Radius"/> and <see cref="MeshRenderer.Height"/>.</summary>
    Cylinder,

    /// <summary>An upright capsule of <see cref="MeshRenderer.Radius"/> and total <see cref="MeshRenderer.Height"/>.</summary>
    Capsule,

    /// <summary>A flat rectangle facing up, <see cref="MeshRenderer.Size"/> x by z.</summary>
    Plane,

    /// <summary>An upright cone, base of <see cref="MeshRenderer.Radius"/> at the bottom, of <see cref="MeshRenderer.Height"/>.</summary>
    Cone,
}

/// <summary>
/// Draws a primitive shape at its object's pose (sizes are in the object's local units). The window
/// backend finds every enabled renderer on an active object in <see cref="RenderRegistry"/>.
/// </summary>
public sealed class MeshRenderer : Behaviour, IRegistryMember
{
    /// <summary>The shape drawn; its sizes come from <see cref="Size"/>, <see cref="Radius"/> and <see cref="Height"/>.</summary>
    public PrimitiveShape Shape = PrimitiveShape.Box;

    /// <summary>Edge lengths of a box; x and z of a plane.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Radius of a sphere, cylinder, capsule or cone.</summary>
    public float Radius = 0.5f;

    /// <summary>Height of a cylinder, capsule or cone.</summary>
    public float Height = 1f;

    /// <summary>The colour the shape is drawn in (animation clips may drive it).</summary>
    public Color Color = Color.White;

    /// <summary>The material to draw with; the lit shader when null.</summary>
    public Material? Material;

    /// <summary>Whether a soft round shadow is drawn on the ground below the shape.</summary>
    public bool CastsShadow;

    int IRegistryMember.RegistrySlot { get; set; } = -1;

    protected internal override void OnEnable() => World.Rendering.RendererRegistry.Add(this);

    protected internal override void OnDisable() => World.Rendering.RendererRegistry.Remove(this);
}
