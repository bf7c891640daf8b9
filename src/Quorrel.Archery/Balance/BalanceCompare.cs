using System.Globalization;
using System.Text;
using Quorrel.Archery.Autoplay;

namespace Quorrel.Archery.Balance;

/// <summary>A difference B − A with its 95 % interval; NaN where no campaign pairs up.</summary>
internal readonly record struct Difference(double Value, double Low, double High)
{
    public static readonly Difference None = new(double.NaN, double.NaN, double.NaN);

    /// <summary>The interval lies wholly on one side of zero.</summary>
    public bool Significant => Low > 0 || High < 0;
}

/// <summary>One level of one profile, run B against run A over the campaigns of the same seeds.</summary>
internal sealed record CompareRow(
    string Profile, int Level, string Name, int Paired, Difference FirstTry, int PairedClears, Difference Attempts, int PairedWins, Difference MedianWinSeconds);

/// <summary>
/// Two balance runs on the same seeds, compared campaign by campaign. Because each fight draws from the
/// streams of its seed, level and try, the campaign of a seed in run A and in run B differ only through
/// what changed between them, so the differences are paired: per level and profile, the first-try win
/// rate (over the campaigns that reached the level in both), the attempts to clear (over those that
/// cleared it in both) and the median won-fight time (over those that won it in both). The first two get a
/// normal interval of the mean paired difference; the median a paired bootstrap interval with a fixed
/// seed, so the same runs give the same figures. Unchanged content gives zero everywhere.
/// </summary>
internal static class BalanceCompare
{
    public const string TableFile = "compare.csv";

    private const double Z95 = 1.959963984540054;
    private const int Resamples = 2000;

    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    public static IReadOnlyList<CompareRow> Rows(IReadOnlyList<BalancePlay> a, IReadOnlyList<BalancePlay> b, int levels, IReadOnlyList<string> profiles)
    {
        var left = a.ToLookup(p => (p.Profile, p.Level));
        var right = b.ToLookup(p => (p.Profile, p.Level));
        var rows = new List<CompareRow>();
        foreach (var profile in profiles)
        {
            for (var level = 1; level <= levels; level++)
            {
                var before = left[(profile, level)].ToLookup(p => p.Seed);
                var after = right[(profile, level)].ToLookup(p => p.Seed);
                var seeds = before.Select(g => g.Key).Where(after.Contains).Order().ToArray();
                var firstTry = seeds.Select(s => (double)(Won(after[s], 1) - Won(before[s], 1))).ToArray();
                var cleared = seeds.Where(s => Clear(before[s]) > 0 && Clear(after[s]) > 0).ToArray();
                var attempts = cleared.Select(s => (double)(Clear(after[s]) - Clear(before[s]))).ToArray();
                var won = seeds.Where(s => before[s].Any(p => p.Won) && after[s].Any(p => p.Won)).ToArray();
                var name = before.SelectMany(g => g).Concat(after.SelectMany(g => g)).Select(p => p.Name).FirstOrDefault(n => n.Length > 0) ?? "";
                rows.Add(new CompareRow(profile, level, name,
                    seeds.Length, MeanDifference(firstTry), cleared.Length, MeanDifference(attempts), won.Length,
                    MedianDifference(won.Select(s => WonSeconds(before[s])).ToArray(), won.Select(s => WonSeconds(after[s])).ToArray(), level)));
            }
        }
        return rows;
    }

    /// <summary>The mean of paired differences with its normal 95 % interval.</summary>
    public static Difference MeanDifference(double[] differences)
    {
        if (differences.Length == 0)
            return Difference.None;
        var mean = differences.Average();
        var spread = differences.Length < 2 ? 0 : Math.Sqrt(differences.Sum(d => (d - mean) * (d - mean)) / (differences.Length - 1));
        var half = Z95 * spread / Math.Sqrt(differences.Length);
        return new Difference(mean, mean - half, mean + half);
    }

