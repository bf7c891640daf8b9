using Microsoft.Data.Sqlite;
using Quorrel.Engine.Core;

namespace Quorrel.Platform;

/// <summary>
/// The embedded analytics service: writes each progression event to the log at info level and,
/// when it has a database path, records it with its wall-clock time (UTC) in a local SQLite
/// database. A database that cannot be opened or written is reported once as a warning; the
/// events still reach the log.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    private readonly string? _connectionString;
    private readonly TimeProvider _clock;
    private bool _initialized;
    private bool _tableReady;
    private bool _databaseFailed;

    /// <param name="databasePath">The database file; null keeps no record beyond the log.</param>
    /// <param name="clock">Source of the event times; the system clock when null.</param>
    public LocalAnalyticsService(string? databasePath, TimeProvider? clock = null)
    {
        DatabasePath = databasePath;
        _clock = clock ?? TimeProvider.System;
        if (databasePath != null)
            _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString();
    }

    /// <summary>The file name the embedded service uses inside the game's data folder.</summary>
    public const string FileName = "analytics.db";

    public string? DatabasePath { get; }

    public void Initialize()
    {
        if (_initialized)
            return;
        _initialized = true;
        Log.Info(DatabasePath == null ? "[Analytics] Initialised (log only)" : $"[Analytics] Initialised, recording to {DatabasePath}");
    }

    public void ProgressionEvent(ProgressionStatus status, string progressionName)
    {
        var time = _clock.GetUtcNow();
        Log.Info($"[Analytics] Progression {status}: {progressionName}");
        if (_connectionString == null || _databaseFailed)
            return;
        try
        {
            using var connection = Open();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO progression_events (time, status, name) VALUES ($time, $status, $name)";
            insert.Parameters.AddWithValue("$time", time.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            insert.Parameters.AddWithValue("$status", status.ToString());
            insert.Parameters.AddWithValue("$name", progressionName);
            insert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _databaseFailed = true;
            Log.Warning($"[Analytics] Cannot record to {DatabasePath}: {e.Message}. Events go to the log only.");
        }
    }

    /// <summary>
    /// Every event recorded in the database, oldest first; empty without a database or before the first event.
    /// Reads without writing anything (the file is opened read-only), and waits at most <paramref name="busyWait"/>
    /// (whole seconds; 30 when null) while another program holds its lock, then throws a <see cref="SqliteException"/>.
    /// A row with an empty field throws a <see cref="FormatException"/>.
    /// </summary>
    public IReadOnlyList<RecordedProgression> ReadEvents(TimeSpan? busyWait = null)
    {
        var events = new List<RecordedProgression>();
        if (DatabasePath == null || !File.Exists(DatabasePath))
            return events;
        var readOnly = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Pooling = false,
            Mode = SqliteOpenMode.ReadOnly,
            DefaultTimeout = (int)Math.Ceiling((busyWait ?? TimeSpan.FromSeconds(30)).TotalSeconds),
        };
        using var connection = new SqliteConnection(readOnly.ToString());
        connection.Open();
        using (var table = connection.CreateCommand())
        {
            table.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'progression_events'";
            if (Convert.ToInt64(table.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
                return events;
        }
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT time, status, name FROM progression_events ORDER BY id";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2))
                throw new FormatException($"event {events.Count + 1} has an empty time, status or name");
            events.Add(new RecordedProgression(
                DateTimeOffset.Parse(reader.GetString(0), System.Globalization.CultureInfo.InvariantCulture),
                System.Enum.Parse<ProgressionStatus>(reader.GetString(1)),
                reader.GetString(2)));
        }
        return events;
    }

    private SqliteConnection Open()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(DatabasePath!));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        if (!_tableReady)
        {
            using var create = connection.CreateCommand();
            create.CommandText = "CREATE TABLE IF NOT EXISTS progression_events (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, status TEXT NOT NULL, name TEXT NOT NULL)";
            create.ExecuteNonQuery();
            _tableReady = true;
        }
        return connection;
    }
}

/// <summary>One progression event as the embedded analytics service recorded it.</summary>
public readonly record struct RecordedProgression(DateTimeOffset Time, ProgressionStatus Status, string Name);
