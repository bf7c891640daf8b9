/*
 * Puts damaged or extreme values into a settings store, starts the code that reads them, and
 * checks what is loaded, written back and warned about. UpgradeManager gets most of the cases,
 * PrefsBrain and ScoreBoard one test each. The store is filled before the scene or game is built,
 * because stored values are checked as they are loaded. Set and Field translate between a
 * setting's key and the typed store call or field.
 */
using Quorrel.Core;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Game.Tests;

/// <summary>
/// Stored values out of their range (a damaged or hand-edited file): each is reset to the designer's
/// value with a warning naming its key, the others kept; sums of coins and prices saturate.
/// </summary>
public sealed class SavedValueTests
{
    /// <summary>
    /// Key, stored value (an int, or a float), and the value loaded. The scene's designer values: coin 0,
    /// prices 100 rising by 50, health 100 (+10), damage 20 (+5), countdown 3 (−0.5).
    /// </summary>
    public static TheoryData<string, object, object> OutOfRange => new()
    {
        { "coin", -5, 0 },
        { "coin", int.MinValue + 10, 0 },
        { "coin", 3.5f, 0 },
        { "_coin", -1, 0 },
        { "damageUpgradePrice", 50, 100 },
        { "healthUpgradePrice", -100, 100 },
        { "atackSpeedUpgradePrice", 0, 100 },
        { "playerHealth", float.NaN, 100f },
        { "playerHealth", float.PositiveInfinity, 100f },
        { "playerHealth", 50f, 100f },
        { "playerHealth", 1e30f, 100f },
        { "playerHealth", 7, 100f },
        { "playerDamage", float.NaN, 20f },
        { "playerDamage", -3f, 20f },
        { "countdownValue", 1e30f, 3f },
        { "countdownValue", 16f, 3f },
        { "countdownValue", 0.5f, 3f },
        { "countdownValue", float.NaN, 3f },
    };

