/*
 * Checks the shop's money rules: what is stored on a first run, what each upgrade costs and gives,
 * how the labels show it, and what wins and losses pay. Tests fill a settings store, build the
 * screens over it and then click the buttons or call the upgrade methods directly. Results are
 * compared in the live values, in the store and often in the label texts too, since a purchase or
 * payout has to reach them together. Button states are read after a stepped frame.
 */
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;


namespace Quorrel.Game.Tests;

public sealed class UpgradeTests
{
    /// <summary>
    /// The type of the value picks the setter, so a float setting needs a float literal: 3f is
    /// stored as a float, 3 as an int. Anything else, such as a double, fails at the cast.
    /// </summary>
    private static MemoryStoredSettings Store(params (string Key, object Value)[] values)
    {
        var store = new MemoryStoredSettings();
        foreach (var (key, value) in values)
        {
            if (value is float f)
                store.SetFloat(key, f);
            else
                store.SetInt(key, (int)value);
        }
        return store;
    }

    [Fact]
    public void The_first_run_stores_every_value_of_the_scene_and_shows_it()
    {
        var store = new MemoryStoredSettings();
        // The designer callback changes the scene's own health, which shows that the first run
        // stores the value set in the scene and not a fixed default.
        using var s = new ScreensScene(store, designer: d => d.Upgrades.playerHealth = 87.5f);

        // The default of -1 tells a stored 0 from a missing key, which would otherwise look the
        // same.
        Assert.Equal(0, store.GetInt("coin", -1));
        Assert.Equal(0, store.GetInt("_coin", -1));
        Assert.Equal(100, store.GetInt("damageUpgradePrice"));
        Assert.Equal(100, store.GetInt("healthUpgradePrice"));
        Assert.Equal(100, store.GetInt("atackSpeedUpgradePrice"));
        Assert.Equal(87.5f, store.GetFloat("playerHealth"));
        Assert.Equal(20f, store.GetFloat("playerDamage"));
        Assert.Equal(3f, store.GetFloat("countdownValue"));

        // Each "next" figure is the current one plus a step: 87.5 + 10 and 20 + 5. Attack speed is
        // shown as 1 / countdown, so 3 gives 0.333 and the next countdown of 2.5 gives 0.4.
        var l = s.Labels;
        Assert.Equal(
            ["0", "87.5", "97.5", "100", "20", "25", "100", "0.333", "0.4", "100"],
            new[] { l.coin, l.healthCurrent, l.healthNext, l.healthPrice, l.damageCurrent, l.damageNext, l.damagePrice, l.attackSpeedCurrent, l.attackSpeedNext, l.attackSpeedPrice }
                .Select(label => label!.Text));
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// A countdown of 2.75 shows 1 / 2.75 = 0.364 and, one step of 0.5 lower, 1 / 2.25 = 0.444. At
    /// 1.3 and 1.5 the texts stay as the scene has them, and only exactly 1 hides them behind MAX.
    /// </summary>
    [Theory]
    [InlineData(1f, true, "designed", "designed")]
    [InlineData(1.3f, false, "designed", "designed")]
    [InlineData(1.5f, false, "designed", "designed")]
    [InlineData(2.75f, false, "0.364", "0.444")]
    [InlineData(2.5f, false, "0.4", "0.5")]
    public void A_stored_countdown_shows_its_attack_speed_MAX_at_exactly_1_and_the_designed_labels_just_above(
        float countdown, bool max, string current, string next)
    {
        using var s = new ScreensScene(Store(("countdownValue", countdown), ("atackSpeedUpgradePrice", 250)));

        var l = s.Labels;
        Assert.Equal(countdown, s.Upgrades.countdownValue);
        Assert.Equal(current, l.attackSpeedCurrent!.Text);
        Assert.Equal(next, l.attackSpeedNext!.Text);
        Assert.Equal(max, l.attackSpeedMax!.SceneObject.ActiveSelf);
        Assert.Equal(max ? "MAX" : "", l.attackSpeedMax.Text);
        Assert.All(
            new[] { l.attackSpeedCurrent.SceneObject, s.AttackSpeedArrow, l.attackSpeedNext.SceneObject, l.attackSpeedPrice!.SceneObject },
            obj => Assert.Equal(!max, obj.ActiveSelf));
        Assert.Equal(250, s.Upgrades.atackSpeedUpgradePrice);
    }

    /// <summary>
    /// 16 is the case that fixes the rounding: 1 / 16 = 0.0625 lies exactly between two results and
    /// goes to the even 0.062, where rounding away from zero would give 0.063. Trailing zeros are
    /// dropped, so 1 is shown as "1".
    /// </summary>
    [Theory]
    [InlineData(16f, "0.062")]
    [InlineData(8f, "0.125")]
    [InlineData(3f, "0.333")]
    [InlineData(2.5f, "0.4")]
    [InlineData(1f, "1")]
    [InlineData(0.75f, "1.333")]
    public void The_attack_speed_figure_is_shots_per_second_rounded_to_three_decimals_ties_to_even(float countdown, string expected) =>
        Assert.Equal(expected, UpgradeManager.AttackSpeedText(countdown));

    /// <summary>
    /// Three purchases cost 100 + 150 + 200 = 450 and leave 550 of 1000 coins, with the price at
    /// 250. Damage goes from 20 to 35 in steps of 5, health from 100 to 130 in steps of 10.
    /// </summary>
    [Theory]
    [InlineData("damage")]
    [InlineData("health")]
    public void Each_purchase_costs_the_last_price_and_raises_it_by_the_step(string upgrade)
    {
        var store = Store(("coin", 1000));
        using var s = new ScreensScene(store);
        var button = upgrade == "damage" ? s.DamageButton : s.HealthButton;
        s.Step();

        var spent = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // The cost is measured as the drop in the purse, so a purchase that raised the price
            // first and then charged the new one would show up as 150 instead of 100.
            var before = s.Upgrades.coin;
            button.Click();
            spent.Add(before - s.Upgrades.coin);
        }

        Assert.Equal([100, 150, 200], spent);
        Assert.Equal(550, s.Upgrades.coin);
        Assert.Equal(550, store.GetInt("coin"));
        Assert.Equal("550", s.Labels.coin!.Text);
        if (upgrade == "damage")
        {
            Assert.Equal(35f, s.Upgrades.playerDamage);
            Assert.Equal(35f, store.GetFloat("playerDamage"));
            Assert.Equal(250, store.GetInt("damageUpgradePrice"));
            Assert.Equal(["35", "40", "250"], new[] { s.Labels.damageCurrent, s.Labels.damageNext, s.Labels.damagePrice }.Select(l => l!.Text));
        }
        else
        {
            Assert.Equal(130f, s.Upgrades.playerHealth);
            Assert.Equal(130f, store.GetFloat("playerHealth"));
            Assert.Equal(250, store.GetInt("healthUpgradePrice"));
            Assert.Equal(["130", "140", "250"], new[] { s.Labels.healthCurrent, s.Labels.healthNext, s.Labels.healthPrice }.Select(l => l!.Text));
        }
        s.Game.AssertNoErrors();
    }

