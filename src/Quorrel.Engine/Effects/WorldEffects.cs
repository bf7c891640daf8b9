using Quorrel.Engine.Core;

namespace Quorrel.Engine.Effects;

/// <summary>A world's particle effects, as a member of the world.</summary>
public static class WorldEffects
{
    extension(World world)
    {
        /// <summary>Particle effects; simulated each frame after animators.</summary>
        public ParticleRunner Effects => world.Get<ParticleRunner>();
    }
}
