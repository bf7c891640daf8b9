using Microsoft.Data.Sqlite;
using Quorrel.Engine.Core;

namespace Quorrel.Platform;

/// <summary>
/// The embedded analytics service: writes each progression event to the log at info level and,
/// when it has a database path, records it with its wall-clock time (UTC) in a local SQLite
/// database, with the details a host adds (see <see cref="Record"/>). A database that cannot be opened
/// or written is reported once as a warning; the events still reach the log. A database of an older
/// build gains the detail columns when it is first written.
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

    public void ProgressionEvent(ProgressionStatus status, string progressionName) => Record(status, progressionName, null);

    /// <summary>Records one progression event with what the host knows of it besides (null: nothing).</summary>
    public void Record(ProgressionStatus status, string progressionName, ProgressionDetails? details)
    {
        var time = _clock.GetUtcNow();
        Log.Info($"[Analytics] Progression {status}: {progressionName}");
        if (_connectionString == null || _databaseFailed)
            return;
        try
        {
            using var connection = Open();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO progression_events (time, status, name, player, session, fight, attempt, seconds, level) VALUES ($time, $status, $name, $player, $session, $fight, $attempt, $seconds, $level)";
            insert.Parameters.AddWithValue("$time", time.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            insert.Parameters.AddWithValue("$status", status.ToString());
            insert.Parameters.AddWithValue("$name", progressionName);
            insert.Parameters.AddWithValue("$player", (object?)details?.Player ?? DBNull.Value);
            insert.Parameters.AddWithValue("$session", (object?)details?.Session ?? DBNull.Value);
            insert.Parameters.AddWithValue("$fight", details == null ? DBNull.Value : details.Fight ? 1 : 0);
            insert.Parameters.AddWithValue("$attempt", details == null ? DBNull.Value : details.Attempt);
            insert.Parameters.AddWithValue("$seconds", (object?)details?.Seconds ?? DBNull.Value);
            insert.Parameters.AddWithValue("$level", (object?)details?.Level ?? DBNull.Value);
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
        // A record of an older build has no detail columns: they read as empty.
        var present = Columns(connection);
        var details = string.Join(", ", _detailColumns.Select(c => present.Contains(c.Name) ? c.Name : "NULL"));
        using var select = connection.CreateCommand();
        select.CommandText = $"SELECT time, status, name, {details} FROM progression_events ORDER BY id";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2))
                throw new FormatException($"event {events.Count + 1} has an empty time, status or name");
            var detail = reader.IsDBNull(3) ? null : new ProgressionDetails(
                reader.GetString(3), reader.GetString(4), reader.GetInt32(5) == 1, reader.GetInt32(6),
                reader.IsDBNull(7) ? null : reader.GetDouble(7), reader.IsDBNull(8) ? null : reader.GetString(8));
            events.Add(new RecordedProgression(
                DateTimeOffset.Parse(reader.GetString(0), System.Globalization.CultureInfo.InvariantCulture),
                System.Enum.Parse<ProgressionStatus>(reader.GetString(1)),
                reader.GetString(2), detail));
        }
        return events;
    }

    private static readonly (string Name, string Type)[] _detailColumns =
        [("player", "TEXT"), ("session", "TEXT"), ("fight", "INTEGER"), ("attempt", "INTEGER"), ("seconds", "REAL"), ("level", "TEXT")];

    private static HashSet<string> Columns(SqliteConnection connection)
    {
        var present = new HashSet<string>(StringComparer.Ordinal);
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT name FROM pragma_table_info('progression_events')";
        using var reader = columns.ExecuteReader();
        while (reader.Read())
            present.Add(reader.GetString(0));
        return present;
    }

    /// <summary>The detail columns, added to a table an older build made.</summary>
    private static void AddDetailColumns(SqliteConnection connection)
    {
        var present = Columns(connection);
        foreach (var (name, type) in _detailColumns)
        {
            if (present.Contains(name))
                continue;
            using var add = connection.CreateCommand();
            add.CommandText = $"ALTER TABLE progression_events ADD COLUMN {name} {type}";
            add.ExecuteNonQuery();
        }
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
            AddDetailColumns(connection);
            _tableReady = true;
        }
        return connection;
    }
}

/// <summary>One progression event as the embedded analytics service recorded it; <paramref name="Details"/> null for an event recorded without them.</summary>
public readonly record struct RecordedProgression(DateTimeOffset Time, ProgressionStatus Status, string Name, ProgressionDetails? Details = null);

/// <summary>
/// What a host adds to a progression event: the player (one id per data folder) and the session, whether
/// a start began a fight (the start sent when a session opens does not), which try at the level this is
/// in the session, the game seconds the fight lasted (on a complete or fail) and the level as the level
/// list names it (its place from 1 and its name: "9 Volley").
/// </summary>
public sealed record ProgressionDetails(string Player, string Session, bool Fight, int Attempt, double? Seconds, string? Level);
