using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>A world's assets and scenes, as members of the world.</summary>
public static class WorldContent
{
    extension(World world)
    {
        /// <summary>The designer content this world loaded from <c>Resources/</c>.</summary>
        public AssetDatabase Assets => world.Get<AssetDatabase>();

        /// <summary>Scene loading; an allowed scene switch happens at the end of a frame.</summary>
        public SceneRunner Scenes => world.Get<SceneRunner>();
    }
}
