using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Core;

public sealed partial class World
{
    private RenderRegistry? _rendering;

    /// <summary>What the window backend draws: renderers, lights and playing particle effects.</summary>
    public RenderRegistry Rendering => _rendering ??= new RenderRegistry(this);
}
