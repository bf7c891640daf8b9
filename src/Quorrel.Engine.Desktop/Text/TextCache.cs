using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Keeps, per label, its text as null-terminated UTF-8 and its measured size, and rebuilds them
/// only when the label's text changes; drawing a cached text allocates nothing. Entries of labels
/// that were not drawn for a while are dropped.
/// </summary>
internal sealed class TextCache
{
    private const int SweepInterval = 600;

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = [];
    private int _frame;

    /// <summary>Number of labels cached now.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// The cached text of <paramref name="owner"/> in <paramref name="font"/>, re-encoded and re-measured
    /// only when <paramref name="version"/> (the label's change counter) or the font moved.
    /// </summary>
    public Entry Get(object owner, string text, int version, Font font)
    {
        if (!_entries.TryGetValue(owner, out var entry))
        {
            entry = new Entry();
            _entries.Add(owner, entry);
        }
        entry.LastFrame = _frame;
        if (entry.Version != version || entry.FontTexture != font.Texture.Id || entry.Text == null)
            entry.Set(text, version, font);
        return entry;
    }

    /// <summary>Called once per drawn frame: drops entries of labels that were not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepInterval != 0)
            return;
        foreach (var pair in _entries)
        {
            if (_frame - pair.Value.LastFrame > SweepInterval)
                _stale.Add(pair.Key);
        }
        for (var i = 0; i < _stale.Count; i++)
            _entries.Remove(_stale[i]);
        _stale.Clear();
    }

    /// <summary>One label's text ready to draw.</summary>
    internal sealed class Entry
    {
        private byte[] _utf8 = new byte[32];

        public string? Text { get; private set; }

        public int Version { get; private set; }

        public uint FontTexture { get; private set; }

        /// <summary>Size of the text at the font's atlas size (scale linearly for other sizes).</summary>
        public Vector2 Size { get; private set; }

        public int LastFrame { get; set; }

        /// <summary>The null-terminated UTF-8 bytes.</summary>
        public byte[] Utf8 => _utf8;

        public unsafe void Set(string text, int version, Font font)
        {
            Text = text;
            Version = version;
            FontTexture = font.Texture.Id;
            var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            if (_utf8.Length < needed)
                _utf8 = new byte[needed];
            var length = Encoding.UTF8.GetBytes(text, _utf8);
            _utf8[length] = 0;
            fixed (byte* bytes = _utf8)
                Size = Raylib.MeasureTextEx(font, (sbyte*)bytes, font.BaseSize, 0f);
        }
    }
}
