/*
 * Helpers for tests that work on real settings files. TempFolder supplies a separate directory and
 * opens stores in it, while RawDatabase reads or changes the same file with plain SQL, bypassing
 * the store. Connections and stores must be disposed before the folder is.
 */
using Microsoft.Data.Sqlite;

namespace Quorrel.Engine.Tests;

/// <summary>A fresh folder under the temp folder, deleted with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID keeps tests that run at the same time out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorrel-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string SettingsFile => System.IO.Path.Combine(Path, SqliteStoredSettings.FileName);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public SqliteStoredSettings Open() => SqliteStoredSettings.Open(Path);

    public void Dispose()
    {
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
        else if (System.IO.File.Exists(Path))
            System.IO.File.Delete(Path);
    }
}

/// <summary>Looks at a settings file from outside, through a connection of its own.</summary>
internal static class RawDatabase
{
    public static SqliteConnection Connect(string path)
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep it open and could block deleting the folder.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static void Execute(string path, string sql)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Takes an open connection so that a caller can compare readings made on the same one. Gives
    /// the first column of the first row, or null when there is no row.
    /// </summary>
    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