    /// <summary>median(B) − median(A) of paired values, with a bootstrap 95 % interval that resamples the pairs.</summary>
    public static Difference MedianDifference(double[] a, double[] b, int seed)
    {
        if (a.Length == 0)
            return Difference.None;
        var value = Median(b) - Median(a);
        var dice = new Dice();
        dice.Seed(seed);
        var resampled = new double[Resamples];
        var sa = new double[a.Length];
        var sb = new double[a.Length];
        for (var r = 0; r < Resamples; r++)
        {
            for (var i = 0; i < a.Length; i++)
            {
                var pick = Math.Min((int)(dice.Next() * a.Length), a.Length - 1);
                sa[i] = a[pick];
                sb[i] = b[pick];
            }
            resampled[r] = Median(sb) - Median(sa);
        }
        Array.Sort(resampled);
        return new Difference(value, Percentile(resampled, 0.025), Percentile(resampled, 0.975));
    }

    public static string Table(IReadOnlyList<CompareRow> rows)
    {
        var text = new StringBuilder();
        foreach (var block in rows.GroupBy(r => r.Profile))
        {
            text.Append(_invariant, $"{block.Key}: B - A over the campaigns of the same seeds (* the 95 % interval excludes 0)\n");
            text.Append(_invariant, $"{"level",5}  {"name",-20} {"pairs",5}  {"1st try, points",-24}  {"tries to clear",-22}  {"median win s",-22}\n");
            foreach (var r in block)
            {
                var name = r.Name.Length > 20 ? r.Name[..20] : r.Name;
                text.Append(_invariant, $"{r.Level,5}  {name,-20} {r.Paired,5}  {Show(r.FirstTry, 100, 1),-24}  {Show(r.Attempts, 1, 2),-22}  {Show(r.MedianWinSeconds, 1, 1),-22}\n");
            }
        }
        return text.ToString();
    }

    public static string Csv(IReadOnlyList<CompareRow> rows)
    {
        var text = new StringBuilder("profile,level,name,paired,first_try_diff,first_try_low,first_try_high,first_try_significant,paired_clears,attempts_diff,attempts_low,attempts_high,attempts_significant,paired_wins,median_win_seconds_diff,median_win_seconds_low,median_win_seconds_high,median_win_seconds_significant\n");
        foreach (var r in rows)
        {
            text.Append(_invariant, $"{CsvText.Field(r.Profile)},{r.Level},{CsvText.Field(r.Name)},{r.Paired},{Fields(r.FirstTry)},{r.PairedClears},{Fields(r.Attempts)},{r.PairedWins},{Fields(r.MedianWinSeconds)}\n");
        }
        return text.ToString();
    }

    private static int Won(IEnumerable<BalancePlay> plays, int attempt) => plays.Any(p => p.Try == attempt && p.Won) ? 1 : 0;

    /// <summary>The try that cleared the level; 0 when it was not cleared.</summary>
    private static int Clear(IEnumerable<BalancePlay> plays) => plays.FirstOrDefault(p => p.Won)?.Try ?? 0;

    private static double WonSeconds(IEnumerable<BalancePlay> plays) => plays.First(p => p.Won).Seconds;

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return Percentile(sorted, 0.5);
    }

    /// <summary>A difference as "+1.5* [0.2, 2.8]": the star where the interval excludes zero.</summary>
    /// <summary>The <paramref name="q"/> quantile of sorted values, interpolated between neighbours; NaN when empty.</summary>
    private static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0)
            return double.NaN;
        var at = q * (sorted.Length - 1);
        var below = (int)Math.Floor(at);
        var above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (at - below);
    }

    private static string Show(Difference d, double scale, int decimals)
    {
        if (double.IsNaN(d.Value))
            return "-";
        var digits = "0." + new string('0', decimals);
        var f = "F" + decimals.ToString(_invariant);
        var value = (d.Value * scale).ToString($"+{digits};-{digits};{digits}", _invariant);
        return $"{value}{(d.Significant ? "*" : "")} [{(d.Low * scale).ToString(f, _invariant)}, {(d.High * scale).ToString(f, _invariant)}]";
    }

    private static string Fields(Difference d) =>
        double.IsNaN(d.Value) ? ",,,0" : string.Create(_invariant, $"{d.Value:R},{d.Low:R},{d.High:R},{(d.Significant ? 1 : 0)}");
}
