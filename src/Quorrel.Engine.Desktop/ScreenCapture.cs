using Quorrel.Engine.Core;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>Screenshots of the window: where they go, how they are saved, and the library's own capture kept off.</summary>
public static class ScreenCapture
{
    /// <summary>The library's automation event type for a key going down.</summary>
    private const uint KeyDownEvent = 2;

    /// <summary>Null when <paramref name="path"/> can name a screenshot file; otherwise why not, in a few words.</summary>
    public static string? FindPathProblem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return "the screenshot path is empty";
        if (Directory.Exists(path) || Path.EndsInDirectorySeparator(path))
            return $"the screenshot path '{path}' is a folder, not a file";
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            return $"the screenshot path '{path}' does not end in .png";
        return null;
    }

    /// <summary>Saves what has been drawn of the current frame, the window's full size, as a PNG; logs an error when it cannot.</summary>
    internal static bool Save(string path)
    {
        var problem = FindPathProblem(path);
        if (problem == null)
        {
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                if (Export(path))
                {
                    Log.Info($"Screenshot saved to {path}.");
                    return true;
                }
                problem = "the file could not be written";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
        }
        Log.Error($"The screenshot could not be saved to {path}: {problem}.");
        return false;
    }

    /// <summary>The first free numbered file name in <paramref name="folder"/>.</summary>
    internal static string NextPath(string folder)
    {
        for (var i = 1; ; i++)
        {
            var path = Path.Combine(folder, $"screenshot-{i:D4}.png");
            if (!File.Exists(path))
                return path;
        }
    }

    /// <summary>
    /// Keeps the window library's own F12 capture off. It saves a numbered picture into the working
    /// folder whenever F12 goes down, checked inside EndDrawing right after it reads input, and has no
    /// switch for it. Marking F12 as held before each EndDrawing means the library never sees it go
    /// down; a real press still reaches the key queue, where the host reads it. Call once per frame,
    /// just before EndDrawing.
    /// </summary>
    internal static unsafe void HoldLibraryCaptureKey()
    {
        var held = new AutomationEvent { Type = KeyDownEvent };
        held.Params[0] = (int)KeyboardKey.F12;
        // Playing an event logs an info line; keep that out of the log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.PlayAutomationEvent(held);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
    }

    private static bool Export(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return saved;
    }
}
