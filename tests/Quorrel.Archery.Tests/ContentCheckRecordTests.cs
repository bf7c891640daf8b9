using Quorrel.Engine.Content;

namespace Quorrel.Archery.Tests;

/// <summary>The record of a sound content check in the data folder: what it spares a start, and what it never spares.</summary>
public sealed class ContentCheckRecordTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-check-record-").FullName;
    private readonly List<string> _notes = [];
    private int _checks;

    public ContentCheckRecordTests() => Directory.CreateDirectory(Data);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Data => Path.Combine(_folder, "data");

    private string RecordFile => Path.Combine(Data, ContentCheckRecord.FileName);

    [Fact]
    public void Sound_content_is_checked_once_and_again_only_once_it_changes()
    {
        Assert.Empty(Check(Sound));
        Assert.Empty(Check(Sound));
        Assert.Equal(1, _checks);

        Assert.Empty(Check(Sound, "another hash"));
        Assert.Empty(Check(Sound, "another hash"));
        Assert.Equal(2, _checks);
        Assert.Empty(Check(Sound)); // only the last sound content is kept
        Assert.Equal(3, _checks);
    }

    [Fact]
    public void Content_with_a_fault_is_checked_and_reported_at_every_start()
    {
        var fault = new ContentProblem("Levels/Level 01.json", "$.enemies", "no enemies");
        // Counts its calls just as Sound does, because _checks is the only sign of whether the
        // record ran the check or skipped it.
        IReadOnlyList<ContentProblem> Faulty()
        {
            _checks++;
            return [fault];
        }

        Assert.Equal([fault], Check(Faulty));
        Assert.Equal([fault], Check(Faulty));
        Assert.Equal(2, _checks);
        // A faulty result leaves no record, which is why the second start checked again.
        Assert.False(File.Exists(RecordFile));
    }

    public static TheoryData<string> Damages => ["garbage", "empty", "another fingerprint", "cut short", "overlong", "a folder"];

    /// <summary>A record that is not the one for this content means a full check, after which the record is sound again where it can be written.</summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_record_means_a_full_check(string damage)
    {
        // This first check writes a valid record, from which the damaged ones are made, and brings
        // _checks to 1.
        Check(Sound);
        var text = File.ReadAllText(RecordFile);
        var line = text.TrimEnd();
        // The file must go before the switch, as a folder of the same name cannot be created while
        // it exists.
        File.Delete(RecordFile);
        switch (damage)
        {
            case "garbage": File.WriteAllBytes(RecordFile, [0xff, 0x00, 0xfe, 0x0a]); break;
            case "empty": File.WriteAllText(RecordFile, ""); break;
            // Changes only the last character, to '1' if it was '0' and to '0' otherwise, so
            // length and form stay right and just the fingerprint is wrong.
            case "another fingerprint": File.WriteAllText(RecordFile, line[..^1] + (line[^1] == '0' ? '1' : '0') + "\n"); break;
            case "cut short": File.WriteAllText(RecordFile, text[..(text.Length / 2)]); break;
            case "overlong": File.WriteAllText(RecordFile, text + new string('x', 100_000)); break;
            case "a folder": Directory.CreateDirectory(RecordFile); break;
        }

        Assert.Empty(Check(Sound));
        Assert.Equal(2, _checks);
        Assert.Empty(Check(Sound));
        // The damaged record brings the count to 2 and is rewritten, so the third call skips the
        // check. A folder in its place cannot be overwritten: the third call checks again, making
        // 3, and both failed writes leave a note.
        Assert.Equal(damage == "a folder" ? 3 : 2, _checks);
        Assert.Equal(damage == "a folder" ? 2 : 0, _notes.Count(n => n.StartsWith("The content check could not be recorded", StringComparison.Ordinal)));
    }

    private IReadOnlyList<ContentProblem> Sound()
    {
        _checks++;
        return [];
    }

    private IReadOnlyList<ContentProblem> Check(Func<IReadOnlyList<ContentProblem>> check, string hash = "0123456789abcdef") =>
        new ContentCheckRecord(Data, _notes).Check(hash, check);
}
