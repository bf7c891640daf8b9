/*
 * Plays whole games through a bot and checks their results, the stored settings and the printed
 * output. Most tests open a game on a temporary data folder, advance it until a screen or an end
 * is reached, and compare snapshots of the shop, the store and the tutorial stage taken along the
 * way. Snapshots are read from live singletons, so each must be taken while its game is open.
 * Tests about what outlasts a session dispose the game first, then reopen the same folder. One
 * test instead starts the game as a process and reads its output.
 */
using System.Text.RegularExpressions;
using Quorrel.Archery.Autoplay;
using Quorrel.Core.UI;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>The game played by the bot from a fresh store, headless, as a new player would play it.</summary>
public sealed partial class AutoplayTests : IDisposable
{
    /// <summary>
    /// Frame budget of one minute at 60 frames a second, 3600 frames; the limits given to RunUntil
    /// are multiples of it.
    /// </summary>
    private const int FramesPerMinute = 60 * 60;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every seed of a theory also starts on its
    /// own empty folder.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-autoplay-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the game working in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void From_a_fresh_store_the_bot_wins_the_first_level_within_a_minute_of_play(int seed)
    {
        using var game = AutoplayGame.Open(_dataDir, seed, levels: 1);

        // This limit covers the whole run, menu included; the tighter limit of 60 seconds below
        // applies to the level's own time.
        Assert.True(game.RunUntil(() => game.Bot.Finished, 5 * FramesPerMinute), "the first level was not decided within five minutes");

        Assert.Null(game.Bot.Problem);
        var level = Assert.Single(game.Bot.Results);
        Assert.Equal(1, level.Number);
        Assert.True(level.Won, $"the first level was lost after {level.Seconds:0.0} s");
        Assert.InRange(level.Seconds, 1, 60);
        Assert.Equal(0, game.Session.Logger.Count(LogLevel.Error));
    }

    [Fact]
    public void With_seed_1_the_bot_wins_the_first_three_levels_in_a_row()
    {
        using var game = AutoplayGame.Open(_dataDir, seed: 1, levels: 3);

        Assert.True(game.RunUntil(() => game.Bot.Finished, 15 * FramesPerMinute), "three levels were not decided within fifteen minutes");

        Assert.Null(game.Bot.Problem);
        // Compares order and count as well as outcome, so a lost level or a repeated one fails
        // here even if three wins were reached in the end.
        Assert.Equal([(1, true), (2, true), (3, true)], game.Bot.Results.Select(r => (r.Number, r.Won)));
        Assert.Equal(0, game.Session.Logger.Count(LogLevel.Error));
    }

