using Quorrel.Engine.Content;
using Quorrel.Engine.Core;


namespace Quorrel.Core;

/// <summary>
/// Loads the three settings assets by name on first use and caches them in the current world. A
/// cache whose asset was unloaded counts as empty, and a missing asset is looked for again at the
/// next read; callers receive null when the asset does not exist.
/// </summary>
public static class GlobalSettingsHolder
{
    private static readonly WorldLocal<Cache> _caches = new();

    public static GlobalSettings GlobalSettings => Load(ref Current.Global, "Global Settings");

    public static UISettings UISettings => Load(ref Current.UI, "UI Settings");

    public static LevelSettings LevelSettings => Load(ref Current.Level, "Level Settings");

    private static Cache Current => _caches.Current(static _ => new Cache());

    private static T Load<T>(ref T? cache, string name) where T : Asset
    {
        if (!cache.IsAlive())
            cache = Assets.Load<T>(name);
        return cache!;
    }

    private sealed class Cache
    {
        public GlobalSettings? Global;
        public UISettings? UI;
        public LevelSettings? Level;
    }
}
