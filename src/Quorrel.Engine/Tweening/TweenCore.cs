using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tweening;

/// <summary>What a tween changes.</summary>
internal enum TweenKind
{
    Float,
    Vector,
    Move,
    LocalMove,
    Scale,
    Sequence,
}

internal enum StepKind
{
    Tween,
    Interval,
    Callback,
}

/// <summary>One entry of a sequence.</summary>
internal struct SequenceStep
{
    public StepKind Kind;
    public TweenCore? Tween;
    public float Seconds;
    public Action? Callback;
}

/// <summary>
/// The pooled state of one tween or sequence. Handles (<see cref="Tween"/>) refer to it together
/// with the <see cref="Generation"/> they were made for, so a handle kept after its tween ended can
/// never reach the next tween that reuses this state.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>Progress this close to the duration counts as finished (sums of frame times drift).</summary>
    private const float Epsilon = 1e-5f;

    public readonly List<SequenceStep> Steps = [];
    public TweenRunner Runner = null!;
    public int Generation;
    public bool Active;
    public bool Pooled;

    /// <summary>Owned by a sequence, which advances and recycles it.</summary>
    public bool Nested;

    public TweenKind Kind;
    public Ease Ease;
    public float Duration;
    public float Elapsed;
    public bool Started;
    public Vector3 From;
    public Vector3 To;
    public Transform? Target;

    /// <summary>The target object's uses from its pool at the start: an object taken again is another target.</summary>
    public int TargetUses;
    public Func<float>? FloatGetter;
    public Action<float>? FloatSetter;
    public Func<Vector3>? VectorGetter;
    public Action<Vector3>? VectorSetter;
    public Action? Completed;
    public Action? Updated;
    public int StepIndex;
    public float StepElapsed;

    /// <summary>
    /// Advances by <paramref name="time"/> seconds. Returns true once the tween is over (completed,
    /// killed, or its target gone); <paramref name="time"/> is then what it did not use.
    /// </summary>
    public bool Advance(ref float time)
    {
        if (!Active)
            return true;
        return Kind == TweenKind.Sequence ? AdvanceSequence(ref time) : AdvanceValue(ref time);
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete)
    {
        if (!Active)
            return;
        if (!complete)
        {
            Active = false;
            return;
        }
        if (Kind == TweenKind.Sequence)
        {
            while (Active && StepIndex < Steps.Count)
            {
                var step = Steps[StepIndex++];
                if (step.Kind == StepKind.Callback)
                    step.Callback!();
                else if (step.Kind == StepKind.Tween)
                    step.Tween!.Kill(complete: true);
            }
        }
        else
        {
            if (TargetLost())
            {
                Active = false;
                return;
            }
            Write(To);
        }
        if (Active)
            Complete();
    }

    /// <summary>Clears everything a finished tween held, so the pool keeps no game objects alive.</summary>
    public void Reset()
    {
        Generation++;
        Active = false;
        Nested = false;
        Started = false;
        Elapsed = 0f;
        StepIndex = 0;
        StepElapsed = 0f;
        Target = null;
        FloatGetter = null;
        FloatSetter = null;
        VectorGetter = null;
        VectorSetter = null;
        Completed = null;
        Updated = null;
        Steps.Clear();
    }

    /// <summary>A short description for error lines.</summary>
    public string Describe() => Kind switch
    {
        TweenKind.Sequence => "Tween sequence",
        TweenKind.Move or TweenKind.LocalMove or TweenKind.Scale => $"{Kind} tween of '{Target?.SceneObject.Name}'",
        _ => $"{Kind} tween",
    };

    private bool AdvanceValue(ref float time)
    {
        if (TargetLost())
        {
            Active = false; // the object is gone: end quietly
            return true;
        }
        if (!Started)
        {
            Started = true;
            From = Read();
        }
        Elapsed += time;
        var done = Elapsed + Epsilon >= Duration;
        if (done)
        {
            time = float.Max(0f, Elapsed - Duration);
            Elapsed = Duration;
        }
        else
        {
            time = 0f;
        }
        var progress = Duration > 0f ? Easing.Evaluate(Ease, Elapsed / Duration) : 1f;
        Write(done ? To : Vector3.Lerp(From, To, progress));
        Updated?.Invoke();
        if (!Active)
            return true;
        if (done)
            Complete();
        return done;
    }

    private bool AdvanceSequence(ref float time)
    {
        while (Active && StepIndex < Steps.Count)
        {
            var step = Steps[StepIndex];
            if (step.Kind == StepKind.Callback)
            {
                StepIndex++; // first, so a kill that completes from inside the callback does not repeat it
                step.Callback!();
                continue;
            }
            if (step.Kind == StepKind.Interval)
            {
                var left = step.Seconds - StepElapsed;
                if (time + Epsilon < left)
                {
                    StepElapsed += time;
                    time = 0f;
                    break;
                }
                time = float.Max(0f, time - left);
                StepElapsed = 0f;
                StepIndex++;
                continue;
            }
            if (!step.Tween!.Advance(ref time))
            {
                time = 0f;
                break;
            }
            StepIndex++;
        }
        if (!Active)
            return true;
        Updated?.Invoke();
        if (!Active)
            return true;
        if (StepIndex < Steps.Count)
            return false;
        Complete();
        return true;
    }

    private void Complete()
    {
        Active = false;
        Completed?.Invoke();
    }

    private bool TargetLost() => Target != null && (!Target.IsAlive() || Target.SceneObject.Uses != TargetUses);

    private Vector3 Read() => Kind switch
    {
        TweenKind.Float => new Vector3(FloatGetter!(), 0f, 0f),
        TweenKind.Vector => VectorGetter!(),
        TweenKind.Move => Target!.Position,
        TweenKind.LocalMove => Target!.LocalPosition,
        _ => Target!.LocalScale,
    };

    private void Write(Vector3 value)
    {
        switch (Kind)
        {
            case TweenKind.Float:
                FloatSetter!(value.X);
                break;
            case TweenKind.Vector:
                VectorSetter!(value);
                break;
            case TweenKind.Move:
                Target!.Position = value;
                break;
            case TweenKind.LocalMove:
                Target!.LocalPosition = value;
                break;
            case TweenKind.Scale:
                Target!.LocalScale = value;
                break;
        }
    }
}
