using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Archery;

/// <summary>
/// What the game shows instead of itself when its content is broken: each fault as one line (file,
/// JSON path, what is wrong) on the error stream, and in the window a screen that lists them.
/// </summary>
internal static class ContentErrorScreen
{
    /// <summary>The faults listed on the screen; the rest are counted (the error stream has them all).</summary>
    public const int MaxShown = 12;

    /// <summary>Writes each fault on the error stream, one a line as <c>--validate</c> does, and a closing error to the log.</summary>
    public static void Report(IReadOnlyList<ContentProblem> problems, Logger logger)
    {
        foreach (var problem in problems)
            Console.Error.WriteLine(problem);
        logger.Write(LogLevel.Error, $"{problems.Count} content problem(s): the game does not start until they are fixed.");
    }

    /// <summary>
    /// A screen-space canvas in <paramref name="world"/>: a title and, for each fault shown, its file and
    /// path and below it what is wrong. Long lines wrap at spaces (a long word is cut) so that nothing runs
    /// off the screen; faults that no longer fit the screen are counted instead.
    /// </summary>
    public static SceneObject Show(World world, IReadOnlyList<ContentProblem> problems)
    {
        var screen = new SceneObject(world, "Content Errors", rect: true);
        var canvas = screen.AddComponent<Canvas>();
        var background = Add(screen, "Background", new Vector2(0f, 0f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        background.AddComponent<Image>().Color = new Color(0.12f, 0.1f, 0.1f, 1f);
        var lines = new Lines(screen, world.UI.TextMeasure, canvas.ReferenceResolution);
        lines.Write("The game's content is broken", TitleSize, new Color(1f, 0.55f, 0.45f, 1f), bold: true);
        lines.Write($"{problems.Count} problem(s); fix the files in Resources/ and start again.", 30f, Color.White);
        lines.Skip();
        var shown = 0;
        foreach (var problem in problems.Take(MaxShown))
        {
            var where = problem.JsonPath.Length == 0 ? problem.File : $"{problem.File}: {problem.JsonPath}";
            if (!lines.Fit(where, problem.Message, TextSize))
                break;
            lines.Write(where, TextSize, new Color(1f, 0.85f, 0.4f, 1f));
            lines.Write(problem.Message, TextSize, Color.White, Indent);
            shown++;
        }
        if (problems.Count > shown)
            lines.Write($"... and {problems.Count - shown} more (listed on the error stream)", TextSize, Color.White);
        return screen;
    }

    private const float TitleSize = 48f, TextSize = 26f, LineHeight = 50f, Margin = 60f;
    private const string Indent = "    ";

    /// <summary>
    /// The screen's lines from the top down, each text wrapped to the reference width: the canvas is at
    /// least its reference size on every screen, so such lines fit any of them.
    /// </summary>
    private sealed class Lines(SceneObject screen, ITextMeasure measure, Vector2 reference)
    {
        private readonly float _width = reference.X - 2f * Margin;
        private readonly int _rows = (int)((reference.Y - 2f * Margin) / LineHeight);
        private int _row;

        public void Skip() => _row++;

        /// <summary>Whether a fault's two texts fit above the last row, which stays free for the count of the rest.</summary>
        public bool Fit(string where, string message, float size) =>
            _row + Wrap(where, size, false, "").Count + Wrap(message, size, false, Indent).Count < _rows;

        /// <summary>Adds <paramref name="text"/> on as many lines as it needs, each starting with <paramref name="indent"/>.</summary>
        public void Write(string text, float size, Color color, string indent = "", bool bold = false)
        {
            foreach (var part in Wrap(text, size, bold, indent))
            {
                var line = ContentErrorScreen.Add(screen, "Line", new Vector2(0f, 1f), new Vector2(1f, 1f),
                    new Vector2(0f, -Margin - _row++ * LineHeight), new Vector2(-2f * Margin, LineHeight));
                var label = line.AddComponent<Label>();
                (label.Text, label.FontSize, label.Color, label.Alignment, label.Bold) = (part, size, color, TextAlignment.Left, bold);
                // Wrapped with the measure the world has now; the window's fonts may measure a little wider.
                (label.BestFit, label.MinFontSize) = (true, size * 0.75f);
            }
        }

        private List<string> Wrap(string text, float size, bool bold, string indent)
        {
            var width = _width - measure.Width(indent, size, bold);
            var parts = new List<string>();
            var line = "";
            foreach (var word in text.Split(' '))
            {
                var joined = line.Length == 0 ? word : line + " " + word;
                if (measure.Width(joined, size, bold) <= width)
                {
                    line = joined;
                    continue;
                }
                if (line.Length > 0)
                    parts.Add(line);
                line = word;
                // A word wider than the line is cut where it stops fitting.
                while (line.Length > 1 && measure.Width(line, size, bold) > width)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && measure.Width(line[..cut], size, bold) > width)
                        cut--;
                    parts.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            parts.Add(line);
            return parts.ConvertAll(part => indent + part);
        }
    }

    /// <summary>A child rect of <paramref name="parent"/>, pinned by its top edge; the reload banner builds with it too.</summary>
    internal static SceneObject Add(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(parent.World, name, rect: true);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var rect = (RectTransform)obj.Transform;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (anchorMin, anchorMax, new Vector2(0.5f, 1f), position, size);
        return obj;
    }
}
