
namespace Quorrel.Engine.Core;

/// <summary>
/// What a routine can yield besides <c>null</c> (one frame) and a nested iterator (run to its end); a
/// routine that waits for a condition tests it itself, once a frame (<c>while (!done) yield return null;</c>).
/// The returned objects are pooled by the current world and taken back when the routine reads them,
/// so waiting allocates nothing in the steady state.
/// </summary>
public static class Wait
{
    /// <summary>What a step routine's step returns to end the routine.</summary>
    public static readonly object Done = new();

    /// <summary>Waits <paramref name="seconds"/> of game time; stands still while the time scale is 0.</summary>
    public static object Seconds(float seconds) => Rent(WaitKind.GameSeconds, seconds);

    /// <summary>Waits <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static object RealSeconds(float seconds) => Rent(WaitKind.RealSeconds, seconds);

    private static WaitInstruction Rent(WaitKind kind, float seconds)
    {
        var w = World.RequireCurrent().Routines.RentWait();
        w.Kind = kind;
        w.Seconds = seconds;
        return w;
    }
}

internal enum WaitKind
{
    GameSeconds,
    RealSeconds,
}

/// <summary>A pooled wait request; consumed by the routine that yielded it.</summary>
internal sealed class WaitInstruction
{
    public WaitKind Kind;
    public float Seconds;
}
