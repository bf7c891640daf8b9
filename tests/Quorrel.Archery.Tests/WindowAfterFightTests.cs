/*
 * Plays the screens after a fight in a real window, with key and mouse input sent to it. Decided
 * does the shared work: the bot plays up to the fight, the bot is switched off, the game is told
 * the fight is won or lost, and the test waits until the payout has been counted. While it waits
 * it can note the reward and purse texts in two lists, which the payout test then reads. Each test
 * disposes the returned play before the data folder is deleted.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Core;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The victory and defeat screens in a real window, driven with real X key and mouse events: Escape
/// presses each screen's main button, and the defeat screen pays out as the victory screen does and
/// leads to the shop it speaks of.
/// </summary>
public sealed class WindowAfterFightTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-after-fight-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [MouseFact]
    public void Escape_on_the_victory_screen_goes_on_to_the_next_level()
    {
        using var play = Decided(won: true);

        play.KeyOverWindow("Escape");

        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 30), "Escape on the victory screen did not go on");
        // The saved index moves from 1 to 2; after a defeat it must stay at 1.
        Assert.Equal(FightLevel + 1, PrefsBrain.Instance.LevelIndex);
    }

    [MouseFact]
    public void Escape_on_the_defeat_screen_tries_the_same_level_again()
    {
        using var play = Decided(won: false);

        play.KeyOverWindow("Escape");

        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 30), "Escape on the defeat screen did not try again");
        Assert.Equal(FightLevel, PrefsBrain.Instance.LevelIndex);
    }

    [MouseTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_defeat_screen_counts_its_payout_into_a_purse_and_leads_to_the_shop(int width, int height)
    {
        using var play = Decided(won: false, watchPayout: true, width, height);
        var purse = UpgradeManager.Instance;
        var buttons = new ButtonFinder(play.World);
        var payout = purse.LastPayout;
        Assert.True(payout > 0, "the defeat paid nothing");
        var counted = _rewardTexts.Select(t => int.Parse(t.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // More than three different texts, the first under half the payout, show a visible count
        // and not a jump to the total. For a payout of 50, the first text must be below 25.
        Assert.True(counted.Count > 3 && counted[0] < payout / 2, $"the payout was not counted up: {string.Join(' ', _rewardTexts)}");
        // Equal to its own sorted copy means that the count never goes down.
        Assert.Equal(counted.Order(), counted);
        Assert.Equal(payout, counted[^1]);
        var purseShown = _purseTexts.Select(t => int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The coins already include the payout while the screen is still counting. With 120 coins
        // and a payout of 50, the purse must be shown climbing from 70 to 120.
        Assert.Equal(purse.coin - payout, purseShown[0]);
        Assert.Equal(purseShown.Order(), purseShown);
        Assert.Equal(purse.coin, purseShown[^1]);
        Assert.True(LayoutCheck.Problems(play.World) is [], string.Join('\n', LayoutCheck.Problems(play.World)));
        play.Keep($"defeat-{width}x{height}.png");

        // The button is looked up by RestartButton, though its label reads SHOP, so the label is
        // checked separately.
        Assert.True(buttons.TryFindTappable("RestartButton", true, out var shop, out var point), "the defeat screen has no way to the shop");
        Assert.Equal("SHOP", shop.GetComponentInChildren<Label>()!.Text);
        play.MouseAndWait(point, "click", "1");

        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 30), "SHOP did not lead to the menu");
        Assert.True(buttons.IsShown("IncreasePlayerDamage"), "the shop is not on the screen SHOP led to");
    }

    /// <summary>The saved level index of the fight decided.</summary>
    private const int FightLevel = 1;

    /// <summary>
    /// Filled by Decided only when watchPayout is set; empty otherwise.
    /// </summary>
    private readonly List<string> _rewardTexts = [];
    private readonly List<string> _purseTexts = [];

    /// <summary>A fight of level 2 begun by the bot and decided by the game, with its screen shown and its payout counted.</summary>
    private WindowPlay Decided(bool won, bool watchPayout = false, int width = WindowPlay.Width, int height = WindowPlay.Height)
    {
        // The prepare step puts the level, tutorial and health into the world before the bot is
        // let loose on it.
        var play = new WindowPlay(_dataDir, seed: 3, width: width, height: height, prepare: world =>
        {
            GameScreens.StartAtLevel(world, FightLevel);
            GameScreens.FinishTutorial(world);
            world.Settings.SetFloat("playerHealth", 100000f); // no enemy decides the fight while the test waits
        });
        play.UseBot(true);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 180), "no fight began");
        // The bot must stop here, or it could press the buttons of the screen under test before
        // the test does.
        play.UseBot(false);
        // The result is set by calling the game directly, so the test does not depend on how well
        // the bot shoots.
        if (won)
            GameBrain.Instance.SuccessLevel();
        else
            GameBrain.Instance.FailLevel();
        var screen = won ? GameScreen.Success : GameScreen.Fail;
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == screen, 30), $"no {screen} screen");
        var payout = play.World.FindFirstActive<CoinReward>()!;
        // The texts are noted inside the condition because it is evaluated again and again while
        // the count runs; afterwards only the final values could be read. The last check notes
        // them before it returns true, so the totals are in the lists as well.
        Assert.True(play.RunUntil(() =>
        {
            if (watchPayout)
            {
                Note(_rewardTexts, payout.rewardText!.Text);
                Note(_purseTexts, payout.purseText!.Text);
            }
            return !payout.IsRunning;
        }, 30), "the payout never finished counting");
        return play;
    }

    private static void Note(List<string> texts, string text)
    {
        // Keeps a text only when it differs from the last one: "+0", "+0", "+5" leaves two
        // entries. The number of entries thus counts visible changes, not checks, and a value that
        // came back later would still be noted.
        if (texts.Count == 0 || texts[^1] != text)
            texts.Add(text);
    }
}