    [Fact]
    public void The_first_time_flow_moves_the_tutorial_and_the_purse_step_by_step()
    {
        using var game = AutoplayGame.Open(_dataDir, seed: 1);
        var settings = game.World.Settings;

        // Stage 0 on the main menu, every purse key written from the designer's values.
        Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, FramesPerMinute));
        game.Frame();
        var tutorial = FingerTutorial();
        var shop = UpgradeManager.Instance;
        Assert.Equal(0, tutorial.tutorialState);
        // Stage 0 exists only in memory so far: the key must be absent, which reading a number
        // could not tell from a stored 0.
        Assert.False(settings.HasKey("tutorialState"));
        var first = Purse.Of(shop);
        Assert.Equal(first, Purse.Stored(settings));

        // Stage 1 at the start press; whatever the bot bought on the way was paid at the listed prices.
        Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, FramesPerMinute));
        Assert.Equal(1, tutorial.tutorialState);
        Assert.Equal(1, settings.GetInt("tutorialState"));
        var atStart = Purse.Of(shop);
        Assert.Equal(atStart, Purse.Stored(settings));
        // The bot may have bought nothing before starting; then all counts are 0 and the purse
        // must be unchanged.
        AssertPaidFor(shop, first, atStart);

        // Stage 2 after the first win; the reward is the first bonus (500 to 1499) on top of the running reward.
        Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() is GameScreen.Success or GameScreen.Fail, 2 * FramesPerMinute));
        Assert.Equal(GameScreen.Success, AutoplayBot.CurrentScreen());
        Assert.Equal(2, tutorial.tutorialState);
        Assert.Equal(2, settings.GetInt("tutorialState"));
        var won = Purse.Of(shop);
        Assert.InRange(won.WinReward - atStart.WinReward, 500, 1499);
        // The win pays the whole new running reward, not just the bonus: with a running reward of
        // 200 and a bonus of 700, the reward becomes 900 and the purse gains 900.
        Assert.Equal(atStart.Coin + won.WinReward, won.Coin);
        Assert.Equal(won, Purse.Stored(settings));

        // Stage 3 once the damage purchases have emptied the purse below the damage price; the other upgrades stayed locked.
        Assert.True(game.RunUntil(() => tutorial.tutorialState >= 3, FramesPerMinute), "the shop lesson did not end");
        var bought = Purse.Of(shop);
        Assert.Equal(3, settings.GetInt("tutorialState"));
        Assert.True(bought.DamagePrice > won.DamagePrice, "no damage upgrade was bought in the shop lesson");
        // Compared exactly, without tolerance, because values that nobody bought must not move at
        // all.
        Assert.Equal((won.HealthPrice, won.SpeedPrice, won.Health, won.Countdown), (bought.HealthPrice, bought.SpeedPrice, bought.Health, bought.Countdown));
        Assert.True(bought.Coin < bought.DamagePrice, $"{bought.Coin} coins still cover the damage price {bought.DamagePrice}");
        AssertPaidFor(shop, won, bought);
        Assert.Equal(bought, Purse.Stored(settings));
        Assert.True(shop.startButton!.Interactable);
        Assert.Equal(0, game.Session.Logger.Count(LogLevel.Error));
    }

    /// <summary>A game that quits while a decided fight waits for its result, in its interlude or paused there, settles it first.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_session_that_ends_before_a_won_fight_shows_its_result_keeps_the_win_and_its_coins(bool paused)
    {
        int coins;
        using (var game = AutoplayGame.Open(_dataDir, seed: 1))
        {
            Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.CutScene, 5 * FramesPerMinute), "no fight was decided");
            // No enemies left means the fight was decided as a win, which the coin check after the
            // session relies on.
            Assert.Equal(0, UpgradeManager.Instance.enemyCounter);
            // Read before the session closes, as the baseline that the settled reward must exceed.
            coins = UpgradeManager.Instance.coin;
            if (paused)
            {
                // Pausing works from the interlude too, since the pause button accepts a fight in
                // play or one already decided.
                WindowMode.TogglePause(game.World);
                game.Host.Run(2);
                Assert.Equal(GameScreen.Pause, AutoplayBot.CurrentScreen());
            }
        }

        // Opened only after the block above has disposed the game, because ending the session is
        // what settles the win.
        using var settings = SqliteStoredSettings.Open(_dataDir);
        Assert.True(settings.GetInt("coin") > coins, "the win paid nothing");
        // The default of -1 makes a missing key fail, so a 0 here was really stored.
        Assert.Equal(0, settings.GetInt("levelwon", -1));
    }

    [Fact]
    public void Progress_coins_upgrades_rank_and_tutorial_survive_a_restart_on_the_same_data_folder()
    {
        Progress before;
        bool endedOnVictory;
        using (var game = AutoplayGame.Open(_dataDir, seed: 2, levels: 2))
        {
            Assert.True(game.RunUntil(() => game.Bot.Finished, 10 * FramesPerMinute));
            Assert.Null(game.Bot.Problem);
            Assert.Contains(game.Bot.Results, r => r.Won);
            // Let the ranking board finish its climb, which stores the rank.
            game.Host.Run(5 * 60);
            // Taken inside the block, while the shop and the tutorial finger of this game still
            // exist.
            before = Progress.Of(game.World);
            endedOnVictory = game.Bot.Results[^1].Won;
        }
        // 1501 is what a missing rank reads as, so any other value shows that a rank was stored.
        Assert.NotEqual(1501, before.Rank);
        Assert.True(before.LevelIndex > 0, "the bot never went on to a next level");

        using (var game = AutoplayGame.Open(_dataDir, seed: 3))
        {
            Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, FramesPerMinute));
            game.Frame();
            // A session that ended on the victory screen starts on the level after the one it won.
            var expected = endedOnVictory ? before with { LevelIndex = before.LevelIndex + 1, LevelNumber = before.LevelNumber + 1 } : before;
            Assert.Equal(expected, Progress.Of(game.World));
            Assert.Equal(0, game.Session.Logger.Count(LogLevel.Error));
        }
    }

    [Fact]
    public void The_headless_bot_prints_a_line_per_level_and_a_closing_line()
    {
        var run = WindowProcess.Run(_dataDir, ["--headless", "--autoplay", "--levels", "2", "--seed", "1"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        // Trimming removes carriage returns, and dropping empty entries makes the last element the
        // last line with text.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var levels = lines.Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, levels.Count);
        Assert.All(levels, l => Assert.Matches(LevelLine(), l));
        Assert.Matches(ClosingLine(), lines[^1]);
        var closing = ClosingLine().Match(lines[^1]);
        // Each level counts once, as won or lost: 2 and 0, 1 and 1, or 0 and 2 all pass.
        Assert.Equal(2, int.Parse(closing.Groups[1].Value) + int.Parse(closing.Groups[2].Value));
    }

    /// <summary>
    /// Matches a line such as "level 1: won (23.4 s)", with exactly one decimal.
    /// </summary>
    [GeneratedRegex(@"^level \d+: (won|lost) \(\d+\.\d s\)$")]
    private static partial Regex LevelLine();

    /// <summary>
    /// The two groups capture the won and lost counts that the test adds up; a negative coin total
    /// would not match.
    /// </summary>
    [GeneratedRegex(@"^autoplay: (\d+) won, (\d+) lost, coins \d+$")]
    private static partial Regex ClosingLine();

    /// <summary>
    /// Needs a running game whose scene holds the screen set and its finger.
    /// </summary>
    private static Tutorial FingerTutorial() => UITemplate.Instance.tutorialFinger!.GetComponent<Tutorial>()!;

    /// <summary>Between two purses the coins spent equal the prices of the upgrades bought, and each upgrade added its step.</summary>
    private static void AssertPaidFor(UpgradeManager shop, Purse before, Purse after)
    {
        var step = shop.upgradeIncreaseAmount;
        // Purchases are counted from the price rise: from 100 to 250 with a step of 50 gives 3. A
        // step of 0 would divide by zero, so it counts none.
        int Bought(int from, int to) => step == 0 ? 0 : (to - from) / step;
        // Each purchase raises the next price by one step: three from 100 with a step of 50 cost
        // 100 + 150 + 200 = 450, which is 3 * 100 + 50 * 3 * 2 / 2.
        int Cost(int price, int count) => count * price + step * count * (count - 1) / 2;
        var damage = Bought(before.DamagePrice, after.DamagePrice);
        var health = Bought(before.HealthPrice, after.HealthPrice);
        var speed = Bought(before.SpeedPrice, after.SpeedPrice);

        // Holds only if no coins came in between the two snapshots, so callers must not span a
        // win.
        Assert.Equal(before.Coin - after.Coin, Cost(before.DamagePrice, damage) + Cost(before.HealthPrice, health) + Cost(before.SpeedPrice, speed));
        // Compared to three decimals, as repeated float additions may differ slightly from one
        // multiplication.
        Assert.Equal(before.Damage + damage * shop.playerDamageIncreaseAmount, after.Damage, 3);
        Assert.Equal(before.Health + health * shop.playerHealthIncreaseAmount, after.Health, 3);
        // At a countdown of exactly 1 this check is skipped, and speed purchases are verified
        // through the coins alone.
        if (after.Countdown != 1f)
            Assert.Equal(before.Countdown - speed * shop.countdownValueIncreaseAmount, after.Countdown, 3);
    }

    /// <summary>The purse and upgrades, in memory or as stored.</summary>
    private readonly record struct Purse(int Coin, int WinReward, int DamagePrice, int HealthPrice, int SpeedPrice, float Health, float Damage, float Countdown)
    {
        /// <summary>
        /// Arguments are positional and must keep the same order as in Stored; two swapped integers
        /// would still compile.
        /// </summary>
        public static Purse Of(UpgradeManager shop) => new(shop.coin, shop._coin, shop.damageUpgradePrice, shop.healthUpgradePrice,
            shop.atackSpeedUpgradePrice, shop.playerHealth, shop.playerDamage, shop.countdownValue);

        public static Purse Stored(StoredSettings s) => new(s.GetInt("coin"), s.GetInt("_coin"), s.GetInt("damageUpgradePrice"),
            s.GetInt("healthUpgradePrice"), s.GetInt("atackSpeedUpgradePrice"), s.GetFloat("playerHealth"), s.GetFloat("playerDamage"),
            s.GetFloat("countdownValue"));
    }

    /// <summary>What a restart must keep: the level reached, the purse, the rank and the tutorial stage.</summary>
    private readonly record struct Progress(int LevelIndex, int LevelNumber, Purse Purse, int Rank, int TutorialStage)
    {
        /// <summary>
        /// Level and rank come from the store, purse and tutorial stage from memory, so equality
        /// after a restart also proves that the new game loaded them.
        /// </summary>
        public static Progress Of(World world) => new(
            world.Settings.GetInt("levelindex", 0),
            world.Settings.GetInt("levelnum", 1),
            Purse.Of(UpgradeManager.Instance),
            world.Settings.GetInt("playerRank", 1501),
            FingerTutorial().tutorialState);
    }
}
