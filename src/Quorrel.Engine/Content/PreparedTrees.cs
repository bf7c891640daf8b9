using System.Collections.Concurrent;
using System.IO.Hashing;

namespace Quorrel.Engine.Content;

/// <summary>
/// The checked trees of template and scene files, kept for the whole process and found by the hash of
/// the file's bytes: a world that loads a file another world checked before (a new game session, a test,
/// a reload) skips reading and checking it, once what the tree copied in and the assets it names turn
/// out to be the same in that world. Descriptions hold nothing of a world, so sharing them is safe.
/// </summary>
internal static class PreparedTrees
{
    private const int MaxEntries = 512;

    /// <summary>Versions kept of one file: a file saved again and again (live reload) keeps only its last few trees.</summary>
    private const int VersionsPerFile = 2;

    private static readonly ConcurrentDictionary<(UInt128 Hash, string File), Entry> _entries = new();

    // The hashes kept of each file, oldest first; also the lock for changes to both tables.
    private static readonly Dictionary<string, Queue<UInt128>> _versions = new(StringComparer.Ordinal);

    /// <summary>A checked tree, the class of its asset and the registered types it was checked with.</summary>
    public sealed record Entry(Type Type, CheckedTree Checked, int TypesVersion);

    public static Entry? Find(byte[] bytes, string file) =>
        _entries.TryGetValue((XxHash128.HashToUInt128(bytes), file), out var entry) && entry.TypesVersion == ContentTypes.Version ? entry : null;

    /// <summary>Forgets every tree, so that the next load of each file reads and checks it.</summary>
    public static void Clear()
    {
        lock (_versions)
        {
            _entries.Clear();
            _versions.Clear();
        }
    }

    public static void Add(byte[] bytes, string file, Type type, CheckedTree tree)
    {
        var hash = XxHash128.HashToUInt128(bytes);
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
            _entries[(hash, file)] = new Entry(type, tree, ContentTypes.Version);
        }
    }
}
