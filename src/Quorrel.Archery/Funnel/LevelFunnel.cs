using System.Globalization;
using System.Text;
using Quorrel.Platform;

namespace Quorrel.Archery.Funnel;

/// <summary>
/// One level of the funnel: how often it was started, completed and failed, the starts that ended in
/// neither (the player left mid-fight), and the drop-off: the share of starts that did not end in a completion.
/// </summary>
internal sealed record FunnelRow(string Level, int Starts, int Completes, int Fails)
{
    public int Left => Math.Max(0, Starts - Completes - Fails);

    public double DropOff => Starts == 0 ? double.NaN : 1.0 - (double)Completes / Starts;
}

/// <summary>The progression events of a data folder, summed up per level in the order the levels were first met.</summary>
internal static class LevelFunnel
{
    public static IReadOnlyList<FunnelRow> Rows(IReadOnlyList<RecordedProgression> events)
    {
        var order = new List<string>();
        var counts = new Dictionary<string, (int Starts, int Completes, int Fails)>(StringComparer.Ordinal);
        foreach (var e in events)
        {
            var level = Short(e.Name);
            if (!counts.TryGetValue(level, out var c))
                order.Add(level);
            counts[level] = e.Status switch
            {
                ProgressionStatus.Start => (c.Starts + 1, c.Completes, c.Fails),
                ProgressionStatus.Complete => (c.Starts, c.Completes + 1, c.Fails),
                _ => (c.Starts, c.Completes, c.Fails + 1),
            };
        }
        return order.Select(l => new FunnelRow(l, counts[l].Starts, counts[l].Completes, counts[l].Fails)).ToList();
    }

    /// <summary>The console table.</summary>
    public static string Table(IReadOnlyList<FunnelRow> rows)
    {
        var width = Math.Max(5, rows.Count == 0 ? 0 : rows.Max(r => r.Level.Length));
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{"level".PadRight(width)} {"starts",7} {"completes",9} {"fails",6} {"left",5} {"drop-off",8}\n");
        foreach (var r in rows)
        {
            var drop = double.IsNaN(r.DropOff) ? "-" : (r.DropOff * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";
            text.Append(CultureInfo.InvariantCulture, $"{r.Level.PadRight(width)} {r.Starts,7} {r.Completes,9} {r.Fails,6} {r.Left,5} {drop,8}\n");
        }
        return text.ToString();
    }

    // "Level_Level 03 (Quorrel.Core.Level.LevelData)" reads as "Level_Level 03".
    private static string Short(string name)
    {
        var type = name.IndexOf(" (", StringComparison.Ordinal);
        return type > 0 && name.EndsWith(')') ? name[..type] : name;
    }
}
