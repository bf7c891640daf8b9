using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Input;

/// <summary>
/// The primary pointer as an input source reports it for one frame (pixels, origin bottom-left).
/// <paramref name="Down"/> is the button's state when sampled. <paramref name="Clicked"/> says that a
/// whole press, down and up again, happened since the previous sample while the button read up at both
/// samples: a click too quick for the state alone to show. Sources that only know the state leave it false.
/// <paramref name="InBackground"/> says that the game was not in front of the player when sampled: its
/// window hidden, minimised or without focus, as a phone game sent behind another app. Sources without
/// a window of their own (scripts, the bot) leave it false.
/// </summary>
public readonly record struct PointerSample(bool Down, Vector2 Position, bool Clicked = false, bool InBackground = false);

/// <summary>Supplies the primary pointer once per frame, and whether the game is in front: the window's mouse or first touch, or a script.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of each frame; reports the pointer since the previous call.</summary>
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

    /// <summary>
    /// The current press (held, or released this frame) went down on a user-interface element that
    /// takes hits: it belongs to the interface for its whole length, so the game neither steers nor
    /// shoots with it. Set by the UI in the frame of the press; false between presses.
    /// </summary>
    public bool PressStartedOverUI { get; internal set; }

    /// <summary>
    /// Takes this frame's sample. A click inside one frame (<see cref="PointerSample.Clicked"/> while
    /// the button was and is up) counts as a press and a release of this frame, never held.
    /// </summary>
    internal void Apply(PointerSample sample)
    {
        var clicked = sample.Clicked && !sample.Down && !Held;
        Pressed = (sample.Down && !Held) || clicked;
        Released = (!sample.Down && Held) || clicked;
        Held = sample.Down;
        if (Pressed || !(Held || Released))
            PressStartedOverUI = false;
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
    private bool _clicked;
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

    /// <summary>
    /// A whole click at <paramref name="position"/> before the next frame, as a quick tap between two
    /// frames of a window: that frame sees a press and a release. Meant for a finger that is up: on a
    /// held finger that frame sees only its release.
    /// </summary>
    public void Click(Vector2 position)
    {
        _down = false;
        _clicked = true;
        _position = position;
    }

    /// <summary>Whether the scripted finger is down.</summary>
    public bool IsDown => _down;

    /// <summary>Reported with every sample from now on: the game is in the background (its window left).</summary>
    public bool InBackground { get; set; }

    /// <summary>The script's finger as it stands; read by the world at the start of each frame (a click is reported once).</summary>
    public PointerSample Sample(World world)
    {
        var sample = new PointerSample(_down, _position, _clicked, InBackground);
        _clicked = false;
        return sample;
    }
}
