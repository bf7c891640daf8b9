using Quorrel.Engine.Core;

namespace Quorrel.Engine.Rendering;

/// <summary>What a world draws, as a member of the world.</summary>
public static class WorldRendering
{
    extension(World world)
    {
        /// <summary>What the window backend draws: renderers, lights, cameras and playing particle effects.</summary>
        public RenderRegistry Rendering => world.Get<RenderRegistry>();
    }
}
