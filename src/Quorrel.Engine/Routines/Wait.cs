using Quorrel.Engine.Core;

namespace Quorrel.Engine.Routines;

/// <summary>
/// What a routine can yield besides <c>null</c> (one frame) and a nested iterator (run to its end).
/// The returned objects are pooled by the current world and taken back when the routine reads them,
/// so waiting allocates nothing in the steady state.
/// </summary>
public static class Wait
{
    /// <summary>What a step routine's step returns to end the routine.</summary>
    public static readonly object Done = new();

    /// <summary>Waits <paramref name="seconds"/> of game time; stands still while the time scale is 0.</summary>
    public static object Seconds(float seconds) => Rent(WaitKind.GameSeconds, seconds, null);

    /// <summary>Waits <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static object RealSeconds(float seconds) => Rent(WaitKind.RealSeconds, seconds, null);

    /// <summary>Waits until <paramref name="condition"/> is true, tested once per frame when routines resume.</summary>
    public static object Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Rent(WaitKind.Until, 0f, condition);
    }

    private static WaitInstruction Rent(WaitKind kind, float seconds, Func<bool>? condition)
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is current.");
        var w = world.Routines.RentWait();
        w.Kind = kind;
        w.Seconds = seconds;
        w.Condition = condition;
        return w;
    }
}

internal enum WaitKind
{
    GameSeconds,
    RealSeconds,
    Until,
}

/// <summary>A pooled wait request; consumed by the routine that yielded it.</summary>
internal sealed class WaitInstruction
{
    public WaitKind Kind;
    public float Seconds;
    public Func<bool>? Condition;
}
