namespace Quorrel.Engine.Storage;

/// <summary>Where an application keeps its data when no data folder is given.</summary>
internal static class SettingsDataFolder
{
    /// <summary>
    /// The platform's local application data on Windows and macOS; elsewhere XDG_DATA_HOME, or
    /// ~/.local/share when it is unset or not absolute; each plus <paramref name="applicationFolder"/>.
    /// </summary>
    public static string Default(string applicationFolder)
    {
        CheckName(applicationFolder);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), applicationFolder);
        return ForXdg(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), applicationFolder);
    }

    internal static string ForXdg(string? xdgDataHome, string home, string applicationFolder)
    {
        CheckName(applicationFolder);
        // The XDG rules ignore a relative XDG_DATA_HOME.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, applicationFolder);
        if (string.IsNullOrEmpty(home))
            throw new StoredSettingsUnavailableException("~/.local/share", "no home folder is known; pass a data folder");
        return Path.Combine(home, ".local", "share", applicationFolder);
    }

    /// <summary>One plain folder name: a path here would put the data somewhere nobody looks.</summary>
    private static void CheckName(string applicationFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationFolder);
        if (applicationFolder.IndexOfAny(['/', '\\']) >= 0 || applicationFolder is "." or "..")
            throw new ArgumentException($"'{applicationFolder}' is not a plain folder name.", nameof(applicationFolder));
    }
}
