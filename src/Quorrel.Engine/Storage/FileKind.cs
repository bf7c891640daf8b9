using System.Runtime.InteropServices;

namespace Quorrel.Engine.Storage;

/// <summary>What a path names, links followed: reading a named pipe, socket or device that only looks like a file would block or never end.</summary>
public enum FileKindOf
{
    Missing,
    RegularFile,
    Folder,
    Other,
}

/// <summary>Tells regular files from folders and from the pipes, sockets and devices a reader must not open.</summary>
public static class FileKind
{
    /// <summary>What <paramref name="path"/> names (symbolic links followed).</summary>
    public static FileKindOf Of(string path)
    {
        if (Directory.Exists(path))
            return FileKindOf.Folder;
        if (!File.Exists(path))
            return FileKindOf.Missing;
        return IsRegular(path) ? FileKindOf.RegularFile : FileKindOf.Other;
    }

    /// <summary>Whether <paramref name="path"/> is a regular file (links followed).</summary>
    public static bool IsRegularFile(string path) => File.Exists(path) && IsRegular(path);

    private static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
            return true;
        // statx has one layout on every architecture: the 16-bit mode stands at byte 28. When the call fails
        // (an old kernel), the file is taken as a regular one.
        const int atCurrentFolder = -100, typeOnly = 1, regularFile = 0x8000, typeBits = 0xF000;
        var buffer = new byte[256];
        return Statx(atCurrentFolder, path, 0, typeOnly, buffer) != 0
            || (BitConverter.ToUInt16(buffer, 28) & typeBits) == regularFile;
    }

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
