using Quorrel.Engine.Storage;


namespace Quorrel.Archery.Tests;

/// <summary>
/// The game's process as a player meets it: quit signals, a second copy on one data folder, a log file
/// that cannot be written, and command lines that cannot be used.
/// </summary>
public sealed class FaultSessionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-session-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Data => Path.Combine(_folder, "data");

    private string[] Autoplay => ["--headless", "--autoplay", "--levels", "100000", "--seed", "3", "--data-dir", Data];

    /// <summary>
    /// The bot plays until the signal comes after its first decided level; the game then quits the normal
    /// way: exit 0, the summary printed, the signal noted in the log, and the store holding the last payout.
    /// </summary>
    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public void A_quit_signal_ends_the_game_through_its_normal_quit(string signal, string name)
    {
        using var game = RunningGame.Start(Autoplay);
        Assert.True(game.WaitForLine(l => l.StartsWith("level 1:", StringComparison.Ordinal)), "the bot decided no level");

        game.Signal(signal);
        var run = game.WaitForExit();

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var summary = run.Output.Split('\n').Last(l => l.Length > 0);
        Assert.StartsWith("autoplay: ", summary, StringComparison.Ordinal);
        Assert.Contains($"{name} received: quitting the normal way.", File.ReadAllText(Path.Combine(Data, GameSession.LogFileName)));
        using var store = SqliteStoredSettings.Open(Data);
        Assert.EndsWith($"coins {store.GetInt("coin")}", summary, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_refuses_to_start_and_leaves_the_first_alone()
    {
        using var first = RunningGame.Start(Autoplay);
        Assert.True(first.WaitForLine(l => l.StartsWith("level 1:", StringComparison.Ordinal)), "the first copy decided no level");

        var second = FaultProcess.Run(["--headless", "--frames", "60", "--data-dir", Data]);

        Assert.NotEqual(0, second.ExitCode);
        var message = Assert.Single(second.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("another copy", message, StringComparison.Ordinal);
        Assert.Contains(Data, message, StringComparison.Ordinal);
        // The second copy wrote nothing into the first one's log.
        Assert.Single(File.ReadAllLines(Path.Combine(Data, GameSession.LogFileName)), l => l.Contains("Random seed", StringComparison.Ordinal));

        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit().ExitCode);
        // Once the first copy is gone, the folder is free again.
        Assert.Equal(0, FaultProcess.Run(["--headless", "--frames", "60", "--data-dir", Data]).ExitCode);
    }

    [SkippableFact]
    public void A_log_file_on_a_full_disk_is_one_warning_and_the_game_goes_on()
    {
        Skip.IfNot(File.Exists("/dev/full"), "Only Linux has a device that is always full (/dev/full).");
        Directory.CreateDirectory(Data);
        File.CreateSymbolicLink(Path.Combine(Data, GameSession.LogFileName), "/dev/full");

        var run = FaultProcess.Run(["--headless", "--autoplay", "--levels", "2", "--seed", "1", "--data-dir", Data]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var warning = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[warning] The log file", warning, StringComparison.Ordinal);
        Assert.Contains("No space left on device", warning, StringComparison.Ordinal);
        Assert.Contains("autoplay: ", run.Output, StringComparison.Ordinal);
    }

    /// <summary>Option, value, and what the one error line must say.</summary>
    public static TheoryData<string, string, string> BadCommandLines => new()
    {
        { "--data-dir", "", "'' is not a folder path." },
        { "--data-dir", "   ", "'   ' is not a folder path." },
        { "--seed", "99999999999", "'99999999999' is not a whole number from -2147483648 to 2147483647." },
        { "--seed", "-99999999999", "is not a whole number from -2147483648 to 2147483647." },
        { "--frames", "99999999999", "'99999999999' is not a whole number from 1 to 2147483647." },
        { "--frames", "0", "'0' is not a whole number from 1 to 2147483647." },
        { "--levels", "2147483648", "is not a whole number from 1 to 2147483647." },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void An_unusable_command_line_value_is_a_clear_error_without_a_stack_trace(string option, string value, string expected)
    {
        var args = new Dictionary<string, string> { ["--frames"] = "10", ["--data-dir"] = Data, [option] = value };
        var run = FaultProcess.Run(["--headless", .. args.SelectMany(a => new[] { a.Key, a.Value })]);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(expected, run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
    }
}
