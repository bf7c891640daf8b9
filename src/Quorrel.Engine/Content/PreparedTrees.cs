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

    private static readonly ConcurrentDictionary<(UInt128 Hash, string File), Entry> _entries = new();

    /// <summary>A checked tree, the class of its asset and the registered types it was checked with.</summary>
    public sealed record Entry(Type Type, CheckedTree Checked, int TypesVersion);

    public static Entry? Find(byte[] bytes, string file) =>
        _entries.TryGetValue((XxHash128.HashToUInt128(bytes), file), out var entry) && entry.TypesVersion == ContentTypes.Version ? entry : null;

    /// <summary>Forgets every tree, so that the next load of each file reads and checks it.</summary>
    public static void Clear() => _entries.Clear();

    public static void Add(byte[] bytes, string file, Type type, CheckedTree tree)
    {
        // A process that meets many files (tests, live editing) starts afresh now and then rather than growing without end.
        if (_entries.Count >= MaxEntries)
            _entries.Clear();
        _entries[(XxHash128.HashToUInt128(bytes), file)] = new Entry(type, tree, ContentTypes.Version);
    }
}
