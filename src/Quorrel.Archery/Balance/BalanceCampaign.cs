using Quorrel.Archery.Autoplay;
using Quorrel.Core;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Effects;
using Quorrel.Engine.Hosting;
using Quorrel.Engine.Storage;
using Quorrel.Platform;

namespace Quorrel.Archery.Balance;

/// <summary>
/// One bot campaign from a fresh save: its own world, its own stored settings in memory and the random
/// source seeded with its seed, played level by level exactly as <c>--headless --autoplay --seed</c>
/// plays it with the same profile (the same bot buys the same upgrades), until the last level asked for
/// is won or the bot has lost one level <c>tries</c> times in a row and gives up. Runs on the calling
/// thread; the world keeps its own game state, so campaigns may share a thread or run on several.
/// </summary>
internal static class BalanceCampaign
{
    /// <summary>Plays the campaign of <paramref name="key"/> over the first <paramref name="levels"/> levels of the list (of the content in <paramref name="contentRoot"/>, the built-in content when null).</summary>
    public static CampaignResult Play(CampaignKey key, int levels, int tries, string? contentRoot = null)
    {
        var plays = new List<BalancePlay>();
        var (profile, seed) = key;
        var logger = new Logger();
        var watch = logger.AddSink(new FightWatch());
        var options = new GameOptions { Headless = true, Autoplay = true, Seed = seed, ContentRoot = contentRoot };
        var world = GameSession.CreateWorld(options, logger, new MemoryStoredSettings(), null, new LocalAnalyticsService(null));
        // Nothing draws a campaign: its particles need not move (the outcome is the same, the fight a tenth cheaper).
        world.Effects.Drawn = false;
        try
        {
            var host = new HeadlessHost(world);
            var bot = new AutoplayBot(world, host.Input, profile: profile);
            world.Scenes.Load(GameSession.FirstScene);
            var fault = Run(host, bot, watch, levels, tries, key, plays);
            return new CampaignResult(profile.name, seed, plays, fault ?? watch.FirstError);
        }
        catch (Exception e)
        {
            return new CampaignResult(profile.name, seed, plays, $"the campaign stopped: {e.Message}");
        }
        finally
        {
            world.Dispose();
        }
    }

    private static string? Run(HeadlessHost host, AutoplayBot bot, FightWatch watch, int levels, int tries, CampaignKey key, List<BalancePlay> plays)
    {
        var fighting = false;
        var lossesInARow = 0;
        var coinsAfterLast = 0;
        var upgradesAtStart = 0;
        while (true)
        {
            bot.Think();
            if (bot.Results.Count > plays.Count)
            {
                var result = bot.Results[^1];
                lossesInARow = result.Won ? 0 : lossesInARow + 1;
                var coins = UpgradeManager.Instance.coin;
                plays.Add(new BalancePlay(key.Profile.name, key.Seed, result.Number, LevelName(result.Number), TryOf(plays, result.Number) + 1,
                    result.Won, result.Seconds, watch.Coins, watch.PlayerArrows, watch.EnemyArrows, watch.PlayerSpecials, watch.EnemySpecials,
                    watch.HealthLeft, watch.DamageTaken, upgradesAtStart, coinsAfterLast - watch.Coins, coins - watch.Coins, watch.State));
                coinsAfterLast = coins;
                if ((result.Won && result.Number >= levels) || lossesInARow >= tries)
                    return null;
            }
            // Without a level limit the bot stops when stuck, or when a player who never shoots walks away.
            if (bot.Finished)
                return bot.Problem;
            host.Run(1);

            var screen = AutoplayBot.CurrentScreen();
            if (screen == GameScreen.Fight && !fighting)
            {
                watch.Begin(host.World);
                upgradesAtStart = bot.UpgradesBought;
            }
            if (screen is GameScreen.Fight or GameScreen.Pause)
                watch.Look();
            fighting = screen is GameScreen.Fight or GameScreen.Pause;
        }
    }

    private static int TryOf(List<BalancePlay> plays, int level)
    {
        var count = 0;
        for (var i = plays.Count - 1; i >= 0 && plays[i].Level == level; i--)
            count++;
        return count;
    }

    private static string LevelName(int number)
    {
        var list = GlobalSettingsHolder.LevelSettings.Levels;
        if (number < 1 || number > list.Count || list[number - 1] is not { } level)
            return "";
        return level.levelName.Length > 0 ? level.levelName : level.Name;
    }
}
