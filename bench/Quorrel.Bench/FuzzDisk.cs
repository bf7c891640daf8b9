using Microsoft.Data.Sqlite;
using Quorrel.Engine.Storage;

namespace Quorrel.Bench;

/// <summary>
/// The settings file of a data folder as another program reads it: its own read-only connection, every
/// row read afresh on each <see cref="Read"/>. So a check compares what really reached the disk, not the
/// store's table in memory.
/// </summary>
internal sealed class FuzzDisk : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _select;
    private readonly Dictionary<string, object?> _rows = new(StringComparer.Ordinal);

    public FuzzDisk(string dataFolder)
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, SqliteStoredSettings.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        _connection.Open();
        _select = _connection.CreateCommand();
        _select.CommandText = "SELECT key, value FROM settings;";
    }

    /// <summary>Reads every row of the file now.</summary>
    public void Read()
    {
        _rows.Clear();
        using var reader = _select.ExecuteReader();
        while (reader.Read())
            _rows[reader.GetString(0)] = reader.IsDBNull(1) ? null : reader.GetValue(1);
    }

    public bool Has(string key) => _rows.ContainsKey(key);

    /// <summary>The integer of <paramref name="key"/> as read, or null when missing or not an integer.</summary>
    public long? Int(string key) => _rows.TryGetValue(key, out var value) && value is long number ? number : null;

    /// <summary>The float of <paramref name="key"/> as read (a NULL stands for NaN), or null when missing or not a number.</summary>
    public float? Float(string key) => _rows.TryGetValue(key, out var value)
        ? value switch { null => float.NaN, double d => (float)d, long l => l, _ => null }
        : null;

    public void Dispose()
    {
        _select.Dispose();
        _connection.Dispose();
    }
}
