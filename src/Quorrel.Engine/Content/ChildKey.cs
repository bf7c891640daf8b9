namespace Quorrel.Engine;

/// <summary>
/// A child of a compiled tree by its parent's index (-1: the top) and its name. Reference paths are
/// looked up one segment at a time as spans of the path, so resolving one allocates nothing.
/// </summary>
internal readonly record struct ChildKey(int Parent, string Name)
{
    public static readonly IEqualityComparer<ChildKey> Comparer = new SpanComparer();

    /// <summary>The same key with the name as a piece of a longer text.</summary>
    public readonly ref struct Span(int parent, ReadOnlySpan<char> name)
    {
        public int Parent { get; } = parent;

        public ReadOnlySpan<char> Name { get; } = name;
    }

    private sealed class SpanComparer : IEqualityComparer<ChildKey>, IAlternateEqualityComparer<Span, ChildKey>
    {
        public bool Equals(ChildKey x, ChildKey y) => x.Parent == y.Parent && string.Equals(x.Name, y.Name, StringComparison.Ordinal);

        public int GetHashCode(ChildKey key) => HashCode.Combine(key.Parent, string.GetHashCode(key.Name, StringComparison.Ordinal));

        public bool Equals(Span alternate, ChildKey other) => alternate.Parent == other.Parent && alternate.Name.SequenceEqual(other.Name);

        public int GetHashCode(Span alternate) => HashCode.Combine(alternate.Parent, string.GetHashCode(alternate.Name, StringComparison.Ordinal));

        public ChildKey Create(Span alternate) => new(alternate.Parent, alternate.Name.ToString());
    }
}
