using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

using Quorrel.Engine.Storage;

namespace Quorrel.Engine.Content;

/// <summary>One file of a <see cref="ContentSnapshot"/>: its path under <c>Resources/</c> ('/' between folders), its bytes and their SHA-256.</summary>
public sealed record ContentFile(string Path, byte[] Bytes, string Sha256);

/// <summary>
/// The designer content of a <c>Resources/</c> folder as it was at one moment, read once into memory: only
/// regular files (a pipe, socket or device is skipped with a warning, as is a symbolic link that leads out
/// of the folder), and a hash of exactly those bytes. A run plays a copy written from the snapshot
/// (<see cref="WriteTo"/>), so what it checks, hashes and plays are the same bytes, whatever happens to
/// the folder meanwhile. Files are in ordinal order of their paths.
/// </summary>
public sealed class ContentSnapshot
{
    /// <summary>Folders nested deeper than this are not read (a loop of links ends here).</summary>
    public const int MaxDepth = 32;

    /// <summary>A file larger than this is skipped with a warning: no asset of a phone game is that big.</summary>
    public const long MaxFileBytes = 64L << 20;

    private ContentSnapshot(IReadOnlyList<ContentFile> files, IReadOnlyList<string> warnings)
    {
        Files = files;
        Warnings = warnings;
        Hash = HashOf(files);
    }

    public IReadOnlyList<ContentFile> Files { get; }

    /// <summary>One line for each entry skipped: "PATH: skipped: why".</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>16 hex digits of SHA-256 over every file's path and bytes: the same content gives the same hash wherever it lies.</summary>
    public string Hash { get; }

    /// <summary>Reads <c><paramref name="resourceRoot"/>/Resources/</c>; an empty snapshot when there is no such folder.</summary>
    public static ContentSnapshot Take(string resourceRoot)
    {
        ArgumentNullException.ThrowIfNull(resourceRoot);
        var folder = System.IO.Path.Combine(resourceRoot, "Resources");
        var files = new List<ContentFile>();
        var warnings = new List<string>();
        if (!Directory.Exists(folder))
            return new ContentSnapshot(files, warnings);
        var real = ResourcePaths.RealPath(folder);
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = MaxDepth, IgnoreInaccessible = false, AttributesToSkip = 0 };
        foreach (var path in Directory.EnumerateFiles(folder, "*", options).Order(StringComparer.Ordinal))
        {
            var relative = System.IO.Path.GetRelativePath(folder, path).Replace(System.IO.Path.DirectorySeparatorChar, '/');
            if (Skip(path, relative, real) is { } why)
            {
                warnings.Add($"{relative}: skipped: {why}");
                continue;
            }
            try
            {
                var bytes = File.ReadAllBytes(path);
                files.Add(new ContentFile(relative, bytes, Convert.ToHexStringLower(SHA256.HashData(bytes))));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warnings.Add($"{relative}: skipped: cannot be read: {e.Message}");
            }
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return new ContentSnapshot(files, warnings);
    }

    /// <summary>Writes the files under <c><paramref name="root"/>/Resources/</c>, which must not exist yet.</summary>
    public void WriteTo(string root)
    {
        var folder = System.IO.Path.Combine(root, "Resources");
        if (Directory.Exists(folder))
            throw new IOException($"'{folder}' exists already.");
        Directory.CreateDirectory(folder);
        foreach (var file in Files)
        {
            var path = System.IO.Path.Combine(folder, file.Path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file.Bytes);
        }
    }

    private static string? Skip(string path, string relative, string realFolder)
    {
        if (!ResourcePaths.StaysInside(realFolder, relative))
            return "leads out of Resources/ through a symbolic link";
        if (!FileKind.IsRegularFile(path))
            return "not a regular file";
        return new FileInfo(path).Length > MaxFileBytes ? $"larger than {MaxFileBytes >> 20} MB" : null;
    }

    private static string HashOf(IReadOnlyList<ContentFile> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var file in files)
        {
            var name = Encoding.UTF8.GetBytes(file.Path);
            BinaryPrimitives.WriteInt64LittleEndian(length, name.Length);
            sha.AppendData(length);
            sha.AppendData(name);
            BinaryPrimitives.WriteInt64LittleEndian(length, file.Bytes.Length);
            sha.AppendData(length);
            sha.AppendData(file.Bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }
}
