namespace Quorrel.Archery.Balance;

/// <summary>
/// The <c>--out</c> folder of a report, held for one run: locked while the run writes (a second run into
/// the same folder is refused with one line rather than mixing its files with this one's), each file
/// written under a temporary name and renamed into place only once the whole report is written, so the
/// folder holds one run's files, never a mix and never half a file.
/// </summary>
internal sealed class ReportFolder : IDisposable
{
    public const string LockName = ".report.lock";

    private readonly FileStream _lock;
    private readonly List<(string Temporary, string Final)> _written = [];

    private ReportFolder(string path, FileStream held)
    {
        Path = path;
        _lock = held;
    }

    public string Path { get; }

    /// <summary>Makes and locks <paramref name="path"/>; null, with the reason in <paramref name="problem"/>, when it cannot be made or another run holds it.</summary>
    public static ReportFolder? Open(string path, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(path);
            var lockPath = System.IO.Path.Combine(path, LockName);
            try
            {
                // FileShare.None is an exclusive lock of the open file that ends with the process, however it ends.
                return new ReportFolder(path, new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (File.Exists(lockPath))
            {
                problem = $"Cannot write the report to {path}: another run is writing its report there; give each run its own --out.";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Cannot write the report to {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>A new file to be named <paramref name="name"/> once the report is <see cref="Commit"/>ted; until then under a temporary name.</summary>
    public string NewFile(string name)
    {
        var final = System.IO.Path.Combine(Path, name);
        var temporary = System.IO.Path.Combine(Path, $".{name}.{Environment.ProcessId}.part");
        _written.Add((temporary, final));
        return temporary;
    }

    /// <summary>Renames every file written into place.</summary>
    public void Commit()
    {
        foreach (var (temporary, final) in _written)
            File.Move(temporary, final, overwrite: true);
        _written.Clear();
    }

    /// <summary>Lets the folder go; files not committed are removed.</summary>
    public void Dispose()
    {
        foreach (var (temporary, _) in _written)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary file is left: the next run of the same folder overwrites it.
            }
        }
        _lock.Dispose();
    }
}
