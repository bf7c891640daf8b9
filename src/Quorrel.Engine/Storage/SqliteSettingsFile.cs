using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quorrel.Engine.Storage;

/// <summary>
/// One open settings database: checks or creates its layout, reads every row, and writes the changed
/// keys of a <see cref="SettingsTable"/> one by one inside a single transaction. A write waits for
/// another writer's lock only as long as its caller allows, so a frame need not wait at all.
/// </summary>
internal sealed class SqliteSettingsFile : IDisposable
{
    // "QRLS": marks the file as ours, so a foreign database is recognised rather than read.
    private const long ApplicationId = 0x51524C53;
    private const long SchemaVersion = 1;
    // Opening happens once, at start-up, where a short wait for another writer is harmless.
    private const int OpenWaitSeconds = 2;

    private static readonly string _createSql = $"""
        CREATE TABLE IF NOT EXISTS settings (
            key TEXT PRIMARY KEY NOT NULL,
            type TEXT NOT NULL CHECK (type IN ('int', 'float', 'string')),
            value);
        PRAGMA application_id = {ApplicationId};
        PRAGMA user_version = {SchemaVersion};
        """;

    private const string UpsertSql = """
        INSERT INTO settings (key, type, value) VALUES ($key, $type, $value)
        ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value;
        """;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private int _busyTimeout = -1;

    private SqliteSettingsFile(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = Command(UpsertSql, "$key", "$type", "$value");
        _delete = Command("DELETE FROM settings WHERE key = $key;", "$key");
        _deleteAll = Command("DELETE FROM settings;");
    }

