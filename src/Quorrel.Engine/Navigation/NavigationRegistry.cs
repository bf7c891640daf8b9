using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Navigation;

/// <summary>Navigation data a level brings (walkable areas); the engine only keeps it registered.</summary>
public sealed class NavigationData : Asset
{
}

/// <summary>The navigation data loaded in a world.</summary>
public sealed class NavigationRegistry : WorldSystem
{
    private readonly List<NavigationData> _loaded = [];

    /// <summary>The data currently registered, in the order it was added.</summary>
    public IReadOnlyList<NavigationData> Loaded => _loaded;

    /// <summary>Removes every registered piece of navigation data.</summary>
    public void RemoveAll() => _loaded.Clear();

    /// <summary>Registers <paramref name="data"/>.</summary>
    public void Add(NavigationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _loaded.Add(data);
    }
}
