using System.Text;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Diagnostics;

/// <summary>
/// Appends lines to a text file, flushing each so a crash keeps what was written. When the file reaches
/// <see cref="RotateBytes"/> (also at open, as the file is kept across runs) it becomes "NAME.1",
/// replacing the older one, and a new file starts. A write that fails (a full disk) stops the sink with
/// one warning on the console; it never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size at which the file is rotated unless another is given.</summary>
    public const long DefaultRotateBytes = 5L * 1024 * 1024;

    private static readonly UTF8Encoding _utf8 = new(false);

    private readonly Lock _gate = new();

    private FileStream? _stream;
    private StreamWriter? _writer;

    /// <summary>Opens (or creates) the file and its folder; throws when it cannot be opened at all.</summary>
    public FileLogSink(string path, LogLevel minimumLevel = LogLevel.Info, long rotateBytes = DefaultRotateBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rotateBytes);
        Path = System.IO.Path.GetFullPath(path);
        MinimumLevel = minimumLevel;
        RotateBytes = rotateBytes;
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var existing = new FileInfo(Path);
        if (existing.Exists && existing.Length >= rotateBytes)
            File.Move(Path, OldPath, overwrite: true);
        OpenFile();
    }

    public LogLevel MinimumLevel { get; }

    /// <summary>The log file (full path).</summary>
    public string Path { get; }

    /// <summary>The previous file, kept after a rotation.</summary>
    public string OldPath => Path + ".1";

    /// <summary>The size at which the file is rotated.</summary>
    public long RotateBytes { get; }

    /// <summary>True once a write failed: the sink writes nothing more.</summary>
    public bool Stopped { get; private set; }

    public void Write(in LogEntry entry)
    {
        // Lines may come from several threads at once (a start opens the settings beside the window).
        lock (_gate)
        {
            if (_writer == null)
                return;
            try
            {
                // Written in pieces so a line builds no string; lines can come every frame.
                _writer.Write('[');
                _writer.Write(ConsoleLogSink.Label(entry.Level));
                _writer.Write("] ");
                _writer.WriteLine(entry.Message);
                _writer.Flush();
                if (_stream!.Position >= RotateBytes)
                    Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Stop(e);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                CloseFile();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Stop(e);
            }
        }
    }

    private void OpenFile()
    {
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        _writer = new StreamWriter(_stream, _utf8);
    }

    private void Rotate()
    {
        CloseFile();
        File.Move(Path, OldPath, overwrite: true);
        OpenFile();
    }

    private void CloseFile()
    {
        var writer = _writer;
        var stream = _stream;
        _writer = null;
        _stream = null;
        try
        {
            writer?.Dispose();
        }
        finally
        {
            stream?.Dispose();
        }
    }

    /// <summary>Gives up on the file after a failed write, dropping what it could not take, with one warning.</summary>
    private void Stop(Exception cause)
    {
        if (Stopped)
            return;
        Stopped = true;
        try
        {
            CloseFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The unwritten rest of the line is what failed; it is dropped with the file.
        }
        Console.Error.WriteLine($"[warning] The log file '{Path}' could not be written ({cause.Message}); this run logs to the console only.");
    }
}

/// <summary>Keeps every line in memory, for tests and bots.</summary>
public sealed class CaptureLogSink(LogLevel minimumLevel = LogLevel.Debug) : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public LogLevel MinimumLevel { get; } = minimumLevel;

    /// <summary>Every captured line, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    /// <summary>The messages captured at exactly <paramref name="level"/>.</summary>
    public List<string> Messages(LogLevel level)
    {
        var result = new List<string>();
        foreach (var e in _entries)
        {
            if (e.Level == level)
                result.Add(e.Message);
        }
        return result;
    }

    public void Clear() => _entries.Clear();
}
