/*
 * Checks the payout animation of CoinReward, which starts when its screen becomes active. The
 * constructor stores a purse and a last payout, then builds a hidden screen with both labels and a
 * separate layer for the flying coins. One test samples the labels and the coins after each frame
 * until the run ends, with and without reduced motion. The other hides the screen midway and shows
 * it again.
 */
using System.Globalization;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Game.Tests;

/// <summary>The payout of a decided fight counts the reward up and flies coins to the purse, which ends at what the purse holds.</summary>
public sealed class CoinRewardTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly CoinReward _reward;
    private readonly SceneObject _screen;

    public CoinRewardTests()
    {
        var scene = GameScene.Build(_game);
        // The purse already includes the payout, so its label starts at 5000 - 1234 = 3766 and
        // climbs to 5000.
        scene.Upgrades.coin = 5000;
        scene.Upgrades._coin = 1234;
        scene.Upgrades.LastPayout = 1234;

        var world = _game.World;
        world.BeginBuild();
        var canvas = new SceneObject(world, "UI", rect: true);
        canvas.AddComponent<Canvas>();
        _screen = Child(canvas, "Success");
        // Kept hidden while building, so that the activation in a test is what starts the run.
        _screen.SetActive(false);
        var rewardText = Child(_screen, "Reward").AddComponent<Label>();
        rewardText.Text = "+1234";
        // The layer hangs on the canvas and not on the screen, so hiding the screen does not hide
        // the coins; the reward has to put them away itself.
        var layer = Child(canvas, "Coin Layer");
        _reward = Child(_screen, "Coin Flight").AddComponent<CoinReward>();
        _reward.rewardText = rewardText;
        _reward.rewardCoin = Child(_screen, "Reward Coin").RectTransform;
        _reward.purseText = Child(_screen, "Purse").AddComponent<Label>();
        _reward.purseCoin = Child(_screen, "Purse Coin").RectTransform;
        _reward.flightLayer = layer.RectTransform;
        world.EndBuild();
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(parent.World, name, rect: true);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }

    /// <summary>
    /// Reads both labels: "+1234" gives 1234 and "3766" stays as it is. Text with group separators
    /// would throw.
    /// </summary>
    private static int Number(Label label) => int.Parse(label.Text.TrimStart('+'), CultureInfo.InvariantCulture);

    /// <summary>
    /// Looks at each child's own active flag, so coins that stay in the layer as inactive children
    /// are not counted.
    /// </summary>
    private int FlyingCoins()
    {
        var layer = _reward.flightLayer!.Transform;
        var flying = 0;
        for (var i = 0; i < layer.ChildCount; i++)
            flying += layer.GetChild(i).SceneObject.ActiveSelf ? 1 : 0;
        return flying;
    }

    /// <summary>With calm motion three coins fly instead of the full handful.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shown_it_counts_the_reward_up_then_the_purse_as_the_coins_land(bool calm)
    {
        if (calm)
        {
            new SceneObject(_game.World, "PlayerOptions").AddComponent<PlayerOptions>().ReducedMotion = true;
            _game.Step();
        }
        _screen.SetActive(true);
        // Read before any step, so the activation itself must write both starting texts.
        Assert.Equal("+0", _reward.rewardText!.Text);
        Assert.Equal("3766", _reward.purseText!.Text);

        var rewards = new List<int>();
        var purses = new List<int>();
        var mostFlying = 0;
        // The cap of 120 frames ends the loop if the animation hangs, and the IsRunning check
        // below then fails.
        for (var frame = 0; frame < 120 && _reward.IsRunning; frame++)
        {
            _game.Step();
            rewards.Add(Number(_reward.rewardText));
            purses.Add(Number(_reward.purseText));
            mostFlying = Math.Max(mostFlying, FlyingCoins());
        }

        Assert.False(_reward.IsRunning);
        // There is one sample per frame at 60 frames a second. A duration of 1.5 s, for example,
        // would allow 88 to 92 samples.
        Assert.InRange(rewards.Count, (int)(_reward.Duration * 60) - 2, (int)(_reward.Duration * 60) + 2);
        // A list equal to its sorted copy never falls; repeated values are allowed.
        Assert.Equal(rewards.Order(), rewards);
        Assert.Equal(purses.Order(), purses);
        Assert.True(rewards.Distinct().Count() > 10, "the reward jumped instead of counting");
        // The purse rises as coins land, so three coins give fewer distinct values: at least 3 are
        // asked for with calm motion and at least 5 otherwise.
        Assert.True(purses.Distinct().Count() > (calm ? 2 : 4), "the purse did not count up with the coins");
        Assert.True(mostFlying > 0, "no coin flew");
        Assert.True(calm ? mostFlying <= 3 : mostFlying > 3, $"{mostFlying} coins flew at once");
        Assert.Equal("+1234", _reward.rewardText.Text);
        Assert.Equal("5000", _reward.purseText.Text);
        Assert.Equal(0, FlyingCoins());
        _game.AssertNoErrors();
    }

    [Fact]
    public void Hidden_early_it_shows_the_end_at_once_and_shown_again_it_starts_over()
    {
        _screen.SetActive(true);
        _game.Step(20);
        Assert.True(_reward.IsRunning);

        // No step follows, so the final texts and the clearing of the coins must happen within the
        // deactivation itself.
        _screen.SetActive(false);
        Assert.False(_reward.IsRunning);
        Assert.Equal("+1234", _reward.rewardText!.Text);
        Assert.Equal("5000", _reward.purseText!.Text);
        Assert.Equal(0, FlyingCoins());

        _screen.SetActive(true);
        Assert.True(_reward.IsRunning);
        Assert.Equal("+0", _reward.rewardText.Text);
    }
}
