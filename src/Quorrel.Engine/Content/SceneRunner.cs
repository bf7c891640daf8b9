using Quorrel.Engine.Core;


namespace Quorrel.Engine.Content;

/// <summary>
/// Loads scene files into a world. A switch destroys every top object of the world now (all their
/// destruction callbacks run first), then builds the new scene as a whole and runs its creation callbacks.
/// </summary>
public sealed class SceneRunner : WorldSystem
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
    protected internal override void EndFrame()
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
