using System.Globalization;
using System.Text;

namespace Quorrel.Archery.Balance;

/// <summary>The figures of one level over every campaign of a report.</summary>
internal sealed record LevelRow(
    int Level, string Name, int Plays, int Wins, double WinRate, double WinRateLow, double WinRateHigh,
    double MedianSeconds, double P90Seconds, double Coins, double PlayerArrows, double EnemyArrows,
    double PlayerSpecials, double EnemySpecials, double Reached);

/// <summary>
/// Turns the plays of many campaigns into one row per level: plays, wins, the win rate with its 95 %
/// Wilson interval, the median and 90th-percentile fight time, and per play the coins held at the start,
/// the arrows and special arrows of each side; and the share of campaigns that reached the level. The
/// same plays give the same rows, table and CSV, byte for byte.
/// </summary>
internal static class BalanceReport
{
    /// <summary>z of a two-sided 95 % interval.</summary>
    private const double Z95 = 1.959963984540054;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The rows of levels 1 to <paramref name="levels"/>, from <paramref name="plays"/> of <paramref name="campaigns"/> campaigns.</summary>
    public static IReadOnlyList<LevelRow> Rows(IReadOnlyList<BalancePlay> plays, int campaigns, int levels)
    {
        var rows = new List<LevelRow>(levels);
        for (var level = 1; level <= levels; level++)
        {
            var of = plays.Where(p => p.Level == level).ToList();
            var wins = of.Count(p => p.Won);
            var (low, high) = Wilson(wins, of.Count);
            var seconds = of.Select(p => p.Seconds).Order().ToArray();
            rows.Add(new LevelRow(
                level, of.Select(p => p.Name).FirstOrDefault(n => n.Length > 0) ?? "",
                of.Count, wins, of.Count == 0 ? double.NaN : (double)wins / of.Count, low, high,
                Percentile(seconds, 0.5), Percentile(seconds, 0.9),
                Mean(of, p => p.Coins), Mean(of, p => p.PlayerArrows), Mean(of, p => p.EnemyArrows),
                Mean(of, p => p.PlayerSpecials), Mean(of, p => p.EnemySpecials),
                campaigns == 0 ? 0 : (double)of.Select(p => p.Seed).Distinct().Count() / campaigns));
        }
        return rows;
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

    /// <summary>The <paramref name="q"/> quantile of sorted values, interpolated between neighbours; NaN when empty.</summary>
    public static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0)
            return double.NaN;
        var at = q * (sorted.Length - 1);
        var below = (int)Math.Floor(at);
        var above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (at - below);
    }

    /// <summary>The console table.</summary>
    public static string Table(IReadOnlyList<LevelRow> rows, int campaigns)
    {
        var text = new StringBuilder();
        text.Append(Invariant, $"{campaigns} campaigns\n");
        text.Append(Invariant, $"{"level",5}  {"name",-20} {"plays",6} {"wins",5} {"win rate",8}  {"95% interval",-13} {"median s",8} {"p90 s",6} {"coins",6} {"arrows",6} {"foe arrows",10} {"specials",8} {"foe specials",12} {"reached",7}\n");
        foreach (var r in rows)
        {
            var name = r.Name.Length > 20 ? r.Name[..20] : r.Name;
            text.Append(Invariant,
                $"{r.Level,5}  {name,-20} {r.Plays,6} {r.Wins,5} {Percent(r.WinRate),8}  {Interval(r),-13} {Show(r.MedianSeconds, 1),8} {Show(r.P90Seconds, 1),6} {Show(r.Coins, 0),6} {Show(r.PlayerArrows, 1),6} {Show(r.EnemyArrows, 1),10} {Show(r.PlayerSpecials, 2),8} {Show(r.EnemySpecials, 2),12} {Percent(r.Reached),7}\n");
        }
        return text.ToString();
    }

    /// <summary>The rows as CSV, one line per level under a header.</summary>
    public static string Csv(IReadOnlyList<LevelRow> rows)
    {
        var text = new StringBuilder("level,name,plays,wins,win_rate,win_rate_low,win_rate_high,median_seconds,p90_seconds,coins_at_start,arrows_player,arrows_enemy,specials_player,specials_enemy,reached\n");
        foreach (var r in rows)
        {
            text.Append(Invariant,
                $"{r.Level},{CsvText.Field(r.Name)},{r.Plays},{r.Wins},{Fixed(r.WinRate, 4)},{Fixed(r.WinRateLow, 4)},{Fixed(r.WinRateHigh, 4)},{Fixed(r.MedianSeconds, 2)},{Fixed(r.P90Seconds, 2)},{Fixed(r.Coins, 1)},{Fixed(r.PlayerArrows, 2)},{Fixed(r.EnemyArrows, 2)},{Fixed(r.PlayerSpecials, 3)},{Fixed(r.EnemySpecials, 3)},{Fixed(r.Reached, 4)}\n");
        }
        return text.ToString();
    }

    private static double Mean(List<BalancePlay> plays, Func<BalancePlay, int> value) =>
        plays.Count == 0 ? double.NaN : plays.Sum(value) / (double)plays.Count;

    private static string Interval(LevelRow r) =>
        r.Plays == 0 ? "-" : $"{Percent(r.WinRateLow)}-{Percent(r.WinRateHigh)}";

    private static string Percent(double share) =>
        double.IsNaN(share) ? "-" : (share * 100).ToString("0.0", Invariant) + "%";

    private static string Show(double value, int decimals) => double.IsNaN(value) ? "-" : Fixed(value, decimals);

    private static string Fixed(double value, int decimals) =>
        double.IsNaN(value) ? "" : value.ToString("F" + decimals.ToString(Invariant), Invariant);
}
