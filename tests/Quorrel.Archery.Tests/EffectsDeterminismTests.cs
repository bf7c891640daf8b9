/*
 * Plays the same three seeded levels twice, in separate data folders, and compares the bot's
 * results. Each run also checks that the setting took hold and that some hit could have shaken the
 * screen, so equal results mean something.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>The effects only show the fight: with them on or off, a seeded run of the bot plays the same.</summary>
public sealed class EffectsDeterminismTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-effects-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public void The_bot_wins_the_same_levels_in_the_same_frames_with_effects_on_and_off()
    {
        Assert.Equal(Play("on", effectsOn: true), Play("off", effectsOn: false));
    }

    private (int Number, bool Won, double Seconds)[] Play(string folder, bool effectsOn)
    {
        using var game = AutoplayGame.Open(Path.Combine(_dataDir, folder), seed: 2, levels: 3);
        game.World.Settings.SetInt("effectsOn", effectsOn ? 1 : 0);
        var shakingHits = 0;
        // A hit on the archer counts whatever its tag; any other hit counts only with one of the
        // two tags.
        void Count(HitReport hit) => shakingHits += hit.OnArcher || hit.ArrowTag is "Explosive Arrow" or "Lightning Arrow" ? 1 : 0;
        HitSignal.OnHit += Count;
        try
        {
            Assert.True(game.RunUntil(() => game.Bot.Finished, 15 * 3600), "three levels were not decided");
        }
        finally
        {
            // Detached even when the assertion throws, so the handler does not outlive its run.
            HitSignal.OnHit -= Count;
        }
        Assert.Null(game.Bot.Problem);
        Assert.Equal(effectsOn, PlayerOptions.EffectsWanted);
        Assert.True(shakingHits > 0, "no hit in these levels shakes the screen, so they show nothing of it");
        // Copied out before the game is disposed; seconds are compared without tolerance.
        return [.. game.Bot.Results.Select(r => (r.Number, r.Won, r.Seconds))];
    }
}
