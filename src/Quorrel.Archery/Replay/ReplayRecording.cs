namespace Quorrel.Archery.Replay;

/// <summary>
/// A session's <c>--record</c>: from the first frame on, every frame goes to the replay file; when the
/// run is over the file is closed with its end line, and the end state (level outcomes and a hash of
/// the saved values) is printed, as <c>--replay</c> prints it.
/// </summary>
internal sealed class ReplayRecording : IDisposable
{
    private readonly GameSession _session;
    private readonly ReplayRecorder _recorder;
    private readonly EndState _end;
    private readonly string _path;

    private ReplayRecording(GameSession session, string path, bool autoplay)
    {
        _session = session;
        _path = path;
        _end = EndState.Watch(session.World);
        _recorder = ReplayRecorder.Start(session.World, path, session.Seed, autoplay);
    }

    /// <summary>
    /// Starts recording <paramref name="session"/> when <paramref name="options"/> ask for it (null
    /// otherwise); call it once the world's input source is in place, before the first frame.
    /// </summary>
    public static ReplayRecording? Begin(GameOptions options, GameSession session) =>
        options.RecordPath is { } path ? new ReplayRecording(session, path, options.Autoplay) : null;

    /// <summary>Escape was pressed in the window (before the coming frame).</summary>
    public void NoteEscape() => _recorder.NoteEscape();

    /// <summary>Closes the file after the last frame; call before the session is disposed.</summary>
    public void Dispose() => _recorder.Finish();

    /// <summary>The end state line, once the session is disposed (its last saved values written).</summary>
    public string Summary() => $"record: {_path}; " + _end.Line(_recorder.Frames, _session.World.Settings);
}
