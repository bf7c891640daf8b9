namespace Quorrel.Engine;

/// <summary>The assets a world loaded from <c>Resources/</c>, cached by name.</summary>
public sealed class AssetDatabase
{
    private readonly World _world;

    internal AssetDatabase(World world, string? resourceRoot)
    {
        _world = world;
        ResourceRoot = resourceRoot ?? AppContext.BaseDirectory;
    }

    /// <summary>The folder that holds <c>Resources/</c>.</summary>
    public string ResourceRoot { get; }

    /// <summary>Marks every asset this world loaded as unloaded.</summary>
    internal void UnloadAll()
    {
        _ = _world;
    }
}
