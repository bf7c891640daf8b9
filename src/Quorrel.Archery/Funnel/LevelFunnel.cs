using System.Globalization;
using System.Text;
using Quorrel.Platform;

namespace Quorrel.Archery.Funnel;

/// <summary>
/// One level of the funnel: the players who reached it (began a fight there) and those who cleared it,
/// the fights begun, won and lost there, the fights that ended in neither (the player left mid-fight), the
/// fights a player who cleared it took up to the first win (mean), and the median game seconds of a decided
/// fight. The drop-off is the share of the players who reached it and never cleared it.
/// </summary>
internal sealed record FunnelRow(string Level, int Players, int Cleared, int Starts, int Completes, int Fails, double AttemptsToClear, double MedianSeconds)
{
    public int Left => Math.Max(0, Starts - Completes - Fails);

    public double DropOff => Players == 0 ? double.NaN : 1.0 - (double)Cleared / Players;
}

/// <summary>
/// The progression events of one or more data folders, summed up per level: levels named as the level list
/// names them ("9 Volley") in list order, then any others in the order first met. Only the start that began
/// a fight counts as a start; the one the game sends when a session opens does not. An event recorded by an
/// older build, without its details, counts as it stands (its player is the folder's).
/// </summary>
internal static class LevelFunnel
{
    public static IReadOnlyList<FunnelRow> Rows(IReadOnlyList<(string Folder, RecordedProgression Event)> events)
    {
        var order = new List<string>();
        var plays = new Dictionary<string, List<(string Player, RecordedProgression Event)>>(StringComparer.Ordinal);
        foreach (var (folder, e) in events)
        {
            var level = e.Details?.Level is { Length: > 0 } named ? named : Short(e.Name);
            if (!plays.TryGetValue(level, out var of))
            {
                order.Add(level);
                plays[level] = of = [];
            }
            if (e.Status != ProgressionStatus.Start || e.Details is not { Fight: false })
                of.Add((e.Details?.Player ?? folder, e));
        }
        return order.OrderBy(Place).Select(level => Row(level, plays[level])).ToList();
    }

    private static FunnelRow Row(string level, List<(string Player, RecordedProgression Event)> of)
    {
        var players = new HashSet<string>(StringComparer.Ordinal);
        var cleared = new Dictionary<string, int>(StringComparer.Ordinal);
        var fights = new Dictionary<string, int>(StringComparer.Ordinal);
        int starts = 0, completes = 0, fails = 0;
        var seconds = new List<double>();
        foreach (var (player, e) in of)
        {
            switch (e.Status)
            {
                case ProgressionStatus.Start:
                    starts++;
                    players.Add(player);
                    fights[player] = fights.GetValueOrDefault(player) + 1;
                    break;
                case ProgressionStatus.Complete:
                    completes++;
                    cleared.TryAdd(player, fights.GetValueOrDefault(player));
                    break;
                default:
                    fails++;
                    break;
            }
            if (e.Status != ProgressionStatus.Start && e.Details?.Seconds is { } s)
                seconds.Add(s);
        }
        seconds.Sort();
        return new FunnelRow(level, players.Count, cleared.Count, starts, completes, fails,
            cleared.Count == 0 ? double.NaN : cleared.Values.Average(), seconds.Count == 0 ? double.NaN : seconds[seconds.Count / 2]);
    }

    /// <summary>The console table.</summary>
    public static string Table(IReadOnlyList<FunnelRow> rows)
    {
        var width = Math.Max(5, rows.Count == 0 ? 0 : rows.Max(r => r.Level.Length));
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{"level".PadRight(width)} {"players",7} {"cleared",7} {"drop-off",8} {"starts",7} {"completes",9} {"fails",6} {"left",5} {"tries",5} {"median s",8}\n");
        foreach (var r in rows)
        {
            var drop = double.IsNaN(r.DropOff) ? "-" : (r.DropOff * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";
            var tries = double.IsNaN(r.AttemptsToClear) ? "-" : r.AttemptsToClear.ToString("0.0", CultureInfo.InvariantCulture);
            var median = double.IsNaN(r.MedianSeconds) ? "-" : r.MedianSeconds.ToString("0.0", CultureInfo.InvariantCulture);
            text.Append(CultureInfo.InvariantCulture, $"{r.Level.PadRight(width)} {r.Players,7} {r.Cleared,7} {drop,8} {r.Starts,7} {r.Completes,9} {r.Fails,6} {r.Left,5} {tries,5} {median,8}\n");
        }
        return text.ToString();
    }

    /// <summary>A level named "9 Volley" stands at 9; others after every numbered one.</summary>
    private static int Place(string level)
    {
        var space = level.IndexOf(' ', StringComparison.Ordinal);
        return space > 0 && int.TryParse(level.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out var place) ? place : int.MaxValue;
    }

    // "Level_Level 03 (Quorrel.Core.Level.LevelData)" reads as "Level_Level 03".
    private static string Short(string name)
    {
        var type = name.IndexOf(" (", StringComparison.Ordinal);
        return type > 0 && name.EndsWith(')') ? name[..type] : name;
    }
}
