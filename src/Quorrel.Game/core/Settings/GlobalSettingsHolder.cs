using Quorrel.Engine.Assets;
using Quorrel.Engine.Core;


namespace Quorrel.Core;

/// <summary>
/// Loads the three settings assets by name on first use and caches them. A cache whose asset was
/// unloaded (its world was torn down) counts as empty, and a missing asset is looked for again
/// at the next read; callers receive null when the asset does not exist. The caches are per thread,
/// so worlds running side by side on other threads read their own settings.
/// </summary>
public static class GlobalSettingsHolder
{
    [ThreadStatic]
    private static GlobalSettings? _globalSettings;
    [ThreadStatic]
    private static UISettings? _uiSettings;
    [ThreadStatic]
    private static LevelSettings? _levelSettings;

    public static GlobalSettings GlobalSettings => Load(ref _globalSettings, "Global Settings");

    public static UISettings UISettings => Load(ref _uiSettings, "UI Settings");

    public static LevelSettings LevelSettings => Load(ref _levelSettings, "Level Settings");

    private static T Load<T>(ref T? cache, string name) where T : Asset
    {
        if (!cache.IsAlive())
            cache = Assets.Load<T>(name);
        return cache!;
    }
}
