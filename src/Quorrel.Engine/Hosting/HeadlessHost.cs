using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;

namespace Quorrel.Engine.Hosting;

/// <summary>
/// Runs a world without a window: every frame lasts <see cref="FrameSeconds"/> of real time, so a run is the
/// same each time. The pointer comes from a <see cref="ScriptedInput"/> that the helpers below drive;
/// each helper runs the frames in which the pointer does what it says.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>
    /// Hosts <paramref name="world"/>. Its input source becomes <paramref name="input"/>, or stays the world's own
    /// when that is already a <see cref="ScriptedInput"/>, or a new one.
    /// </summary>
    public HeadlessHost(World world, double frameSeconds = 1.0 / 60.0, ScriptedInput? input = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!(frameSeconds > 0) || double.IsInfinity(frameSeconds))
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "The frame time must be a positive number of seconds.");
        World = world;
        FrameSeconds = frameSeconds;
        Input = input ?? world.Input as ScriptedInput ?? new ScriptedInput();
        world.Input = Input;
    }

    /// <summary>The world this host steps.</summary>
    public World World { get; }

    /// <summary>Real seconds each frame lasts.</summary>
    public double FrameSeconds { get; }

    /// <summary>The pointer script the world reads.</summary>
    public ScriptedInput Input { get; }

    /// <summary>Frames run by this host so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
            Frame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, testing it before the first frame and after each
    /// one, for at most <paramref name="maxFrames"/> frames. Returns whether it was met.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        if (condition())
            return true;
        for (var i = 0; i < maxFrames; i++)
        {
            Frame();
            if (condition())
                return true;
        }
        return false;
    }

    /// <summary>Puts the finger down at <paramref name="position"/> and runs the frame in which <see cref="Pointer.Pressed"/> is true.</summary>
    public void Press(Vector2 position)
    {
        Input.Press(position);
        Frame();
    }

    /// <summary>Keeps the finger down at <paramref name="position"/> (pressing it if it was up) for <paramref name="frames"/> frames.</summary>
    public void HoldAt(Vector2 position, int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Input.Press(position);
        Run(frames);
    }

    /// <summary>Lifts the finger at <paramref name="position"/> and runs the frame in which <see cref="Pointer.Released"/> is true.</summary>
    public void ReleaseAt(Vector2 position)
    {
        Input.Release(position);
        Frame();
    }

    /// <summary>A press and a release at <paramref name="position"/>: two frames.</summary>
    public void Tap(Vector2 position)
    {
        Press(position);
        ReleaseAt(position);
    }

    /// <summary>A press and a release at <paramref name="position"/> inside one frame, as a quick click between two window frames: one frame.</summary>
    public void Click(Vector2 position)
    {
        Input.Click(position);
        Frame();
    }

    private void Frame()
    {
        World.Step(FrameSeconds);
        FramesRun++;
    }
}
