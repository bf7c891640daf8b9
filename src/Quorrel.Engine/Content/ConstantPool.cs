using System.Runtime.CompilerServices;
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
    private Dictionary<Int128, ConstantValue>?[] _byType = new Dictionary<Int128, ConstantValue>?[16];

    /// <summary>The shared constant for <paramref name="value"/>, a number or vector of at most 16 bytes.</summary>
    public ConstantValue Of<T>(T value) where T : unmanaged
    {
        // The value's bytes as the key: a plain integer compares and hashes faster than the value itself would.
        var bits = Int128.Zero;
        MemoryMarshal.Write(MemoryMarshal.AsBytes(new Span<Int128>(ref bits)), in value);
        var slot = Slot<T>.Index;
        if (slot >= _byType.Length)
            Array.Resize(ref _byType, slot + 16);
        var pool = _byType[slot] ??= [];
        ref var constant = ref CollectionsMarshal.GetValueRefOrAddDefault(pool, bits, out var exists);
        return exists ? constant! : constant = new ConstantValue(value);
    }

    public ConstantValue Of(string value)
    {
        ref var constant = ref CollectionsMarshal.GetValueRefOrAddDefault(_strings, value, out var exists);
        return exists ? constant! : constant = new ConstantValue(value);
    }

    // A number per value type, so that a pool finds its table by index rather than by a look-up of the type.
    private static class Slot<T> where T : unmanaged
    {
        public static readonly int Index = Unsafe.SizeOf<T>() <= 16
            ? Interlocked.Increment(ref _types) - 1
            : throw new NotSupportedException($"{typeof(T).Name} is larger than a pooled constant may be.");
    }
}
