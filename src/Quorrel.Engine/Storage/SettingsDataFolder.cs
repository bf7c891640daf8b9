namespace Quorrel.Engine;

/// <summary>Where the settings file lives when no data folder is given.</summary>
internal static class SettingsDataFolder
{
    /// <summary>The game's own folder inside the user's data folder.</summary>
    public const string GameFolderName = "quorrel-archery";

    /// <summary>
    /// The platform's local application data on Windows and macOS; elsewhere XDG_DATA_HOME, or
    /// ~/.local/share when it is unset or not absolute; each plus <see cref="GameFolderName"/>.
    /// </summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), GameFolderName);
        return ForXdg(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    internal static string ForXdg(string? xdgDataHome, string home)
    {
        // The XDG rules ignore a relative XDG_DATA_HOME.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, GameFolderName);
        if (string.IsNullOrEmpty(home))
            throw new StoredSettingsUnavailableException("~/.local/share", "no home folder is known; pass a data folder");
        return Path.Combine(home, ".local", "share", GameFolderName);
    }
}
