/*
 * Checks which changes reach storage and at what moment. The scripted test drives
 * RecordingSettings, which overrides WriteChanges to note the keys each flush offers and touches
 * no file. The other tests use real stores in a temp folder and read the file through a separate
 * connection or a later reopen, so they see what was committed and not what a store holds in
 * memory.
 */
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Engine.Tests;

/// <summary>When changes are written, and that only changed keys are.</summary>
public sealed class StorageFlushTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Steps, blank-separated: "set:KEY=N", "del:KEY", "clear", "fail" (the next write fails), "flush".
    /// Expected: the writes offered to the store, separated by "|", each its changed keys in order,
    /// with "*" in front when the write starts by clearing everything.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "flush flush", "" },
        { "set:a=1 flush flush", "a" },
        { "set:a=1 flush set:a=1 flush", "a" },
        { "set:a=1 flush set:a=2 flush", "a|a" },
        { "set:a=1 set:b=2 del:a flush", "a,b" },
        { "del:missing flush", "" },
        { "set:a=1 flush clear set:b=2 flush", "a|*b" },
        { "clear flush", "" },
        { "fail set:a=1 flush set:b=2 flush flush", "a|a,b" },
    };

    /// <summary>
    /// In the last script the failed write records "a" and the key stays changed, so the next flush
    /// offers "a,b". The final flush finds nothing left, which gives "a|a,b".
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_flush_writes_once_what_changed_since_the_last_write(string script, string expected)
    {
        var settings = new RecordingSettings();
        foreach (var step in script.Split(' '))
        {
            // Splits at the first colon: "set:a=1" gives "set" and "a=1", while "flush" has no
            // colon and gets an empty argument.
            var (verb, arg) = step.Contains(':') ? (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]) : (step, "");
            switch (verb)
            {
                case "set": settings.SetInt(arg.Split('=')[0], int.Parse(arg.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "del": settings.DeleteKey(arg); break;
                case "clear": settings.DeleteAll(); break;
                case "fail": settings.FailNext = true; break;
                default: settings.FlushIfChanged(); break;
            }
        }

        Assert.Equal(expected, string.Join("|", settings.Writes));
        // Each script ends with a flush that succeeds or has nothing to do, so no change may be
        // left over.
        Assert.False(settings.HasUnsavedChanges);
    }

    [Fact]
    public void The_file_is_written_only_by_a_flush_after_a_change()
    {
        using (var first = _folder.Open())
            first.SetInt("coin", 10);
        using var settings = _folder.Open();
        using var watcher = RawDatabase.Connect(_folder.SettingsFile);
        // SQLite changes this number on a connection when a different connection has committed to
        // the file. It can only be compared with later readings from the same watcher.
        var version = RawDatabase.Scalar(watcher, "PRAGMA data_version;");

        settings.FlushIfChanged();
        settings.SetInt("coin", 10); // the value it already holds
        settings.FlushIfChanged();
        settings.Save();
        Assert.Equal(version, RawDatabase.Scalar(watcher, "PRAGMA data_version;"));

        settings.SetInt("coin", 11);
        // A set changes memory only; the file still holds the 10 until the flush.
        Assert.Equal(10L, RawDatabase.Scalar(watcher, "SELECT value FROM settings WHERE key = 'coin';"));
        settings.FlushIfChanged();
        Assert.NotEqual(version, RawDatabase.Scalar(watcher, "PRAGMA data_version;"));
        Assert.Equal(11L, RawDatabase.Scalar(watcher, "SELECT value FROM settings WHERE key = 'coin';"));
    }

    [Fact]
    public void The_world_writes_at_the_end_of_a_frame_and_when_disposed()
    {
        var world = new TestWorld(new WorldOptions { Settings = _folder.Open() });
        using var watcher = RawDatabase.Connect(_folder.SettingsFile);
        const string read = "SELECT value FROM settings WHERE key = 'levelindex';";

        world.World.Settings.SetInt("levelindex", 2);
        // No row exists yet, so the read gives null: setting a value does not write it before the
        // frame ends.
        Assert.Null(RawDatabase.Scalar(watcher, read));
        world.Step();
        Assert.Equal(2L, RawDatabase.Scalar(watcher, read));

        world.World.Settings.SetInt("levelindex", 3);
        // There is no Step after this change, so disposing the world alone has to write it.
        world.Dispose();
        Assert.Equal(3L, RawDatabase.Scalar(watcher, read));
    }

    [Fact]
    public void Two_stores_on_one_folder_keep_each_others_keys()
    {
        // Both stores open before anything is written, so neither has the other's keys in memory.
        using (var a = _folder.Open())
        using (var b = _folder.Open())
        {
            a.SetInt("coin", 10);
            b.SetInt("playerRank", 1400);
            a.Save();
            b.Save();
            a.SetInt("coin", 20);
            a.DeleteKey("never");
            a.Save();
            // b never changed "coin", so its stale view of the file does not undo a's write.
            b.SetFloat("playerHealth", 150f);
            // Offers only playerHealth. Writing b's whole table in place of the file's would lose
            // the coin row, which b has never seen.
            b.Save();
        }

        using var reopened = _folder.Open();
        Assert.Equal(20, reopened.GetInt("coin"));
        Assert.Equal(1400, reopened.GetInt("playerRank"));
        Assert.Equal(150f, reopened.GetFloat("playerHealth"));
    }

    /// <summary>Records what each write is offered, and can fail one.</summary>
    private sealed class RecordingSettings : StoredSettings
    {
        public List<string> Writes { get; } = [];

        public bool FailNext { get; set; }

        /// <summary>
        /// The result tells the base class whether the changes are stored: false keeps them for the
        /// next flush. The attempt is recorded before that, so failed writes show up in Writes too.
        /// Keys are sorted to make the text independent of the order they changed in, and FailNext
        /// is cleared so it fails one write only.
        /// </summary>
        protected override bool WriteChanges()
        {
            var keys = Table.ChangedKeys.Order(StringComparer.Ordinal);
            Writes.Add((Table.ClearedAll ? "*" : "") + string.Join(",", keys));
            var ok = !FailNext;
            FailNext = false;
            return ok;
        }
    }
}
