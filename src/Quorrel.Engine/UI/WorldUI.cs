using Quorrel.Engine.Core;

namespace Quorrel.Engine.UI;

/// <summary>A world's user interface, as a member of the world.</summary>
public static class WorldUI
{
    extension(World world)
    {
        /// <summary>The user interface: canvases, pointer hits and clicks, handled before the frame callbacks.</summary>
        public UISystem UI => world.Get<UISystem>();
    }
}
