using System.Numerics;
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>
/// A boss fight in a real window, begun and won with real X mouse events: a title card with the boss's
/// name and a filling health bar opens it, a banner with sparks marks its fall, and the game's time
/// never slows for either.
/// </summary>
public sealed class WindowBossTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-window-boss-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [MouseTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_boss_fight_opens_with_a_title_card_and_ends_with_a_flourish(int width, int height)
    {
        // Level 10: the Scorpion King, with two recruits beside it.
        using var play = new WindowPlay(_dataDir, seed: 7, width: width, height: height, prepare: world =>
        {
            GameScreens.StartAtLevel(world, 9);
            GameScreens.FinishTutorial(world);
            world.Settings.SetFloat("playerHealth", 100000f); // no enemy decides the fight while the test waits
        });
        play.UseBot(false);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 180), "the menu never came");
        var buttons = new ButtonFinder(play.World);
        Assert.True(play.RunUntil(() => buttons.TryFindTappable("StartLevelButton", null, out _, out _), 30), "no BATTLE button");
        buttons.TryFindTappable("StartLevelButton", null, out _, out var battle);
        var intro = play.World.FindFirstActive<BossIntro>()!;
        var slowed = false;

        play.MouseAndWait(battle, "click", "1");
        Assert.True(play.RunUntil(() => intro.CardShown && intro.healthBar!.Value > 0.9f, 30), "no title card with a filled bar opened the fight");
        Assert.Equal("Scorpion King", intro.nameText!.Text);
        Assert.Equal(GameScreen.Fight, AutoplayBot.CurrentScreen());
        Assert.True(LayoutCheck.Problems(play.World) is [], string.Join('\n', LayoutCheck.Problems(play.World)));
        play.Keep($"boss-title-card-{width}x{height}.png");
        Assert.True(play.RunUntil(() => (slowed |= play.World.Time.TimeScale != 1f) || !intro.CardShown, 30), "the card never went");
        Assert.False(slowed, "the title card slowed the fight");

        // One hit left each, and they hold still: the finger steers the archer under an enemy and lets go once a shot
        // is ready. The boss's companions go first, so its fall is the one that wins the fight.
        var boss = Assert.Single(intro.Bosses).GetComponent<EnemyController>()!;
        var companions = new List<EnemyController>();
        play.World.FindAllActive(companions);
        companions.Remove(boss);
        var archer = play.World.FindFirstActive<PlayerController>()!;
        var shooting = archer.GetComponent<PlayerShooting>()!;
        var finger = Vector2.Zero;
        void ShootDown(EnemyController enemy, Func<bool> fallen)
        {
            enemy.enemyHealth = 1f;
            // Enemies roam wider than the archer's lane: it is held still once it stands where the archer can get under it.
            bool InLane()
            {
                slowed |= play.World.Time.TimeScale != 1f;
                return float.Abs(enemy.Transform.Position.X) < archer.Clamp;
            }
            Assert.True(play.RunUntil(InLane, 90), $"{enemy.SceneObject.Name} never came within the archer's lane");
            enemy.enemySpeed = 0f;
            for (var shot = 0; shot < 6 && !fallen(); shot++)
            {
                // The ground in the archer's row, straight in front of the enemy.
                var under = Camera.Main!.WorldToScreenPoint(new Vector3(enemy.Transform.Position.X, 0f, archer.Transform.Position.Z));
                finger = new Vector2(under.X, under.Y);
                using (var down = play.Mouse(finger, "mousedown", "1"))
                {
                    bool Ready()
                    {
                        slowed |= play.World.Time.TimeScale != 1f;
                        return down.HasExited && float.Abs(archer.Transform.Position.X - enemy.Transform.Position.X) < 0.6f && shooting.IsShootable;
                    }
                    Assert.True(play.RunUntil(Ready, 90), $"the archer never stood ready under {enemy.SceneObject.Name}");
                }
                play.MouseAndWait(finger, "mouseup", "1");
                play.RunUntil(() => (slowed |= play.World.Time.TimeScale != 1f) || fallen(), 30);
            }
        }
        try
        {
            foreach (var companion in companions)
                ShootDown(companion, () => companion.enemyHealth <= 0f);
            ShootDown(boss, () => intro.FallenShown);
        }
        finally
        {
            // No held button may reach the next test's window.
            using var up = play.Mouse(finger, "mouseup", "1");
            up.WaitForExit(5000);
        }
        Assert.True(intro.FallenShown, "the boss never fell, or fell without a flourish");
        // A moment into the flourish, for the picture.
        var fellAt = play.World.Time.Time;
        play.RunUntil(() => (slowed |= play.World.Time.TimeScale != 1f) || play.World.Time.Time - fellAt > 0.3f, 30);
        play.Keep($"boss-fallen-{width}x{height}.png");
        Assert.True(play.RunUntil(() => (slowed |= play.World.Time.TimeScale != 1f) || AutoplayBot.CurrentScreen() == GameScreen.Success, 30), "no victory after the boss fell");
        Assert.False(slowed, "the boss's fall slowed the game");
        Assert.False(intro.FallenShown, "the banner stayed over the victory screen");
    }
}
