namespace Quorrel.Engine;

/// <summary>
/// One running game: its scene objects, clock, physics, pointer, routines, tweens, UI, assets,
/// stored settings and log. Creating a world makes it <see cref="Current"/> on this thread;
/// disposing it tears everything down. A host drives it with <see cref="Step"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly BehaviourList _physicsStep = new();
    private readonly BehaviourList _frame = new();
    private readonly BehaviourList _lateFrame = new();
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _startBuffer = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<SceneObject> _destroyBuffer = [];
    private readonly List<SceneObject> _builtDuringBuild = [];
    private readonly List<Exception> _collectedErrors = [];
    private readonly BufferPool<SceneObject> _objectBuffers = new();
    private long _sequence;
    private int _buildDepth;
    private int _destroyedBehaviours;
    private bool _disposed;

    /// <summary>Creates a world and makes it current on this thread.</summary>
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Logger = options.Logger ?? new Logger();
        Input = options.Input ?? new ScriptedInput();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Tweens = new TweenRunner(this);
        Animators = new AnimatorSystem(this);
        Effects = new ParticleRunner(this);
        Audio = new AudioSystem(this, options.AudioDevice);
        Assets = new AssetDatabase(this, options.ResourceRoot);
        Scenes = new SceneRunner(this);
        Navigation = new NavigationRegistry();
        Settings = options.Settings ?? new MemoryStoredSettings();
        CollectErrors = options.CollectErrors;
        _current = this;
    }

    /// <summary>The ambient world of this thread that global look-ups use; null when none.</summary>
    public static World? Current => _current;

    /// <summary>The world's time; advanced at the start of each frame.</summary>
    public Clock Time { get; } = new();

    /// <summary>The world's log; <see cref="Log"/> writes here while this world is current.</summary>
    public Logger Logger { get; }

    /// <summary>Where pointer samples come from (the window, or a script in tests).</summary>
    public IInputSource Input { get; set; }

    /// <summary>The primary pointer as seen this frame.</summary>
    public Pointer Pointer { get; } = new();

    /// <summary>The screen's size and safe area in pixels.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>Behaviours' routines; resumed each frame after the frame callbacks.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>Colliders, bodies, contacts and ray casts; stepped with the physics steps.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The user interface: canvases, pointer hits and clicks, handled before the frame callbacks.</summary>
    public UISystem UI { get; }

    /// <summary>Running tweens and sequences; advanced each frame after routines.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Playing animators; advanced each frame after tweens.</summary>
    public AnimatorSystem Animators { get; }

    /// <summary>Particle effects; simulated each frame after animators.</summary>
    public ParticleRunner Effects { get; }

    /// <summary>The sound device and the playing audio sources.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The designer content this world loaded from <c>Resources/</c>.</summary>
    public AssetDatabase Assets { get; }

    /// <summary>Scene loading; an allowed scene switch happens at the end of a frame.</summary>
    public SceneRunner Scenes { get; }

    /// <summary>The navigation data registered in this world.</summary>
    public NavigationRegistry Navigation { get; }

    /// <summary>The stored settings; changes are written at the end of a frame that made any.</summary>
    public StoredSettings Settings { get; }

    /// <summary>When true, exceptions caught from callbacks are also kept in <see cref="Errors"/>.</summary>
    public bool CollectErrors { get; set; }

    /// <summary>Exceptions caught from callbacks while <see cref="CollectErrors"/> was on.</summary>
    public IReadOnlyList<Exception> Errors => _collectedErrors;

    /// <summary>The objects at the top of the scene, in sibling order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True once the world was disposed.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Makes this world the ambient one on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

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
        _current = this;

        Pointer.Apply(Input.Sample(this));
        Time.BeginFrame(realSeconds);
        RunStarts();

        for (var steps = 0; Time.TryBeginPhysicsStep(steps); steps++)
        {
            Physics.BeginStep();
            RunList(_physicsStep, Callback.PhysicsStep);
            Physics.Step();
            Time.EndPhysicsStep();
        }

        UI.ProcessPointer();
        RunList(_frame, Callback.Frame);
        Routines.Resume();
        Tweens.Advance();
        Animators.Advance();
        Effects.Advance();
        Audio.Advance();
        RunList(_lateFrame, Callback.LateFrame);
        FlushDestroyed();
        _rendering?.Compact();
        Scenes.Advance();
        Settings.FlushIfChanged();
    }

    /// <summary>Calls <see cref="Behaviour.OnQuit"/> everywhere and writes the stored settings.</summary>
    public void Quit()
    {
        _current = this;
        var all = new List<Behaviour>();
        foreach (var root in _roots.ToArray())
            root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var b in all)
        {
            if (b.TypeInfo.Quit && b.Created && !b.Destroyed)
                Invoke(b, Callback.Quit);
        }
        Settings.FlushIfChanged();
    }

    /// <summary>Destroys every object, unloads the assets this world loaded and closes the settings store.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        // Destruction callbacks look up this world; afterwards the thread's previous world is current again.
        var previous = _current;
        _current = this;
        DestroyAll();
        Assets.UnloadAll();
        Audio.Dispose();
        Settings.Dispose();
        _disposed = true;
        _current = previous == this || (previous != null && previous._disposed) ? null : previous;
    }

    /// <summary>Destroys every object of the scene now (a scene change).</summary>
    public void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
            SceneObject.DestroyNow(root);
        _pendingDestroy.Clear();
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
    public void BeginBuild() => _buildDepth++;

    /// <summary>
    /// Ends a build. The outermost end runs OnCreate and OnEnable, component by component, in tree order
    /// (depth first, siblings in order) for every built object that is active in the hierarchy; inactive
    /// ones wait until they are activated.
    /// </summary>
    public void EndBuild()
    {
        if (_buildDepth == 0)
            throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--_buildDepth > 0)
            return;

        // Callbacks may build again (a nested template), so work on a snapshot of this build.
        var built = _objectBuffers.Rent();
        built.AddRange(_builtDuringBuild);
        _builtDuringBuild.Clear();
        var tops = _objectBuffers.Rent();
        for (var i = 0; i < built.Count; i++)
        {
            var obj = built[i];
            var parent = obj.Transform.Parent;
            if (obj.IsAlive() && (parent == null || !parent.SceneObject.BuildPending))
                tops.Add(obj);
        }
        for (var i = 0; i < built.Count; i++)
            built[i].BuildPending = false;
        for (var i = 0; i < tops.Count; i++)
        {
            if (tops[i].IsAlive() && tops[i].ActiveInHierarchy)
                AwakenTree(tops[i]);
        }
        _objectBuffers.Return(tops);
        _objectBuffers.Return(built);
    }

    /// <summary>Reports an exception caught from a callback: logged as an error with its stack, and collected when <see cref="CollectErrors"/> is on.</summary>
    public void ReportException(Exception exception, string where)
    {
        if (CollectErrors)
            _collectedErrors.Add(exception);
        Logger.Write(LogLevel.Error, $"{where}: {exception}");
    }

    /// <summary>Entries on the periodic callback lists (destroyed ones leave at the end of the frame).</summary>
    internal (int PhysicsStep, int Frame, int LateFrame) CallbackListSizes => (_physicsStep.Count, _frame.Count, _lateFrame.Count);

    /// <summary>Enabled cameras on active objects, in creation order (<see cref="Camera.Main"/> is the first).</summary>
    internal List<Camera> EnabledCameras { get; } = [];

    internal long NextSequence() => ++_sequence;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal void OnObjectCreated(SceneObject obj)
    {
        if (_buildDepth > 0)
            MarkBuilt(obj);
    }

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
            Physics.InvalidateBodies();
        }
        var obj = component.SceneObject;
        if (_buildDepth > 0)
        {
            MarkBuilt(obj);
            return;
        }
        if (obj.ActiveInHierarchy && !obj.Dying)
            AwakenComponent(component);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Created || b.Destroyed || !b.SceneObject.ActiveInHierarchy)
            return;
        if (b.Enabled)
            EnableBehaviour(b);
        else
            DisableBehaviour(b);
    }

    /// <summary>Recomputes the hierarchy flag of <paramref name="obj"/>'s subtree and runs the callbacks of what changed.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        if (obj.Destroyed || obj.Dying)
            return;
        var parent = obj.Transform.Parent;
        var shouldBeActive = obj.ActiveSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
        if (shouldBeActive == obj.ActiveInHierarchy)
            return;
        if (shouldBeActive)
            ActivateTree(obj);
        else
            DeactivateTree(obj);
    }

    internal void DestroyLater(SceneObject obj)
    {
        if (obj.DestroyPending || obj.Dying)
            return;
        obj.DestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    internal void DestroyImmediately(SceneObject obj)
    {
        if (obj.Dying || obj.Destroyed)
            return;
        var subtree = _objectBuffers.Rent();
        // Callbacks may hang new objects under the dying tree; those are taken in by the next round.
        while (CollectDying(obj, subtree) > 0)
        {
            for (var i = 0; i < subtree.Count; i++)
                DisableObject(subtree[i]);
            for (var i = 0; i < subtree.Count; i++)
                RunDestroyCallbacks(subtree[i]);
            subtree.Clear();
        }
        MarkDestroyed(obj);
        obj.Transform.DetachForDestroy();
        _objectBuffers.Return(subtree);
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

    /// <summary>Queues <paramref name="obj"/> for the creation callbacks at the end of the current build.</summary>
    private void MarkBuilt(SceneObject obj)
    {
        if (obj.BuildPending)
            return;
        obj.BuildPending = true;
        _builtDuringBuild.Add(obj);
    }

    /// <summary>Turns the subtree active (flags first, so parents' callbacks see active children), then runs its creation and enable callbacks.</summary>
    private void ActivateTree(SceneObject obj)
    {
        var activated = _objectBuffers.Rent();
        CollectActivating(obj, activated);
        for (var i = 0; i < activated.Count; i++)
        {
            var o = activated[i];
            if (_buildDepth > 0)
                MarkBuilt(o);
            else if (o.ActiveInHierarchy && !o.Destroyed)
                AwakenObject(o);
        }
        _objectBuffers.Return(activated);
    }

    private static void CollectActivating(SceneObject obj, List<SceneObject> into)
    {
        obj.ActiveInHierarchy = true;
        into.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.ActiveInHierarchy && !child.Destroyed)
                CollectActivating(child, into);
        }
    }

    /// <summary>Turns the subtree inactive: OnDisable of what was enabled, and its routines end.</summary>
    private void DeactivateTree(SceneObject obj)
    {
        var deactivated = _objectBuffers.Rent();
        CollectActive(obj, deactivated);
        for (var i = 0; i < deactivated.Count; i++)
            DisableObject(deactivated[i]);
        _objectBuffers.Return(deactivated);
    }

    private static void CollectActive(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy)
                CollectActive(child, into);
        }
    }

    /// <summary>Marks the object inactive, disables its enabled behaviours and ends their routines.</summary>
    private void DisableObject(SceneObject obj)
    {
        obj.ActiveInHierarchy = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.Destroyed)
            {
                DisableBehaviour(b);
                if (b.RoutineCount > 0)
                    Routines.StopAll(b);
            }
        }
    }

    /// <summary>Appends the objects of the subtree not yet dying, in tree order, and marks them dying; returns how many.</summary>
    private static int CollectDying(SceneObject obj, List<SceneObject> into)
    {
        var count = 0;
        if (!obj.Dying)
        {
            obj.Dying = true;
            into.Add(obj);
            count++;
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            count += CollectDying(obj.Transform.GetChild(i).SceneObject, into);
        return count;
    }

    private void RunDestroyCallbacks(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.Destroyed)
            {
                if (b.RoutineCount > 0)
                    Routines.StopAll(b);
                if (b.Created)
                    Invoke(b, Callback.Destroy);
            }
        }
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.Destroyed = true;
        obj.DestroyPending = false;
        obj.ActiveInHierarchy = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed)
                continue;
            c.Destroyed = true;
            if (c is Behaviour b)
            {
                _destroyedBehaviours++;
                if (b.RoutineCount > 0)
                    Routines.StopAll(b);
                if (b.EnableCalled)
                {
                    // Added to the dying tree by a destruction callback: it gets no callbacks but leaves every registry.
                    b.EnableCalled = false;
                    b.OnEngineDisable();
                }
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            MarkDestroyed(obj.Transform.GetChild(i).SceneObject);
    }

    /// <summary>Creation and enable callbacks for the active objects of a subtree, in tree order.</summary>
    private void AwakenTree(SceneObject top)
    {
        var objects = _objectBuffers.Rent();
        CollectActive(top, objects);
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].ActiveInHierarchy && !objects[i].Destroyed)
                AwakenObject(objects[i]);
        }
        _objectBuffers.Return(objects);
    }

    private void AwakenObject(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count && obj.ActiveInHierarchy; i++)
            AwakenComponent(components[i]);
    }

    private void AwakenComponent(Component component)
    {
        if (component.Destroyed)
            return;
        if (!component.Created)
        {
            component.Created = true;
            if (component is Behaviour created)
                Invoke(created, Callback.Create);
        }
        if (component is Behaviour b && b.Enabled && !b.Destroyed && b.SceneObject.ActiveInHierarchy)
            EnableBehaviour(b);
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b.EnableCalled)
            return;
        b.EnableCalled = true;
        b.OnEngineEnable();
        Invoke(b, Callback.Enable);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.EnableCalled)
            return;
        b.EnableCalled = false;
        Invoke(b, Callback.Disable);
        b.OnEngineDisable();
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
            if (b.Started && b.EnableCalled && !b.Destroyed)
                Invoke(b, callback);
        }
    }

    private void FlushDestroyed()
    {
        while (_pendingDestroy.Count > 0)
        {
            _destroyBuffer.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            for (var i = 0; i < _destroyBuffer.Count; i++)
            {
                var obj = _destroyBuffer[i];
                obj.DestroyPending = false;
                if (obj.IsAlive())
                    DestroyImmediately(obj);
            }
            _destroyBuffer.Clear();
        }
        if (_destroyedBehaviours > 0)
        {
            _destroyedBehaviours = 0;
            _physicsStep.Compact();
            _frame.Compact();
            _lateFrame.Compact();
        }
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
    /// <summary>The log; a logger without sinks when null.</summary>
    public Logger? Logger { get; init; }

    /// <summary>Where pointer samples come from; a scripted input (no finger down) when null.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The settings store; an in-memory one when null.</summary>
    public StoredSettings? Settings { get; init; }

    /// <summary>The sound output; the silent device when null.</summary>
    public IAudioDevice? AudioDevice { get; init; }

    /// <summary>The folder that holds <c>Resources/</c> content; the application's folder when null.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1080;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 1920;

    /// <summary>The starting value of <see cref="World.CollectErrors"/>.</summary>
    public bool CollectErrors { get; init; }
}
