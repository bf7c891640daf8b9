using System.Diagnostics;
using Quorrel.Archery;
using Quorrel.Game.Tests;

namespace Quorrel.Archery.Tests;

/// <summary>A run of the game's executable as a separate process, as a player starts it.</summary>
internal sealed record WindowProcess(int ExitCode, string Output, string Errors, string DataDir)
{
    private static readonly TimeSpan _patience = TimeSpan.FromMinutes(3);

    /// <summary>Null where a window can be opened; otherwise why not.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "No display: DISPLAY and WAYLAND_DISPLAY are empty (.ci/run provides one)."
            : null;
    }

    /// <summary>The log file the run wrote in its data folder.</summary>
    public string LogText
    {
        get
        {
            var path = Path.Combine(DataDir, GameSession.LogFileName);
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
    }

    /// <summary>The lines of the log file written at error level.</summary>
    public List<string> LoggedErrors() =>
        LogText.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Starts the executable built beside the tests with <paramref name="args"/> and the data folder
    /// <paramref name="dataDir"/>, in a scratch working folder, and waits for it to end. A run with a
    /// window opens it on a display of its own (<see cref="ProcessDisplay"/>), unless <paramref name="environment"/>
    /// names the display. <paramref name="environment"/> entries with a null value are removed from the
    /// child's environment. <paramref name="programFolder"/> holds another copy of the executable (one whose
    /// content a test broke).
    /// </summary>
    public static WindowProcess Run(string dataDir, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? programFolder = null)
    {
        var window = !args.Contains("--headless") && environment?.ContainsKey("DISPLAY") != true && MissingDisplay() == null;
        using var display = window ? ProcessDisplay.Open() : null;
        IEnumerable<KeyValuePair<string, string?>> none = [];
        return Run(dataDir, args, [.. display?.Environment ?? none, .. environment ?? none], programFolder);
    }

    private static WindowProcess Run(string dataDir, IReadOnlyList<string> args, IReadOnlyList<KeyValuePair<string, string?>> environment, string? programFolder)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataDir,
        };
        start.ArgumentList.Add(Path.Combine(programFolder ?? AppContext.BaseDirectory, "Quorrel.Archery.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (var (name, value) in environment)
        {
            if (value == null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(_patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not end within {_patience.TotalMinutes} minutes.");
        }
        return new WindowProcess(process.ExitCode, output.Result, errors.Result, dataDir);
    }
}
