using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Replay;

/// <summary>
/// A session's <c>--record</c>: from the first frame on, every frame goes to the replay file; when the
/// run is over the file is closed with the end state (level outcomes and a hash of the saved values) and
/// its end line, and the end state is printed, as <c>--replay</c> prints it.
/// </summary>
internal sealed class ReplayRecording
{
    private readonly GameSession _session;
    private readonly ReplayRecorder _recorder;
    private readonly EndState _end;
    private readonly string _path;

    private ReplayRecording(GameSession session, ReplayRecorder recorder, EndState end, string path)
    {
        _session = session;
        _recorder = recorder;
        _end = end;
        _path = path;
    }

    /// <summary>
    /// Starts recording <paramref name="session"/>, which plays the content of hash <paramref name="content"/>, when
    /// <paramref name="options"/> ask for it (null otherwise, and when the file cannot be made: a warning says so and
    /// the game plays on); call it once the world's input source is in place, before the first frame.
    /// </summary>
    public static ReplayRecording? Begin(GameOptions options, GameSession session, string content)
    {
        if (options.RecordPath is not { } path)
            return null;
        var end = EndState.Watch(session.World);
        try
        {
            return new ReplayRecording(session, ReplayRecorder.Start(session.World, path, content, session.Seed, options.Autoplay), end, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            session.Logger.Write(LogLevel.Warning, $"Cannot record to {path}: {e.Message}; the game plays unrecorded.");
            return null;
        }
    }

    /// <summary>Escape was pressed in the window (before the coming frame).</summary>
    public void NoteEscape() => _recorder.NoteEscape();

    /// <summary>Writes the last frame; call it when the run's frames are over, before the session is disposed.</summary>
    public void EndFrames() => _recorder.EndFrames();

    /// <summary>
    /// Once the session is disposed (its last saved values written): writes the end state into the file,
    /// closes it, and returns the line to print.
    /// </summary>
    public string Close()
    {
        var line = _end.Line(_recorder.Frames, _session.World.Settings);
        _recorder.Close(line);
        return $"record: {_path}; " + line + (_recorder.Recording ? "" : " (recording incomplete)");
    }
}
