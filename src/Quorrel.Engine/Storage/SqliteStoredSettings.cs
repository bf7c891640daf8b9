using Microsoft.Data.Sqlite;

namespace Quorrel.Engine;

/// <summary>
/// Stored settings in the SQLite file <see cref="FileName"/> of a data folder. Every value is read at open.
/// A write sends only the keys changed since the last one (an upsert or delete each, never the whole table)
/// in one transaction, so two games on one folder keep each other's keys; a busy file is waited for.
/// A damaged file is set aside next to itself with a warning and a fresh one started; a write that fails
/// later is logged as an error and retried at the next flush, the values staying in memory.
/// </summary>
public sealed class SqliteStoredSettings : StoredSettings
{
    /// <summary>The database's file name inside the data folder.</summary>
    public const string FileName = "settings.db";

    private SqliteSettingsFile? _file;
    private bool _writeFailing;

    private SqliteStoredSettings(string dataFolder)
    {
        DataFolder = dataFolder;
        FilePath = Path.Combine(dataFolder, FileName);
    }

    /// <summary>The folder holding the database (full path).</summary>
    public string DataFolder { get; }

    /// <summary>The database file (full path).</summary>
    public string FilePath { get; }

    /// <summary>
    /// The data folder used when none is given: XDG_DATA_HOME (else ~/.local/share) plus "quorrel-archery"
    /// on Linux and other Unix systems; the local application data folder plus "quorrel-archery" on Windows and macOS.
    /// </summary>
    public static string DefaultDataFolder() => SettingsDataFolder.Default();

    /// <summary>
    /// Opens the store in <paramref name="dataFolder"/> (the command line's data folder), or in
    /// <see cref="DefaultDataFolder"/> when null, creating the folder and the database as needed and reading
    /// every value. A damaged database is set aside (renamed to "settings.db.damaged-N", with its side files)
    /// and a fresh one started. Throws <see cref="StoredSettingsUnavailableException"/> when the folder cannot
    /// be created or written.
    /// </summary>
    public static SqliteStoredSettings Open(string? dataFolder = null)
    {
        var folder = FullFolder(dataFolder ?? DefaultDataFolder());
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

    protected override bool WriteChanges()
    {
        try
        {
            // An open connection keeps writing into a file that was deleted under it, so look first.
            var lost = _file == null || !File.Exists(FilePath);
            if (lost)
            {
                _file?.Dispose();
                _file = null;
                Directory.CreateDirectory(DataFolder);
                _file = SqliteSettingsFile.Open(FilePath, out _);
                Table.MarkAllChanged();
            }
            _file!.Write(Table);
            if (lost)
                Log.Warning($"Stored settings file '{FilePath}' had gone; wrote all {Table.Count} values to a new one.");
            else if (_writeFailing)
                Log.Info($"Stored settings are written to '{FilePath}' again.");
            _writeFailing = false;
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
                Load(SqliteSettingsFile.Open(FilePath, out var rows), rows);
            }
            catch (DamagedSettingsFileException damage)
            {
                var setAside = SetAside();
                Log.Warning($"Stored settings file '{FilePath}' is damaged ({damage.Message}); moved it to '{setAside}' and started with empty settings.");
                Load(SqliteSettingsFile.Open(FilePath, out var rows), rows);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedSettingsFileException)
        {
            throw new StoredSettingsUnavailableException(DataFolder, $"the file '{FilePath}' cannot be opened ({e.Message})", e);
        }
    }

    private void Load(SqliteSettingsFile file, List<KeyValuePair<string, StoredValue>> rows)
    {
        _file = file;
        foreach (var row in rows)
            Table.Load(row.Key, row.Value);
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
