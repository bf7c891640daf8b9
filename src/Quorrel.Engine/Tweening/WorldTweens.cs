using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tweening;

/// <summary>A world's tweens, as a member of the world.</summary>
public static class WorldTweens
{
    extension(World world)
    {
        /// <summary>Running tweens and sequences; advanced each frame after routines.</summary>
        public TweenRunner Tweens => world.Get<TweenRunner>();
    }
}
