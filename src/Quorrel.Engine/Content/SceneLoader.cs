namespace Quorrel.Engine;

/// <summary>Loads scene files into the world, replacing the current scene.</summary>
public sealed class SceneLoader
{
    private readonly World _world;

    internal SceneLoader(World world) => _world = world;

    /// <summary>The name of the scene loaded last.</summary>
    public string? ActiveScene => _world.IsDisposed ? null : _activeScene;

    private readonly string? _activeScene = null;
}
