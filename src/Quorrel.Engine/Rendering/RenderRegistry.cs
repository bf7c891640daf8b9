using Quorrel.Engine.Core;
using Quorrel.Engine.Effects;

namespace Quorrel.Engine.Rendering;

/// <summary>
/// What the window backend draws, kept up to date by the components themselves: every enabled
/// mesh renderer and light on an active object, and every particle effect that is playing. The
/// lists are in the order the components were enabled; read them with an index loop after a
/// frame (reading allocates nothing).
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly World _world;

    internal RenderRegistry(World world) => _world = world;

    /// <summary>Enabled mesh renderers on active objects.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => RendererRegistry.Items;

    /// <summary>Enabled lights on active objects.</summary>
    public IReadOnlyList<Light> Lights => LightRegistry.Items;

    /// <summary>Particle effects that are emitting or still show particles.</summary>
    public IReadOnlyList<ParticleEffect> ParticleEffects => _world.Effects.Playing;

    /// <summary>Enabled cameras on active objects, in creation order (<see cref="Camera.Main"/> is the first).</summary>
    internal List<Camera> Cameras { get; } = [];

    internal ComponentRegistry<MeshRenderer> RendererRegistry { get; } = new();

    internal ComponentRegistry<Light> LightRegistry { get; } = new();

    /// <summary>
    /// Closes the holes that disabled renderers and lights left. Called by the world at the end of each
    /// frame, so a run that never reads the lists (headless) does not keep a slot for every one ever enabled.
    /// </summary>
    protected internal override void EndFrame()
    {
        RendererRegistry.Compact();
        LightRegistry.Compact();
    }
}
