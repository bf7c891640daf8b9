using System.Security.Cryptography;
using System.Text;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;

namespace Quorrel.Archery.Replay;

/// <summary>
/// Records a run for <c>--replay</c>: stands between the world and its input source, and writes each
/// frame's pointer sample (as the world received it), the Escape presses before it (each one), screen changes and
/// the seconds the frame lasted, line by line, to the replay file. <see cref="Finish"/> writes the end line.
/// </summary>
internal sealed class ReplayRecorder : IInputSource, IDisposable
{
    private readonly World _world;
    private readonly IInputSource _inner;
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
    private bool _finished;

    private ReplayRecorder(World world, string path, int seed, bool autoplay)
    {
        _world = world;
        _inner = world.Input;
        _screen = ScreenOf(world);
        _file = new StreamWriter(path, append: false, new UTF8Encoding(false));
        Write(ReplayFile.Head(ReplayFile.GameVersion, seed, autoplay, _screen, world.Settings.Entries()));
        world.Input = this;
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Starts recording <paramref name="world"/> (from its next frame) to <paramref name="path"/>, with the
    /// saved values it holds now; call it after the world's input source is in place.
    /// </summary>
    public static ReplayRecorder Start(World world, string path, int seed, bool autoplay) => new(world, path, seed, autoplay);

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

    /// <summary>Writes the last frame and the end line; the file is then complete.</summary>
    public void Finish()
    {
        if (_finished)
            return;
        _finished = true;
        FlushPending(_world.IsDisposed ? 0f : _world.Time.UnscaledDeltaTime);
        _file.Write(ReplayFile.End(Frames, _written));
        _file.Dispose();
        _written.Dispose();
    }

    public void Dispose()
    {
        if (!_finished)
            Finish();
    }

    private void FlushPending(float seconds)
    {
        if (!_hasPending)
            return;
        _hasPending = false;
        Write(ReplayFile.Line(new ReplayFrame(seconds, _pending, _pendingEscapes, _pendingScreen)));
        Frames++;
    }

    private void Write(string text)
    {
        var length = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_bytes.Length < length)
            _bytes = new byte[length * 2];
        _written.AppendData(_bytes, 0, Encoding.UTF8.GetBytes(text, _bytes));
        _file.Write(text);
    }

    private static ReplayScreen ScreenOf(World world) => new(world.Screen.Width, world.Screen.Height, world.Screen.SafeArea);
}
