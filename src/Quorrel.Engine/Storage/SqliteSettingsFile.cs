using Microsoft.Data.Sqlite;

namespace Quorrel.Engine;

/// <summary>
/// One open settings database: checks or creates its layout, reads every row, and writes the changed
/// keys of a <see cref="SettingsTable"/> one by one inside a single transaction.
/// </summary>
internal sealed class SqliteSettingsFile : IDisposable
{
    // "QRLS": marks the file as ours, so a foreign database is recognised rather than read.
    private const long ApplicationId = 0x51524C53;
    private const long SchemaVersion = 1;
    private const int BusyTimeoutMilliseconds = 10_000;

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

    private SqliteSettingsFile(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = Command(UpsertSql, "$key", "$type", "$value");
        _delete = Command("DELETE FROM settings WHERE key = $key;", "$key");
        _deleteAll = Command("DELETE FROM settings;");
    }

    /// <summary>
    /// Opens or creates the database at <paramref name="path"/> (WAL journal, full sync, waiting for other
    /// writers) and returns every row. Throws <see cref="DamagedSettingsFileException"/> when the file is not a
    /// sound settings database, and <see cref="SqliteException"/> when it cannot be opened or locked at all.
    /// </summary>
    public static SqliteSettingsFile Open(string path, out List<KeyValuePair<string, StoredValue>> rows)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        }.ToString());
        try
        {
            CheckHeader(path);
            connection.Open();
            rows = CheckAndRead(connection);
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

    /// <summary>Writes the table's changes: the clear (after a delete-all), then an upsert or delete per changed key.</summary>
    public void Write(SettingsTable table)
    {
        using var transaction = _connection.BeginTransaction(deferred: false);
        if (table.ClearedAll)
            Run(_deleteAll, transaction);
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
                Run(_upsert, transaction);
            }
            else
            {
                _delete.Parameters[0].Value = key;
                Run(_delete, transaction);
            }
        }
        transaction.Commit();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private static List<KeyValuePair<string, StoredValue>> CheckAndRead(SqliteConnection connection)
    {
        Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds};");
        // Look before changing the journal mode, so a foreign file is set aside exactly as it was found.
        CheckLayout(connection, create: false);
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Execute(connection, "PRAGMA synchronous = FULL;");

        // Again in one write transaction, so two games starting on a fresh folder do not both create the layout.
        using var transaction = connection.BeginTransaction(deferred: false);
        CheckLayout(connection, create: true);

        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok")
                throw new DamagedSettingsFileException($"its integrity check failed: {result}");
        }

        var rows = new List<KeyValuePair<string, StoredValue>>();
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT key, type, value, typeof(value) FROM settings;";
            using var reader = select.ExecuteReader();
            while (reader.Read())
                rows.Add(new(reader.GetString(0), ReadValue(reader)));
        }
        transaction.Commit();
        return rows;
    }

    /// <summary>Accepts our layout; creates it in an empty file when <paramref name="create"/>; throws for anything else.</summary>
    private static void CheckLayout(SqliteConnection connection, bool create)
    {
        var applicationId = Scalar(connection, "PRAGMA application_id;");
        var version = Scalar(connection, "PRAGMA user_version;");
        var objects = Scalar(connection, "SELECT count(*) FROM sqlite_master;");
        if (applicationId == 0 && version == 0 && objects == 0)
        {
            if (create)
                Execute(connection, _createSql);
        }
        else if (applicationId != ApplicationId)
        {
            throw new DamagedSettingsFileException($"it is another kind of database (application id {applicationId})");
        }
        else if (version != SchemaVersion)
        {
            throw new DamagedSettingsFileException($"its layout version is {version}, expected {SchemaVersion}");
        }
    }

    /// <summary>
    /// Refuses a file that does not start like an SQLite database, before SQLite opens it and deletes
    /// side files it cannot use; a missing or empty file is a new database.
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
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        if (read > 0 && !header[..read].SequenceEqual(magic))
            throw new DamagedSettingsFileException("it is not an SQLite database");
    }

    private static StoredValue ReadValue(SqliteDataReader reader)
    {
        var type = reader.GetString(1);
        var storage = reader.GetString(3);
        switch (type, storage)
        {
            case ("int", "integer"):
                var number = reader.GetInt64(2);
                if (number is >= int.MinValue and <= int.MaxValue)
                    return StoredValue.Of((int)number);
                break;
            case ("float", "real"):
                return StoredValue.Of((float)reader.GetDouble(2));
            case ("float", "null"):
                return StoredValue.Of(float.NaN);
            case ("string", "text"):
                return StoredValue.Of(reader.GetString(2));
        }
        throw new DamagedSettingsFileException($"the key '{reader.GetString(0)}' holds {storage} data marked '{type}'");
    }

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

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private static void Run(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        command.ExecuteNonQuery();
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
