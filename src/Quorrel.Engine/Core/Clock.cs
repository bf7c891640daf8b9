namespace Quorrel.Engine.Core;

/// <summary>
/// The world's time. Advanced once per frame by <see cref="World.Step"/>; physics steps see
/// <see cref="DeltaTime"/> equal to <see cref="PhysicsStep"/>.
/// </summary>
public sealed class Clock
{
    /// <summary>The longest real frame the clock accepts; longer frames are clamped so a stall cannot explode the simulation.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>Most physics steps run in one frame; the rest of the accumulator is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private float _timeScale = 1f;

    /// <summary>Seconds of game time per physics step.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    /// <summary>Scale of game time against real time; 0 stops physics steps, scaled waits and tweens.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of the current frame (the physics step inside a physics step).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, after clamping.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Number of frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while physics steps run.</summary>
    public bool InPhysicsStep { get; private set; }

    internal double PhysicsAccumulator { get; private set; }

    private float _frameDelta;

    internal void BeginFrame(double realSeconds)
    {
        var real = (float)Math.Clamp(double.IsNaN(realSeconds) ? 0 : realSeconds, 0, MaxFrameSeconds);
        FrameCount++;
        UnscaledDeltaTime = real;
        UnscaledTime += real;
        _frameDelta = real * _timeScale;
        DeltaTime = _frameDelta;
        Time += _frameDelta;
        PhysicsAccumulator += _frameDelta;
    }

    /// <summary>
    /// Drops the part of a physics step the accumulator holds, so the physics steps from now on fall at the
    /// same frames whatever ran before: a host calls it where runs should repeat from a point on.
    /// </summary>
    public void RestartPhysicsSteps() => PhysicsAccumulator = 0;

    /// <summary>Takes one physics step out of the accumulator when it holds one.</summary>
    internal bool TryBeginPhysicsStep(int stepsTaken)
    {
        if (_timeScale <= 0f || PhysicsAccumulator + 1e-9 < PhysicsStep)
            return false;
        if (stepsTaken >= MaxPhysicsStepsPerFrame)
        {
            PhysicsAccumulator = 0;
            return false;
        }
        PhysicsAccumulator -= PhysicsStep;
        InPhysicsStep = true;
        DeltaTime = PhysicsStep;
        return true;
    }

    internal void EndPhysicsStep()
    {
        InPhysicsStep = false;
        DeltaTime = _frameDelta;
    }
}