    /// <summary>
    /// Opens or creates the database at <paramref name="path"/> (WAL journal, full sync, waiting a little for
    /// other writers) and returns every sound row, and the key and fault of each row that cannot be read as its
    /// type (those are left out of <paramref name="rows"/>). Throws <see cref="DamagedSettingsFileException"/>
    /// when the file is not a sound settings database, <see cref="UnauthorizedAccessException"/> when it cannot
    /// be written, and <see cref="SqliteException"/> when it cannot be opened or locked at all.
    /// </summary>
    public static SqliteSettingsFile Open(string path, out List<KeyValuePair<string, StoredValue>> rows, out List<KeyValuePair<string, string>> badRows)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = OpenWaitSeconds,
        }.ToString());
        try
        {
            CheckHeader(path);
            connection.Open();
            (rows, badRows) = CheckAndRead(connection);
            return new SqliteSettingsFile(connection);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            connection.Dispose();
            throw new DamagedSettingsFileException(e.Message, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens and reads a settings database in memory, touching no file: loading SQLite's library and readying
    /// the code that opens a store, most of a first open's time, can so be done ahead of it on another thread.
    /// </summary>
    public static void WarmUp()
    {
        using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        CheckAndRead(connection);
    }

    /// <summary>
    /// Writes the table's changes: the clear (after a delete-all), then an upsert or delete per changed key.
    /// Returns false, having written nothing, when another connection holds the write lock for longer than
    /// <paramref name="waitMilliseconds"/> (0: not at all). Other failures throw <see cref="SqliteException"/>.
    /// </summary>
    public bool TryWrite(SettingsTable table, int waitMilliseconds)
    {
        // The raw calls report a busy lock at once; the ADO.NET transaction would retry it for seconds.
        var db = _connection.Handle!;
        if (_busyTimeout != waitMilliseconds)
        {
            Check(db, raw.sqlite3_busy_timeout(db, waitMilliseconds));
            _busyTimeout = waitMilliseconds;
        }
        var begun = raw.sqlite3_exec(db, "BEGIN IMMEDIATE;");
        if (IsBusy(begun))
            return false;
        Check(db, begun);
        try
        {
            WriteRows(table);
            var committed = raw.sqlite3_exec(db, "COMMIT;");
            if (IsBusy(committed))
            {
                raw.sqlite3_exec(db, "ROLLBACK;");
                return false;
            }
            Check(db, committed);
            return true;
        }
        catch
        {
            raw.sqlite3_exec(db, "ROLLBACK;");
            throw;
        }
    }

    private void WriteRows(SettingsTable table)
    {
        if (table.ClearedAll)
            _deleteAll.ExecuteNonQuery();
        foreach (var key in table.ChangedKeys)
        {
            if (table.TryGet(key, out var value))
            {
                _upsert.Parameters[0].Value = key;
                _upsert.Parameters[1].Value = TypeName(value.Kind);
                _upsert.Parameters[2].Value = value.Kind switch
                {
                    StoredValueKind.Int => value.IntValue,
                    // SQLite has no NaN; a float NULL stands for it.
                    StoredValueKind.Float => float.IsNaN(value.FloatValue) ? DBNull.Value : (double)value.FloatValue,
                    _ => value.StringValue!,
                };
                _upsert.ExecuteNonQuery();
            }
            else
            {
                _delete.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
            }
        }
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private static (List<KeyValuePair<string, StoredValue>> Rows, List<KeyValuePair<string, string>> BadRows) CheckAndRead(SqliteConnection connection)
    {
        Execute(connection, $"PRAGMA busy_timeout = {OpenWaitSeconds * 1000};");
        // Look before changing the journal mode, so a foreign file is set aside exactly as it was found.
        var fresh = CheckLayout(connection, create: false);
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, "PRAGMA synchronous = FULL;");
        // The table is a few rows: checkpoint the journal often and cut it back, or it grows to 4 MB and stays.
        Execute(connection, "PRAGMA wal_autocheckpoint = 16;");
        Execute(connection, "PRAGMA journal_size_limit = 65536;");

        if (fresh)
        {
            // Again in one write transaction, so two programs starting on a fresh folder do not both create the layout.
            using var create = connection.BeginTransaction(deferred: false);
            CheckLayout(connection, create: true);
            create.Commit();
        }

        // A read needs no write lock: another program writing does not keep the store from opening.
        using var transaction = connection.BeginTransaction(deferred: true);

        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok")
                throw new DamagedSettingsFileException($"its integrity check failed: {result}");
        }

        var rows = new List<KeyValuePair<string, StoredValue>>();
        var badRows = new List<KeyValuePair<string, string>>();
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT key, type, value, typeof(value) FROM settings;";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (ReadValue(reader) is { } value)
                    rows.Add(new(reader.GetString(0), value));
                else
                    badRows.Add(new(reader.GetString(0), Describe(reader)));
            }
        }
        transaction.Commit();
        return (rows, badRows);
    }

    /// <summary>
    /// Accepts our layout; creates it in an empty file when <paramref name="create"/>; throws for anything else.
    /// True when the file was empty.
    /// </summary>
    private static bool CheckLayout(SqliteConnection connection, bool create)
    {
        var applicationId = Scalar(connection, "PRAGMA application_id;");
        var version = Scalar(connection, "PRAGMA user_version;");
        var objects = Scalar(connection, "SELECT count(*) FROM sqlite_master;");
        if (applicationId == 0 && version == 0 && objects == 0)
        {
            if (create)
                Execute(connection, _createSql);
            return true;
        }
        if (applicationId != ApplicationId)
            throw new DamagedSettingsFileException($"it is another kind of database (application id {applicationId})");
        if (version != SchemaVersion)
            throw new DamagedSettingsFileException($"its layout version is {version}, expected {SchemaVersion}");
        return false;
    }

    /// <summary>
    /// Refuses a file that cannot be written (SQLite would quietly open it read-only, and a whole session
    /// would be lost at its first write) or that does not start like an SQLite database, before SQLite opens
    /// it and deletes side files it cannot use; a missing or empty file is a new database.
    /// </summary>
    private static void CheckHeader(string path)
    {
        if (Directory.Exists(path))
            throw new IOException($"'{path}' is a folder, not a file");
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> header = stackalloc byte[16];
        int read;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException && File.Exists(path)))
        {
            throw new UnauthorizedAccessException($"it cannot be written ({e.Message}); make it writable or move it away", e);
        }
        if (read > 0 && !header[..read].SequenceEqual(magic))
            throw new DamagedSettingsFileException("it is not an SQLite database");
    }

    /// <summary>The row's value as its type, or null when it holds data of another kind or too large for the type.</summary>
    private static StoredValue? ReadValue(SqliteDataReader reader)
    {
        switch (reader.GetString(1), reader.GetString(3))
        {
            case ("int", "integer"):
                var number = reader.GetInt64(2);
                return number is >= int.MinValue and <= int.MaxValue ? StoredValue.Of((int)number) : null;
            case ("float", "real" or "integer"):
                var real = reader.GetDouble(2);
                return double.IsFinite(real) && Math.Abs(real) > float.MaxValue ? null : StoredValue.Of((float)real);
            case ("float", "null"):
                return StoredValue.Of(float.NaN);
            case ("string", "text"):
                return StoredValue.Of(reader.GetString(2));
            default:
                return null;
        }
    }

    /// <summary>What a row that cannot be read holds, for the warning: "text 'abc' where an int belongs".</summary>
    private static string Describe(SqliteDataReader reader)
    {
        var type = reader.GetString(1);
        var storage = reader.GetString(3);
        var data = storage switch
        {
            "null" => "no value",
            "text" => $"text '{Shortened(reader.GetString(2))}'",
            "blob" => "binary data",
            _ => $"the number {Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture)}",
        };
        var article = type == "int" ? "an" : "a";
        var rightKind = (type, storage) is ("int", "integer") or ("float", "real" or "integer");
        return rightKind ? $"{data}, too large for {article} {type}" : $"{data} where {article} {type} belongs";
    }

    private static string Shortened(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string TypeName(StoredValueKind kind) => kind switch
    {
        StoredValueKind.Int => "int",
        StoredValueKind.Float => "float",
        _ => "string",
    };

    // Faults of the file's content. Everything else (cannot open, read-only, I/O, full, busy) is a fault
    // of the surroundings, and a healthy file must never be set aside for it.
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        1 => true,  // SQLITE_ERROR: missing table or column
        11 => true, // SQLITE_CORRUPT
        20 => true, // SQLITE_MISMATCH
        24 => true, // SQLITE_FORMAT
        26 => true, // SQLITE_NOTADB
        _ => false,
    };

    private static bool IsBusy(int rc) => (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK)
            SqliteException.ThrowExceptionForRC(rc, db);
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }
}
