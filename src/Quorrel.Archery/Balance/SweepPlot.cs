using ScottPlot;

namespace Quorrel.Archery.Balance;

/// <summary>
/// The picture of a sweep, <c>sweep.png</c>: the first-try win rate of each level against the field's
/// value, a line per level and profile (levels that stay at 100 % for every value are left out, so the
/// ones that respond stand clear), and the target as a dashed line.
/// </summary>
internal static class SweepPlot
{
    public const string FileName = "sweep.png";

    private const int Width = 1200;
    private const int Height = 700;

    public static void Save(IReadOnlyList<(double Value, IReadOnlyList<LevelRow> Rows)> runs, string field, double? target, string path)
    {
        var plot = new Plot();
        var xs = runs.Select(r => r.Value).ToArray();
        var palette = new ScottPlot.Palettes.Category10();
        var line = 0;
        foreach (var key in runs[0].Rows.Select(r => (r.Profile, r.Level, r.Name)))
        {
            var ys = runs.Select(r => r.Rows.First(x => x.Profile == key.Profile && x.Level == key.Level).FirstRate * 100).ToArray();
            if (ys.All(y => double.IsNaN(y) || y >= 100))
                continue;
            var scatter = plot.Add.Scatter(xs, ys);
            scatter.Color = palette.GetColor(line++);
            scatter.LineWidth = 2;
            scatter.MarkerSize = 6;
            scatter.LegendText = $"{key.Profile}: {key.Level} {key.Name}";
        }
        if (target is { } t)
        {
            var goal = plot.Add.HorizontalLine(t, 1.5f, Colors.Black);
            goal.LinePattern = LinePattern.Dashed;
            goal.LegendText = $"target {t:0.#} %";
        }
        plot.Title($"Sweep of {field}");
        plot.XLabel("value");
        plot.YLabel("first-try win rate %");
        plot.Axes.SetLimitsY(0, 100);
        plot.Legend.Alignment = Alignment.UpperRight;
        plot.ShowLegend();
        plot.SavePng(path, Width, Height);
    }
}
