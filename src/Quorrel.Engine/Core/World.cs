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
        Ui = new UiSystem(this);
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

    public Clock Time { get; } = new();

    public Logger Logger { get; }

    /// <summary>Where pointer samples come from (the window, or a script in tests).</summary>
    public IInputSource Input { get; set; }

    /// <summary>The primary pointer as seen this frame.</summary>
    public Pointer Pointer { get; } = new();

    public ScreenInfo Screen { get; }

    public RoutineRunner Routines { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    public TweenRunner Tweens { get; }

    public AnimatorSystem Animators { get; }

    public ParticleRunner Effects { get; }

    public AudioSystem Audio { get; }

    public AssetDatabase Assets { get; }

    public SceneRunner Scenes { get; }

    public NavigationRegistry Navigation { get; }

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
    /// Runs one frame of <paramref name="realSeconds"/>: pointer, clock, starts, physics steps with
    /// contacts, UI clicks, frame callbacks, routines, tweens/animators/particles, late callbacks,
    /// deferred destruction, a scene switch that was allowed, then the stored settings are written if they changed.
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
            RunList(_physicsStep, Callback.PhysicsStep);
            Physics.Step();
            Time.EndPhysicsStep();
        }

        Ui.ProcessPointer();
        RunList(_frame, Callback.Frame);
        Routines.Resume();
        Tweens.Advance();
        Animators.Advance();
        Effects.Advance();
        Audio.Advance();
        RunList(_lateFrame, Callback.LateFrame);
        FlushDestroyed();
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
        _current = this;
        DestroyAll();
        Assets.UnloadAll();
        Audio.Dispose();
        Settings.Dispose();
        _disposed = true;
        if (_current == this)
            _current = null;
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
    /// Starts building a tree: components added until the matching <see cref="EndBuild"/> get their
    /// creation callbacks only then, in tree order, so every object and reference exists first.
    /// </summary>
    public void BeginBuild() => _buildDepth++;

    /// <summary>Ends a build; the outermost end runs the creation callbacks of what was built.</summary>
    public void EndBuild()
    {
        if (_buildDepth == 0)
            throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--_buildDepth > 0)
            return;
        var built = _builtDuringBuild.ToArray();
        _builtDuringBuild.Clear();
        foreach (var obj in built)
        {
            if (obj.IsAlive() && obj.ActiveInHierarchy)
                AwakenObject(obj);
        }
    }

    /// <summary>Reports an exception caught from a callback: logged with its stack, optionally collected.</summary>
    public void ReportException(Exception exception, string where)
    {
        if (CollectErrors)
            _collectedErrors.Add(exception);
        Logger.Write(LogLevel.Error, $"{where}: {exception}");
    }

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
            _builtDuringBuild.Add(obj);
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
        if (_buildDepth > 0 || !component.SceneObject.ActiveInHierarchy)
            return;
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

    /// <summary>Recomputes the hierarchy flag below <paramref name="obj"/> and runs the callbacks of what changed.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        if (obj.Destroyed)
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
        if (obj.DestroyPending)
            return;
        obj.DestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    internal void DestroyImmediately(SceneObject obj)
    {
        // Callbacks first, for the whole subtree, while the tree is still intact.
        if (obj.ActiveInHierarchy)
            DisableTree(obj);
        DestroyTree(obj);
        obj.Transform.DetachForDestroy();
        MarkDestroyed(obj);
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

    private void ActivateTree(SceneObject obj)
    {
        obj.ActiveInHierarchy = true;
        AwakenObject(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.ActiveInHierarchy)
                ActivateTree(child);
        }
    }

    private void DeactivateTree(SceneObject obj)
    {
        DisableTree(obj);
    }

    /// <summary>Runs OnDisable below <paramref name="obj"/> (the subtree turns inactive) and stops its routines.</summary>
    private void DisableTree(SceneObject obj)
    {
        obj.ActiveInHierarchy = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.Destroyed)
            {
                if (b.EnableCalled)
                    DisableBehaviour(b);
                Routines.StopAll(b);
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy)
                DisableTree(child);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        obj.Destroyed = true;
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
                Routines.StopAll(b);
                if (b.Created)
                    Invoke(b, Callback.Destroy);
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            DestroyTree(obj.Transform.GetChild(i).SceneObject);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.ActiveInHierarchy = false;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            MarkDestroyed(obj.Transform.GetChild(i).SceneObject);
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
        if (component is Behaviour b && b.Enabled && !b.EnableCalled && !b.Destroyed && b.SceneObject.ActiveInHierarchy)
            EnableBehaviour(b);
    }

    private void EnableBehaviour(Behaviour b)
    {
        b.EnableCalled = true;
        Invoke(b, Callback.Enable);
        if (!b.Started && !_pendingStart.Contains(b))
            _pendingStart.Add(b);
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.EnableCalled)
            return;
        b.EnableCalled = false;
        Invoke(b, Callback.Disable);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        _startBuffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (var i = 0; i < _startBuffer.Count; i++)
        {
            var b = _startBuffer[i];
            if (b.Started || b.Destroyed)
                continue;
            if (!b.IsActiveAndEnabled)
                continue; // queued again when it is enabled
            b.Started = true;
            if (b.TypeInfo.Start)
                Invoke(b, Callback.Start);
        }
        _startBuffer.Clear();
    }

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
    public Logger? Logger { get; init; }

    public IInputSource? Input { get; init; }

    /// <summary>The settings store; an in-memory one when null.</summary>
    public StoredSettings? Settings { get; init; }

    /// <summary>The sound output; the silent device when null.</summary>
    public IAudioDevice? AudioDevice { get; init; }

    /// <summary>The folder that holds <c>Resources/</c> content; the application's folder when null.</summary>
    public string? ResourceRoot { get; init; }

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    public bool CollectErrors { get; init; }
}
