using ScottPlot;

namespace Quorrel.Archery.Balance;

/// <summary>
/// The picture of a balance report, <c>balance.png</c>: per level and profile, the first-try win rate
/// with its 95 % interval (points and error bars, a solid line) and the share of campaigns that reached
/// the level (a dashed line), on fixed axes from 0 to 100 %, so two pictures compare at a glance. The
/// title says what was played: the content, the seeds, the profiles and the build.
/// </summary>
internal static class BalancePlot
{
    public const string FileName = "balance.png";

    private const int Width = 1200;
    private const int Height = 700;

    private static readonly Color[] _palette = [Colors.DarkRed, Colors.SteelBlue, Colors.DarkGreen, Colors.DarkOrange, Colors.Purple, Colors.Gray];

    public static void Save(IReadOnlyList<LevelRow> rows, string title, string path) => Draw(rows, title).SavePng(path, Width, Height);

    /// <summary>Draws the picture and throws it away: the drawing code's first run, done while there is time.</summary>
    public static void Rehearse(IReadOnlyList<LevelRow> rows) => Draw(rows, "").GetImageBytes(Width, Height, ImageFormat.Png);

    private static Plot Draw(IReadOnlyList<LevelRow> rows, string title)
    {
        var plot = new Plot();
        var levels = rows.Count == 0 ? 1 : rows.Max(r => r.Level);
        var profile = 0;
        foreach (var block in rows.GroupBy(r => r.Profile))
        {
            var color = _palette[profile++ % _palette.Length];
            var all = block.ToArray();
            var played = all.Where(r => r.FirstTries > 0).ToArray();
            var xs = played.Select(r => (double)r.Level).ToArray();
            var rates = played.Select(r => r.FirstRate * 100).ToArray();
            var interval = plot.Add.ErrorBar(xs, rates, played.Select(r => (r.FirstRate - r.FirstLow) * 100).ToArray());
            interval.YErrorNegative = played.Select(r => (r.FirstRate - r.FirstLow) * 100).ToArray();
            interval.YErrorPositive = played.Select(r => (r.FirstHigh - r.FirstRate) * 100).ToArray();
            interval.Color = color;
            interval.LineWidth = 2;
            var points = plot.Add.Scatter(xs, rates);
            points.Color = color;
            points.MarkerSize = 9;
            points.LineWidth = 2;
            points.LegendText = $"{block.Key}: first-try win rate";

            var reached = plot.Add.Scatter(all.Select(r => (double)r.Level).ToArray(), all.Select(r => r.Reached * 100).ToArray());
            reached.Color = color.WithAlpha(0.7);
            reached.LinePattern = LinePattern.Dashed;
            reached.MarkerShape = MarkerShape.OpenCircle;
            reached.MarkerSize = 6;
            reached.LineWidth = 1.5f;
            reached.LegendText = $"{block.Key}: reached";
        }

        plot.Title(title);
        plot.XLabel("level");
        plot.YLabel("% of campaigns (first-try win rate with its 95 % interval; reached dashed)");
        plot.Axes.SetLimitsY(0, 100);
        plot.Axes.SetLimitsX(0.5, levels + 0.5);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(1, levels).Select(l => (double)l).ToArray(),
            Enumerable.Range(1, levels).Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        plot.Legend.Alignment = Alignment.LowerLeft;
        plot.ShowLegend();
        return plot;
    }
}
