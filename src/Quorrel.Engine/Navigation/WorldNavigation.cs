using Quorrel.Engine.Core;

namespace Quorrel.Engine.Navigation;

/// <summary>A world's navigation data, as a member of the world.</summary>
public static class WorldNavigation
{
    extension(World world)
    {
        /// <summary>The navigation data registered in this world.</summary>
        public NavigationRegistry Navigation => world.Get<NavigationRegistry>();
    }
}
