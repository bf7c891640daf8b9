using System.Numerics;
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>
/// Damage numbers in a real window, in a fight shot with real X mouse events: each starts beside the
/// bar of the character hit and, all through its flight, covers no health bar and nothing of the
/// fight's top bar.
/// </summary>
public sealed class WindowDamageNumberTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-damage-numbers-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [MouseTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Damage_numbers_start_beside_the_bar_and_cover_no_bar_nor_the_top_bar(int width, int height)
    {
        // Level 9: three archers and a scorpion along the top, under the title; an archer that outlasts them.
        using var play = new WindowPlay(_dataDir, seed: 6, width: width, height: height, prepare: world =>
        {
            GameScreens.StartAtLevel(world, 8);
            GameScreens.FinishTutorial(world);
            world.Settings.SetFloat("playerHealth", 100000f);
        });
        play.UseBot(true);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 180), "no fight began");
        play.UseBot(false);
        var numbers = play.World.FindFirstActive<DamageNumbers>()!;
        var hits = new List<HitReport>();
        void Heard(HitReport hit) => hits.Add(hit);
        HitSignal.OnHit += Heard;
        System.Diagnostics.Process? mouse = null;
        try
        {
            // Taps straight up the lane, one every 0.7 s, while the enemies shoot back.
            var aim = new Vector2(width * 0.5f, height * 0.45f);
            var taps = Enumerable.Repeat(new[] { "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.6" }, 40).SelectMany(a => a).ToArray();
            mouse = play.Mouse(aim, taps);
            var problems = new List<string>();
            var seen = 0;
            var kept = false;
            bool Watch()
            {
                // The newest number is that of the last hit heard.
                if (seen < hits.Count && LayoutCheck.NumberAwayFromBar(play.World, numbers.Newest!, hits[^1]) is { } away)
                    problems.Add(away);
                seen = hits.Count;
                if (numbers.LiveCount > 0)
                {
                    // What a number does to the rest of the screen; numbers over numbers (a face on its shadow) are no fault here.
                    foreach (var problem in LayoutCheck.Problems(play.World))
                    {
                        if (problem.Split("Damage Number").Length == 2 && !problems.Contains(problem))
                            problems.Add(problem);
                    }
                }
                return !kept && hits.Count > 0 && hits[^1].OnArcher && numbers.LiveCount > 0;
            }
            bool Enough() => hits.Count(h => h.OnArcher) >= 2 && hits.Count(h => !h.OnArcher) >= 2;

            Assert.True(play.RunUntil(() => Watch() || Enough(), 90), "the archer was never hit");
            play.Keep($"damage-number-archer-{width}x{height}.png");
            kept = true;
            // On a slow machine the game's time runs behind the taps: more of them until there are enough hits.
            for (var batch = 0; batch < 3 && !Enough(); batch++)
            {
                if (mouse.HasExited)
                {
                    mouse.Dispose();
                    mouse = play.Mouse(aim, taps);
                }
                play.RunUntil(() =>
                {
                    Watch();
                    return Enough() || mouse.HasExited;
                }, 120);
            }

            Assert.True(Enough(), $"too few hits to judge: {hits.Count(h => h.OnArcher)} on the archer, {hits.Count(h => !h.OnArcher)} on enemies");
            Assert.True(problems.Count == 0, string.Join('\n', problems));
        }
        finally
        {
            HitSignal.OnHit -= Heard;
            // No tap may reach the next test's window.
            if (mouse is { HasExited: false })
                mouse.Kill();
            mouse?.Dispose();
        }
    }
}
