using System.Numerics;
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Hosting;
using Quorrel.Engine.Storage;
using Quorrel.Engine.UI;

namespace Quorrel.Archery.Tests;

/// <summary>
/// A damage number is first drawn beside the bar of the character hit even when another bar comes beside
/// that one later in the frame of the hit, as characters walking through a long frame of a busy machine do.
/// </summary>
public sealed class DamageNumberStartTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-number-start-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_bar_that_comes_beside_the_one_hit_in_the_frame_of_the_hit_moves_the_number_to_a_free_side(int width, int height)
    {
        // Level 9: three archers and a scorpion along the top.
        var options = new GameOptions { Headless = true, DataDir = _dataDir, Seed = 6, Width = width, Height = height };
        using var session = GameSession.TryOpen(options, console: LogLevel.Warning)!;
        var world = session.World;
        GameScreens.StartAtLevel(world, 8);
        GameScreens.FinishTutorial(world);
        world.Settings.SetFloat("playerHealth", 100000f);
        session.LoadFirstScene();
        var bot = new AutoplayBot(world, new HeadlessHost(world).Input);
        GameScreens.StepUntil(world, () => { bot.Think(); return AutoplayBot.CurrentScreen() == GameScreen.Fight; });
        var archer = world.FindFirstActive<PlayerController>()!;
        var numbers = world.FindFirstActive<DamageNumbers>()!;
        HitReport? hit = null;
        Label? number = null;
        var enemies = new List<EnemyController>();
        // The first hit on the archer: the archer then stands just left of the leftmost enemy, so that its bar
        // comes beside that enemy's bar in the row along the top.
        void Heard(HitReport report)
        {
            if (hit != null || !report.OnArcher)
                return;
            (hit, number) = (report, numbers.Newest);
            world.FindAllActive(enemies);
            var leftmost = enemies.MinBy(e => e.Transform.Position.X)!;
            archer.Transform.Position = leftmost.Transform.Position - new Vector3(2.2f, 0f, 0f);
        }
        HitSignal.OnHit += Heard;

        for (var frame = 0; frame < 3000 && hit == null; frame++)
        {
            bot.Think();
            world.Step(0.1);
        }

        Assert.True(hit != null, "no enemy was hit");
        var away = LayoutCheck.NumberAwayFromBar(world, number!, hit.Value);
        Assert.True(away == null, away);
        var covered = LayoutCheck.Problems(world).Where(p => p.Split("Damage Number").Length == 2).ToList();
        Assert.True(covered.Count == 0, string.Join('\n', covered));
    }
}
