using System.Collections;

namespace Quorrel.Engine.Core;

/// <summary>
/// A component with an enabled flag and engine callbacks. Override only what you need: a
/// behaviour is put on the list of a periodic callback only when its type overrides it.
/// <para>Lifecycle, in order:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active (after a template or scene is fully built).</item>
/// <item><see cref="OnEnable"/> each time the behaviour becomes enabled on an active object.</item>
/// <item><see cref="OnStart"/> once, at the start of the next frame, before its first physics step or frame.</item>
/// <item>Each frame: <see cref="OnPhysicsStep"/> (zero or more times, each followed by contact detection and
/// <see cref="OnContact"/>), UI clicks, <see cref="OnFrame"/>, routines, tweens and animators, <see cref="OnLateFrame"/>,
/// then deferred destruction.</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed; <see cref="OnDestroy"/> when destroyed.</item>
/// <item><see cref="OnQuit"/> when the application quits, before the world is torn down.</item>
/// </list>
/// Periodic lists run in creation order and hold only the behaviours whose type overrides the callback.
/// A behaviour's routines end when its object is deactivated or destroyed (not when it is only disabled).
/// Exceptions thrown by a callback are logged with their stack; they end only that callback.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Whether the behaviour takes part; disabling calls <see cref="OnDisable"/> at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (Attached)
                World.Trees.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && Attached && !Destroyed && SceneObject.ActiveInHierarchy;

    internal bool Started { get; set; }

    /// <summary>True while the behaviour waits on the world's start queue.</summary>
    internal bool StartQueued { get; set; }

    /// <summary>True between OnEnable and OnDisable: enabled on an active object, as the world sees it.</summary>
    internal bool EnableCalled { get; set; }

    /// <summary>Routines of this behaviour that are running; lets deactivation skip the routine scan.</summary>
    internal int RoutineCount { get; set; }

    internal BehaviourTypeInfo TypeInfo { get; set; } = null!;

    /// <summary>Places on the world's periodic callback lists, or -1 when not on one.</summary>
    internal int PhysicsStepSlot = -1;

    internal int FrameSlot = -1;

    internal int LateFrameSlot = -1;

    /// <summary>Engine bookkeeping (registration with a system) just before <see cref="OnEnable"/>; must not throw.</summary>
    internal virtual void OnEngineEnable() { }

    /// <summary>Engine bookkeeping just after <see cref="OnDisable"/>; must not throw.</summary>
    internal virtual void OnEngineDisable() { }

    /// <summary>Runs <paramref name="routine"/> to its first wait now and resumes it each frame after the frame callbacks.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Starts a step routine: <paramref name="step"/> runs now with this behaviour and 0, and again after each
    /// wait it returns (as an iterator routine would yield it) with the number of steps before, until it
    /// returns <see cref="Wait.Done"/>. Its state lives in this behaviour's fields and the step number, so
    /// starting one allocates nothing, where an iterator is a new object each time (a timer per arrow fired).
    /// Give a static lambda, such as <c>StartRoutine(static (Arrow a, int step) =&gt; a.Countdown(step))</c>.
    /// </summary>
    public RoutineHandle StartRoutine<T>(Func<T, int, object?> step) where T : Behaviour =>
        World.Routines.Start(this as T ?? throw new ArgumentException($"The step routine is for {typeof(T).Name}, not {GetType().Name}.", nameof(step)), step);

    /// <summary>Stops a routine started by this behaviour; a finished or stale handle is ignored.</summary>
    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Once, when the object is first active; the whole template or scene exists by then.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>When the behaviour becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first physics step or frame that the behaviour sees.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Each physics step (fixed game time); <see cref="Clock.DeltaTime"/> is the step.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Each frame, after UI clicks.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Each frame, after routines, tweens and animators.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>When another collider begins to overlap a collider of this object (one side a trigger, one a body).</summary>
    protected internal virtual void OnContact(Collider other) { }

    /// <summary>When the behaviour is disabled, its object deactivated, or destroyed.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>When the behaviour's object is destroyed (only if <see cref="OnCreate"/> ran).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>When the application quits.</summary>
    protected internal virtual void OnQuit() { }
}
