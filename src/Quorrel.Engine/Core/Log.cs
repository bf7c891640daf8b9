




namespace Quorrel.Engine.Core;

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
