/*
 * Covers a settings file whose write lock is held elsewhere, and the lock on a whole data folder.
 * The constructor saves coin = 100, so tests start from a known stored value. LockHolder then
 * takes the write lock through a second connection, and Stored reads the file through a third,
 * which shows what is on disk while the store may hold newer values. Tests set the store's retry,
 * warning and closing times themselves, so they need no long waits.
 */
using Microsoft.Data.Sqlite;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Engine.Tests;

/// <summary>Another program holding the settings file's write lock, and two programs on one data folder.</summary>
public sealed class StorageLockTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestWorld _log = new(); // current on this thread, so it receives the store's log lines
    private readonly SqliteStoredSettings _settings;

    public StorageLockTests()
    {
        _settings = _folder.Open();
        _settings.SetInt("coin", 100);
        _settings.Save();
    }

    /// <summary>
    /// The store goes first, as closing may still write to the folder and log. Some tests have
    /// already disposed it, so a second Dispose must be harmless.
    /// </summary>
    public void Dispose()
    {
        _settings.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The lock is held on this very thread, so a flush that waited for it could only give up: it would log
    /// an error. A frame's flush instead leaves at once, keeps the change, and writes it once the lock is gone.
    /// </summary>
    [Fact]
    public void A_frame_never_waits_for_a_locked_file_and_writes_once_it_is_free()
    {
        // With no pause between tries, each of the five flushes may try the file again.
        _settings.LockRetryInterval = TimeSpan.Zero;
        using (var holder = LockHolder.Lock(_folder.SettingsFile))
        {
            _settings.SetInt("coin", 250);
            for (var frame = 0; frame < 5; frame++)
                _settings.FlushIfChanged();
            Assert.True(_settings.HasUnsavedChanges);
            Assert.Empty(_log.Capture.Messages(LogLevel.Error));
            Assert.Empty(_log.Capture.Messages(LogLevel.Warning)); // a short lock passes unremarked
            holder.Release();
        }

        _settings.FlushIfChanged();
        Assert.False(_settings.HasUnsavedChanges);
        Assert.Equal(250L, Stored("coin"));
        // The note about a successful write belongs to an earlier lock warning; none was given
        // here, so none may follow.
        Assert.Empty(_log.Capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_lock_that_lasts_is_one_warning_and_the_release_is_one_note()
    {
        _settings.LockRetryInterval = TimeSpan.Zero;
        // Zero makes the lock count as lasting from the start, so the warning comes without a
        // wait. Five flushes must still give one warning, and its "2" counts coin and
        // playerHealth.
        _settings.LockWarningAfter = TimeSpan.Zero;
        using (var holder = LockHolder.Lock(_folder.SettingsFile))
        {
            _settings.SetInt("coin", 250);
            _settings.SetFloat("playerHealth", 120f);
            for (var frame = 0; frame < 5; frame++)
                _settings.FlushIfChanged();
            var warning = Assert.Single(_log.Capture.Messages(LogLevel.Warning));
            Assert.Contains(_folder.SettingsFile, warning);
            Assert.Contains("locked by another program; 2 changed value(s) wait", warning);
            holder.Release();
        }

        _settings.FlushIfChanged();
        Assert.Contains("written to", Assert.Single(_log.Capture.Messages(LogLevel.Info)));
        Assert.Equal(250L, Stored("coin"));
        // SQLite returns reals as double and integers as long, hence 120.0 here and 250L above.
        Assert.Equal(120.0, Stored("playerHealth"));
    }

    [Fact]
    public void Between_retries_a_frame_does_not_touch_the_file()
    {
        _settings.LockRetryInterval = TimeSpan.FromHours(1);
        using (LockHolder.Lock(_folder.SettingsFile))
        {
            _settings.SetInt("coin", 250);
            // This try meets the lock and starts the hour's pause.
            _settings.FlushIfChanged();
        }
        // The lock is gone, but the next try is an hour away: the frames leave the file alone.
        _settings.FlushIfChanged();
        Assert.True(_settings.HasUnsavedChanges);
        Assert.Equal(100L, Stored("coin"));

        // The close does not wait for the next try.
        _settings.Dispose();
        Assert.Equal(250L, Stored("coin"));
        Assert.Empty(_log.Capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_close_under_a_lasting_lock_names_every_value_it_could_not_save()
    {
        // The lock is held on this same thread and cannot go away during the close, so the full
        // wait is spent; 50 ms keeps that short.
        _settings.CloseWait = TimeSpan.FromMilliseconds(50);
        using var holder = LockHolder.Lock(_folder.SettingsFile);
        _settings.SetInt("coin", 250);
        _settings.SetFloat("playerHealth", 120f);
        // The key does not exist, so deleting it leaves nothing to save.
        _settings.DeleteKey("never stored");

        _settings.Dispose();

        var error = Assert.Single(_log.Capture.Messages(LogLevel.Error));
        Assert.Contains("could not be saved before closing", error);
        Assert.Contains("'coin', 'playerHealth'", error);
        Assert.Contains(_log.Capture.Messages(LogLevel.Warning), w => w.Contains("stayed locked", StringComparison.Ordinal));
        // The close gave up, so the file must still hold the 100 from the constructor.
        holder.Release();
        Assert.Equal(100L, Stored("coin"));
    }

    [Fact]
    public void A_store_opens_while_another_program_holds_the_lock_and_writes_once_it_is_free()
    {
        // Closes the constructor's store, so that the open under test happens wholly under the
        // lock.
        _settings.Dispose();
        using var holder = LockHolder.Lock(_folder.SettingsFile);

        using var reopened = _folder.Open();
        reopened.LockRetryInterval = TimeSpan.Zero;
        // SQLite's write lock still lets others read, so the stored value is there although
        // nothing can be written yet.
        Assert.Equal(100, reopened.GetInt("coin"));
        reopened.SetInt("coin", 300);
        reopened.FlushIfChanged();
        Assert.True(reopened.HasUnsavedChanges);

        holder.Release();
        reopened.FlushIfChanged();
        Assert.False(reopened.HasUnsavedChanges);
        Assert.Equal(300L, Stored("coin"));
        Assert.Empty(_log.Capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_data_folder_is_locked_for_one_holder_at_a_time()
    {
        var data = _folder.File("data");
        using (DataFolderLock.Acquire(data))
        {
            // The second attempt comes from the same process and must fail as well, so no other
            // program is needed to test it.
            var error = Assert.Throws<StoredSettingsUnavailableException>(() => DataFolderLock.Acquire(data));
            Assert.Equal(data, error.Folder);
            Assert.Contains("another copy", error.Reason);
            Assert.Contains(DataFolderLock.FileName, error.Reason);
        }
        // Released with its holder: the next one gets it.
        DataFolderLock.Acquire(data).Dispose();
    }

    /// <summary>
    /// Opens a new connection for each call, so it sees committed data only. Gives null when the
    /// key has no row.
    /// </summary>
    private object? Stored(string key)
    {
        using var connection = RawDatabase.Connect(_folder.SettingsFile);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM settings WHERE key = $key;";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar();
    }

    /// <summary>Another connection holding the file's write lock in an open transaction.</summary>
    private sealed class LockHolder : IDisposable
    {
        private readonly SqliteConnection _connection;
        private SqliteTransaction? _transaction;

        private LockHolder(SqliteConnection connection, SqliteTransaction transaction)
        {
            _connection = connection;
            _transaction = transaction;
        }

        public static LockHolder Lock(string path)
        {
            var connection = RawDatabase.Connect(path);
            // A transaction that is not deferred takes the write lock at once. A deferred one
            // would wait for its first write, and the file would stay unlocked.
            return new LockHolder(connection, connection.BeginTransaction(deferred: false));
        }

        /// <summary>
        /// Rolls back, so holding the lock leaves no trace in the file. Clearing the field makes a
        /// repeated call do nothing, which matters because tests release early and Dispose calls
        /// this again.
        /// </summary>
        public void Release()
        {
            _transaction?.Rollback();
            _transaction = null;
        }

        public void Dispose()
        {
            Release();
            _connection.Dispose();
        }
    }
}
