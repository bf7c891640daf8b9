using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Hashing;

namespace Quorrel.Engine.Content;

/// <summary>
/// The checked trees of template and scene files, kept for the whole process and found by the hash of
/// the file's bytes: a world that loads a file another world checked before (a new game session, a test,
/// a reload) skips reading and checking it, once what the tree copied in and the assets it names turn
/// out to be the same in that world. Descriptions hold nothing of a world, so sharing them is safe.
/// Trees read from the cache on disk (<see cref="ContentCache"/>) are kept here too, marked as such.
/// </summary>
internal static class PreparedTrees
{
    private const int MaxEntries = 512;

    /// <summary>Versions kept of one file: a file saved again and again (live reload) keeps only its last few trees.</summary>
    private const int VersionsPerFile = 2;

    private static readonly ConcurrentDictionary<(UInt128 Hash, string File), Entry> _entries = new();

    // The hashes kept of each file, oldest first; also the lock for changes to both tables.
    private static readonly Dictionary<string, Queue<UInt128>> _versions = new(StringComparer.Ordinal);

    /// <summary>A checked tree, the class of its asset, the registered types it was checked with, its stamp, and whether it came from disk rather than a check in this process.</summary>
    public sealed record Entry(Type Type, CheckedTree Tree, int TypesVersion, UInt128 Stamp, bool FromDisk);

    public static UInt128 Hash(byte[] bytes) => XxHash128.HashToUInt128(bytes);

    /// <summary>The stamp of a tree checked from a file with hash <paramref name="fileHash"/> and the templates it copied in.</summary>
    public static UInt128 StampOf(UInt128 fileHash, (string Name, UInt128 Stamp)[] includes)
    {
        var hash = new XxHash128();
        Span<byte> value = stackalloc byte[16];
        BinaryPrimitives.WriteUInt128LittleEndian(value, fileHash);
        hash.Append(value);
        foreach (var include in includes)
        {
            BinaryPrimitives.WriteUInt128LittleEndian(value, include.Stamp);
            hash.Append(value);
        }
        return hash.GetCurrentHashAsUInt128();
    }

    public static Entry? Find(UInt128 hash, string file) =>
        _entries.TryGetValue((hash, file), out var entry) && entry.TypesVersion == ContentTypes.Version ? entry : null;

    /// <summary>Forgets every tree, so that the next load of each file reads and checks it (or reads it from the cache on disk).</summary>
    public static void Clear()
    {
        lock (_versions)
        {
            _entries.Clear();
            _versions.Clear();
        }
    }

    public static void Add(UInt128 hash, string file, Entry entry)
    {
        lock (_versions)
        {
            // A process that meets many files (tests) starts afresh now and then rather than growing without end.
            if (_entries.Count >= MaxEntries)
            {
                _entries.Clear();
                _versions.Clear();
            }
            if (!_versions.TryGetValue(file, out var kept))
                _versions[file] = kept = new Queue<UInt128>();
            if (!kept.Contains(hash))
            {
                if (kept.Count >= VersionsPerFile)
                    _entries.TryRemove((kept.Dequeue(), file), out _);
                kept.Enqueue(hash);
            }
            _entries[(hash, file)] = entry;
        }
    }
}
