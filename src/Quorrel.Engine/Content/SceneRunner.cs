namespace Quorrel.Engine;

/// <summary>A scene file (<c>Scenes/NAME.json</c>, <c>"$type": "Scene"</c>): any number of top objects, checked once.</summary>
internal sealed class Scene : Asset
{
    internal TreeDescription? Description { get; set; }
}

/// <summary>
/// The progress of an asynchronous scene load. The scene is read and prepared at once, so
/// <see cref="Progress"/> reports 0.9 from the start; it switches in at the end of the first frame
/// in which <see cref="AllowActivation"/> is true, and then reports 1 and <see cref="IsDone"/>.
/// </summary>
public sealed class SceneLoadHandle
{
    internal SceneLoadHandle(string sceneName, Scene scene)
    {
        SceneName = sceneName;
        Scene = scene;
    }

    /// <summary>The name of the scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>0 to 1; stays at 0.9 (loaded, waiting) while activation is held.</summary>
    public float Progress { get; internal set; } = 0.9f;

    /// <summary>True once the new scene replaced the old one (or its build failed, see <see cref="Error"/>).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>While false the loaded scene waits at 0.9; set true to let it replace the current scene.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Why building the scene failed when it was switched in; null otherwise.</summary>
    public Exception? Error { get; internal set; }

    internal Scene Scene { get; }
}

/// <summary>
/// Loads scene files into a world. A switch destroys every top object of the world now (all their
/// destruction callbacks run first), then builds the new scene as a whole and runs its creation callbacks.
/// </summary>
public sealed class SceneRunner
{
    private readonly World _world;
    private readonly List<SceneLoadHandle> _waiting = [];

    internal SceneRunner(World world) => _world = world;

    /// <summary>The name of the scene loaded last, or null.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>
    /// Reads and prepares <c>Scenes/NAME.json</c> now and returns its handle; the switch happens at the
    /// end of the first frame in which the handle allows activation. Loads waiting together switch in the
    /// order they were started, one per frame.
    /// </summary>
    /// <exception cref="ContentException">The scene file is missing or broken.</exception>
    public SceneLoadHandle LoadAsync(string name)
    {
        var handle = new SceneLoadHandle(name, Prepare(name));
        _waiting.Add(handle);
        return handle;
    }

    /// <summary>Replaces the current scene with <c>Scenes/NAME.json</c> now.</summary>
    /// <exception cref="ContentException">The scene file is missing or broken.</exception>
    public void Load(string name) => SwitchTo(name, Prepare(name));

    /// <summary>Called by the world at the end of each frame: performs the first waiting switch if its activation is allowed.</summary>
    internal void Advance()
    {
        if (_waiting.Count == 0 || !_waiting[0].AllowActivation)
            return;
        var handle = _waiting[0];
        _waiting.RemoveAt(0);
        try
        {
            SwitchTo(handle.SceneName, handle.Scene);
            handle.Progress = 1f;
        }
        catch (Exception e)
        {
            handle.Error = e;
            _world.ReportException(e, $"Switching to scene '{handle.SceneName}'");
        }
        handle.IsDone = true;
    }

    private Scene Prepare(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _world.Assets.FindScene(name)
            ?? throw new ContentException($"Scenes/{name}.json", "", $"no scene named '{name}'");
    }

    private void SwitchTo(string name, Scene scene)
    {
        if (scene.Unloaded)
            throw new InvalidOperationException($"Scene '{name}' was unloaded with its world.");
        _world.DestroyAll();
        ActiveScene = name;
        scene.Description!.Build(_world, null, null);
    }
}

/// <summary>Scene loading in the current world.</summary>
public static class Scenes
{
    /// <summary>Starts loading <paramref name="name"/> in the current world; see <see cref="SceneRunner.LoadAsync"/>.</summary>
    public static SceneLoadHandle LoadAsync(string name) => Current.Scenes.LoadAsync(name);

    /// <summary>Replaces the current world's scene with <paramref name="name"/> now.</summary>
    public static void Load(string name) => Current.Scenes.Load(name);

    private static World Current => World.Current ?? throw new InvalidOperationException("No world is current.");
}
