namespace Quorrel.Engine.Core;

/// <summary>
/// One running game: its scene objects, clock, routines and log, and the engine's systems beside them
/// (physics, pointer, UI, tweens, animators, particles, audio, assets, scenes, stored settings), which
/// the engine adds to every new world (<see cref="Compose"/>) and which hook into its frame through
/// <see cref="WorldSystem"/>. Creating a world makes it <see cref="Current"/>;
/// disposing it tears everything down. A host drives it with <see cref="Step"/>.
/// Everything a world's game keeps lives in the world (see <see cref="WorldLocal{T}"/>); the one
/// ambient datum is which world is running, which a world sets itself whenever it runs.
/// </summary>
public sealed class World : IDisposable
{
    // Follows the flow of control, not the thread: a world stepped on another thread, or two worlds
    // stepped in turn on one, make themselves current as they run; worlds on parallel threads each see their own.
    private static readonly AsyncLocal<World?> _running = new();
    private static int _reservedLocalSlots;

    private object?[] _locals = [];

    private readonly List<SceneObject> _roots = [];
    private readonly BehaviourList _physicsStep = new(BehaviourList.Kind.PhysicsStep);
    private readonly BehaviourList _frame = new(BehaviourList.Kind.Frame);
    private readonly BehaviourList _lateFrame = new(BehaviourList.Kind.LateFrame);
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _startBuffer = [];
    private readonly List<Exception> _collectedErrors = [];
    private readonly List<WorldSystem> _systems = [];
    private WorldSystem?[] _bySlot = [];
    private long _sequence;
    private volatile bool _quitRequested;
    private bool _disposed;

