using Quorrel.Engine.Core;

namespace Quorrel.Engine.Desktop;

/// <summary>Whether the window's picture is multisampled (smoother edges, more work per pixel).</summary>
public enum MsaaMode
{
    /// <summary>On for graphics hardware, off for a software renderer.</summary>
    Auto,

    On,

    Off,
}

/// <summary>How <see cref="DesktopHost"/> opens its window and runs a world.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The largest window width or height asked for; beyond it the X server refuses or the renderer stalls.</summary>
    public const int MaxSize = 8192;

    public string Title { get; init; } = "Quorrel";

    /// <summary>Window width in pixels at start; the game keeps 9:16 inside it, with bars.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Window height in pixels at start.</summary>
    public int Height { get; init; } = 960;

    /// <summary>Paces frames at the display's refresh rate; off runs as fast as possible (benchmarks).</summary>
    public bool FramePacing { get; init; } = true;

    public MsaaMode Msaa { get; init; } = MsaaMode.Auto;

    /// <summary>
    /// Smooths the scene's edges with a filter pass where the picture is not multisampled. Null chooses:
    /// on for graphics hardware, off for a software renderer, to which the pass costs about half a frame.
    /// </summary>
    public bool? SmoothEdges { get; init; }

    /// <summary>
    /// Draws the 3D scene with fewer pixels where the game's area is large (more than twice the default
    /// window's pixels), scaled up through the edge-smoothing filter; the interface keeps every pixel.
    /// Off unless asked for: on a software renderer, with light worked out per vertex, the pass that
    /// scales the picture up samples a texture at every pixel and costs more than the pixels it saves
    /// (measured at 1080 × 1920); a scene with costly fragments may still gain.
    /// </summary>
    public bool ReducedScene { get; init; }

    /// <summary>Stops <see cref="DesktopHost.Run"/> after this many frames; 0 runs until the window closes.</summary>
    public int FrameLimit { get; init; }

    /// <summary>Where to save a PNG of the last frame (the frame limit's last, or the one drawn as the window closes); none when null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// A safe area to report instead of the whole screen: pixels (origin bottom-left) of the game
    /// viewport at the window's starting size, scaled along when the window is resized.
    /// </summary>
    public Rect? SafeArea { get; init; }

    /// <summary>Shows the frame statistics overlay from the start (F3 toggles it).</summary>
    public bool ShowStats { get; init; }

    /// <summary>Opens the sound card; false keeps the game silent.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Null when these options can open a window; otherwise why not, in a few words.</summary>
    public string? FindProblem()
    {
        if (Width is < 1 or > MaxSize || Height is < 1 or > MaxSize)
            return $"the window size {Width} x {Height} is not within 1 to {MaxSize} pixels a side";
        return ScreenshotPath == null ? null : ScreenCapture.FindPathProblem(ScreenshotPath);
    }

    /// <summary>Throws <see cref="ArgumentException"/> when <see cref="FindProblem"/> finds one.</summary>
    internal void Validate()
    {
        if (FindProblem() is { } problem)
            throw new ArgumentException($"Cannot open a window: {problem}.");
    }
}
