/*
 * Checks that GlobalSettingsHolder loads each settings asset on first use and caches it while it
 * stays loaded. The cache is static and outlives a game, so the tests start and end TestGame
 * worlds around the reads. The assets are JSON files written to a temporary resource root.
 */
using Quorrel.Core;

namespace Quorrel.Game.Tests;

public sealed class SettingsHolderTests : IDisposable
{
    private readonly TestResources _resources = new();

    public void Dispose() => _resources.Dispose();

    [Fact]
    public void The_first_read_loads_and_later_reads_return_the_cached_asset_until_it_is_unloaded()
    {
        _resources.Json("Level Settings", """{ "$type": "Quorrel.Core.LevelSettings", "Levels": [] }""")
            .Json("UI Settings", """{ "$type": "Quorrel.Core.UISettings", "TutorialType": "SlingAndRelease" }""")
            .Json("Global Settings", """{ "$type": "Quorrel.Core.GlobalSettings" }""");
        LevelSettings first;
        using (var game = new TestGame(resourceRoot: _resources.Root))
        {
            first = GlobalSettingsHolder.LevelSettings;
            // The name comes from the resource path, as the JSON gives none.
            Assert.Equal("Level Settings", first.Name);
            Assert.Same(first, GlobalSettingsHolder.LevelSettings);
            Assert.Equal(Quorrel.Core.Enum.Enum_Tutorials.SlingAndRelease, GlobalSettingsHolder.UISettings.TutorialType);
            Assert.NotNull(GlobalSettingsHolder.GlobalSettings);
        }

        // The world that loaded it is gone, so the cached asset counts as empty.
        using var next = new TestGame(resourceRoot: _resources.Root);
        var second = GlobalSettingsHolder.LevelSettings;
        Assert.NotSame(first, second);
        Assert.Same(second, GlobalSettingsHolder.LevelSettings);
    }

    [Fact]
    public void A_missing_asset_reads_as_null_and_is_looked_for_again_at_every_read()
    {
        using var game = new TestGame(resourceRoot: _resources.Root);
        // Null is not kept as an answer. That is why the file written below is found by the same
        // game, without a restart.
        Assert.Null(GlobalSettingsHolder.UISettings);
        Assert.Null(GlobalSettingsHolder.UISettings);

        _resources.Json("UI Settings", """{ "$type": "Quorrel.Core.UISettings", "TutorialType": "Swerve" }""");
        Assert.Equal(Quorrel.Core.Enum.Enum_Tutorials.Swerve, GlobalSettingsHolder.UISettings!.TutorialType);
    }
}
