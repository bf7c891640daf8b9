using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>Scene loading in the current world.</summary>
public static class Scenes
{
    /// <summary>Starts loading <paramref name="name"/> in the current world; see <see cref="SceneRunner.LoadAsync"/>.</summary>
    public static SceneLoadHandle LoadAsync(string name) => Current.Scenes.LoadAsync(name);

    /// <summary>Replaces the current world's scene with <paramref name="name"/> now.</summary>
    public static void Load(string name) => Current.Scenes.Load(name);

    private static World Current => World.Current ?? throw new InvalidOperationException("No world is current.");
}
