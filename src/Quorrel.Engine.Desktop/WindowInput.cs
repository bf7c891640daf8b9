using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// The primary pointer from the window: the left mouse button or the first touch, in game-viewport
/// pixels with the origin at the bottom-left. A press that starts on a bar is ignored until it ends,
/// as a phone has no screen there. The window library reports only the button's state once a frame,
/// so a click that goes down and up between two frames is taken from the X server's own presses and
/// releases (see <see cref="XClickLatch"/>) and reported as <see cref="PointerSample.Clicked"/>, at the
/// place the server gives for it. A window that is hidden, minimised or without focus reports the game
/// as in the background (<see cref="PointerSample.InBackground"/>).
/// </summary>
internal sealed class WindowInput : IInputSource, IDisposable
{
    private readonly XClickLatch? _latch;
    private bool _down;
    private bool _ignoringPress;

    /// <summary>An input for the open window; <paramref name="latch"/> counts the clicks the window library cannot show.</summary>
    public WindowInput(XClickLatch? latch = null) => _latch = latch;

    /// <summary>The viewport the positions are measured in; the host updates it when the window changes.</summary>
    public Letterbox Viewport { get; set; }

    public PointerSample Sample(World world)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        var windowPoint = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        // The server catches clicks anywhere on the desktop; Track keeps those on the game's viewport.
        var click = _latch?.TakeClick() is { } onScreen ? onScreen - Raylib.GetWindowPosition() : (Vector2?)null;
        var sample = Track(down, windowPoint, click);
        // Unmapping a window takes its focus too, so an unmapped window reads as unfocused.
        var inBackground = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        return sample with { InBackground = inBackground };
    }

    /// <summary>
    /// Turns a raw window sample into the game's pointer sample. <paramref name="clickPoint"/>: where,
    /// in window pixels, a press and its release happened since the last sample; it counts only while
    /// the button reads up now and did at the last sample, since otherwise the state already shows the
    /// press. A click counted is placed there: the window's pointer may not have reached it yet.
    /// </summary>
    internal PointerSample Track(bool down, Vector2 windowPoint, Vector2? clickPoint = null)
    {
        var clicked = clickPoint is { } at && !down && !_down && Viewport.Contains(at);
        if (clicked)
            windowPoint = clickPoint!.Value;
        if (down && !_down)
            _ignoringPress = !Viewport.Contains(windowPoint);
        _down = down;
        if (!down)
            _ignoringPress = false;
        return new PointerSample(down && !_ignoringPress, Viewport.ToGame(windowPoint), clicked);
    }

    public void Dispose() => _latch?.Dispose();
}
