using System.Collections;

namespace Quorrel.Engine.Core;

/// <summary>Identifies a started routine; stays valid (and harmless) after the routine ends.</summary>
public readonly struct RoutineHandle
{
    internal RoutineHandle(Routine routine)
    {
        Routine = routine;
        Generation = routine.Generation;
    }

    internal Routine? Routine { get; }

    internal int Generation { get; }

    /// <summary>True while the routine is running.</summary>
    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.Active;
}

/// <summary>
/// A running routine: a stack of iterators (nested ones on top), or a step method below any nested
/// iterators, and its current wait. Pooled.
/// </summary>
internal sealed class Routine
{
    public readonly Stack<IEnumerator> Stack = new();
    public Behaviour? Owner;

    /// <summary>The step method of a step routine (a <c>Func&lt;T, int, object?&gt;</c>), called through <see cref="Invoke"/>; null for an iterator routine.</summary>
    public Delegate? Step;
    public Func<Routine, object?>? Invoke;

    /// <summary>How many times the step method ran.</summary>
    public int Steps;
    public int Generation;
    public bool Active;
    public WaitKind? Waiting;
    public double ResumeAt;
    public long YieldFrame;
}

/// <summary>
/// Runs the world's routines, the one way game code waits. A started routine runs to its first wait at
/// once; afterwards it resumes once per frame after the frame callbacks, never in the frame in which it
/// yielded. <c>yield return null</c> waits one frame, a <see cref="Wait"/> waits for game or real time, a
/// nested iterator runs to its end first. An iterator routine is the form to write; a step routine is
/// its allocation-free form for what starts on every shot or hit: a method called at the start and
/// after each wait, returning what to wait for next in the same terms, or <see cref="Wait.Done"/>; it
/// keeps its state in its owner's fields and the step count, so starting one allocates nothing. A
/// routine ends with its owner's object (deactivated or destroyed) and when it throws (reported, the
/// frame goes on). Routines and waits are pooled.
/// </summary>
public sealed class RoutineRunner
{
    // Frame times are 32-bit floats, so five frames of 0.02 s add up to a hair under 0.1 s; a
    // wait that is due within this slack resumes in that frame instead of one frame late.
    private const double WaitSlack = 1e-5;

    private readonly World _world;
    private readonly List<Routine> _running = [];
    private readonly Stack<Routine> _pool = new();
    private readonly Stack<WaitInstruction> _waitPool = new();
    private int _stoppedCount;

    internal RoutineRunner(World world) => _world = world;

    /// <summary>Number of routines running now.</summary>
    public int Count => _running.Count - _stoppedCount;

    internal RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = Rent(owner);
        routine.Stack.Push(body);
        return Run(routine);
    }

    internal RoutineHandle Start<T>(T owner, Func<T, int, object?> step) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(step);
        var routine = Rent(owner);
        routine.Step = step;
        routine.Invoke = StepOf<T>.Invoke;
        return Run(routine);
    }

    private Routine Rent(Behaviour owner)
    {
        if (!owner.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{owner.SceneObject.Name}': the object is not active.");
        var routine = _pool.Count > 0 ? _pool.Pop() : new Routine();
        routine.Generation++;
        routine.Owner = owner;
        routine.Active = true;
        routine.Stack.Clear();
        routine.Step = null;
        routine.Invoke = null;
        routine.Steps = 0;
        routine.Waiting = null;
        return routine;
    }

    private RoutineHandle Run(Routine routine)
    {
        routine.Owner!.RoutineCount++;
        _running.Add(routine);
        var handle = new RoutineHandle(routine);
        Advance(routine);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        var routine = handle.Routine;
        if (routine != null && routine.Generation == handle.Generation && routine.Active)
            End(routine);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0)
            return;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Active && r.Owner == owner)
                End(r);
        }
    }

    internal WaitInstruction RentWait() => _waitPool.Count > 0 ? _waitPool.Pop() : new WaitInstruction();

    /// <summary>Resumes every routine whose wait is over; routines started during the pass wait for the next frame.</summary>
    internal void Resume()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.Active && IsDue(r))
                Advance(r);
        }
        if (_stoppedCount > 0)
            Compact();
    }

    /// <summary>Drops ended routines from the running list and returns them to the pool.</summary>
    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Active)
                _running[kept++] = r;
            else
                _pool.Push(r);
        }
        _running.RemoveRange(kept, _running.Count - kept);
        _stoppedCount = 0;
    }

    private bool IsDue(Routine r)
    {
        if (r.YieldFrame >= _world.Time.FrameCount)
            return false;
        switch (r.Waiting)
        {
            case WaitKind.GameSeconds:
                return _world.Time.Time + WaitSlack >= r.ResumeAt;
            case WaitKind.RealSeconds:
                return _world.Time.UnscaledTime + WaitSlack >= r.ResumeAt;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        r.Waiting = null;
        while (r.Active)
        {
            var top = r.Stack.Count > 0 ? r.Stack.Peek() : null;
            bool moved;
            object? current;
            try
            {
                if (top != null)
                {
                    moved = top.MoveNext();
                    current = moved ? top.Current : null;
                }
                else
                {
                    current = r.Invoke!(r);
                    r.Steps++;
                    moved = current != Wait.Done;
                }
            }
            catch (Exception e)
            {
                _world.ReportException(e, $"Routine on {r.Owner}");
                End(r);
                return;
            }
            if (!r.Active)
                return; // stopped itself
            if (!moved)
            {
                if (top != null)
                    r.Stack.Pop();
                if (r.Stack.Count == 0 && (top == null || r.Step == null))
                {
                    End(r);
                    return;
                }
                continue; // the outer iterator, or the step method, goes on at once
            }
            switch (current)
            {
                case null:
                    WaitOneFrame(r);
                    return;
                case WaitInstruction w:
                    var kind = w.Kind;
                    var seconds = w.Seconds;
                    _waitPool.Push(w);
                    Yield(r, kind, seconds);
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // Anything else waits one frame, so a routine cannot spin.
                    WaitOneFrame(r);
                    return;
            }
        }
    }

    /// <summary>Due at the next resume pass of a later frame.</summary>
    private void WaitOneFrame(Routine r)
    {
        r.YieldFrame = _world.Time.FrameCount;
        r.Waiting = null;
    }

    private void Yield(Routine r, WaitKind kind, float seconds)
    {
        r.YieldFrame = _world.Time.FrameCount;
        r.Waiting = kind;
        r.ResumeAt = kind == WaitKind.GameSeconds ? _world.Time.Time + seconds : _world.Time.UnscaledTime + seconds;
    }

    private void End(Routine r)
    {
        r.Active = false;
        if (r.Owner != null)
            r.Owner.RoutineCount--;
        r.Owner = null;
        r.Waiting = null;
        r.Stack.Clear();
        r.Step = null;
        r.Invoke = null;
        _stoppedCount++;
    }

    /// <summary>Calls a step method with its owner typed, without a closure: one delegate per owner type.</summary>
    private static class StepOf<T> where T : Behaviour
    {
        public static readonly Func<Routine, object?> Invoke = static r => ((Func<T, int, object?>)r.Step!)((T)r.Owner!, r.Steps);
    }
}
