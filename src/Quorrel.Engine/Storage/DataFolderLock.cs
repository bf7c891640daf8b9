namespace Quorrel.Engine.Storage;

/// <summary>
/// An operating-system lock on a data folder, held from <see cref="Acquire"/> until disposed (or the
/// process ends, however it ends), so that a second copy of a program refuses the folder instead of
/// overwriting what the first one saves. The lock is an exclusive open of the file <see cref="FileName"/>.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "instance.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Locks <paramref name="dataFolder"/>, creating it as needed. Throws <see cref="StoredSettingsUnavailableException"/>
    /// when another process (or another lock in this one) holds it, or the lock file cannot be made.
    /// </summary>
    public static DataFolderLock Acquire(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows; both end with the process.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (File.Exists(path) && e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new StoredSettingsUnavailableException(dataFolder, "another copy of the program is already using it (it holds the lock file '" + path + "')", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StoredSettingsUnavailableException(dataFolder, $"the lock file '{path}' cannot be made ({e.Message})", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