    /// <summary>Creates a world and makes it current.</summary>
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Logger = options.Logger ?? new Logger();
        Trees = new TreeLifecycle(this);
        Routines = new RoutineRunner(this);
        CollectErrors = options.CollectErrors;
        Compose?.Invoke(this, options);
        MakeCurrent();
    }

    /// <summary>
    /// Adds the engine's systems to a new world, in the order their hooks run; set once, as the engine
    /// assembly loads, by the one place that knows every system.
    /// </summary>
    internal static Action<World, WorldOptions>? Compose { get; set; }

    /// <summary>
    /// The world whose work is running (the one last created, stepped, quit or made current in this
    /// flow of control), which global look-ups use; null when none.
    /// </summary>
    public static World? Current => _running.Value;

    /// <summary>The world's time; advanced at the start of each frame.</summary>
    public Clock Time { get; } = new();

    /// <summary>The world's log; <see cref="Log"/> writes here while this world is current.</summary>
    public Logger Logger { get; }

    /// <summary>Behaviours' routines; resumed each frame after the frame callbacks.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>When true, exceptions caught from callbacks are also kept in <see cref="Errors"/>.</summary>
    public bool CollectErrors { get; set; }

    /// <summary>Exceptions caught from callbacks while <see cref="CollectErrors"/> was on.</summary>
    public IReadOnlyList<Exception> Errors => _collectedErrors;

    /// <summary>The objects at the top of the scene, in sibling order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True once the world was disposed.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Builds, activation and destruction of the scene's subtrees.</summary>
    internal TreeLifecycle Trees { get; }

    /// <summary>What keeps the instances taken from template pools (Content's); null when nothing does.</summary>
    internal IPoolKeeper? Pools { get; set; }

    /// <summary>What keeps colliders and bodies (physics); null when nothing does.</summary>
    internal IColliderHost? Colliders { get; set; }

    /// <summary>The system of type <typeparamref name="T"/> this world was given.</summary>
    /// <exception cref="InvalidOperationException">The world has none.</exception>
    public T Get<T>() where T : WorldSystem
    {
        var slot = SystemSlot<T>.Index;
        return slot < _bySlot.Length && _bySlot[slot] is T system ? system
            : throw new InvalidOperationException($"This world has no {typeof(T).Name}.");
    }

    /// <summary>
    /// Adds a system, found afterwards as <typeparamref name="T"/>; its hooks run after those of the systems
    /// added before it.
    /// </summary>
    public T Add<T>(T system) where T : WorldSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (system.World != null)
            throw new InvalidOperationException($"{typeof(T).Name} already belongs to a world.");
        var slot = SystemSlot<T>.Index;
        if (slot >= _bySlot.Length)
            Array.Resize(ref _bySlot, slot + 1);
        if (_bySlot[slot] != null)
            throw new InvalidOperationException($"This world already has a {typeof(T).Name}.");
        _bySlot[slot] = system;
        system.World = this;
        _systems.Add(system);
        return system;
    }

    /// <summary>Makes this world the current one for the calling flow of control.</summary>
    public void MakeCurrent()
    {
        // Setting the value allocates; a world stepping frame after frame is already current.
        if (!ReferenceEquals(_running.Value, this))
            _running.Value = this;
    }

    /// <summary>The current world.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static World RequireCurrent() => _running.Value ?? throw new InvalidOperationException("No world is current.");

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> (clamped to <see cref="Clock.MaxFrameSeconds"/>) and makes
    /// this world current. In order: the pointer is sampled; the clock advances; behaviours enabled since
    /// the last frame get OnStart; zero to <see cref="Clock.MaxPhysicsStepsPerFrame"/> physics steps run while
    /// the accumulator holds one (none at time scale 0), each OnPhysicsStep then contacts; UI clicks;
    /// OnFrame; routines resume; tweens, animators, particles and audio advance; OnLateFrame; deferred
    /// destructions; a scene switch that was allowed; the stored settings are written if they changed.
    /// A callback that throws is reported and the frame goes on.
    /// </summary>
    public void Step(double realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();

        var systems = _systems;
        for (var i = 0; i < systems.Count; i++)
            systems[i].BeginFrame();
        Time.BeginFrame(realSeconds);
        RunStarts();

        for (var steps = 0; Time.TryBeginPhysicsStep(steps); steps++)
        {
            for (var i = 0; i < systems.Count; i++)
                systems[i].BeginPhysicsStep();
            RunList(_physicsStep, Callback.PhysicsStep);
            for (var i = 0; i < systems.Count; i++)
                systems[i].EndPhysicsStep();
            Time.EndPhysicsStep();
        }

        for (var i = 0; i < systems.Count; i++)
            systems[i].BeforeFrame();
        RunList(_frame, Callback.Frame);
        Routines.Resume();
        for (var i = 0; i < systems.Count; i++)
            systems[i].Advance();
        RunList(_lateFrame, Callback.LateFrame);
        FlushDestroyed();
        for (var i = 0; i < systems.Count; i++)
            systems[i].EndFrame();
    }

    /// <summary>True once the game asked to end; hosts stop after the frame in which it was asked.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Asks the host to end the run after this frame (the player chose to quit, or a quit signal came). Safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Calls <see cref="Behaviour.OnQuit"/> everywhere, then tells the systems (the stored settings are written).</summary>
    public void Quit()
    {
        MakeCurrent();
        var all = new List<Behaviour>();
        foreach (var root in _roots.ToArray())
            root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var b in all)
        {
            if (b.TypeInfo.Quit && b.Created && !b.Destroyed)
                Invoke(b, Callback.Quit);
        }
        foreach (var system in _systems)
            system.Quitting();
    }

    /// <summary>Destroys every object, then lets the systems close (assets unloaded, sound stopped, settings store closed).</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        // Destruction callbacks look up this world; afterwards the previous world is current again.
        var previous = _running.Value;
        MakeCurrent();
        DestroyAll();
        foreach (var system in _systems)
            system.WorldDisposed();
        _disposed = true;
        _locals = [];
        _running.Value = previous == this || (previous != null && previous._disposed) ? null : previous;
    }

    /// <summary>Destroys every object of the scene now (a scene change).</summary>
    public void DestroyAll()
    {
        Trees.DestroyingAll = true;
        try
        {
            foreach (var root in _roots.ToArray())
                SceneObject.DestroyNow(root);
        }
        finally
        {
            Trees.DestroyingAll = false;
        }
        Trees.ClearPendingDestroys();
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on an active object, depth first over the scene.</summary>
    public T? FindFirstActive<T>() where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindIn<T>(_roots[i]);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on active objects.</summary>
    public void FindAllActive<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
            _roots[i].GetComponentsInChildren(results);
    }

    /// <summary>
    /// Starts building a tree (a template or a scene): objects and components made, activated or reparented
    /// until the matching <see cref="EndBuild"/> get their creation callbacks only then, so every object
    /// and reference exists first. Builds nest; only the outermost end runs the callbacks.
    /// </summary>
    public void BeginBuild() => Trees.BeginBuild();

    /// <summary>
    /// Ends a build. The outermost end runs OnCreate and OnEnable, component by component, in tree order
    /// (depth first, siblings in order) for every built object that is active in the hierarchy; inactive
    /// ones wait until they are activated.
    /// </summary>
    public void EndBuild() => Trees.EndBuild();

    /// <summary>Reports an exception caught from a callback: logged as an error with its stack, and collected when <see cref="CollectErrors"/> is on.</summary>
    public void ReportException(Exception exception, string where)
    {
        if (CollectErrors)
            _collectedErrors.Add(exception);
        // Broken content is the designer's to fix: its lines name file and place, and a stack trace would only hide them.
        Logger.Write(LogLevel.Error, exception is IPlacedFault ? $"{where}: {exception.Message}" : $"{where}: {exception}");
    }

    /// <summary>Entries on the periodic callback lists (destroyed ones leave at the end of the frame).</summary>
    internal (int PhysicsStep, int Frame, int LateFrame) CallbackListSizes => (_physicsStep.Members, _frame.Members, _lateFrame.Members);

    internal long NextSequence() => ++_sequence;

    internal static int ReserveLocalSlot() => Interlocked.Increment(ref _reservedLocalSlots) - 1;

    internal object? GetLocal(int slot) => slot < _locals.Length ? _locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        if (slot >= _locals.Length)
            Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        _locals[slot] = value;
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Puts a component on the callback lists its type overrides, then lets the tree lifecycle wake it.</summary>
    internal void OnComponentAdded(Component component)
    {
        if (component is Behaviour b)
        {
            b.TypeInfo = BehaviourTypeInfo.Of(b.GetType());
            if (b.TypeInfo.PhysicsStep)
                _physicsStep.Add(b);
            if (b.TypeInfo.Frame)
                _frame.Add(b);
            if (b.TypeInfo.LateFrame)
                _lateFrame.Add(b);
        }
        else if (component is Body)
        {
            Colliders?.InvalidateBodies();
        }
        Trees.OnComponentAdded(component);
    }

    /// <summary>A transform changed parent: which body each collider belongs to may have changed.</summary>
    internal void ParentChanged() => Colliders?.InvalidateBodies();

    /// <summary>A destroyed behaviour leaves the periodic callback lists.</summary>
    internal void RemoveFromLists(Behaviour b)
    {
        _physicsStep.Remove(b);
        _frame.Remove(b);
        _lateFrame.Remove(b);
    }

    /// <summary>Queues a just-enabled behaviour for OnStart at the start of the next frame, unless it started already.</summary>
    internal void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartQueued)
            return;
        b.StartQueued = true;
        _pendingStart.Add(b);
    }

    private static T? FindIn<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveInHierarchy || obj.Destroyed)
            return null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].Destroyed && (components[i] is not Behaviour b || b.Enabled))
                return match;
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindIn<T>(obj.Transform.GetChild(i).SceneObject);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// OnStart for every behaviour queued before this frame. Behaviours made by these calls wait for the next
    /// frame (they are skipped by this frame's lists until started), so a spawning OnStart cannot loop.
    /// </summary>
    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        _startBuffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (var i = 0; i < _startBuffer.Count; i++)
        {
            var b = _startBuffer[i];
            b.StartQueued = false;
            if (b.Started || b.Destroyed || !b.EnableCalled)
                continue; // queued again when it is enabled
            b.Started = true;
            if (b.TypeInfo.Start)
                Invoke(b, Callback.Start);
        }
        _startBuffer.Clear();
    }

    /// <summary>One pass over a callback list; entries appended during the pass wait for the next one.</summary>
    private void RunList(BehaviourList list, Callback callback)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b != null && b.Started && b.EnableCalled && !b.Destroyed)
                Invoke(b, callback);
        }
    }

    private void FlushDestroyed()
    {
        Pools?.FlushReturned();
        Trees.FlushDestroyed();
        _physicsStep.CompactIfSparse();
        _frame.CompactIfSparse();
        _lateFrame.CompactIfSparse();
    }

    internal void Invoke(Behaviour b, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Create: b.OnCreate(); break;
                case Callback.Enable: b.OnEnable(); break;
                case Callback.Start: b.OnStart(); break;
                case Callback.PhysicsStep: b.OnPhysicsStep(); break;
                case Callback.Frame: b.OnFrame(); break;
                case Callback.LateFrame: b.OnLateFrame(); break;
                case Callback.Disable: b.OnDisable(); break;
                case Callback.Destroy: b.OnDestroy(); break;
                case Callback.Quit: b.OnQuit(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, $"{CallbackName(callback)} of {b}");
        }
    }

    /// <summary>Calls <see cref="Behaviour.OnContact"/> with exception containment.</summary>
    internal void InvokeContact(Behaviour b, Collider other)
    {
        try
        {
            b.OnContact(other);
        }
        catch (Exception e)
        {
            ReportException(e, $"OnContact of {b}");
        }
    }

    private static string CallbackName(Callback callback) => callback switch
    {
        Callback.Create => "OnCreate",
        Callback.Enable => "OnEnable",
        Callback.Start => "OnStart",
        Callback.PhysicsStep => "OnPhysicsStep",
        Callback.Frame => "OnFrame",
        Callback.LateFrame => "OnLateFrame",
        Callback.Disable => "OnDisable",
        Callback.Destroy => "OnDestroy",
        _ => "OnQuit",
    };

    internal enum Callback
    {
        Create,
        Enable,
        Start,
        PhysicsStep,
        Frame,
        LateFrame,
        Disable,
        Destroy,
        Quit,
    }
}

