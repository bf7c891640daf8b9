/*
 * Checks that PrefsBrain reads and writes its level index and level number through the world's
 * settings, under the keys levelindex and levelnum. Each test builds a TestGame before adding the
 * component, on a fresh store or on one passed in. Handing one MemoryStoredSettings to two games
 * in turn imitates a restart.
 */
using Quorrel.Core;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Game.Tests;

public class PrefsBrainTests
{
    [Fact]
    public void An_empty_store_reads_index_0_and_number_1_and_reading_writes_nothing()
    {
        using var game = new TestGame();
        var prefs = new SceneObject("Prefs").AddComponent<PrefsBrain>();

        Assert.Equal(0, prefs.LevelIndex);
        Assert.Equal(1, prefs.LevelNumber);
        // A getter that saved its default while reading would make these keys appear.
        Assert.False(game.World.Settings.HasKey("levelindex"));
        Assert.False(game.World.Settings.HasKey("levelnum"));
    }

    [Fact]
    public void Written_values_are_stored_under_their_keys_and_survive_a_restart()
    {
        var store = new MemoryStoredSettings();
        using (var first = new TestGame(store))
        {
            var prefs = new SceneObject("Prefs").AddComponent<PrefsBrain>();
            prefs.LevelIndex = 3;
            prefs.LevelNumber = 12;
            Assert.Equal(3, store.GetInt("levelindex"));
            Assert.Equal(12, store.GetInt("levelnum"));
        }

        using var second = new TestGame(store);
        var again = new SceneObject("Prefs").AddComponent<PrefsBrain>();
        Assert.Equal(3, again.LevelIndex);
        Assert.Equal(12, again.LevelNumber);
    }

    [Fact]
    public void A_stored_0_reads_as_0_not_as_the_default()
    {
        var store = new MemoryStoredSettings();
        // A key holding 0 counts as present; the default of 1 is only for a missing key.
        store.SetInt("levelnum", 0);
        using var game = new TestGame(store);
        Assert.Equal(0, new SceneObject("Prefs").AddComponent<PrefsBrain>().LevelNumber);
    }
}
