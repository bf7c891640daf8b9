using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Quorrel.Archery.Tests;

/// <summary>
/// A window process: this test assembly started again as a program (<see cref="WindowWorkerMain"/>) that runs
/// window tests sent to it one at a time, on a virtual display server of its own (<see cref="ProcessDisplay"/>)
/// where Xvfb is installed. The window library holds one window per process and real X input reaches
/// whichever window is on top, so each window test needs a process and a display to itself; with one each,
/// window tests run side by side. Processes are kept and reused (warm) until the test run ends: a process
/// reads its tests from its standard input and ends when that closes, as it does when the test run ends.
/// </summary>
internal sealed class WindowWorker : IDisposable
{
    /// <summary>Starts each reply line: anything else on the standard output (a native library's print) is output, not a reply.</summary>
    public const string ReplyMark = "window-test-reply: ";

    // A window test's own waits end it well within this; past it the process is taken to hang.
    private static readonly TimeSpan _patience = TimeSpan.FromMinutes(10);

    private static readonly ConcurrentBag<WindowWorker> _idle = [];

    // A window test keeps about one core busy drawing; more of them at once than cores only slows them all.
    private static readonly SemaphoreSlim _running = new(Environment.ProcessorCount);

    private readonly Process _process;
    private readonly ProcessDisplay? _display;
    private readonly StringBuilder _output = new();

    private WindowWorker(Process process, ProcessDisplay? display)
    {
        _process = process;
        _display = display;
        _process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data == null)
                return;
            lock (_output)
                _output.AppendLine(line.Data);
        };
        _process.BeginErrorReadLine();
    }

    /// <summary>What a test sends: its class, method and arguments.</summary>
    internal sealed record Request(string Class, string Method, JsonElement[] Arguments);

    /// <summary>What comes back: null fields for a pass, or the failure's type, message and stack.</summary>
    internal sealed record Reply(string? Type, string? Message, string? Stack);

    /// <summary>
    /// Runs the test <paramref name="method"/> of <paramref name="testClass"/> with <paramref name="arguments"/> in an idle
    /// window process (a new one when none is idle), once fewer window tests than cores are running. Returns the failure (null for a pass) and what the process wrote meanwhile.
    /// </summary>
    public static async Task<(Exception? Failure, string Output)> RunAsync(Type testClass, MethodInfo method, object[] arguments)
    {
        await _running.WaitAsync();
        try
        {
            return await RunInWorkerAsync(testClass, method, arguments);
        }
        finally
        {
            _running.Release();
        }
    }

    private static async Task<(Exception? Failure, string Output)> RunInWorkerAsync(Type testClass, MethodInfo method, object[] arguments)
    {
        var worker = TakeIdle() ?? Start();
        var request = new Request(testClass.FullName!, method.Name, [.. arguments.Select(a => JsonSerializer.SerializeToElement(a))]);
        string? reply;
        try
        {
            await worker._process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(request));
            await worker._process.StandardInput.FlushAsync();
            reply = await worker.ReadReplyAsync().WaitAsync(_patience);
        }
        catch (Exception e) when (e is IOException or TimeoutException)
        {
            reply = null;
        }
        if (reply == null)
        {
            // The process died with the test (a crash in native code) or hangs: its error stream says why.
            worker.Dispose();
            var output = worker.TakeOutput();
            return (new FailedInWindowProcess("the window process ended or hung during the test", output), output);
        }
        _idle.Add(worker);
        var answer = JsonSerializer.Deserialize<Reply>(reply)!;
        return (answer.Message == null ? null : new FailedInWindowProcess(answer), worker.TakeOutput());
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
            // Gone already.
        }
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
        _display?.Dispose();
    }

    /// <summary>An idle window process that is still running, or null; one that ended meanwhile is let go.</summary>
    private static WindowWorker? TakeIdle()
    {
        while (_idle.TryTake(out var worker))
        {
            if (!worker._process.HasExited)
                return worker;
            worker.Dispose();
        }
        return null;
    }

    private static WindowWorker Start()
    {
        var display = ProcessDisplay.OpenOwn();
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(WindowWorker).Assembly.Location);
        start.ArgumentList.Add(WindowWorkerMain.Argument);
        foreach (var (name, value) in display?.Environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        try
        {
            return new WindowWorker(Process.Start(start)!, display);
        }
        catch
        {
            display?.Dispose();
            throw;
        }
    }

    /// <summary>The next reply line without its mark, or null when the process ended; other lines go to the output.</summary>
    private async Task<string?> ReadReplyAsync()
    {
        while (await _process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(ReplyMark, StringComparison.Ordinal))
                return line[ReplyMark.Length..];
            lock (_output)
                _output.AppendLine(line);
        }
        return null;
    }

    private string TakeOutput()
    {
        lock (_output)
        {
            var text = _output.ToString();
            _output.Clear();
            return text;
        }
    }
}

/// <summary>A window test's failure in its window process, with the message and stack it had there.</summary>
internal sealed class FailedInWindowProcess : Exception
{
    private readonly string? _stack;

    public FailedInWindowProcess(WindowWorker.Reply reply)
        : base(reply.Type is { } type && !type.StartsWith("Xunit.", StringComparison.Ordinal) ? $"{type}: {reply.Message}" : reply.Message) => _stack = reply.Stack;

    public FailedInWindowProcess(string message, string output)
        : base($"{message}; its last output:\n{Tail(output)}")
    {
    }

    public override string? StackTrace => _stack ?? base.StackTrace;

    private static string Tail(string output) => output.Length <= 4000 ? output : output[^4000..];
}
