/*
 * Draws the per-level figures into one PNG, with win rate on the left scale and fight time on the
 * right, both over the level number. Save drops the unplayed levels, adds bars, error bars and
 * points, then sets the axis limits and writes the image. It keeps no state between calls.
 */
using ScottPlot;

namespace Quorrel.Archery.Balance;

/// <summary>
/// The picture of a balance report, <c>balance.png</c>: per level, the median fight time as bars (right
/// axis) and the win rate with its 95 % interval as points with error bars (left axis).
/// </summary>
internal static class BalancePlot
{
    public const string FileName = "balance.png";

    private const int Width = 1200;
    private const int Height = 700;

    public static void Save(IReadOnlyList<LevelRow> rows, int campaigns, string path)
    {
        var plot = new Plot();
        // Rows without plays hold NaN rates and times, so only their ticks are drawn.
        var played = rows.Where(r => r.Plays > 0).ToArray();

        var bars = plot.Add.Bars(played.Select(r => new Bar
        {
            Position = r.Level,
            Value = r.MedianSeconds,
            FillColor = Colors.SteelBlue.WithAlpha(0.35),
            LineColor = Colors.SteelBlue.WithAlpha(0.6),
            Size = 0.6,
        }).ToList());
        bars.Axes.YAxis = plot.Axes.Right;

        var xs = played.Select(r => (double)r.Level).ToArray();
        var rates = played.Select(r => r.WinRate * 100).ToArray();
        // Error bars take distances from the point, not bounds: 3 wins of 4 is 75 with an interval
        // of about 30.1 to 95.4, so 44.9 below and 20.4 above.
        var below = played.Select(r => (r.WinRate - r.WinRateLow) * 100).ToArray();
        var above = played.Select(r => (r.WinRateHigh - r.WinRate) * 100).ToArray();
        var interval = plot.Add.ErrorBar(xs, rates, below);
        interval.YErrorNegative = below;
        interval.YErrorPositive = above;
        interval.Color = Colors.DarkRed;
        interval.LineWidth = 2;
        var points = plot.Add.Scatter(xs, rates);
        points.Color = Colors.DarkRed;
        points.MarkerSize = 9;
        points.LineWidth = 2;

        plot.Title($"Balance over {campaigns} bot campaigns");
        plot.XLabel("level");
        plot.Axes.Left.Label.Text = "win rate % (95 % interval)";
        plot.Axes.Right.Label.Text = "median fight time, s (bars)";
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        // Max throws on an empty array, hence the 1; the floor in the next statement keeps the
        // axis from collapsing when the medians are 0.
        var longest = played.Length == 0 ? 1 : played.Max(r => r.MedianSeconds);
        plot.Axes.SetLimitsY(0, Math.Max(1, longest) * 1.15, plot.Axes.Right);
        // Relies on rows being levels 1 to Count: the first bar spans 0.7 to 1.3, leaving 0.3 free
        // at each end.
        plot.Axes.SetLimitsX(0.4, rows.Count + 0.6);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            rows.Select(r => (double)r.Level).ToArray(), rows.Select(r => r.Level.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        plot.SavePng(path, Width, Height);
    }
}
