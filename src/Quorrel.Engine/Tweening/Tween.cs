using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tweening;

/// <summary>
/// A change over game time, advanced once per frame after routines; stands still at time scale 0.
/// Create one with <see cref="To(Func{float}, Action{float}, float, float)"/>, <see cref="Sequence"/>
/// or the transform extensions in <see cref="TransformTweens"/>. A finished or killed tween is
/// dropped by the world; its handle stays safe to use (it reports <see cref="IsActive"/> false and
/// ignores further calls). A callback that throws is logged and ends only its tween.
/// </summary>
public abstract class Tween
{
    private protected Tween(TweenCore core)
    {
        Core = core;
        Generation = core.Generation;
    }

    internal TweenCore Core { get; }

    internal int Generation { get; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>The pooled state while this handle's tween is running; null once it ended.</summary>
    internal TweenCore? Live => Core.Generation == Generation && Core.Active ? Core : null;

    /// <summary>Calls <paramref name="callback"/> when the tween completes (not when killed without completing); replaces an earlier one.</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } core)
            core.Completed = callback;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> after every advance; replaces an earlier one.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live is { } core)
            core.Updated = callback;
        return this;
    }

    /// <summary>Sets the easing curve of a movement, scale or value tween; a sequence ignores it.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is { } core)
            core.Ease = ease;
        return this;
    }

    /// <summary>
    /// Stops the tween now. With <paramref name="complete"/> it first jumps to its end: values are set
    /// to their targets, a sequence's remaining callbacks run, and the completion callback is called.
    /// A tween that already ended is left alone.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } core)
            core.Runner.Kill(core, complete);
    }

    /// <summary>A new empty sequence in the current world.</summary>
    public static Sequence Sequence() => new(CurrentRunner().Rent(TweenKind.Sequence));

    /// <summary>Tweens a float from its current value (read once at the first advance) to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = ValueTween.Start(CurrentRunner(), TweenKind.Float, new Vector3(endValue, 0f, 0f), duration);
        tween.Core.FloatGetter = getter;
        tween.Core.FloatSetter = setter;
        return tween;
    }

    /// <summary>Tweens a vector from its current value (read once at the first advance) to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = ValueTween.Start(CurrentRunner(), TweenKind.Vector, endValue, duration);
        tween.Core.VectorGetter = getter;
        tween.Core.VectorSetter = setter;
        return tween;
    }

    private static TweenRunner CurrentRunner() =>
        (World.Current ?? throw new InvalidOperationException("No world is current.")).Tweens;
}

/// <summary>A movement, scale or value tween.</summary>
internal sealed class ValueTween(TweenCore core) : Tween(core)
{
    /// <summary>A tween of <paramref name="kind"/> running in <paramref name="runner"/> towards <paramref name="endValue"/>; the caller names what it reads and writes.</summary>
    public static ValueTween Start(TweenRunner runner, TweenKind kind, Vector3 endValue, float duration)
    {
        var core = runner.Rent(kind);
        core.To = endValue;
        core.Duration = float.Max(0f, duration);
        return new ValueTween(core);
    }
}

/// <summary>
/// Tweens, intervals and callbacks run one after the other; time left over when one step ends
/// goes on to the next in the same frame. A tween appended here is run by the sequence only.
/// </summary>
public sealed class Sequence : Tween
{
    internal Sequence(TweenCore core)
        : base(core)
    {
    }

    /// <summary>Appends a running tween that is not yet part of a sequence; it starts when the steps before it are done.</summary>
    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        var core = Open();
        var child = tween.Live ?? throw new InvalidOperationException("Cannot append a tween that has ended.");
        if (child == core || child.Nested || child.Runner != core.Runner)
            throw new InvalidOperationException("A tween can be appended once, to one sequence of its own world, and not to itself.");
        child.Nested = true;
        core.Steps.Add(new SequenceStep { Kind = StepKind.Tween, Tween = child });
        return this;
    }

    /// <summary>Appends a wait of <paramref name="seconds"/> of game time.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Open().Steps.Add(new SequenceStep { Kind = StepKind.Interval, Seconds = float.Max(0f, seconds) });
        return this;
    }

    /// <summary>Appends a call of <paramref name="callback"/>.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Open().Steps.Add(new SequenceStep { Kind = StepKind.Callback, Callback = callback });
        return this;
    }

    private TweenCore Open() => Live ?? throw new InvalidOperationException("Cannot append to a sequence that has ended.");
}
