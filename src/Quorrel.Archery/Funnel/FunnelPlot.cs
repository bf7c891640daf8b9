/*
 * Turns the funnel rows into a grouped bar chart and saves it as a PNG; one series table drives
 * both bars and legend, so their colours agree.
 */
using ScottPlot;

namespace Quorrel.Archery.Funnel;

/// <summary>The picture of the funnel, <c>funnel.png</c>: per level, bars of starts, completes and fails side by side.</summary>
internal static class FunnelPlot
{
    public const string FileName = "funnel.png";

    public static void Save(IReadOnlyList<FunnelRow> rows, string path)
    {
        var plot = new Plot();
        var bars = new List<Bar>();
        (string Name, Color Color, Func<FunnelRow, int> Value)[] series =
        [
            ("starts", Colors.SteelBlue, r => r.Starts),
            ("completes", Colors.SeaGreen, r => r.Completes),
            ("fails", Colors.IndianRed, r => r.Fails),
        ];
        for (var i = 0; i < rows.Count; i++)
        {
            // Offsets centre the three bars on the level's whole number: the first level's sit at
            // 0.73, 1 and 1.27, and width 0.25 leaves a 0.02 gap. A fourth series would need new
            // offsets.
            for (var s = 0; s < series.Length; s++)
                bars.Add(new Bar { Position = i + 1 + (s - 1) * 0.27, Value = series[s].Value(rows[i]), FillColor = series[s].Color, Size = 0.25 });
        }
        plot.Add.Bars(bars);
        for (var s = 0; s < series.Length; s++)
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = series[s].Name, FillColor = series[s].Color });
        plot.ShowLegend(Alignment.UpperRight);
        plot.Title("Level funnel");
        plot.YLabel("events");
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // Ticks use the same i + 1 as the bars, which keeps each name under its group.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            rows.Select((_, i) => (double)(i + 1)).ToArray(), rows.Select(r => r.Level).ToArray());
        plot.Axes.Bottom.TickLabelStyle.Rotation = 30;
        plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft;
        plot.Axes.Bottom.MinimumSize = 90;
        plot.Axes.Margins(bottom: 0);
        // Width grows with the levels: six give 740, raised to 800; seven give 830.
        plot.SavePng(path, Math.Max(800, 90 * rows.Count + 200), 600);
    }
}
