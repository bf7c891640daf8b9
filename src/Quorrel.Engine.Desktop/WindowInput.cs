using System.Numerics;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// The primary pointer from the window: the left mouse button or the first touch, in game-viewport
/// pixels with the origin at the bottom-left. A press that starts on a bar is ignored until it ends,
/// as a phone has no screen there.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    private bool _down;
    private bool _ignoringPress;

    /// <summary>The viewport the positions are measured in; the host updates it when the window changes.</summary>
    public Letterbox Viewport { get; set; }

    public PointerSample Sample(World world)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        var windowPoint = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        return Track(down, windowPoint);
    }

    /// <summary>Turns a raw window sample into the game's pointer sample.</summary>
    internal PointerSample Track(bool down, Vector2 windowPoint)
    {
        if (down && !_down)
            _ignoringPress = !Viewport.Contains(windowPoint);
        _down = down;
        if (!down)
            _ignoringPress = false;
        return new PointerSample(down && !_ignoringPress, Viewport.ToGame(windowPoint));
    }
}
