using System.Numerics;

namespace Quorrel.Engine;

/// <summary>The primary pointer as an input source reports it for one frame (pixels, origin bottom-left).</summary>
public readonly record struct PointerSample(bool Down, Vector2 Position);

/// <summary>Supplies the primary pointer once per frame: the window's mouse or first touch, or a script.</summary>
public interface IInputSource
{
    /// <summary>Called at the start of each frame.</summary>
    PointerSample Sample(World world);
}

/// <summary>
/// The primary pointer (left mouse button or first touch) as seen this frame. Screen positions are
/// pixels with the origin at the bottom-left.
/// </summary>
public sealed class Pointer
{
    /// <summary>Went down during this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Is down this frame (including the frame it went down).</summary>
    public bool Held { get; private set; }

    /// <summary>Went up during this frame.</summary>
    public bool Released { get; private set; }

    /// <summary>Position in screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Position at the previous frame.</summary>
    public Vector2 PreviousPosition { get; private set; }

    /// <summary>True when the pointer lies on a user-interface element that takes hits (set by the UI each frame).</summary>
    public bool IsOverUI { get; internal set; }

    internal void Apply(PointerSample sample)
    {
        Pressed = sample.Down && !Held;
        Released = !sample.Down && Held;
        Held = sample.Down;
        PreviousPosition = Position;
        Position = sample.Position;
    }
}

/// <summary>
/// A pointer driven by code: tests and bots press, move and release it between frames. Without any
/// call it reports an idle pointer at the last position.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private bool _down;
    private Vector2 _position;

    /// <summary>Puts the finger down at <paramref name="position"/> for the next frame.</summary>
    public void Press(Vector2 position)
    {
        _down = true;
        _position = position;
    }

    /// <summary>Moves the pointer (held or not) to <paramref name="position"/>.</summary>
    public void MoveTo(Vector2 position) => _position = position;

    /// <summary>Lifts the finger at <paramref name="position"/> (or where it is).</summary>
    public void Release(Vector2? position = null)
    {
        _down = false;
        if (position is { } p)
            _position = p;
    }

    /// <summary>Whether the scripted finger is down.</summary>
    public bool IsDown => _down;

    /// <summary>The script's finger as it stands; read by the world at the start of each frame.</summary>
    public PointerSample Sample(World world) => new(_down, _position);
}
