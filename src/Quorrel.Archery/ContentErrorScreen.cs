using System.Numerics;
using Quorrel.Engine;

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

    /// <summary>A screen-space canvas in <paramref name="world"/>: a title and, for each fault shown, its file and path and below it what is wrong.</summary>
    public static SceneObject Show(World world, IReadOnlyList<ContentProblem> problems)
    {
        var screen = new SceneObject(world, "Content Errors", rect: true);
        screen.AddComponent<Canvas>();
        var background = Add(screen, "Background", new Vector2(0f, 0f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        background.AddComponent<Image>().Color = new Color(0.12f, 0.1f, 0.1f, 1f);
        AddLine(screen, 0, "The game's content is broken", 56f, new Color(1f, 0.55f, 0.45f, 1f)).Bold = true;
        AddLine(screen, 1, $"{problems.Count} problem(s); fix the files in Resources/ and start again.", 30f, Color.White);
        var row = 3;
        foreach (var problem in problems.Take(MaxShown))
        {
            AddLine(screen, row++, problem.JsonPath.Length == 0 ? problem.File : $"{problem.File}: {problem.JsonPath}", 26f, new Color(1f, 0.85f, 0.4f, 1f));
            AddLine(screen, row++, "    " + problem.Message, 26f, Color.White);
        }
        if (problems.Count > MaxShown)
            AddLine(screen, row, $"... and {problems.Count - MaxShown} more (listed on the error stream)", 26f, Color.White);
        return screen;
    }

    private static Label AddLine(SceneObject screen, int row, string text, float size, Color color)
    {
        const float lineHeight = 50f, margin = 60f;
        var line = Add(screen, "Line", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -margin - row * lineHeight), new Vector2(-2f * margin, lineHeight));
        var label = line.AddComponent<Label>();
        (label.Text, label.FontSize, label.Color, label.Alignment) = (text, size, color, TextAlignment.Left);
        return label;
    }

    private static SceneObject Add(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(parent.World, name, rect: true);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var rect = (RectTransform)obj.Transform;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta) = (anchorMin, anchorMax, new Vector2(0.5f, 1f), position, size);
        return obj;
    }
}
