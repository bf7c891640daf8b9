using System.Text;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every line of a <see cref="Logger"/> at or above its own level. A sink should not throw.</summary>
public interface ILogSink
{
    /// <summary>Lowest level this sink wants.</summary>
    LogLevel MinimumLevel { get; }

    /// <summary>Called on the logging thread for each line.</summary>
    void Write(in LogEntry entry);
}

/// <summary>
/// The world's log: fans each line out to its sinks. Counts lines per level so hosts and bots can
/// tell whether an error was logged. A sink that throws anyway is removed with one warning on the
/// console, so logging never ends the work that logs. Safe to use from several threads (the process's
/// <see cref="Log.Fallback"/> is shared by every world): sinks are swapped in whole, never changed in place.
/// </summary>
public sealed class Logger
{
    private readonly Lock _gate = new();
    private ILogSink[] _sinks = [];
    private readonly int[] _counts = new int[4];

    /// <summary>The sinks lines go to, in order.</summary>
    public IReadOnlyList<ILogSink> Sinks => _sinks;

    /// <summary>Adds a sink; returns it for convenience.</summary>
    public T AddSink<T>(T sink) where T : ILogSink
    {
        lock (_gate)
            _sinks = [.. _sinks, sink];
        return sink;
    }

    /// <summary>Removes a sink added earlier.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            var index = Array.IndexOf(_sinks, sink);
            if (index >= 0)
                _sinks = [.. _sinks[..index], .. _sinks[(index + 1)..]];
        }
    }

    /// <summary>Number of lines written at <paramref name="level"/>.</summary>
    public int Count(LogLevel level) => Volatile.Read(ref _counts[(int)level]);

    /// <summary>True when some sink takes lines of <paramref name="level"/>: a caller can skip building a line nobody reads.</summary>
    public bool Wants(LogLevel level)
    {
        foreach (var sink in _sinks)
        {
            if (level >= sink.MinimumLevel)
                return true;
        }
        return false;
    }

    /// <summary>Writes one line to every sink that wants its level.</summary>
    public void Write(LogLevel level, string message)
    {
        Interlocked.Increment(ref _counts[(int)level]);
        var entry = new LogEntry(level, message);
        foreach (var sink in _sinks)
        {
            if (level < sink.MinimumLevel)
                continue;
            try
            {
                sink.Write(entry);
            }
#pragma warning disable CA1031 // Whatever a sink throws, the caller's work must go on.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Console.Error.WriteLine($"[warning] The log sink {sink.GetType().Name} failed and no longer receives lines: {e.Message}");
                RemoveSink(sink);
            }
        }
    }
}

/// <summary>
/// Static front of the log: writes to the current world's <see cref="Logger"/>, or to the
/// process-wide <see cref="Fallback"/> when no world is current.
/// </summary>
public static class Log
{
    /// <summary>Logger used outside any world (start-up, tools). Writes to the console by default.</summary>
    public static Logger Fallback { get; } = CreateFallback();

    private static Logger Target => World.Current?.Logger ?? Fallback;

    /// <summary>Writes a debug line: detail for whoever traces a run.</summary>
    public static void Debug(string message) => Target.Write(LogLevel.Debug, message);

    /// <summary>Writes an info line: a step worth seeing in a normal run.</summary>
    public static void Info(string message) => Target.Write(LogLevel.Info, message);

    /// <summary>Writes a warning: something is off, and the run goes on with a stated fallback.</summary>
    public static void Warning(string message) => Target.Write(LogLevel.Warning, message);

    /// <summary>Writes an error: something failed; hosts and bots count these.</summary>
    public static void Error(string message) => Target.Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error with its stack, naming where it was caught.</summary>
    public static void Exception(Exception exception, string where) =>
        Target.Write(LogLevel.Error, $"{where}: {exception}");

    private static Logger CreateFallback()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink(LogLevel.Info));
        return logger;
    }
}

/// <summary>Writes lines to standard error (warnings and errors) or standard output.</summary>
public sealed class ConsoleLogSink(LogLevel minimumLevel = LogLevel.Info) : ILogSink
{
    public LogLevel MinimumLevel { get; } = minimumLevel;

    public void Write(in LogEntry entry)
    {
        var text = $"[{Label(entry.Level)}] {entry.Message}";
        if (entry.Level >= LogLevel.Warning)
            Console.Error.WriteLine(text);
        else
            Console.Out.WriteLine(text);
    }

    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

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

    public void Dispose()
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
