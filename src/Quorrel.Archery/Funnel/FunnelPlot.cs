using System.Globalization;
using ScottPlot;

namespace Quorrel.Archery.Funnel;

/// <summary>
/// The picture of the funnel, <c>funnel.png</c>: a level a row, top to bottom in list order, a bar as wide
/// as the players who reached it, centred, so the rows narrow as players stop; the part of the bar that
/// stands for the players who never cleared it is drawn red at its ends (the drop-off), and each row is
/// labelled with its counts beside the bar, where nothing covers them.
/// </summary>
internal static class FunnelPlot
{
    public const string FileName = "funnel.png";

    public static void Save(IReadOnlyList<FunnelRow> rows, string path)
    {
        var plot = new Plot();
        var widest = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(r => r.Players));
        var bars = new List<Bar>();
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var y = rows.Count - i;
            bars.Add(new Bar { Position = y, ValueBase = -r.Players / 2.0, Value = r.Players / 2.0, FillColor = Colors.IndianRed, Size = 0.75 });
            bars.Add(new Bar { Position = y, ValueBase = -r.Cleared / 2.0, Value = r.Cleared / 2.0, FillColor = Colors.SeaGreen, Size = 0.75 });
            var drop = double.IsNaN(r.DropOff) ? "-" : (r.DropOff * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
            var label = plot.Add.Text(string.Create(CultureInfo.InvariantCulture, $"{r.Players} reached, {r.Cleared} cleared, drop-off {drop}"), widest / 2.0 + widest * 0.03, y);
            label.LabelFontSize = 13;
            label.LabelAlignment = Alignment.MiddleLeft;
        }
        var series = plot.Add.Bars(bars);
        series.Horizontal = true;
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "cleared", FillColor = Colors.SeaGreen });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "stopped here (drop-off)", FillColor = Colors.IndianRed });
        plot.ShowLegend(Alignment.LowerRight);
        plot.Title("Players reaching each level");
        plot.XLabel("bar width: the players who reached the level");
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            rows.Select((_, i) => (double)(rows.Count - i)).ToArray(), rows.Select(r => r.Level).ToArray());
        plot.Axes.Left.MinimumSize = 160;
        // Room on the right for the labels: the bars take the left part of the width.
        plot.Axes.SetLimitsX(-widest / 2.0 * 1.05, widest / 2.0 + widest * 1.1);
        plot.Axes.SetLimitsY(0.3, rows.Count + 0.7);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([], []);
        plot.SavePng(path, 1100, Math.Max(400, 44 * rows.Count + 160));
    }
}
