using Quorrel.Engine.Core;
using Quorrel.Engine.Input;


namespace Quorrel.Archery.Replay;

/// <summary>
/// Plays a recording back into a world: each frame the world samples, it gets the recorded pointer, on
/// the recorded screen, after the recorded Escape presses (each handled as the window handles the key); the
/// host asks <see cref="NextSeconds"/> how long each frame lasts.
/// </summary>
internal sealed class ReplayInput(ReplayFile file, Action<World> escape) : IInputSource
{
    private int _sampled;
    private int _timed;
    private ReplayScreen _screen = file.Screen;

    /// <summary>True once every recorded frame was sampled.</summary>
    public bool Done => _sampled >= file.Frames.Count;

    /// <summary>The seconds of the next frame to run (the last frame's again past the end).</summary>
    public double NextSeconds() => file.Frames.Count == 0 ? 0 : file.Frames[Math.Min(_timed++, file.Frames.Count - 1)].Seconds;

    public PointerSample Sample(World world)
    {
        if (file.Frames.Count == 0)
            return default;
        var frame = file.Frames[Math.Min(_sampled++, file.Frames.Count - 1)];
        if (frame.Screen is { } changed)
            _screen = changed;
        // The host may have set the screen from its own window: the recording's screen wins.
        if (world.Screen.Width != _screen.Width || world.Screen.Height != _screen.Height)
            world.Screen.Resize(_screen.Width, _screen.Height);
        world.Screen.SafeArea = _screen.SafeArea;
        for (var i = 0; i < frame.Escapes; i++)
            escape(world);
        return frame.Pointer;
    }
}
