/*
 * Tests recording and replay two ways: WindowProcess.Run starts whole game processes that record,
 * and ReplayMode.Run plays a file back inside the test process, where its output and errors can be
 * read directly. The results checked are exit code 0 for a replay that reaches the recorded end
 * state, 1 for content that fails its check under force, 2 for a refusal and 3 for a divergence.
 * Hand-made files are built as a head, then frame and state lines, then an end line whose checksum
 * covers everything above it. Runs are compared by the end state text that EndStateOf cuts from
 * their output.
 */
using Quorrel.Archery.Replay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>A recorded run played back: the same level outcomes and the same saved values, and a clear refusal of a file it cannot play.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no test sees another's replay files or
    /// data folders.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_headless_recording_replays_to_the_same_outcomes_and_the_saved_values_the_game_wrote()
    {
        var file = Path.Combine(_folder, "run.replay");
        // The run gets a data folder of its own, because the saved values in it are read back
        // below.
        var recorded = WindowProcess.Run(Data("record"), ["--headless", "--autoplay", "--levels", "2", "--seed", "3", "--record", file]);
        Assert.True(recorded.ExitCode == 0, recorded.Errors);

        var errors = new StringWriter();
        var replayed = new StringWriter();
        // The collected errors serve as the failure message, so a refused or diverged replay says
        // why.
        Assert.True(ReplayMode.Run(file, headless: true, replayed, errors) == 0, errors.ToString());

        var end = EndStateOf(recorded.Output);
        Assert.Equal(end, EndStateOf(replayed.ToString()));
        // Guards against two equal end states that merely agree on a level that was never
        // completed.
        Assert.Contains("levels: complete Level_Level 01", end, StringComparison.Ordinal);
        // The end state closes with a hash of the saved values. Computing it again from the
        // database the recording run left on disk ties the replayed text to what was really
        // written, not just to what was printed. The store is closed at the end of the test,
        // before Dispose deletes the folder.
        using var saved = SqliteStoredSettings.Open(recorded.DataDir);
        Assert.EndsWith("saved values " + EndState.Hash(saved), end, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_window_session_replays_headless_to_the_same_end_state()
    {
        // The recording side has no --headless and the replaying side has it, so equal end states
        // show that the outcome does not depend on the window. Each process has its own data
        // folder, so the replay cannot pick up values the recording saved.
        var file = Path.Combine(_folder, "window.replay");
        var recorded = WindowProcess.Run(Data("window"), ["--autoplay", "--levels", "2", "--seed", "7", "--record", file]);
        Assert.True(recorded.ExitCode == 0, recorded.Errors);
        var replayed = WindowProcess.Run(Data("replay"), ["--replay", file, "--headless"]);
        Assert.True(replayed.ExitCode == 0, replayed.Errors);

        Assert.Equal(EndStateOf(recorded.Output), EndStateOf(replayed.Output));
        // Level 02 must be complete, or two runs that both stopped early would also compare equal.
        Assert.Contains("complete Level_Level 02", EndStateOf(replayed.Output), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_of_another_version_or_a_damaged_one_is_refused_with_one_clear_line()
    {
        var head = Head(new ReplayScreen(540, 960, new Rect(0, 0, 540, 960)));
        var frames = head + ReplayFile.Line(new ReplayFrame(1 / 60f, new PointerSample(false, new(10, 20), Clicked: true, InBackground: true), 2, null));
        // The one valid file of this test. The "edited" case changes a coordinate in it and keeps
        // the old end line, so only the checksum can give it away.
        var sound = Seal(frames + ReplayFile.State("end state: 1 frames"), 1);
        var otherHead = ReplayFile.Head("0.0.1", "0000000000000000", 1, false, new ReplayScreen(540, 960, new Rect(0, 0, 540, 960)), []);
        // Seals a raw frame line with a correct count and checksum, so that the refusal must come
        // from the frame's own values and not from the end line.
        string Frame(string line) => Seal(head + line + "\n" + ReplayFile.State("end state: 1 frames"), 1);

        (string Name, string? Text, string Error)[] cases =
        [
            ("other version", Seal(otherHead, 0), "recorded by game version 0.0.1"),
            ("older format", "quorrel-replay 1\nversion x\n", "another format"),
            ("cut short", frames, "has no end line"),
            ("edited", sound.Replace(" 10 20", " 11 20", StringComparison.Ordinal), "checksum does not match"),
            ("not a replay", "level,name\n", "is not a replay"),
            ("no end state", Seal(frames, 1), "line 9 should begin with 'state'"),
            ("missing", null, "Cannot replay"),
            ("screen 0x0", Seal(Head(new ReplayScreen(0, 0, new Rect(0, 0, 0, 0))), 0), "line 6 cannot be read"),
            ("screen negative", Seal(Head(new ReplayScreen(-540, 960, new Rect(0, 0, 540, 960))), 0), "line 6 cannot be read"),
            ("safe area negative", Seal(Head(new ReplayScreen(540, 960, new Rect(0, 0, -1, 960))), 0), "line 6 cannot be read"),
            ("frame screen 0x0", Frame("0.016 0 0 0 screen 0 0 0 0 0 0"), "line 8 cannot be read"),
            ("frame time NaN", Frame("NaN 0 0 0"), "line 8 cannot be read"),
            ("frame time negative", Frame("-0.016 0 0 0"), "line 8 cannot be read"),
            ("frame time 1e30", Frame("1e30 0 0 0"), "line 8 cannot be read"),
            ("autoplay 7", Seal(head.Replace("autoplay 0", "autoplay 7", StringComparison.Ordinal), 0), "line 5 cannot be read"),
        ];
        foreach (var (name, text, error) in cases)
        {
            var path = Path.Combine(_folder, name);
            // A null text leaves the file unwritten, which is the "missing" case.
            if (text != null)
                File.WriteAllText(path, text);
            var errors = new StringWriter();
            // The case name is the failure message, since one loop runs through the whole table.
            Assert.True(2 == ReplayMode.Run(path, headless: true, TextWriter.Null, errors), name);
            Assert.True(errors.ToString().Contains(error, StringComparison.Ordinal), $"{name}: {errors}");
            // TrimEnd drops the final line break, which would otherwise count as a second, empty
            // line.
            Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        }

        // The counterpart to the refusals: the unaltered text is read back to the same frame and
        // end state, so the cases above fail for their one defect and not because the text was
        // made by hand.
        var read = ReplayFile.Read(WriteSound(sound));
        Assert.Equal(new ReplayFrame(1 / 60f, new PointerSample(false, new(10, 20), Clicked: true, InBackground: true), 2, null), Assert.Single(read.Frames));
        Assert.Equal("end state: 1 frames", read.EndState);
    }

    [Fact]
    public void A_folder_a_pipe_a_huge_file_and_random_bytes_are_refused_before_they_are_read()
    {
        // Opening a named pipe for reading blocks until something opens it for writing, and
        // nothing does here. A replay that opened the path before checking its kind would hang the
        // test.
        var pipe = Path.Combine(_folder, "pipe.replay");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe))
            mkfifo.WaitForExit();
        var huge = Path.Combine(_folder, "huge.replay");
        using (var file = File.Create(huge))
        {
            // The file begins as a replay does, so its size is the only ground left for refusing
            // it.
            file.Write(System.Text.Encoding.UTF8.GetBytes(ReplayFile.Magic + "\n"));
            // One byte over the limit, the smallest size that must be refused. SetLength extends
            // the file without the test having to write that many bytes.
            file.SetLength(ReplayFile.MaxBytes + 1);
        }
        var noise = Path.Combine(_folder, "noise.replay");
        // One mebibyte of scrambled bytes that are the same on every run, so a failure can be
        // repeated. The product wraps at 32 bits, and the cast keeps the low byte of the shifted
        // value: index 0 gives 0 and index 1 gives 187.
        var bytes = new byte[1 << 20];
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)((uint)i * 2654435761u >> 13);
        File.WriteAllBytes(noise, bytes);

        (string Path, string Error)[] cases =
        [
            (_folder, "is a folder, not a replay file"),
            (pipe, "is not a regular file"),
            (huge, $"more than {ReplayFile.MaxBytes >> 20} MB"),
            (noise, "is not a replay"),
        ];
        foreach (var (path, error) in cases)
        {
            var errors = new StringWriter();
            Assert.Equal(2, ReplayMode.Run(path, headless: true, TextWriter.Null, errors));
            Assert.Contains(error, errors.ToString(), StringComparison.Ordinal);
            Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        }
    }

    [Fact]
    public void A_replay_on_other_content_is_refused_naming_both_and_one_that_ends_elsewhere_diverges()
    {
        var file = Path.Combine(_folder, "run.replay");
        var recorded = WindowProcess.Run(Data("record"), ["--headless", "--autoplay", "--levels", "1", "--seed", "4", "--record", file]);
        Assert.True(recorded.ExitCode == 0, recorded.Errors);
        // The content hash stored in the recording, which the refusal has to name beside the hash
        // of the changed copy.
        var hash = ReplayFile.Read(file).Content;

        // The same recording on content with one byte more: refused before it plays, naming both contents.
        using var content = new GameCopy();
        // A trailing space changes the bytes, and so the hash, but not the meaning of the JSON.
        // That is why the forced run below can still reach the recorded end state and return 0.
        File.AppendAllText(Path.Combine(content.Resources, "Level Settings.json"), " ");
        var errors = new StringWriter();
        Assert.Equal(2, ReplayMode.Run(file, headless: true, TextWriter.Null, errors, content.Folder));
        var line = Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        Assert.Contains(hash, line, StringComparison.Ordinal);
        Assert.Contains(PlayedContentHash(content.Folder), line, StringComparison.Ordinal);
        // With --force it plays, after a line that says so; a space more changes nothing in play.
        errors = new StringWriter();
        Assert.Equal(0, ReplayMode.Run(file, headless: true, TextWriter.Null, errors, content.Folder, force: true));
        Assert.Contains("(--force): it may diverge", errors.ToString(), StringComparison.Ordinal);

        // On content the game refuses: one line without --force; with it, the content check's lines and exit 1, no stack trace.
        var playfield = Path.Combine(content.Resources, "Levels", "Campaign", "Playfields", "Level 01.json");
        // If the playfield no longer held this exact text, Replace would change nothing and the
        // forced run below would return 0 instead of 1. The value here must follow the level's
        // data.
        File.WriteAllText(playfield, File.ReadAllText(playfield).Replace("\"enemyHealth\": 40", "\"enemyHealth\": 0", StringComparison.Ordinal));
        errors = new StringWriter();
        Assert.Equal(2, ReplayMode.Run(file, headless: true, TextWriter.Null, errors, content.Folder));
        Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        errors = new StringWriter();
        Assert.Equal(1, ReplayMode.Run(file, headless: true, TextWriter.Null, errors, content.Folder, force: true));
        Assert.Contains("enemyHealth", errors.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("1 content problem(s).", errors.ToString().TrimEnd(), StringComparison.Ordinal);
        // Stack trace lines in .NET begin with three spaces and "at".
        Assert.DoesNotContain("   at ", errors.ToString(), StringComparison.Ordinal);

        // A recording whose end state is not the one this build reaches: "diverged", not 0.
        var text = File.ReadAllText(file);
        // Single also checks that the recording holds exactly one state line, so the replacement
        // below cannot touch a second one.
        var state = text.Split('\n').Single(l => l.StartsWith("state ", StringComparison.Ordinal));
        var edited = Path.Combine(_folder, "edited.replay");
        // The end line has to be made again, or the edit would be refused for its checksum with
        // exit code 2 before anything was played. The content is the recorded one here, so the end
        // state is the only difference left to find.
        File.WriteAllText(edited, Reseal(text.Replace(state, state.Replace("complete", "fail", StringComparison.Ordinal), StringComparison.Ordinal)));
        errors = new StringWriter();
        Assert.Equal(3, ReplayMode.Run(edited, headless: true, TextWriter.Null, errors));
        Assert.StartsWith("diverged: ", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Recording_onto_a_full_disk_stops_with_one_warning_and_the_game_plays_on_and_quits_cleanly()
    {
        var data = Data("full disk");
        // Writes to /dev/full fail with "no space left on device", so the recording breaks without
        // a real disk being filled.
        var run = WindowProcess.Run(data, ["--headless", "--autoplay", "--levels", "1", "--seed", "2", "--record", "/dev/full"]);

        Assert.True(run.ExitCode == 0, run.Errors);
        // Exactly one log line may report it; a warning for each frame that could not be written
        // would fail here.
        Assert.Single(run.LogText.Split('\n'), l => l.Contains("Recording to /dev/full stopped", StringComparison.Ordinal));
        Assert.Contains("complete Level_Level 01", run.Output, StringComparison.Ordinal);
        Assert.Contains("(recording incomplete)", run.Output, StringComparison.Ordinal);
        // The data folder was let go: the next run has it.
        Assert.Equal(0, WindowProcess.Run(data, ["--headless", "--frames", "2"]).ExitCode);
    }

    private static string PlayedContentHash(string root) => Quorrel.Engine.Content.ContentSnapshot.Take(root).Hash;

    /// <summary>
    /// Uses the running game's version, so a file built on this head is not turned away for its
    /// version before the tested line is reached.
    /// </summary>
    private static string Head(ReplayScreen screen) => ReplayFile.Head(ReplayFile.GameVersion, "0000000000000000", 1, false, screen, []);

    /// <summary>The text with its end line: the frames counted and the checksum of everything above.</summary>
    private static string Seal(string above, int frames) => above + ReplayFile.End(frames, above);

    /// <summary>The text of a replay file with its end line made again for what is above it.</summary>
    private static string Reseal(string text)
    {
        // Searches from the end and keeps the line break with the text above. For "...\nend 120
        // x", the slice from endAt + 1 starts at "end 120 x", its second word gives 120 frames,
        // and everything before "end" is sealed again.
        var endAt = text.LastIndexOf("\nend ", StringComparison.Ordinal);
        var frames = int.Parse(text[(endAt + 1)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        return Seal(text[..(endAt + 1)], frames);
    }

    private string WriteSound(string text)
    {
        var path = Path.Combine(_folder, "sound.replay");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// CreateDirectory accepts a folder that already exists, so the same name always gives the same
    /// path.
    /// </summary>
    private string Data(string name) => Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;

    private static string EndStateOf(string output)
    {
        // Single fails the test when the output has no end state line or more than one.
        var line = output.Split('\n').Single(l => l.Contains("end state: ", StringComparison.Ordinal));
        // Anything printed before the marker is cut off, so a process's output and the text
        // written by ReplayMode compare equal.
        return line[line.IndexOf("end state: ", StringComparison.Ordinal)..].TrimEnd();
    }
}
