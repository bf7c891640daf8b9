/*
 * Gives a storage test its own folder, opens settings stores in it, and removes it on disposal.
 */
using Quorrel.Engine.Storage;

namespace Quorrel.Engine.Tests;

/// <summary>A fresh folder under the temp folder, deleted with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorrel-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string SettingsFile => System.IO.Path.Combine(Path, SqliteStoredSettings.FileName);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public SqliteStoredSettings Open() => SqliteStoredSettings.Open(Path);

    public void Dispose()
    {
        // Path may by now be a file instead of a folder, and either is removed. When neither
        // exists nothing happens, so a second Dispose does no harm.
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
        else if (System.IO.File.Exists(Path))
            System.IO.File.Delete(Path);
    }
}
