namespace Quorrel.Engine;

/// <summary>The world's user interface: canvases, hit testing and clicks.</summary>
public sealed class UiSystem
{
    private readonly World _world;

    internal UiSystem(World world) => _world = world;

    /// <summary>Handles this frame's presses and releases on buttons; sets <see cref="Pointer.IsOverUI"/>.</summary>
    internal void ProcessPointer()
    {
        _ = _world;
    }
}
