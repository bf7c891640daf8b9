using System.Globalization;
using System.Text;

namespace Quorrel.Archery.Balance;

/// <summary>The figures of one level for one profile over every campaign of a report.</summary>
internal sealed record LevelRow(
    string Profile, int Level, string Name, int Campaigns, int Plays, int Wins,
    int FirstTries, int FirstWins, double FirstRate, double FirstLow, double FirstHigh,
    double WinRate, double WinRateLow, double WinRateHigh,
    double AttemptsMean, double AttemptsP90, double Cleared, double Reached,
    double MedianWinSeconds, double MedianLossSeconds, double HealthLeftOnWins, double DamageTaken,
    double Upgrades, double Earned, double Spent, double Unspent,
    double PlayerArrows, double EnemyArrows, double PlayerSpecials, double EnemySpecials);

/// <summary>
/// Turns the plays of many campaigns into one row per profile and level. The first-try win rate (the
/// share of campaigns that won the level at their first try) is the figure a designer tunes; beside it
/// the win rate per fight (all tries), both with 95 % Wilson intervals; the attempts a campaign took to
/// clear the level (mean and 90th percentile, over those that cleared it); the shares of campaigns that
/// reached and cleared it; the median game time of won and of lost fights apart; the archer's health
/// left on wins (how close it was) and lost per fight; and per fight the upgrades owned and the coins
/// left unspent at the start, spent in the shop before it and paid out after it. The same plays give
/// the same rows, table and CSV, byte for byte.
/// </summary>
internal static class BalanceReport
{
    /// <summary>z of a two-sided 95 % interval.</summary>
    private const double Z95 = 1.959963984540054;

    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// The rows of levels 1 to <paramref name="levels"/> for each of <paramref name="profiles"/> (in that
    /// order), from <paramref name="plays"/> of <paramref name="campaigns"/> campaigns per profile.
    /// </summary>
    public static IReadOnlyList<LevelRow> Rows(IReadOnlyList<BalancePlay> plays, int campaigns, int levels, IReadOnlyList<string> profiles)
    {
        var tally = new BalanceTally(levels, profiles);
        foreach (var campaign in plays.GroupBy(p => (p.Profile, p.Seed)))
            tally.Add([.. campaign]);
        return tally.Rows(campaigns);
    }

    /// <summary>The 95 % Wilson score interval of <paramref name="wins"/> out of <paramref name="plays"/>; NaN for no plays.</summary>
    public static (double Low, double High) Wilson(int wins, int plays)
    {
        if (plays == 0)
            return (double.NaN, double.NaN);
        var n = (double)plays;
        var p = wins / n;
        var z2 = Z95 * Z95;
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        var half = Z95 * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The console table: a block per profile.</summary>
    public static string Table(IReadOnlyList<LevelRow> rows, int campaigns)
    {
        var text = new StringBuilder();
        foreach (var block in rows.GroupBy(r => r.Profile))
        {
            text.Append(_invariant, $"{block.Key}: {campaigns} campaigns\n");
            text.Append(_invariant, $"{"level",5}  {"name",-20} {"reached",7} {"1st try",7}  {"95% interval",-13} {"per fight",9} {"tries",5} {"p90",4} {"cleared",7} {"win s",6} {"loss s",6} {"hp left",7} {"upgr",5} {"earned",6} {"spent",6} {"unspent",7}\n");
            foreach (var r in block)
            {
                var name = r.Name.Length > 20 ? r.Name[..20] : r.Name;
                text.Append(_invariant,
                    $"{r.Level,5}  {name,-20} {Percent(r.Reached),7} {Percent(r.FirstRate),7}  {Interval(r.FirstTries, r.FirstLow, r.FirstHigh),-13} {Percent(r.WinRate),9} {Show(r.AttemptsMean, 2),5} {Show(r.AttemptsP90, 0),4} {Percent(r.Cleared),7} {Show(r.MedianWinSeconds, 1),6} {Show(r.MedianLossSeconds, 1),6} {Percent(r.HealthLeftOnWins),7} {Show(r.Upgrades, 1),5} {Show(r.Earned, 0),6} {Show(r.Spent, 0),6} {Show(r.Unspent, 0),7}\n");
            }
        }
        return text.ToString();
    }

    /// <summary>The rows as CSV, one line per profile and level under a header.</summary>
    public static string Csv(IReadOnlyList<LevelRow> rows)
    {
        var text = new StringBuilder("profile,level,name,campaigns,plays,wins,first_tries,first_wins,first_try_rate,first_try_low,first_try_high,win_rate,win_rate_low,win_rate_high,attempts_mean,attempts_p90,cleared,reached,median_win_seconds,median_loss_seconds,health_left_on_wins,damage_taken,upgrades,coins_earned,coins_spent,coins_unspent,arrows_player,arrows_enemy,specials_player,specials_enemy\n");
        foreach (var r in rows)
        {
            text.Append(_invariant,
                $"{CsvText.Field(r.Profile)},{r.Level},{CsvText.Field(r.Name)},{r.Campaigns},{r.Plays},{r.Wins},{r.FirstTries},{r.FirstWins},{Fixed(r.FirstRate, 4)},{Fixed(r.FirstLow, 4)},{Fixed(r.FirstHigh, 4)},{Fixed(r.WinRate, 4)},{Fixed(r.WinRateLow, 4)},{Fixed(r.WinRateHigh, 4)},{Fixed(r.AttemptsMean, 3)},{Fixed(r.AttemptsP90, 2)},{Fixed(r.Cleared, 4)},{Fixed(r.Reached, 4)},{Fixed(r.MedianWinSeconds, 2)},{Fixed(r.MedianLossSeconds, 2)},{Fixed(r.HealthLeftOnWins, 4)},{Fixed(r.DamageTaken, 2)},{Fixed(r.Upgrades, 2)},{Fixed(r.Earned, 1)},{Fixed(r.Spent, 1)},{Fixed(r.Unspent, 1)},{Fixed(r.PlayerArrows, 2)},{Fixed(r.EnemyArrows, 2)},{Fixed(r.PlayerSpecials, 3)},{Fixed(r.EnemySpecials, 3)}\n");
        }
        return text.ToString();
    }

    private static string Interval(int plays, double low, double high) =>
        plays == 0 ? "-" : $"{Percent(low)}-{Percent(high)}";

    private static string Percent(double share) =>
        double.IsNaN(share) ? "-" : (share * 100).ToString("0.0", _invariant) + "%";

    private static string Show(double value, int decimals) => double.IsNaN(value) ? "-" : Fixed(value, decimals);

    private static string Fixed(double value, int decimals) =>
        double.IsNaN(value) ? "" : value.ToString("F" + decimals.ToString(_invariant), _invariant);
}
