using System.Diagnostics;
using Quorrel.Testing;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The display a game process started by a test opens its window on: a virtual display server of its own
/// (Xvfb) where one is installed, so the window meets no other test's window and the run goes side by side
/// with them; otherwise the test run's display, held (<see cref="DisplayLock"/>) until the run ends.
/// </summary>
internal sealed class ProcessDisplay : IDisposable
{
    private static readonly TimeSpan _startPatience = TimeSpan.FromSeconds(30);

    private readonly Process? _server;
    private readonly DisplayLock? _held;

    private ProcessDisplay(Process? server, string? name, DisplayLock? held)
    {
        _server = server;
        _held = held;
        Environment = name == null
            ? new Dictionary<string, string?>()
            : new Dictionary<string, string?> { ["DISPLAY"] = name, ["WAYLAND_DISPLAY"] = null, ["XAUTHORITY"] = null };
    }

    /// <summary>The entries to set in the game's environment (none when it shares the test run's display).</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    public static ProcessDisplay Open() => OpenOwn() ?? new ProcessDisplay(null, null, new DisplayLock());

    /// <summary>A virtual display server of its own, or null where Xvfb is not installed (the process then shares the test run's display).</summary>
    public static ProcessDisplay? OpenOwn() => FindXvfb() is { } xvfb ? StartServer(xvfb) : null;

    public void Dispose()
    {
        _held?.Dispose();
        if (_server == null)
            return;
        // The wrapper stops the server once its input closes, and so it does when the test process dies.
        _server.StandardInput.Close();
        if (!_server.WaitForExit(TimeSpan.FromSeconds(10)))
            _server.Kill(entireProcessTree: true);
        _server.Dispose();
    }

    private static string? FindXvfb()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var path = System.Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator).Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Starts the server under a shell that stops it when its standard input closes. The screen holds a
    /// 1080×1920 window, which the mouse tests click all over. -displayfd: the server
    /// takes the first free display number itself and writes it once it accepts connections. -noreset: the
    /// game closes a probing window and opens its real one right away, which a reset would refuse.
    /// </summary>
    private static ProcessDisplay StartServer(string xvfb)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("\"$0\" -displayfd 1 -screen 0 1280x2048x24 -nolisten tcp -noreset 2>/dev/null & server=$!; read -r _; kill $server; wait $server");
        start.ArgumentList.Add(xvfb);
        var server = Process.Start(start)!;
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(_startPatience) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill(entireProcessTree: true);
            server.Dispose();
            throw new InvalidOperationException($"The virtual display server {xvfb} did not start within {_startPatience.TotalSeconds} s.");
        }
        return new ProcessDisplay(server, ":" + number.Result.Trim(), null);
    }
}
