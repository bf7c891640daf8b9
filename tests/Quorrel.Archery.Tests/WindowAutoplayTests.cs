/*
 * Runs the game with a window for two autoplay levels and checks its exit code and printed text
 * against two generated patterns, one for a level's result and one for the closing summary.
 */
using System.Text.RegularExpressions;

namespace Quorrel.Archery.Tests;

/// <summary>The bot in a window: with --levels it plays them and quits as a headless run does.</summary>
public sealed partial class WindowAutoplayTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-window-autoplay-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [DisplayFact]
    public void A_windowed_autoplay_run_quits_after_its_levels_with_the_headless_summary()
    {
        var run = WindowProcess.Run(_dataDir, ["--autoplay", "--levels", "2", "--seed", "1", "--msaa", "off"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}\n{run.Output}");
        // Trimming removes carriage returns, which would defeat the patterns' end anchor, and
        // dropping empty entries makes the last element the last printed line.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Count(l => LevelLine().IsMatch(l)));
        var summary = SummaryLine().Match(lines[^1]);
        Assert.True(summary.Success, $"the last line is not the summary:\n{run.Output}");
        // Wins and losses are added because either result finishes a level: 2 and 0 passes, and so
        // does 1 and 1.
        Assert.Equal(2, int.Parse(summary.Groups[1].Value) + int.Parse(summary.Groups[2].Value));
    }

    [GeneratedRegex(@"^level \d+: (won|lost) \(\d+\.\d s\)$")]
    private static partial Regex LevelLine();

    [GeneratedRegex(@"^autoplay: (\d+) won, (\d+) lost, coins \d+$")]
    private static partial Regex SummaryLine();
}
