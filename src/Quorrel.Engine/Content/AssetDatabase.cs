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

    /// <summary>Loads (or returns the cached) asset named <paramref name="name"/>; null when there is none.</summary>
    public T? Load<T>(string name) where T : Asset => throw new NotImplementedException();

    /// <summary>Every asset of type <typeparamref name="T"/> directly in <paramref name="folder"/>, ordered by name.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset => throw new NotImplementedException();

    /// <summary>Marks every asset this world loaded as unloaded.</summary>
    internal void UnloadAll()
    {
        _ = _world;
    }
}
