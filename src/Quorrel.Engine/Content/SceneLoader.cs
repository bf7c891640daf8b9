namespace Quorrel.Engine;

/// <summary>The progress of an asynchronous scene load.</summary>
public sealed class SceneLoadHandle
{
    /// <summary>0 to 1; stops at 0.9 while activation is held.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the new scene replaced the old one.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>While false the loaded scene waits at 0.9; set true to let it replace the current scene.</summary>
    public bool AllowActivation { get; set; } = true;
}

/// <summary>Loads scene files into a world, replacing its current scene.</summary>
public sealed class SceneRunner
{
    private readonly World _world;

    internal SceneRunner(World world) => _world = world;

    /// <summary>The name of the scene loaded last, or null.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Starts loading <paramref name="name"/>; it replaces the current scene once allowed.</summary>
    public SceneLoadHandle LoadAsync(string name) => throw new NotImplementedException(_world.ToString() + name + ActiveScene);

    /// <summary>Called by the world at the end of each frame: performs a switch whose activation was allowed.</summary>
    internal void Advance()
    {
    }

    /// <summary>Replaces the current scene with <paramref name="name"/> now.</summary>
    public void Load(string name) => throw new NotImplementedException(name);
}

/// <summary>Scene loading in the current world.</summary>
public static class Scenes
{
    /// <summary>Starts loading <paramref name="name"/> in the current world.</summary>
    public static SceneLoadHandle LoadAsync(string name) => Current.Scenes.LoadAsync(name);

    /// <summary>Replaces the current world's scene with <paramref name="name"/> now.</summary>
    public static void Load(string name) => Current.Scenes.Load(name);

    private static World Current => World.Current ?? throw new InvalidOperationException("No world is current.");
}
