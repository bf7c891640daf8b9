namespace Quorrel.Engine.Core;

/// <summary>
/// A part of the engine that lives in each world beside its scene: physics, the user interface, tweens,
/// audio, the asset store and the others. Core knows them only through this class. The world calls
/// the hooks below at fixed points of its frame (<see cref="World.Step"/>), system after system in the
/// order they were added, and finds a system by its type (<see cref="World.Get{T}"/>).
/// </summary>
public abstract class WorldSystem
{
    /// <summary>The world this system was added to; null before.</summary>
    public World? World { get; internal set; }

    /// <summary>Before the clock advances: what the frame starts from (the pointer).</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>At the start of a physics step, before the OnPhysicsStep callbacks.</summary>
    protected internal virtual void BeginPhysicsStep() { }

    /// <summary>After a physics step's OnPhysicsStep callbacks (contacts).</summary>
    protected internal virtual void EndPhysicsStep() { }

    /// <summary>After the physics steps, before the OnFrame callbacks (pointer presses and clicks).</summary>
    protected internal virtual void BeforeFrame() { }

    /// <summary>After routines resume: what moves on with time (tweens, animators, particles, audio).</summary>
    protected internal virtual void Advance() { }

    /// <summary>After the deferred destructions: what closes a frame (a scene switch, writing settings).</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>The game is quitting (<see cref="World.Quit"/>).</summary>
    protected internal virtual void Quitting() { }

    /// <summary>The world is being disposed, after every object was destroyed.</summary>
    protected internal virtual void WorldDisposed() { }
}
