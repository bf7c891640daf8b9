namespace Quorrel.Engine.Tests;

public sealed class StorageFolderTests
{
    [Theory]
    [InlineData("/data/xdg", "/home/p", "/data/xdg/some-game")]
    [InlineData(null, "/home/p", "/home/p/.local/share/some-game")]
    [InlineData("", "/home/p", "/home/p/.local/share/some-game")]
    [InlineData("relative/data", "/home/p", "/home/p/.local/share/some-game")]
    public void The_default_folder_follows_the_xdg_rules(string? xdgDataHome, string home, string expected)
    {
        if (OperatingSystem.IsWindows())
            return; // rooted-path rules differ there, and Windows uses its local application data
        Assert.Equal(expected, SettingsDataFolder.ForXdg(xdgDataHome, home, "some-game"));
    }

    [Fact]
    public void Without_a_home_folder_the_default_is_a_clear_error()
    {
        var error = Assert.Throws<StoredSettingsUnavailableException>(() => SettingsDataFolder.ForXdg(null, "", "some-game"));
        Assert.Contains("data folder", error.Reason);
    }
}
