using System.Security.Cryptography;
using System.Text;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Replay;

/// <summary>
/// Records a run for <c>--replay</c>: stands between the world and its input source, and writes each
/// frame's pointer sample (as the world received it), the Escape presses before it (each one), screen changes and
/// the seconds the frame lasted, line by line, to the replay file. <see cref="EndFrames"/> writes the last
/// frame, <see cref="Close"/> the end state and the end line. When the file cannot be written (a full disk),
/// recording stops with one warning and the game plays on.
/// </summary>
internal sealed class ReplayRecorder : IInputSource
{
    private readonly World _world;
    private readonly IInputSource _inner;
    private readonly string _path;
    private readonly StreamWriter _file;
    // The checksum of the end line, taken as the file is written rather than from a copy of its text.
    private readonly IncrementalHash _written = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private byte[] _bytes = new byte[256];
    private ReplayScreen _screen;
    private PointerSample _pending;
    private int _pendingEscapes;
    private int _escapes;
    private ReplayScreen? _pendingScreen;
    private bool _hasPending;
    private bool _framesEnded;
    private bool _closed;

    private ReplayRecorder(World world, StreamWriter file, string path, string content, int seed, bool autoplay)
    {
        _world = world;
        _inner = world.Input;
        _path = path;
        _file = file;
        _screen = ScreenOf(world);
        Write(ReplayFile.Head(ReplayFile.GameVersion, content, seed, autoplay, _screen, world.Settings.Entries()));
        world.Input = this;
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>False once writing failed: the file is incomplete and the rest of the run is not recorded.</summary>
    public bool Recording { get; private set; } = true;

    /// <summary>
    /// Starts recording <paramref name="world"/> (from its next frame) to <paramref name="path"/>, with the
    /// saved values it holds now and the hash of the content it plays; call it after the world's input source is in place.
    /// </summary>
    /// <exception cref="IOException">The file cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be made.</exception>
    public static ReplayRecorder Start(World world, string path, string content, int seed, bool autoplay) =>
        new(world, new StreamWriter(path, append: false, new UTF8Encoding(false)), path, content, seed, autoplay);

    /// <summary>Escape was pressed: noted on the coming frame.</summary>
    public void NoteEscape() => _escapes++;

    public PointerSample Sample(World world)
    {
        // The frame before this one is over: the clock took its seconds.
        FlushPending(world.Time.UnscaledDeltaTime);
        var sample = _inner.Sample(world);
        var screen = ScreenOf(world);
        _pendingScreen = screen != _screen ? screen : null;
        _screen = screen;
        _pending = sample;
        _pendingEscapes = _escapes;
        _escapes = 0;
        _hasPending = true;
        return sample;
    }

    /// <summary>Writes the last frame; call it once the run's frames are over, before the world goes.</summary>
    public void EndFrames()
    {
        if (_framesEnded)
            return;
        _framesEnded = true;
        FlushPending(_world.IsDisposed ? 0f : _world.Time.UnscaledDeltaTime);
    }

    /// <summary>Writes the end state the run printed and the end line; the file is then complete (unless writing failed).</summary>
    public void Close(string endState)
    {
        if (_closed)
            return;
        EndFrames();
        _closed = true;
        Write(ReplayFile.State(endState));
        try
        {
            if (Recording)
                _file.Write(ReplayFile.End(Frames, _written));
            _file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
        }
        _written.Dispose();
    }

    private void FlushPending(float seconds)
    {
        if (!_hasPending)
            return;
        _hasPending = false;
        Write(ReplayFile.Line(new ReplayFrame(seconds, _pending, _pendingEscapes, _pendingScreen)));
        if (Recording)
            Frames++;
    }

    private void Write(string text)
    {
        if (!Recording)
            return;
        var length = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_bytes.Length < length)
            _bytes = new byte[length * 2];
        _written.AppendData(_bytes, 0, Encoding.UTF8.GetBytes(text, _bytes));
        try
        {
            _file.Write(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
        }
    }

    /// <summary>Writing failed: the recording stops with one warning, never the game.</summary>
    private void Stop(Exception e)
    {
        if (!Recording)
            return;
        Recording = false;
        _world.Logger.Write(LogLevel.Warning, $"Recording to {_path} stopped after {Frames} frames: {e.Message}; the game plays on, the file is incomplete.");
        try
        {
            _file.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
            // What was buffered cannot be written either.
        }
    }

    private static ReplayScreen ScreenOf(World world) => new(world.Screen.Width, world.Screen.Height, world.Screen.SafeArea);
}
