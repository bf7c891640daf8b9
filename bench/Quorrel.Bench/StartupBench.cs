using System.Diagnostics;
using System.Globalization;
using Quorrel.Archery;

namespace Quorrel.Bench;

/// <summary>
/// The game's executable started as a player starts it, for one frame: the wall time from starting the
/// process to its exit, which bounds the time to its first frame from above. Headless, and in a window at
/// 540×960 when there is a display. Each is taken twice in the same run, on one data folder, the starts
/// taking turns: with the record of the last content check deleted first (the content is checked, as at
/// every start before checks were recorded: <c>_checked</c>) and with the record an earlier start left.
/// Medians of several starts, with the lowest and highest.
/// </summary>
internal static class StartupBench
{
    private const int Starts = 9;

    public static int Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("quorrel-startup-bench-").FullName;
        try
        {
            Measure(folder, "headless", ["--headless", "--frames", "1"]);
            if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Measure(folder, "window", ["--frames", "1", "--width", "540", "--height", "960"]);
            else
                Console.Error.WriteLine("startup bench: no display, so no window figures (run it under xvfb-run -a)");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string folder, string mode, string[] args)
    {
        var data = Path.Combine(folder, mode);
        Start(data, args); // makes the data folder's files, and warms the disk cache
        var record = Path.Combine(data, ContentCheckRecord.FileName);
        var checkedStarts = new List<double>();
        var recordedStarts = new List<double>();
        for (var i = 0; i < Starts; i++)
        {
            File.Delete(record);
            checkedStarts.Add(Start(data, args));
            if (!File.Exists(record))
                throw new InvalidOperationException("a start on sound content left no record of its check");
            recordedStarts.Add(Start(data, args));
        }
        Print($"startup.first_frame_seconds_{mode}_checked", checkedStarts);
        Print($"startup.first_frame_seconds_{mode}", recordedStarts);
    }

    /// <summary>Runs the executable beside the bench on <paramref name="dataDir"/>; returns the seconds from start to exit.</summary>
    internal static double Start(string dataDir, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorrel.Archery.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"the game exited with {process.ExitCode}:\n{errors.Result}\n{output.Result}");
        return seconds;
    }

    private static void Print(string name, List<double> seconds)
    {
        seconds.Sort();
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "{0}: {1:F3} (lowest {2:F3}, highest {3:F3}, {4} starts)", name, seconds[seconds.Count / 2], seconds[0], seconds[^1], seconds.Count));
    }
}
