using Quorrel.Engine.Core;

namespace Quorrel.Engine.Physics;

/// <summary>A world's physics, as a member of the world.</summary>
public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>Colliders, bodies, contacts and ray casts; stepped with the physics steps.</summary>
        public PhysicsWorld Physics => world.Get<PhysicsWorld>();
    }
}
