using System.Numerics;
using System.Text.Unicode;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Frame statistics for the F3 overlay: frame rate and frame times over half-second windows, and what
/// the last frame drew. The overlay's text is written into reused UTF-8 buffers twice a second, so
/// showing it allocates nothing.
/// </summary>
internal sealed unsafe class FrameStats
{
    private const double Window = 0.5;
    private const int Lines = 4;

    private readonly byte[][] _lines = [new byte[128], new byte[128], new byte[128], new byte[128]];
    private double _windowTime;
    private int _windowFrames;
    private double _windowMax;
    private bool _hasText;
    private float _panelWidth;

    /// <summary>Frames per second over the last window.</summary>
    public double Fps { get; private set; }

    /// <summary>Average frame time over the last window, in milliseconds.</summary>
    public double AverageMs { get; private set; }

    /// <summary>Longest frame time of the last window, in milliseconds.</summary>
    public double MaxMs { get; private set; }

    /// <summary>Draw calls the backend issued in the last frame (batches and meshes).</summary>
    public int DrawCalls { get; set; }

    public int Vertices { get; set; }

    public int Renderers { get; set; }

    public int StaticRenderers { get; set; }

    public int UIItems { get; set; }

    public int Particles { get; set; }

    public int Shadows { get; set; }

    /// <summary>The OpenGL renderer's name, shown on the last line.</summary>
    public string Renderer { get; set; } = "";

    /// <summary>Adds a frame of <paramref name="seconds"/>; the figures move once per window.</summary>
    public void AddFrame(double seconds)
    {
        _windowTime += seconds;
        _windowFrames++;
        _windowMax = Math.Max(_windowMax, seconds);
        if (_windowTime < Window)
            return;
        Fps = _windowFrames / _windowTime;
        AverageMs = _windowTime * 1000.0 / _windowFrames;
        MaxMs = _windowMax * 1000.0;
        _windowTime = 0;
        _windowFrames = 0;
        _windowMax = 0;
        _hasText = false;
    }

    /// <summary>Draws the overlay at the top-left of the viewport (2D matrices in place).</summary>
    public void Draw(Font font)
    {
        const float size = 15f;
        const float pad = 8f;
        if (!_hasText)
            WriteText(font, size);
        Raylib.DrawRectangleRounded(new Rectangle(6f, 6f, _panelWidth + pad * 2f, pad * 2f + Lines * (size + 3f)), 0.15f, 6, new RlColor(0, 0, 0, 170));
        for (var i = 0; i < Lines; i++)
        {
            fixed (byte* text = _lines[i])
                Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(6f + pad, 6f + pad + i * (size + 3f)), size, 0f, new RlColor(235, 240, 245, 255));
        }
    }

    private void WriteText(Font font, float size)
    {
        Terminate(0, Utf8.TryWrite(Span(0), $"{Fps:F0} fps   {AverageMs:F1} ms (max {MaxMs:F1})", out var n0), n0);
        Terminate(1, Utf8.TryWrite(Span(1), $"draw calls {DrawCalls}   vertices {Vertices}", out var n1), n1);
        Terminate(2, Utf8.TryWrite(Span(2), $"meshes {Renderers} ({StaticRenderers} static)   ui {UIItems}   fx {Particles}   shadows {Shadows}", out var n2), n2);
        Terminate(3, Utf8.TryWrite(Span(3), $"{Renderer}", out var n3), n3);
        _hasText = true;
        _panelWidth = 0f;
        for (var i = 0; i < Lines; i++)
        {
            fixed (byte* text = _lines[i])
                _panelWidth = float.Max(_panelWidth, Raylib.MeasureTextEx(font, (sbyte*)text, size, 0f).X);
        }
    }

    // Room for the terminating zero is kept at the end of each line.
    private Span<byte> Span(int line) => _lines[line].AsSpan(0, _lines[line].Length - 1);

    private void Terminate(int line, bool fitted, int written) => _lines[line][fitted ? written : 0] = 0;
}