/// <summary>How a world is set up; every member has a headless default.</summary>
public sealed class WorldOptions
{
    private readonly Dictionary<Type, object> _given = [];

    /// <summary>The log; a logger without sinks when null.</summary>
    public Logger? Logger { get; init; }

    /// <summary>The folder that holds <c>Resources/</c> content; the application's folder when null.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>Where checked scenes and templates are kept for later processes (<c>Content.ContentCache</c>); none when null.</summary>
    public string? ContentCacheFolder { get; init; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1080;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 1920;

    /// <summary>The starting value of <see cref="World.CollectErrors"/>.</summary>
    public bool CollectErrors { get; init; }

    /// <summary>What a system's own option (its extension property) was given, or null: the input source, the sound device, the settings store.</summary>
    public T? Given<T>() where T : class => _given.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Sets a system's own option; null removes it.</summary>
    public void Give<T>(T? value) where T : class
    {
        if (value == null)
            _given.Remove(typeof(T));
        else
            _given[typeof(T)] = value;
    }
}

/// <summary>A small number per system type, for the world's look-up table.</summary>
internal static class SystemSlot<T> where T : WorldSystem
{
    public static readonly int Index = SystemSlots.Next();
}

internal static class SystemSlots
{
    private static int _count;

    public static int Next() => Interlocked.Increment(ref _count) - 1;
}
