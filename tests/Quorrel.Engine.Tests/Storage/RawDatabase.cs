/*
 * Opens SQLite files directly, so storage tests can alter or inspect them behind the settings
 * store's back. Execute opens and closes a connection per call, while Scalar uses one that the
 * caller got from Connect and must dispose.
 */
using Microsoft.Data.Sqlite;

namespace Quorrel.Engine.Tests;

/// <summary>Looks at a settings file from outside, through a connection of its own.</summary>
internal static class RawDatabase
{
    public static SqliteConnection Connect(string path)
    {
        // Without pooling, disposing the connection really closes the file, so it can be moved or
        // reopened afterwards.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// A missing file is created, which the foreign database case of the fault tests relies on.
    /// </summary>
    public static void Execute(string path, string sql)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
