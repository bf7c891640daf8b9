using System.Text;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery;

/// <summary>What is wrong with a path given on the command line, said in one line before anything is written to it.</summary>
internal static class PathProblem
{
    /// <summary>The longest file or folder name the file systems of the desktop take, in bytes.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>
    /// Why <paramref name="path"/> cannot be written as a file: not a path, not valid UTF-8 (the command line
    /// held other bytes), a folder, a name too long, or a folder along it that does not exist; null when it can.
    /// </summary>
    public static string? OfNewFile(string path)
    {
        if (Of(path, "file path") is { } problem)
            return problem;
        if (FileKind.Of(path) == FileKindOf.Folder)
            return $"'{path}' is a folder; give a file name";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null && !Directory.Exists(folder))
            return $"the folder '{folder}' does not exist";
        return null;
    }

    /// <summary>Why <paramref name="path"/> is not usable as a folder to write into (it may not exist yet); null when it is.</summary>
    public static string? OfFolder(string path)
    {
        if (Of(path, "folder path") is { } problem)
            return problem;
        return FileKind.Of(path) is FileKindOf.RegularFile or FileKindOf.Other ? $"'{path}' is a file, not a folder" : null;
    }

    /// <summary>Why <paramref name="path"/> is not a <paramref name="kind"/> ("folder path") whatever it names: empty, not UTF-8, a name too long; null when it is one.</summary>
    public static string? Of(string path, string kind)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0'))
            return $"'{path}' is not a {kind}";
        // Bytes that are not UTF-8 reach the program as U+FFFD: the name would be another one.
        if (path.Contains('\uFFFD'))
            return $"'{path}' holds bytes that are not UTF-8 text; the file would get another name";
        var longest = Path.GetFullPath(path).Split(Path.DirectorySeparatorChar).Max(name => Encoding.UTF8.GetByteCount(name));
        return longest > MaxNameBytes ? $"a name in '{path}' is longer than {MaxNameBytes} bytes" : null;
    }
}
