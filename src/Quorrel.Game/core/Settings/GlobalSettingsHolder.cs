using Quorrel.Engine;

namespace Quorrel.Core;

/// <summary>
/// Loads the three settings assets by name on first use and caches them. A cache whose asset was
/// unloaded (its world was torn down) counts as empty, and a missing asset is looked for again
/// at the next read; callers receive null when the asset does not exist.
/// </summary>
public static class GlobalSettingsHolder
{
    private static GlobalSettings? _globalSettings;
    private static UISettings? _uiSettings;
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
