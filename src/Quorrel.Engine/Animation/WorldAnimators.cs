using Quorrel.Engine.Core;

namespace Quorrel.Engine.Animation;

/// <summary>A world's animators, as a member of the world.</summary>
public static class WorldAnimators
{
    extension(World world)
    {
        /// <summary>Playing animators; advanced each frame after tweens.</summary>
        public AnimatorSystem Animators => world.Get<AnimatorSystem>();
    }
}
