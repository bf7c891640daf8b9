using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Storage;

/// <summary>
/// Stored settings in the SQLite file <see cref="FileName"/> of a data folder. Every value is read at open;
/// a row that cannot be read as its type is dropped with a warning naming its key, the others kept.
/// A write sends only the keys changed since the last one (an upsert or delete each, never the whole table)
/// in one transaction, so two stores on one file keep each other's keys. A frame's write never waits for
/// another program's lock: the changes stay in memory and are tried again a little later, with a warning
/// if the lock lasts; only the last write, at close, waits a while. A damaged file is set aside next to
/// itself with a warning and a fresh one started; a write that fails otherwise is logged as an error and
/// retried at the next flush, the values staying in memory.
/// </summary>
public sealed class SqliteStoredSettings : StoredSettings
{
    /// <summary>The database's file name inside the data folder.</summary>
    public const string FileName = "settings.db";

    private SqliteSettingsFile? _file;
    private bool _writeFailing;
    private long _lockedSince;
    private long _nextTry;
    private bool _lockWarned;

    private SqliteStoredSettings(string dataFolder)
    {
        DataFolder = dataFolder;
        FilePath = Path.Combine(dataFolder, FileName);
    }

    /// <summary>The folder holding the database (full path).</summary>
    public string DataFolder { get; }

    /// <summary>The database file (full path).</summary>
    public string FilePath { get; }

    /// <summary>How long a frame's write waits after finding the file locked before it tries again.</summary>
    internal TimeSpan LockRetryInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How long the file may stay locked before a warning says so.</summary>
    internal TimeSpan LockWarningAfter { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long the last write, at close, waits for another program's lock.</summary>
    internal TimeSpan CloseWait { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The data folder used when none is given: XDG_DATA_HOME (else ~/.local/share) plus
    /// <paramref name="applicationFolder"/> on Linux and other Unix systems; the local application data
    /// folder plus <paramref name="applicationFolder"/> on Windows and macOS.
    /// </summary>
    public static string DefaultDataFolder(string applicationFolder) => SettingsDataFolder.Default(applicationFolder);

    /// <summary>
    /// Opens the store in <paramref name="dataFolder"/>, creating the folder and the database as needed and
    /// reading every value. A damaged database is set aside (renamed to "settings.db.damaged-N", with its side
    /// files) and a fresh one started. Throws <see cref="StoredSettingsUnavailableException"/> when the folder
    /// cannot be created or written, or the file cannot be written.
    /// </summary>
    public static SqliteStoredSettings Open(string dataFolder)
    {
        var folder = FullFolder(dataFolder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StoredSettingsUnavailableException(folder, $"the folder cannot be created ({WhyNotCreated(folder, e)})", e);
        }

        var store = new SqliteStoredSettings(folder);
        store.OpenFile();
        return store;
    }

    /// <summary>
    /// Readies SQLite and the code that opens a store without touching any file, so that a later <see cref="Open"/>
    /// is quick; for another thread at start-up, before the data folder is known or held. Throws what a first
    /// open would when SQLite cannot be loaded.
    /// </summary>
    public static void WarmUp() => SqliteSettingsFile.WarmUp();

    protected override bool WriteChanges()
    {
        if (!Closing && _lockedSince != 0 && Stopwatch.GetTimestamp() < _nextTry)
            return false;
        try
        {
            // An open connection keeps writing into a file that was deleted under it, so look first.
            var lost = _file == null || !File.Exists(FilePath);
            if (lost)
            {
                _file?.Dispose();
                _file = null;
                Directory.CreateDirectory(DataFolder);
                _file = SqliteSettingsFile.Open(FilePath, out _, out _);
                Table.MarkAllChanged();
            }
            if (!_file!.TryWrite(Table, Closing ? (int)CloseWait.TotalMilliseconds : 0))
                return Locked();
            if (lost)
                Log.Warning($"Stored settings file '{FilePath}' had gone; wrote all {Table.Count} values to a new one.");
            else if (_writeFailing || _lockWarned)
                Log.Info($"Stored settings are written to '{FilePath}' again.");
            _writeFailing = false;
            _lockWarned = false;
            _lockedSince = 0;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedSettingsFileException)
        {
            // Once per run of failures: the world retries every frame that has changes.
            if (!_writeFailing)
                Log.Error($"Stored settings could not be written to '{FilePath}': {e.Message}. The values stay in memory and are written at the next flush.");
            _writeFailing = true;
            return false;
        }
    }

    /// <summary>Another program holds the file's write lock: keep the changes, try again after a pause, and say so if it lasts.</summary>
    private bool Locked()
    {
        var now = Stopwatch.GetTimestamp();
        if (_lockedSince == 0)
            _lockedSince = now;
        _nextTry = now + (long)(LockRetryInterval.TotalSeconds * Stopwatch.Frequency);
        if (Closing)
            Log.Warning($"Stored settings file '{FilePath}' stayed locked by another program for {CloseWait.TotalSeconds:0.#} s at close.");
        else if (!_lockWarned && Stopwatch.GetElapsedTime(_lockedSince, now) >= LockWarningAfter)
        {
            Log.Warning($"Stored settings file '{FilePath}' is locked by another program; {Table.ChangedKeys.Count} changed value(s) wait in memory and are written once it is free.");
            _lockWarned = true;
        }
        return false;
    }

    protected override void Close()
    {
        _file?.Dispose();
        _file = null;
    }

    private void OpenFile()
    {
        try
        {
            try
            {
                Load(SqliteSettingsFile.Open(FilePath, out var rows, out var badRows), rows, badRows);
            }
            catch (DamagedSettingsFileException damage)
            {
                var setAside = SetAside();
                Log.Warning($"Stored settings file '{FilePath}' is damaged ({damage.Message}); moved it to '{setAside}' and started with empty settings.");
                Load(SqliteSettingsFile.Open(FilePath, out var rows, out var badRows), rows, badRows);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedSettingsFileException)
        {
            throw new StoredSettingsUnavailableException(DataFolder, $"the file '{FilePath}' cannot be used: {e.Message}", e);
        }
    }

    private void Load(SqliteSettingsFile file, List<KeyValuePair<string, StoredValue>> rows, List<KeyValuePair<string, string>> badRows)
    {
        _file = file;
        foreach (var row in rows)
            Table.Load(row.Key, row.Value);
        // The rest of the file is sound: only the unreadable keys start again from their defaults.
        foreach (var bad in badRows)
        {
            Log.Warning($"Stored setting '{bad.Key}' in '{FilePath}' holds {bad.Value}; it is reset to its default.");
            Table.MarkRemoved(bad.Key);
        }
    }

    /// <summary>Renames the file and its journal side files to the first free "settings.db.damaged-N".</summary>
    private string SetAside()
    {
        var n = 1;
        while (File.Exists(Target(n)) || File.Exists(Target(n) + "-wal") || File.Exists(Target(n) + "-shm"))
            n++;
        var target = Target(n);
        File.Move(FilePath, target);
        foreach (var side in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (File.Exists(FilePath + side))
                File.Move(FilePath + side, target + side);
        }
        return target;

        string Target(int i) => $"{FilePath}.damaged-{i}";
    }

    private static string WhyNotCreated(string folder, Exception e)
    {
        // "Could not find a part of the path" hides the usual cause: a file where a folder should be.
        for (var path = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
                return $"'{path}' is a file, not a folder";
        }
        return File.Exists(folder) ? "it is a file, not a folder" : e.Message;
    }

    private static string FullFolder(string folder)
    {
        try
        {
            return Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StoredSettingsUnavailableException(folder, $"it is not a usable path ({e.Message})", e);
        }
    }
}
