using System.Globalization;
using Quorrel.Archery;
using Quorrel.Engine.Core;

namespace Quorrel.Bench;

/// <summary>A data folder of its own for one bench run, removed when the run ends.</summary>
internal sealed class ScratchFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>
/// Error lines of a game's log as they come: how many since the last look, and the first of them,
/// so a check can say what went wrong in the frame it watches.
/// </summary>
internal sealed class ErrorWatch : ILogSink
{
    public LogLevel MinimumLevel => LogLevel.Error;

    /// <summary>Errors written since the last <see cref="Take"/>.</summary>
    public int Pending { get; private set; }

    /// <summary>The first of the pending errors, or null.</summary>
    public string? First { get; private set; }

    public void Write(in LogEntry entry)
    {
        if (Pending++ == 0)
            First = entry.Message;
    }

    /// <summary>Forgets the pending errors.</summary>
    public void Take()
    {
        Pending = 0;
        First = null;
    }
}

/// <summary>Opens the game for a bench: headless, on its own data folder, with a fixed seed.</summary>
internal static class GameRun
{
    /// <summary>A game session on <paramref name="dataDir"/>, its first scene loaded; console lines below warnings are not shown.</summary>
    public static GameSession Open(string dataDir, int seed)
    {
        var options = new GameOptions { Headless = true, DataDir = dataDir, Seed = seed };
        var session = GameSession.TryOpen(options, console: LogLevel.Warning)
            ?? throw new InvalidOperationException($"The data folder {dataDir} cannot be used.");
        session.LoadFirstScene();
        return session;
    }

    /// <summary>The integer after <paramref name="name"/> on the command line, or <paramref name="fallback"/>.</summary>
    public static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        if (at < 0)
            return fallback;
        if (at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0)
            return value;
        throw new ArgumentException($"{name} needs a whole number above 0.");
    }

    /// <summary>A `name: value` line.</summary>
    public static void Print(string name, object value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value}"));
}
