namespace Quorrel.Engine.Content;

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