    /// <summary>
    /// For prices and health the designer's value is also the lower limit, which is why 50 is
    /// refused where 100 is the start. A number of the wrong type counts as out of range as well,
    /// such as the float 3.5 for coins or the int 7 for health.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_value_out_of_its_range_is_reset_to_the_designers_with_a_warning(string key, object stored, object loaded)
    {
        var store = new MemoryStoredSettings();
        // Two valid neighbours that must survive the reset of another key. When the tested key is
        // one of them, the bad value overwrites it on the next line but one.
        store.SetInt("coin", 40);
        store.SetFloat("playerDamage", 25f);
        Set(store, key, stored);

        using var s = new ScreensScene(store);

        Assert.Single(StoredValueWarnings(s), w => w.StartsWith($"[UpgradeManager] The saved \"{key}\"", StringComparison.Ordinal));
        Assert.Equal(loaded, Field(s.Upgrades, key));
        // The reset must reach the store too. The default of -1 keeps a missing key from passing
        // as a reset to 0. Without the cast to object, C# would convert the int branch to float,
        // and the comparison with a boxed int would fail.
        Assert.Equal(loaded, loaded is float ? store.GetFloat(key, -1f) : (object)store.GetInt(key, -1));
        // The other values are kept.
        if (key != "coin")
            Assert.Equal(40, s.Upgrades.coin);
        if (key != "playerDamage")
            Assert.Equal(25f, s.Upgrades.playerDamage);
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// A wrong type is reported before the range: the int 7 is also below 100, yet the message says
    /// a float is kept there. Only a value of the right type is described as outside its range.
    /// </summary>
    [Theory]
    [InlineData("coin", 3.5f, "holds the float 3.5, where a whole number from 0..2147483647 is kept; it is reset to 0.")]
    [InlineData("playerHealth", 7, "holds 7, where a float from 100..429496800 is kept; it is reset to 100.")]
    [InlineData("coin", -5, "holds -5, outside 0..2147483647; it is reset to 0.")]
    public void The_warning_names_a_value_of_another_type_as_such_and_one_out_of_range_by_its_range(string key, object stored, string message)
    {
        var store = new MemoryStoredSettings();
        Set(store, key, stored);
        using var s = new ScreensScene(store);
        Assert.EndsWith(message, Assert.Single(StoredValueWarnings(s)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Several rows sit on a limit, which is still allowed: the largest int for coins, 100 for a
    /// price and 1 for the countdown.
    /// </summary>
    public static TheoryData<string, object> InRange => new()
    {
        { "coin", int.MaxValue },
        { "healthUpgradePrice", 100 },
        { "playerHealth", 130f },
        { "playerDamage", 45f },
        { "countdownValue", 1f },
        { "countdownValue", 2.5f },
    };

    [Theory]
    [MemberData(nameof(InRange))]
    public void A_stored_value_in_its_range_is_kept_quietly(string key, object stored)
    {
        var store = new MemoryStoredSettings();
        Set(store, key, stored);
        using var s = new ScreensScene(store);
        Assert.Equal(stored, Field(s.Upgrades, key));
        Assert.Empty(StoredValueWarnings(s));
    }

    /// <summary>
    /// Both coin values are reset to 0 on loading, so the total after the loss is just its payout,
    /// somewhere from 50 to 99, and the store agrees with the field.
    /// </summary>
    [Fact]
    public void Negative_coins_never_turn_into_two_billion_after_a_loss()
    {
        var store = new MemoryStoredSettings();
        store.SetInt("coin", int.MinValue + 10);
        store.SetInt("_coin", int.MinValue + 10);
        using var s = new ScreensScene(store);

        s.Upgrades.EarnCoinLose();

        Assert.InRange(s.Upgrades.coin, 50, 99);
        Assert.Equal(s.Upgrades.coin, store.GetInt("coin"));
    }

    [Fact]
    public void Coins_and_prices_stop_at_the_integer_limit_instead_of_wrapping()
    {
        var store = new MemoryStoredSettings();
        store.SetInt("coin", int.MaxValue - 10);
        store.SetInt("_coin", int.MaxValue - 400); // every win draw (500 or more) reaches the limit
        store.SetInt("healthUpgradePrice", int.MaxValue - 20);
        using var s = new ScreensScene(store);

        s.Upgrades.EarnCoin();
        Assert.Equal(int.MaxValue, s.Upgrades.coin);
        Assert.Equal(int.MaxValue, s.Upgrades._coin);
        // Already at the limit, so a further payout must leave the total where it is.
        s.Upgrades.EarnCoinLose();
        Assert.Equal(int.MaxValue, s.Upgrades.coin);

        // The price paid is the limit minus 20, which leaves 20 coins of a full purse. Raising
        // that price by 50 would pass the limit, so it stops there. The coins must be at the limit
        // first for this sum to work out.
        s.Upgrades.IncreasePlayerHealth();
        Assert.Equal(int.MaxValue, s.Upgrades.healthUpgradePrice);
        Assert.Equal(20, s.Upgrades.coin);
        Assert.Equal(int.MaxValue, store.GetInt("healthUpgradePrice"));
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// Only negative numbers are corrected: -3 becomes 1, while 0 is kept as it is and without a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(-3, 1, true)]
    [InlineData(0, 0, false)]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    public void A_negative_level_number_reads_as_1_and_is_stored_so(int stored, int read, bool warned)
    {
        var store = new MemoryStoredSettings();
        store.SetInt("levelnum", stored);
        using var game = new TestGame(store);
        var prefs = new SceneObject("Prefs").AddComponent<PrefsBrain>();

        Assert.Equal(read, prefs.LevelNumber);
        Assert.Equal(read, store.GetInt("levelnum"));
        Assert.Equal(warned, game.Log.Messages(LogLevel.Warning).Any(w => w.StartsWith("[PrefsBrain] The saved \"levelnum\"", StringComparison.Ordinal)));
        // Read a second time because the corrected value is now stored; the warning must not be
        // repeated.
        Assert.Equal(read, prefs.LevelNumber);
        Assert.True(game.Log.Messages(LogLevel.Warning).Count <= 1);
    }

    /// <summary>
    /// 1501 is the rank the board starts from, so 90000 cannot have been reached by play. The reset
    /// goes to the board and to the store alike.
    /// </summary>
    [Fact]
    public void A_stored_rank_above_the_first_one_starts_again_from_it()
    {
        using var b = new RankingBoard(40, storedRank: 90000);
        b.Root.SetActive(true);
        Assert.Equal(1501, b.Board.playerCurrentRank);
        Assert.Equal(1501, b.Store.GetInt("playerRank"));
        Assert.StartsWith("[ScoreBoard] The saved \"playerRank\"", Assert.Single(b.Game.Log.Messages(LogLevel.Warning)), StringComparison.Ordinal);
    }

    // The test scene has no pool descriptions, which its pool reports.
    private static List<string> StoredValueWarnings(ScreensScene s) =>
        s.Game.Log.Messages(LogLevel.Warning).Where(w => w.Contains("The saved", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The boxed type decides how the value is stored, which lets a test put a float under an int
    /// key or the reverse. Anything that is not a float must be an int, or the unboxing cast
    /// throws.
    /// </summary>
    private static void Set(StoredSettings store, string key, object value)
    {
        if (value is float f)
            store.SetFloat(key, f);
        else
            store.SetInt(key, (int)value);
    }

    /// <summary>
    /// The cast in the first arm makes the whole switch yield object. Without it the arms would
    /// share the type float, and int fields would no longer equal the boxed ints in the test data.
    /// Keys not listed read countdownValue, so a new key needs its own arm.
    /// </summary>
    private static object Field(UpgradeManager upgrades, string key) => key switch
    {
        "coin" => (object)upgrades.coin,
        "_coin" => upgrades._coin,
        "damageUpgradePrice" => upgrades.damageUpgradePrice,
        "healthUpgradePrice" => upgrades.healthUpgradePrice,
        "atackSpeedUpgradePrice" => upgrades.atackSpeedUpgradePrice,
        "playerHealth" => upgrades.playerHealth,
        "playerDamage" => upgrades.playerDamage,
        _ => upgrades.countdownValue,
    };
}
