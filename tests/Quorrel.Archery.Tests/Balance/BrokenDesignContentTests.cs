/*
 * Breaks one level in a copy of the game and takes the lines that --validate prints as the
 * standard for the other design commands. Each command then runs as a process on the same copy and
 * must print those lines, followed by their count.
 */
namespace Quorrel.Archery.Tests;

/// <summary>The design tools on broken content: the validator's lines and their count, no stack trace, exit code 1.</summary>
public sealed class BrokenDesignContentTests
{
    /// <summary>
    /// A content file, a colon and the JSON path of one number in it; the sweep adds the values to
    /// try after an equals sign.
    /// </summary>
    private const string Knob = "Levels/Campaign/Playfields/Level 01.json:$.children[3].children[0].overrides[0].enemyHealth";

    [Fact]
    public void Balance_compare_tune_and_sweep_on_broken_content_print_the_validator_lines_and_exit_1()
    {
        using var copy = new GameCopy();
        var level = Path.Combine(copy.Resources, "Levels/Campaign/Playfields/Level 01.json");
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"enemyHealth\": 40,", "\"enemyHealth\": -40,", StringComparison.Ordinal));
        var validate = copy.Run("--validate");
        Assert.Equal(1, validate.ExitCode);
        var faults = Lines(validate.Errors);
        Assert.Contains(faults, f => f.Contains("enemyHealth", StringComparison.Ordinal));

        string[][] commands =
        [
            ["--balance", "--seeds", "1", "--quiet"],
            ["--compare", copy.Folder, copy.Folder],
            ["--tune", "--seeds", "1"],
            ["--sweep", Knob + "=30,50", "--seeds", "1"],
        ];
        foreach (var command in commands)
        {
            var run = copy.Run([.. command, "--out", Path.Combine(copy.Folder, "out")]);
            Assert.True(run.ExitCode == 1, $"{command[0]} exited {run.ExitCode}: {run.Errors}");
            // Equality of the whole list, in order, lets no extra line such as a stack trace
            // through.
            Assert.Equal([.. faults, $"{faults.Count} content problem(s)."], Lines(run.Errors));
        }
    }

    private static List<string> Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
}
