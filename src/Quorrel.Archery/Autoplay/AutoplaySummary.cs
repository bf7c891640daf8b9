using System.Globalization;
using Quorrel.Engine.Core;

namespace Quorrel.Archery.Autoplay;

/// <summary>The closing line of an autoplay run.</summary>
internal static class AutoplaySummary
{
    /// <summary>"autoplay: W won, L lost, coins C", with the purse as the game holds it now (read before the world goes).</summary>
    public static string Of(AutoplayBot bot, World world)
    {
        world.MakeCurrent();
        var shop = world.IsDisposed ? null : world.FindFirstActive<UpgradeManager>();
        var coins = shop?.coin.ToString(CultureInfo.InvariantCulture) ?? "unknown";
        return $"autoplay: {bot.Won} won, {bot.Lost} lost, coins {coins}";
    }
}
