/*
 * Runs the SQLite settings store against files and folders it cannot use, both when it opens and
 * when it flushes later. Most tests store values, close the store, damage the file with raw bytes
 * or with SQL through RawDatabase, then open it again and check the values, the log and any
 * ".damaged-N" files next to it. The TestWorld capture gathers log lines for the whole test, so a
 * message count asserted again after a further open shows that this open logged nothing new at
 * that level.
 */
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Engine.Tests;

/// <summary>Damaged files, unusable folders and writes that fail while the game runs.</summary>
public sealed class StorageFaultTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestWorld _log = new(); // current on this thread, so it receives the store's log lines

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>Each case leaves a settings file that cannot be used at the path it is given.</summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "garbage bytes",
        "garbage with side files",
        "truncated database",
        "foreign database",
        "newer layout",
    };

    /// <summary>
    /// The open has to succeed with an empty store, while the unusable file survives byte for byte
    /// under a new name. The single warning must give both paths, so that a player can find the old
    /// data.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_warning_and_a_fresh_store_starts(string damage)
    {
        WriteDamaged(damage, _folder.SettingsFile);
        // Read before the open, because the open moves this file away and a fresh one takes its
        // path.
        var original = File.ReadAllBytes(_folder.SettingsFile);
        var setAside = _folder.SettingsFile + ".damaged-1";

        using (var settings = _folder.Open())
        {
            Assert.False(settings.HasKey("coin"));
            settings.SetInt("coin", 5);
        }

        var warning = Assert.Single(_log.Capture.Messages(LogLevel.Warning));
        Assert.Contains(_folder.SettingsFile, warning);
        Assert.Contains(setAside, warning);
        Assert.Equal(original, File.ReadAllBytes(setAside));
        // SQLite finds a database's side files by name, so they have to move with it. A "-wal"
        // left behind would sit beside the fresh database as if it were that one's log.
        if (damage == "garbage with side files")
        {
            Assert.Equal("wal bytes", File.ReadAllText(setAside + "-wal"));
            Assert.Equal("shm bytes", File.ReadAllText(setAside + "-shm"));
        }
        Assert.Empty(_log.Capture.Messages(LogLevel.Error));

        // Shows that the fresh file is sound: the 5 comes back, and the warning count stays at the
        // one from the first open.
        using var reopened = _folder.Open();
        Assert.Equal(5, reopened.GetInt("coin"));
        Assert.Single(_log.Capture.Messages(LogLevel.Warning));
    }

    /// <summary>Each case stores one row that cannot be read as its type, and what the warning must say of it.</summary>
    public static TheoryData<string, string, string> BadRows => new()
    {
        { "coin", "UPDATE settings SET value = 'abc' WHERE key = 'coin';", "text 'abc' where an int belongs" },
        { "coin", "UPDATE settings SET value = 99999999999 WHERE key = 'coin';", "the number 99999999999, too large for an int" },
        { "playerHealth", "UPDATE settings SET value = 1e300 WHERE key = 'playerHealth';", "the number 1E+300, too large for a float" },
        { "playerHealth", "UPDATE settings SET value = x'00ff' WHERE key = 'playerHealth';", "binary data where a float belongs" },
        { "name", "UPDATE settings SET value = 12 WHERE key = 'name';", "the number 12 where a string belongs" },
    };

    /// <summary>
    /// Three sessions: store good values, open after one row was spoiled, open once more. The
    /// oversized numbers are past their types: an int ends at 2147483647 and a float near 3.4e38,
    /// so 99999999999 and 1e300 cannot be narrowed and must be reported instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRows))]
    public void One_unreadable_row_resets_only_its_key_with_a_warning_naming_it(string key, string damage, string described)
    {
        using (var settings = _folder.Open())
        {
            settings.SetInt("coin", 9);
            // No case damages this key, so its exact value can be checked in every run.
            settings.SetInt("levelindex", 4);
            settings.SetFloat("playerHealth", 120f);
            settings.SetString("name", "archer");
        }
        RawDatabase.Execute(_folder.SettingsFile, damage);

        using (var settings = _folder.Open())
        {
            var warning = Assert.Single(_log.Capture.Messages(LogLevel.Warning));
            Assert.Contains($"'{key}'", warning);
            Assert.Contains(described, warning);
            Assert.False(settings.HasKey(key));
            Assert.Equal(4, settings.GetInt("levelindex"));
            // The spoiled key is left out of the check: for "name", the keys "coin" and
            // "playerHealth" must still be there. Passing k as the message makes a failure name
            // the key.
            Assert.All(new[] { "coin", "playerHealth", "name" }.Where(k => k != key), k => Assert.True(settings.HasKey(k), k));
            // One bad row does not condemn the file, so nothing may be set aside here.
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
        }

        // The unreadable row is gone from the file, so the next start is quiet.
        using var reopened = _folder.Open();
        Assert.Single(_log.Capture.Messages(LogLevel.Warning));
        Assert.False(reopened.HasKey(key));
        Assert.Equal(4, reopened.GetInt("levelindex"));
    }

    /// <summary>
    /// The SQL puts the integer 25 where SetFloat had stored 20f. A whole number fits a float, so
    /// it is converted without a warning, unlike the text and binary rows above.
    /// </summary>
    [Fact]
    public void A_float_key_holding_a_whole_number_reads_as_that_float()
    {
        using (var settings = _folder.Open())
            settings.SetFloat("playerDamage", 20f);
        RawDatabase.Execute(_folder.SettingsFile, "UPDATE settings SET value = 25 WHERE key = 'playerDamage';");

        using var reopened = _folder.Open();
        Assert.Equal(25f, reopened.GetFloat("playerDamage"));
        Assert.Empty(_log.Capture.Messages(LogLevel.Warning));
    }

    [ReadOnlyFileFact]
    public void A_settings_file_that_cannot_be_written_is_a_clear_error_at_start()
    {
        using (var settings = _folder.Open())
            settings.SetInt("coin", 700);
        // Made read-only only after the first store has closed, so the 700 is already in the file.
        using var readOnly = ReadOnlyFile.Make(_folder.SettingsFile);

        var error = Assert.Throws<StoredSettingsUnavailableException>(() => SqliteStoredSettings.Open(_folder.Path));

        Assert.Contains(_folder.SettingsFile, error.Message);
        Assert.Contains("cannot be written", error.Reason);
        Assert.DoesNotContain('\n', error.Message);
        // Lifted early because the reopen needs a writable file. The using disposes it again at
        // the end, which only sets the same mode once more.
        readOnly.Dispose();
        using var reopened = _folder.Open();
        // The refused open must leave the data as it was: a file that cannot be written is not a
        // damaged one.
        Assert.Equal(700, reopened.GetInt("coin"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    /// <summary>
    /// The number in the suffix goes up while earlier names are taken: bytes 1, 2, 3 end in
    /// ".damaged-1" and bytes 4, 5, 6 in ".damaged-2".
    /// </summary>
    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_set_aside()
    {
        File.WriteAllBytes(_folder.SettingsFile, [1, 2, 3]);
        // The open does the setting aside; closing at once frees the path for the next bad file.
        _folder.Open().Dispose();
        File.WriteAllBytes(_folder.SettingsFile, [4, 5, 6]);
        _folder.Open().Dispose();

        Assert.Equal([1, 2, 3], File.ReadAllBytes(_folder.SettingsFile + ".damaged-1"));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(_folder.SettingsFile + ".damaged-2"));
    }

    /// <summary>Each case names a data folder, under the temp folder, that cannot hold the settings.</summary>
    public static TheoryData<string> UnusableFolders => new()
    {
        "below a regular file",
        "a regular file",
        "settings file is a folder",
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_is_a_clear_error_at_start(string kind)
    {
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "not a folder");
        // The first two kinds have a regular file where a folder is needed. The last uses the good
        // temp folder, and the trouble comes from the directory created below at the settings
        // file's own path.
        var dataFolder = kind switch
        {
            "below a regular file" => Path.Combine(blocker, "sub"),
            "a regular file" => blocker,
            _ => _folder.Path,
        };
        if (kind == "settings file is a folder")
            Directory.CreateDirectory(_folder.SettingsFile);

        var error = Assert.Throws<StoredSettingsUnavailableException>(() => SqliteStoredSettings.Open(dataFolder));

        Assert.Equal(dataFolder, error.Folder);
        Assert.Contains(dataFolder, error.Message);
        Assert.False(string.IsNullOrWhiteSpace(error.Reason));
        // A fault of the surroundings never moves anything aside.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
        // Directories are searched too, since in the third case the thing in the way is a folder,
        // which GetFiles would not list.
        Assert.Empty(Directory.GetDirectories(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_failed_write_is_logged_once_keeps_the_values_and_is_retried()
    {
        var settings = _folder.Open();
        settings.SetInt("levelindex", 3);
        // Puts levelindex on disk before the folder is lost. It does not change again, so finding
        // it at the end shows that recovery writes every value and not just the changed ones.
        settings.FlushIfChanged();

        // The data folder is replaced by a regular file: nothing can be written there.
        Directory.Delete(_folder.Path, recursive: true);
        File.WriteAllText(_folder.Path, "in the way");
        settings.SetInt("coin", 250);
        settings.FlushIfChanged();
        // A second change and flush while the folder is still blocked: this attempt may not add a
        // second error.
        settings.SetFloat("playerHealth", 120f);
        settings.FlushIfChanged();

        var error = Assert.Single(_log.Capture.Messages(LogLevel.Error));
        Assert.Contains(_folder.SettingsFile, error);
        Assert.True(settings.HasUnsavedChanges);
        Assert.Equal(250, settings.GetInt("coin"));

        // With the blocker gone, the next flush has to make the folder and the file again without
        // any new change to prompt it.
        File.Delete(_folder.Path);
        settings.FlushIfChanged();
        Assert.False(settings.HasUnsavedChanges);
        settings.Dispose();

        using var reopened = _folder.Open();
        Assert.Equal(3, reopened.GetInt("levelindex"));
        Assert.Equal(250, reopened.GetInt("coin"));
        Assert.Equal(120f, reopened.GetFloat("playerHealth"));
        Assert.Single(_log.Capture.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Unlike the blocked folder above, nothing stands in the way here, so the flush itself
    /// recovers and logs a warning instead of an error. Only tutorialState changed after the loss,
    /// yet levelnum must be in the new file as well.
    /// </summary>
    [Fact]
    public void A_data_folder_removed_while_running_is_made_again_with_every_value()
    {
        var settings = _folder.Open();
        settings.SetInt("levelnum", 4);
        settings.Save();

        Directory.Delete(_folder.Path, recursive: true);
        settings.SetInt("tutorialState", 2);
        settings.FlushIfChanged();
        settings.Dispose();

        var warning = Assert.Single(_log.Capture.Messages(LogLevel.Warning));
        Assert.Contains(_folder.SettingsFile, warning);
        Assert.Empty(_log.Capture.Messages(LogLevel.Error));
        using var reopened = _folder.Open();
        Assert.Equal(4, reopened.GetInt("levelnum"));
        Assert.Equal(2, reopened.GetInt("tutorialState"));
    }

    /// <summary>
    /// The names must match DamagedFiles; one without a case here ends in the default branch. The
    /// path has to be the settings file of _folder, because two branches create it by opening a
    /// store there.
    /// </summary>
    private void WriteDamaged(string damage, string path)
    {
        switch (damage)
        {
            case "garbage bytes":
                File.WriteAllBytes(path, Garbage(3000));
                break;
            case "garbage with side files":
                File.WriteAllBytes(path, Garbage(100));
                File.WriteAllText(path + "-wal", "wal bytes");
                File.WriteAllText(path + "-shm", "shm bytes");
                break;
            case "truncated database":
                // 300 values of 100 characters make about 30000 characters of data, so cutting the
                // file in half loses content but keeps the header at its start. The block closes
                // the store before the bytes are read.
                using (var settings = SqliteStoredSettings.Open(_folder.Path))
                {
                    for (var i = 0; i < 300; i++)
                        settings.SetString("key" + i, new string((char)('a' + (i % 26)), 100));
                }
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "foreign database":
                // A valid SQLite database, but with another program's table in it.
                RawDatabase.Execute(path, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);");
                break;
            default:
                // Lets the store create a proper file first, so that the version number is the one
                // thing wrong with it.
                SqliteStoredSettings.Open(_folder.Path).Dispose();
                RawDatabase.Execute(path, "PRAGMA user_version = 2;");
                break;
        }
    }

    /// <summary>
    /// The same bytes on every run: 11, 48, 85 and so on, wrapping at 256, so index 7 gives 270 -
    /// 256 = 14. They do not begin with the text that opens an SQLite file.
    /// </summary>
    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
            bytes[i] = (byte)(i * 37 + 11);
        return bytes;
    }
}
