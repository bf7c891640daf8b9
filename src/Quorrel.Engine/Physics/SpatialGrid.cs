namespace Quorrel.Engine.Physics;

/// <summary>
/// A uniform grid over space, rebuilt every physics step: each proxy is listed in every cell its bounds
/// touch, in an open-addressed hash of occupied cells. Building and walking it costs time in proportion
/// to the number of entries, and allocates only when it has to grow. Each entry also knows the contact
/// layers of itself and every entry after it in its cell, so a walk stops as soon as nothing further on
/// can touch.
/// </summary>
internal sealed class SpatialGrid
{
    /// <summary>Cell coordinates are clamped to ±<see cref="Limit"/> so that three of them pack into one key.</summary>
    public const int Limit = 1 << 20;

    private const int FieldBits = 21;
    private const long FieldMask = (1L << FieldBits) - 1;

    private int[] _entryProxy = new int[256];
    private int[] _entryNext = new int[256];
    private uint[] _entryLayerBit = new uint[256];
    private uint[] _entryLayersOnward = new uint[256];
    private int _entryCount;

    private long[] _slotKey = new long[512];
    private int[] _slotHead = new int[512];
    private int[] _slotStamp = new int[512];
    private int[] _usedSlots = new int[512];
    private int _usedCount;
    private int _mask = 511;
    private int _stamp;

    /// <summary>Number of occupied cells since the last <see cref="Begin"/>.</summary>
    public int CellCount => _usedCount;

    /// <summary>The cell index of a coordinate for cells of size 1 / <paramref name="inverseCellSize"/>.</summary>
    public static int Cell(float coordinate, float inverseCellSize) =>
        (int)Math.Clamp(float.Floor(coordinate * inverseCellSize), -Limit, Limit - 1);

    /// <summary>Empties the grid and makes room for <paramref name="entries"/> insertions.</summary>
    public void Begin(int entries)
    {
        if (_entryProxy.Length < entries)
        {
            var size = Math.Max(entries, _entryProxy.Length * 2);
            _entryProxy = new int[size];
            _entryNext = new int[size];
            _entryLayerBit = new uint[size];
            _entryLayersOnward = new uint[size];
        }
        var slots = _slotKey.Length;
        if (slots < entries * 2)
        {
            while (slots < entries * 2)
                slots *= 2;
            _slotKey = new long[slots];
            _slotHead = new int[slots];
            _slotStamp = new int[slots];
            _usedSlots = new int[slots];
            _mask = slots - 1;
            _stamp = 0;
        }
        _stamp++;
        _entryCount = 0;
        _usedCount = 0;
    }

    /// <summary>Lists <paramref name="proxy"/>, whose contact layer is <paramref name="layer"/>, in cell (x, y, z).</summary>
    public void Insert(int proxy, int layer, int x, int y, int z)
    {
        var key = Pack(x, y, z);
        var slot = (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & _mask;
        while (_slotStamp[slot] == _stamp && _slotKey[slot] != key)
            slot = (slot + 1) & _mask;
        if (_slotStamp[slot] != _stamp)
        {
            _slotStamp[slot] = _stamp;
            _slotKey[slot] = key;
            _slotHead[slot] = -1;
            _usedSlots[_usedCount++] = slot;
        }
        var entry = _entryCount++;
        var next = _slotHead[slot];
        _entryProxy[entry] = proxy;
        _entryLayerBit[entry] = 1u << layer;
        _entryLayersOnward[entry] = (1u << layer) | (next >= 0 ? _entryLayersOnward[next] : 0u);
        _entryNext[entry] = next;
        _slotHead[slot] = entry;
    }

    /// <summary>The first entry of the <paramref name="cell"/>-th occupied cell, and the cell's coordinates.</summary>
    public int FirstEntry(int cell, out int x, out int y, out int z)
    {
        var slot = _usedSlots[cell];
        var key = _slotKey[slot];
        x = (int)((key >> (2 * FieldBits)) & FieldMask) - Limit;
        y = (int)((key >> FieldBits) & FieldMask) - Limit;
        z = (int)(key & FieldMask) - Limit;
        return _slotHead[slot];
    }

    /// <summary>The entry after <paramref name="entry"/> in its cell, or -1.</summary>
    public int NextEntry(int entry) => _entryNext[entry];

    /// <summary>The proxy an entry lists.</summary>
    public int Proxy(int entry) => _entryProxy[entry];

    /// <summary>The bit of the entry's contact layer, kept beside the entry so a pass can skip layers that never touch cheaply.</summary>
    public uint LayerBit(int entry) => _entryLayerBit[entry];

    /// <summary>The layer bits of the entry and of every entry after it in its cell.</summary>
    public uint LayersOnward(int entry) => _entryLayersOnward[entry];

    private static long Pack(int x, int y, int z) =>
        ((x + Limit) & FieldMask) << (2 * FieldBits) | ((y + Limit) & FieldMask) << FieldBits | ((z + Limit) & FieldMask);
}