    /// <summary>
    /// The countdown goes 3, 2.5, 2 and then straight to 1. Only the first two purchases are paid,
    /// 100 + 150, which leaves 750 coins and the price at 200; the fourth click changes nothing.
    /// </summary>
    [Fact]
    public void Attack_speed_falls_by_its_step_until_the_last_purchase_sets_the_maximum_free_of_charge()
    {
        var store = Store(("coin", 1000));
        using var s = new ScreensScene(store);
        s.Step();

        var countdowns = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            s.AttackSpeedButton.Click();
            countdowns.Add(s.Upgrades.countdownValue);
        }

        Assert.Equal([2.5f, 2f, 1f, 1f], countdowns);
        Assert.Equal(750, s.Upgrades.coin);
        Assert.Equal(200, s.Upgrades.atackSpeedUpgradePrice);
        Assert.Equal(1f, store.GetFloat("countdownValue"));
        Assert.Equal(200, store.GetInt("atackSpeedUpgradePrice"));
        Assert.Equal("MAX", s.Labels.attackSpeedMax!.Text);
        Assert.False(s.Labels.attackSpeedCurrent!.SceneObject.ActiveSelf);

        // The button is not locked at the maximum while the purse covers the price.
        s.Step();
        Assert.True(s.AttackSpeedButton.Interactable);
        s.Game.AssertNoErrors();
    }

    [Theory]
    [InlineData("damage", 100, true)]
    [InlineData("damage", 99, false)]
    [InlineData("health", 100, true)]
    [InlineData("health", 99, false)]
    [InlineData("attackSpeed", 100, true)]
    [InlineData("attackSpeed", 99, false)]
    public void A_purse_holding_exactly_the_price_buys_and_one_coin_less_buys_nothing(string upgrade, int coins, bool bought)
    {
        var store = Store(("coin", coins));
        using var s = new ScreensScene(store);
        var u = s.Upgrades;

        // The methods are called directly, not through the buttons, so it is their own check of
        // the purse that decides, even where a button would be locked.
        switch (upgrade)
        {
            case "damage": u.IncreasePlayerDamage(); break;
            case "health": u.IncreasePlayerHealth(); break;
            default: u.IncreaseAttackSpeed(); break;
        }

        Assert.Equal(bought ? 0 : coins, u.coin);
        Assert.Equal(bought ? 0 : coins, store.GetInt("coin"));
        // The refused case comes first and matches any upgrade, so all three values must be
        // untouched; the last arm is a paid attack speed step from 3 to 2.5.
        var expected = (bought, upgrade) switch
        {
            (false, _) => (20f, 100f, 3f),
            (true, "damage") => (25f, 100f, 3f),
            (true, "health") => (20f, 110f, 3f),
            _ => (20f, 100f, 2.5f),
        };
        Assert.Equal(expected, (u.playerDamage, u.playerHealth, u.countdownValue));
    }

    /// <summary>
    /// A win adds a new draw to the running reward _coin and pays the whole of it; a loss pays a
    /// draw based on that reward and leaves it alone. With draws of 600 and 900 the wins would pay
    /// 600 and 1500, and the loss between 1500 / 5 + 50 = 350 and 1599.
    /// </summary>
    [Fact]
    public void Three_wins_pay_the_growing_reward_and_a_loss_between_them_pays_the_consolation()
    {
        const int seed = 20240611;
        int r1, r2, b, r3;
        using (new World())
        {
            // Works out the expected payouts by making the same draws from the same seed. Their
            // order and bounds must match the game's, win, win, loss, win, or each later number
            // would differ.
            Rng.Seed(seed);
            r1 = Rng.Range(500, 1500);
            r2 = Rng.Range(500, 1500);
            b = Rng.Range((r1 + r2) / 5 + 50, r1 + r2 + 100);
            r3 = Rng.Range(500, 1500);
        }

        var store = new MemoryStoredSettings();
        using var s = new ScreensScene(store);
        s.Step();
        // Seeded again only after the scene is built and stepped, so random numbers used up on the
        // way cannot shift the sequence. No frame is stepped between the payouts for the same
        // reason.
        Rng.Seed(seed);
        var director = s.Scene.Director;
        var purse = new List<int>();
        // Runs one outcome and records only what it added to the purse, then checks that the purse
        // and the running reward were stored at once, without waiting for the game to close.
        void Pay(Action outcome)
        {
            var before = s.Upgrades.coin;
            outcome();
            purse.Add(s.Upgrades.coin - before);
            Assert.Equal(s.Upgrades.coin, store.GetInt("coin"));
            Assert.Equal(s.Upgrades._coin, store.GetInt("_coin"));
            Assert.Equal(s.Upgrades.coin.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Labels.coin!.Text);
        }

        Pay(director.SuccessLevel);
        Assert.Equal("+" + r1, s.Labels.winCoin!.Text);
        Pay(director.SuccessLevel);
        Pay(director.FailLevel);
        Assert.Equal("+" + b, s.Labels.loseCoin!.Text);
        Pay(director.SuccessLevel);

        Assert.Equal([r1, r1 + r2, b, r1 + r2 + r3], purse);
        Assert.InRange(b, (r1 + r2) / 5 + 50, r1 + r2 + 99);
        Assert.Equal("+" + (r1 + r2 + r3), s.Labels.winCoin.Text);
        Assert.Equal(r1 + r2 + r3, s.Upgrades._coin);
    }

    /// <summary>
    /// With a running reward of 0 the bounds become 0 / 5 + 50 and 0 + 100, the upper one excluded.
    /// Losses do not raise the reward, so the range holds through all 20 repeats.
    /// </summary>
    [Fact]
    public void A_loss_with_no_win_yet_pays_50_to_99()
    {
        using var s = new ScreensScene();
        for (var i = 0; i < 20; i++)
        {
            var before = s.Upgrades.coin;
            s.Upgrades.EarnCoinLose();
            Assert.InRange(s.Upgrades.coin - before, 50, 99);
        }
        Assert.Equal(0, s.Upgrades._coin);
    }

    /// <summary>
    /// All three prices start at 100, so one pair of purses tests the limit for each button. Stage
    /// 3 puts the shop lesson in the past, as it would lock buttons by its own rules.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void Outside_the_shop_lesson_each_button_is_usable_exactly_while_the_purse_covers_its_price(int coins, bool usable)
    {
        using var s = new ScreensScene(Store(("coin", coins), ("tutorialState", 3)));
        s.Step();

        Assert.All(new[] { s.DamageButton, s.HealthButton, s.AttackSpeedButton }, button => Assert.Equal(usable, button.Interactable));
        Assert.True(s.StartButton.Interactable);
    }

    /// <summary>
    /// 260 coins pay for exactly two purchases: after 100 the remaining 160 still cover 150 and the
    /// lesson goes on; after 150 the last 10 do not cover 200, so it ends and the start button
    /// opens.
    /// </summary>
    [Fact]
    public void During_the_shop_lesson_only_damage_unlocks_and_the_lesson_ends_when_the_purse_no_longer_covers_it()
    {
        var store = Store(("coin", 260), ("tutorialState", 2));
        using var s = new ScreensScene(store);
        s.Step();

        Assert.False(s.HealthButton.Interactable);
        Assert.False(s.AttackSpeedButton.Interactable);
        Assert.True(s.DamageButton.Interactable);
        Assert.False(s.StartButton.Interactable);

        s.DamageButton.Click();
        s.Step();
        Assert.Equal(160, s.Upgrades.coin);
        Assert.False(s.HealthButton.Interactable);
        Assert.False(s.StartButton.Interactable);
        Assert.Equal(2, s.Finger.tutorialState);

        s.DamageButton.Click();
        s.Step();
        Assert.Equal(10, s.Upgrades.coin);
        Assert.False(s.DamageButton.Interactable);
        Assert.True(s.StartButton.Interactable);
        Assert.Equal(3, s.Finger.tutorialState);
        Assert.Equal(3, store.GetInt("tutorialState"));
        Assert.False(s.Finger.SceneObject.ActiveSelf);
        s.Game.AssertNoErrors();
    }

    [Fact]
    public void Payouts_survive_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("quorrel-upgrades-").FullName;
        try
        {
            int coin, winReward;
            // The first scene is disposed before the second opens the same folder, so the values
            // read later can only have come from disk.
            using (var first = new ScreensScene(SqliteStoredSettings.Open(folder)))
            {
                first.Step();
                first.Scene.Director.SuccessLevel();
                first.Scene.Director.SuccessLevel();
                first.Scene.Director.FailLevel();
                coin = first.Upgrades.coin;
                winReward = first.Upgrades._coin;
                // The two amounts must differ, or loading one in place of the other would go
                // unnoticed.
                Assert.True(coin > winReward);
            }

            using var second = new ScreensScene(SqliteStoredSettings.Open(folder));
            Assert.Equal(coin, second.Upgrades.coin);
            Assert.Equal(winReward, second.Upgrades._coin);
            Assert.Equal(coin.ToString(System.Globalization.CultureInfo.InvariantCulture), second.Labels.coin!.Text);

            // The next win pays the reloaded reward plus a new draw of 500 to 1499, which shows
            // that the reward goes on growing from its stored value.
            second.Upgrades.EarnCoin();
            Assert.InRange(second.Upgrades.coin - coin, winReward + 500, winReward + 1499);
        }
        finally
        {
            // The second scene is disposed when the try block is left, before this runs, so its
            // database is closed by the time the folder is deleted, also after a failed assertion.
            Directory.Delete(folder, recursive: true);
        }
    }
}
