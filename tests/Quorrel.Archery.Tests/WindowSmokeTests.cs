/*
 * Starts the game as a child process through WindowProcess.Run, which adds the data folder
 * argument and waits for the end. Each test then judges the run from outside, by its exit code,
 * its error output, the log in the data folder or the screenshot it left. xUnit makes a new
 * instance for each test, so no two tests share a data folder.
 */
using Quorrel.Game.Tests;

namespace Quorrel.Archery.Tests;

/// <summary>The executable started as a player starts it: it opens a window, draws the game and closes cleanly.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-window-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [DisplayFact]
    public void The_game_opens_draws_its_screen_and_closes_without_an_error()
    {
        // The test does not create the shots folder, so the run has to do so for the picture to be
        // found.
        var shot = Path.Combine(_dataDir, "shots", "last.png");

        var run = WindowProcess.Run(_dataDir, ["--frames", "240", "--screenshot", shot, "--seed", "1"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.Output}");
        Assert.Empty(run.LoggedErrors());
        var picture = WindowPng.Read(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // A blank or single-colour picture would have the right size too, so the count of colours
        // shows that something was drawn.
        Assert.True(picture.DistinctColours() > 50, $"the picture has only {picture.DistinctColours()} colours");
    }

    [DisplayFact]
    public void The_window_takes_the_size_asked_for_on_the_command_line()
    {
        var shot = Path.Combine(_dataDir, "small.png");

        var run = WindowProcess.Run(_dataDir, ["--frames", "30", "--screenshot", shot, "--width", "360", "--height", "640", "--msaa", "off"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var picture = WindowPng.Read(shot);
        Assert.Equal((360, 640), (picture.Width, picture.Height));
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_is_an_error_and_a_failed_exit()
    {
        // An ordinary file stands where the path needs a folder, so the save fails whatever rights
        // the user has.
        var notAFolder = Path.Combine(_dataDir, "a-file");
        File.WriteAllText(notAFolder, "");
        var shot = Path.Combine(notAFolder, "shot.png");

        var run = WindowProcess.Run(_dataDir, ["--frames", "5", "--screenshot", shot, "--msaa", "off"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(run.LoggedErrors(), line => line.Contains($"The screenshot could not be saved to {shot}", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Without_a_display_the_game_stops_with_a_message_that_names_headless()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Elsewhere a desktop always has a display; the probe is an X11 matter.");
        // Null values make Run remove both variables from the child's environment; the test
        // process keeps its own.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var run = WindowProcess.Run(_dataDir, ["--frames", "10"], noDisplay);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--headless", run.Errors, StringComparison.Ordinal);
    }
}
