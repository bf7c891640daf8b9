using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>Loads designer assets of the current world from <c>Resources/</c>.</summary>
public static class Assets
{
    /// <summary>The asset named <paramref name="name"/> (a path under <c>Resources/</c> without extension), cached; null when there is none.</summary>
    public static T? Load<T>(string name) where T : Asset => Current.Assets.Load<T>(name);

    /// <summary>Every asset of type <typeparamref name="T"/> in <paramref name="folder"/>, in a stable order (by name).</summary>
    public static IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset => Current.Assets.LoadAll<T>(folder);

    private static World Current => World.Current ?? throw new InvalidOperationException("No world is current.");
}
