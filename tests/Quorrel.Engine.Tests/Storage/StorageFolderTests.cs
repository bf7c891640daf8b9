/*
 * Pins how the default data folder is chosen from values passed as arguments, so no environment
 * variable has to be set. A rooted XDG path wins; otherwise the folder goes under ".local/share"
 * in the home folder.
 */
using Quorrel.Engine.Storage;

namespace Quorrel.Engine.Tests;

public sealed class StorageFolderTests
{
    [SkippableTheory]
    [InlineData("/data/xdg", "/home/p", "/data/xdg/some-game")]
    [InlineData(null, "/home/p", "/home/p/.local/share/some-game")]
    [InlineData("", "/home/p", "/home/p/.local/share/some-game")]
    [InlineData("relative/data", "/home/p", "/home/p/.local/share/some-game")]
    public void The_default_folder_follows_the_xdg_rules(string? xdgDataHome, string home, string expected)
    {
        // Rooted-path rules differ on Windows, which uses its local application data instead.
        Skip.If(OperatingSystem.IsWindows(), "The XDG rules apply outside Windows only.");
        Assert.Equal(expected, SettingsDataFolder.ForXdg(xdgDataHome, home, "some-game"));
    }

    [Fact]
    public void Without_a_home_folder_the_default_is_a_clear_error()
    {
        // With neither a data path nor a home folder to build on, ForXdg must throw instead of
        // returning a path.
        var error = Assert.Throws<StoredSettingsUnavailableException>(() => SettingsDataFolder.ForXdg(null, "", "some-game"));
        Assert.Contains("data folder", error.Reason);
    }
}
