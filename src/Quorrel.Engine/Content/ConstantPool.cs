using System.Runtime.InteropServices;

namespace Quorrel.Engine;

/// <summary>
/// The constants of one content file, shared: a value written many times (a size, a colour, a speed, a
/// label) becomes one plan instead of one per place. Numbers and vectors are equal when equal bit for
/// bit, so -0 and 0 stay apart.
/// </summary>
internal sealed class ConstantPool
{
    private static int _types;

    private readonly Dictionary<string, ConstantValue> _strings = new(StringComparer.Ordinal);
    private object?[] _byType = new object?[16];

    public ConstantValue Of<T>(T value) where T : unmanaged
    {
        var slot = Slot<T>.Index;
        if (slot >= _byType.Length)
            Array.Resize(ref _byType, slot + 16);
        var pool = (Dictionary<T, ConstantValue>?)_byType[slot];
        if (pool == null)
            _byType[slot] = pool = new Dictionary<T, ConstantValue>(BitwiseComparer<T>.Instance);
        ref var constant = ref CollectionsMarshal.GetValueRefOrAddDefault(pool, value, out var exists);
        return exists ? constant! : constant = new ConstantValue(value);
    }

    public ConstantValue Of(string value)
    {
        ref var constant = ref CollectionsMarshal.GetValueRefOrAddDefault(_strings, value, out var exists);
        return exists ? constant! : constant = new ConstantValue(value);
    }

    // A number per value type, so that a pool finds its table by index rather than by a look-up of the type.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _types) - 1;
    }

    private sealed class BitwiseComparer<T> : IEqualityComparer<T> where T : unmanaged
    {
        public static readonly BitwiseComparer<T> Instance = new();

        public bool Equals(T x, T y) => Bytes(in x).SequenceEqual(Bytes(in y));

        public int GetHashCode(T value)
        {
            var bytes = Bytes(in value);
            var hash = new HashCode();
            if (bytes.Length % sizeof(int) != 0)
            {
                hash.AddBytes(bytes);
                return hash.ToHashCode();
            }
            foreach (var word in MemoryMarshal.Cast<byte, int>(bytes))
                hash.Add(word);
            return hash.ToHashCode();
        }

        private static ReadOnlySpan<byte> Bytes(in T value) => MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value));
    }
}
