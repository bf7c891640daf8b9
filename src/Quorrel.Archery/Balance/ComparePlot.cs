/*
 * Draws one comparison as a scatter chart and writes it to a PNG. Save makes a single pass over
 * the rows grouped by profile, adding error bars and markers for each group while widening a
 * shared vertical range. The zero line, axis limits, ticks and legend come after that pass,
 * because the vertical limits depend on the widest interval found in it.
 */
using ScottPlot;

namespace Quorrel.Archery.Balance;

/// <summary>
/// The picture of a comparison, <c>compare.png</c>: per level and profile, the change in first-try win
/// rate (B − A, in percentage points) with its 95 % interval, filled where the interval excludes zero,
/// about a zero line.
/// </summary>
internal static class ComparePlot
{
    public const string FileName = "compare.png";

    private const int Width = 1200;
    private const int Height = 700;

    private static readonly Color[] _palette = [Colors.DarkRed, Colors.SteelBlue, Colors.DarkGreen, Colors.DarkOrange, Colors.Purple, Colors.Gray];

    public static void Save(IReadOnlyList<CompareRow> rows, string title, string path)
    {
        var plot = new Plot();
        // Taken from the rows before NaN ones are dropped, so a level without a value keeps its
        // place on the axis; no rows gives one empty level.
        var levels = rows.Count == 0 ? 1 : rows.Max(r => r.Level);
        var blocks = rows.GroupBy(r => r.Profile).ToArray();
        // In percentage points; this floor keeps the axis at ±5.5 or more, so tiny changes do not
        // look large.
        var widest = 5.0;
        for (var b = 0; b < blocks.Length; b++)
        {
            // Colours repeat from the seventh profile on.
            var color = _palette[b % _palette.Length];
            // Profiles side by side within a level, so their bars do not cover one another.
            var shift = blocks.Length == 1 ? 0 : (b - (blocks.Length - 1) / 2.0) * 0.15;
            // A NaN would also spread through Math.Max into the axis limits.
            var shown = blocks[b].Where(r => !double.IsNaN(r.FirstTry.Value)).ToArray();
            var xs = shown.Select(r => r.Level + shift).ToArray();
            var ys = shown.Select(r => r.FirstTry.Value * 100).ToArray();
            var bars = plot.Add.ErrorBar(xs, ys, shown.Select(r => (r.FirstTry.Value - r.FirstTry.Low) * 100).ToArray());
            // The two arms are set apart since the interval need not be symmetric: value 0.04 with
            // bounds -0.01 and 0.10 reaches 5 points down and 6 up.
            bars.YErrorNegative = shown.Select(r => (r.FirstTry.Value - r.FirstTry.Low) * 100).ToArray();
            bars.YErrorPositive = shown.Select(r => (r.FirstTry.High - r.FirstTry.Value) * 100).ToArray();
            bars.Color = color;
            bars.LineWidth = 2;
            var points = plot.Add.ScatterPoints(xs, ys);
            points.Color = color;
            points.MarkerSize = 8;
            points.MarkerShape = MarkerShape.OpenCircle;
            points.LegendText = $"{blocks[b].Key}: first-try win rate, B - A";
            var significant = shown.Where(r => r.FirstTry.Significant).ToArray();
            if (significant.Length > 0)
            {
                // Laid over the open circles at the same positions, without legend text of its
                // own.
                var marked = plot.Add.ScatterPoints(significant.Select(r => r.Level + shift).ToArray(), significant.Select(r => r.FirstTry.Value * 100).ToArray());
                marked.Color = color;
                marked.MarkerSize = 8;
                marked.MarkerShape = MarkerShape.FilledCircle;
            }
            foreach (var r in shown)
                widest = Math.Max(widest, Math.Max(Math.Abs(r.FirstTry.Low), Math.Abs(r.FirstTry.High)) * 100);
        }
        plot.Add.HorizontalLine(0, 1, Colors.Black);
        plot.Title(title);
        plot.XLabel("level (filled: the 95 % interval excludes 0)");
        plot.YLabel("change in first-try win rate, percentage points");
        plot.Axes.SetLimitsX(0.5, levels + 0.5);
        // Symmetric, so zero stays in the middle: an interval from -8 to 3 gives ±8.8.
        plot.Axes.SetLimitsY(-widest * 1.1, widest * 1.1);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(1, levels).Select(l => (double)l).ToArray(),
            Enumerable.Range(1, levels).Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        plot.Legend.Alignment = Alignment.LowerLeft;
        plot.ShowLegend();
        plot.SavePng(path, Width, Height);
    }
}
