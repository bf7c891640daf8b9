using System.Diagnostics;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The game's executable as a separate process: run to its end, or started and killed outright
/// (SIGKILL: no clean-up of any kind) after a while.
/// </summary>
internal static class FaultProcess
{
    private static readonly TimeSpan _patience = TimeSpan.FromMinutes(2);

    /// <summary>Runs the executable in <paramref name="programFolder"/> (the tests' own folder by default) to its end.</summary>
    public static FaultRun Run(IEnumerable<string> args, string? programFolder = null)
    {
        using var process = Start(args, programFolder, out var output, out var errors);
        if (!process.WaitForExit(_patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not end within {_patience.TotalMinutes} minutes.");
        }
        return new FaultRun(process.ExitCode, output.Result, errors.Result, Killed: false);
    }

    /// <summary>
    /// Starts the executable, kills it after <paramref name="delay"/> and waits for it to be gone.
    /// <see cref="FaultRun.Killed"/> is false when it had already ended by itself.
    /// </summary>
    public static FaultRun RunAndKill(IEnumerable<string> args, TimeSpan delay)
    {
        using var process = Start(args, null, out var output, out var errors);
        var ended = process.WaitForExit(delay);
        if (!ended)
            process.Kill();
        process.WaitForExit();
        return new FaultRun(process.ExitCode, output.Result, errors.Result, Killed: !ended);
    }

    private static Process Start(IEnumerable<string> args, string? programFolder, out Task<string> output, out Task<string> errors)
    {
        var process = Process.Start(StartInfo(args, programFolder))!;
        output = process.StandardOutput.ReadToEndAsync();
        errors = process.StandardError.ReadToEndAsync();
        return process;
    }

    internal static ProcessStartInfo StartInfo(IEnumerable<string> args, string? programFolder = null)
    {
        var folder = programFolder ?? AppContext.BaseDirectory;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(folder, "Quorrel.Archery.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return start;
    }
}

/// <summary>
/// The game's executable running in the background: a test waits for a line of its output, sends it a
/// signal, and collects what it left once it ended. Disposing kills it if it still runs.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromMinutes(2);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly Task _reading;
    private readonly Task<string> _errors;

    private RunningGame(Process process)
    {
        _process = process;
        _errors = process.StandardError.ReadToEndAsync();
        _reading = Task.Run(ReadLines);
    }

    public static RunningGame Start(params string[] args) => Start(new Dictionary<string, string?>(), args);

    /// <summary>Starts the game with <paramref name="environment"/> set in its environment (a null value removes the entry).</summary>
    public static RunningGame Start(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = WithDefaultInterrupt(FaultProcess.StartInfo(args));
        foreach (var (name, value) in environment)
        {
            if (value == null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        return new(Process.Start(start)!);
    }

    /// <summary>
    /// A test run started from a background job ignores SIGINT, and a child inherits that, so the game would
    /// never see the test's SIGINT. GNU env puts the default action back just before it becomes the game.
    /// </summary>
    private static ProcessStartInfo WithDefaultInterrupt(ProcessStartInfo start)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/env"))
            return start;
        var wrapped = new ProcessStartInfo("/usr/bin/env")
        {
            RedirectStandardOutput = start.RedirectStandardOutput,
            RedirectStandardError = start.RedirectStandardError,
            WorkingDirectory = start.WorkingDirectory,
        };
        wrapped.ArgumentList.Add("--default-signal=INT");
        wrapped.ArgumentList.Add(start.FileName);
        foreach (var arg in start.ArgumentList)
            wrapped.ArgumentList.Add(arg);
        return wrapped;
    }

    /// <summary>Waits until a line of standard output matches; false when the game ended or two minutes passed first.</summary>
    public bool WaitForLine(Func<string, bool> match)
    {
        var waited = Stopwatch.StartNew();
        lock (_lines)
        {
            for (var seen = 0; ; )
            {
                for (; seen < _lines.Count; seen++)
                {
                    if (match(_lines[seen]))
                        return true;
                }
                var left = _patience - waited.Elapsed;
                if (_reading.IsCompleted || left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(_lines, left);
            }
        }
    }

    /// <summary>Sends the signal named <paramref name="name"/> ("TERM", "INT") as the kill command does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Waits for the game to end by itself and returns what it left.</summary>
    public FaultRun WaitForExit()
    {
        if (!_process.WaitForExit(_patience))
            Assert.Fail($"The game did not end within {_patience.TotalMinutes} minutes.");
        _reading.Wait();
        lock (_lines)
            return new FaultRun(_process.ExitCode, string.Join("\n", _lines), _errors.Result, Killed: false);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private async Task ReadLines()
    {
        while (await _process.StandardOutput.ReadLineAsync() is { } line)
        {
            lock (_lines)
            {
                _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
        }
        lock (_lines)
            Monitor.PulseAll(_lines);
    }
}
