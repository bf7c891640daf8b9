using System.Diagnostics;

namespace Quorrel.Engine.Tests;

/// <summary>
/// A file made unwritable for this process: read-only permissions, and for a process that ignores them
/// (root) the immutable attribute. Disposing makes it writable again.
/// </summary>
internal sealed class ReadOnlyFile : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;
    private bool _immutable;

    private ReadOnlyFile(string path, UnixFileMode mode)
    {
        _path = path;
        _mode = mode;
    }

    /// <summary>Makes <paramref name="path"/> unwritable; throws when this machine offers no way to.</summary>
    public static ReadOnlyFile Make(string path)
    {
        if (!OperatingSystem.IsLinux())
            throw new InvalidOperationException("Making a file read-only is tried on Linux only.");
        var file = new ReadOnlyFile(path, File.GetUnixFileMode(path));
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        if (Writable(path))
            file._immutable = Chattr("+i", path);
        if (Writable(path))
        {
            file.Dispose();
            throw new InvalidOperationException($"'{path}' cannot be made read-only here.");
        }
        return file;
    }

    /// <summary>Null where a file can be made unwritable for this process; otherwise why not.</summary>
    public static string? Unavailable()
    {
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorrel-readonly-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "probe");
        try
        {
            using (Make(probe))
                return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message + " (the process ignores file permissions and chattr +i is not available)";
        }
        finally
        {
            File.Delete(probe);
        }
    }

    public void Dispose()
    {
        if (_immutable)
            Chattr("-i", _path);
        _immutable = false;
        if (OperatingSystem.IsLinux())
            File.SetUnixFileMode(_path, _mode);
    }

    private static bool Writable(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    private static bool Chattr(string change, string path)
    {
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr", [change, path]) { RedirectStandardError = true })!;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no chattr on this machine
        }
    }
}
