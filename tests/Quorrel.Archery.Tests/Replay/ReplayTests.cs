using Quorrel.Archery.Replay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>A recorded run played back: the same level outcomes and the same saved values, and a clear refusal of a file it cannot play.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_headless_recording_replays_to_the_same_outcomes_and_the_saved_values_the_game_wrote()
    {
        var file = Path.Combine(_folder, "run.replay");
        var recorded = WindowProcess.Run(Data("record"), ["--headless", "--autoplay", "--levels", "2", "--seed", "3", "--record", file]);
        Assert.True(recorded.ExitCode == 0, recorded.Errors);

        var errors = new StringWriter();
        var replayed = new StringWriter();
        Assert.True(ReplayMode.Run(file, headless: true, replayed, errors) == 0, errors.ToString());

        var end = EndStateOf(recorded.Output);
        Assert.Equal(end, EndStateOf(replayed.ToString()));
        Assert.Contains("levels: complete Level_Level 01", end, StringComparison.Ordinal);
        using var saved = SqliteStoredSettings.Open(recorded.DataDir);
        Assert.EndsWith("saved values " + EndState.Hash(saved), end, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_window_session_replays_headless_to_the_same_end_state()
    {
        var file = Path.Combine(_folder, "window.replay");
        var recorded = WindowProcess.Run(Data("window"), ["--autoplay", "--levels", "2", "--seed", "7", "--record", file]);
        Assert.True(recorded.ExitCode == 0, recorded.Errors);
        var replayed = WindowProcess.Run(Data("replay"), ["--replay", file, "--headless"]);
        Assert.True(replayed.ExitCode == 0, replayed.Errors);

        Assert.Equal(EndStateOf(recorded.Output), EndStateOf(replayed.Output));
        Assert.Contains("complete Level_Level 02", EndStateOf(replayed.Output), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_of_another_version_or_a_damaged_one_is_refused_with_one_clear_line()
    {
        var head = ReplayFile.Head(ReplayFile.GameVersion, 1, false, new ReplayScreen(540, 960, new Rect(0, 0, 540, 960)), []);
        var frames = head + ReplayFile.Line(new ReplayFrame(1 / 60f, new PointerSample(false, new(10, 20), Clicked: true), 2, null));
        var sound = frames + ReplayFile.End(1, frames);
        var otherHead = ReplayFile.Head("0.0.1", 1, false, new ReplayScreen(540, 960, new Rect(0, 0, 540, 960)), []);

        (string Name, string? Text, string Error)[] cases =
        [
            ("other version", otherHead + ReplayFile.End(0, otherHead), "recorded by game version 0.0.1"),
            ("cut short", frames, "has no end line"),
            ("edited", sound.Replace(" 10 20", " 11 20", StringComparison.Ordinal), "checksum does not match"),
            ("not a replay", "level,name\n", "is not a replay"),
            ("missing", null, "Cannot replay"),
        ];
        foreach (var (name, text, error) in cases)
        {
            var path = Path.Combine(_folder, name);
            if (text != null)
                File.WriteAllText(path, text);
            var errors = new StringWriter();
            Assert.Equal(2, ReplayMode.Run(path, headless: true, TextWriter.Null, errors));
            Assert.Contains(error, errors.ToString(), StringComparison.Ordinal);
            Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        }

        var read = ReplayFile.Read(WriteSound(sound));
        Assert.Equal(new ReplayFrame(1 / 60f, new PointerSample(false, new(10, 20), Clicked: true), 2, null), Assert.Single(read.Frames));
    }

    private string WriteSound(string text)
    {
        var path = Path.Combine(_folder, "sound.replay");
        File.WriteAllText(path, text);
        return path;
    }

    private string Data(string name) => Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;

    private static string EndStateOf(string output)
    {
        var line = output.Split('\n').Single(l => l.Contains("end state: ", StringComparison.Ordinal));
        return line[line.IndexOf("end state: ", StringComparison.Ordinal)..].TrimEnd();
    }
}
