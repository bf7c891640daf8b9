using Quorrel.Engine.Core;

namespace Quorrel.Engine.Storage;

/// <summary>
/// Integers, floats and strings by key that survive restarts. Every value lives in memory
/// (<see cref="Table"/>); changes reach permanent storage in one go when the world calls
/// <see cref="FlushIfChanged"/> at the end of a frame in which something changed, on <see cref="Save"/>
/// and on <see cref="Dispose"/> (quit). A failed write keeps the changes for the next flush; what the last
/// write at close could not save is logged as an error, key by key. Main thread only.
/// </summary>
public abstract class StoredSettings : IDisposable
{
    private bool _disposed;

    /// <summary>The values and the keys changed since the last write.</summary>
    protected SettingsTable Table { get; } = new();

    /// <summary>True during the last write, in <see cref="Dispose"/>: a store may wait for its storage then, as a frame must not.</summary>
    protected bool Closing { get; private set; }

    /// <summary>True while some change has not reached permanent storage (not flushed yet, or the write failed).</summary>
    public bool HasUnsavedChanges => Table.HasChanges;

    /// <summary>Every value held, ordered by key (ordinal); readable after <see cref="Dispose"/> too, for a last look.</summary>
    public IReadOnlyList<KeyValuePair<string, StoredValue>> Entries() =>
        Table.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key) => Table.Has(key);

    /// <summary>The key's value and the type it was stored with, when it holds one.</summary>
    public bool TryGet(string key, out StoredValue value) => Table.TryGet(key, out value);

    /// <summary>The integer stored under <paramref name="key"/>; the default when missing or stored with another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Table.TryGet(key, out var v) && v.Kind == StoredValueKind.Int ? v.IntValue : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>; the default when missing or stored with another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        Table.TryGet(key, out var v) && v.Kind == StoredValueKind.Float ? v.FloatValue : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>; the default when missing or stored with another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        Table.TryGet(key, out var v) && v.Kind == StoredValueKind.String ? v.StringValue! : defaultValue;

    /// <summary>Stores an integer, replacing whatever the key held.</summary>
    public void SetInt(string key, int value) => Change(key, StoredValue.Of(value));

    /// <summary>Stores a float, replacing whatever the key held.</summary>
    public void SetFloat(string key, float value) => Change(key, StoredValue.Of(value));

    /// <summary>Stores a string, replacing whatever the key held.</summary>
    public void SetString(string key, string value) => Change(key, StoredValue.Of(value));

    /// <summary>Removes one key.</summary>
    public void DeleteKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Table.Delete(key);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Table.DeleteAll();
    }

    /// <summary>Writes pending changes now; does nothing when nothing changed.</summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Table.HasChanges && WriteChanges())
            Table.MarkWritten();
    }

    /// <summary>Called by the world at the end of each frame and at quit: writes only if something changed.</summary>
    public void FlushIfChanged()
    {
        if (Table.HasChanges)
            Save();
    }

    /// <summary>
    /// Writes the changes recorded in <see cref="Table"/> in one transaction. Returns false when the write
    /// failed (the store has logged why); the changes are then kept and offered again at the next flush.
    /// </summary>
    protected abstract bool WriteChanges();

    /// <summary>Releases the permanent storage; called once by <see cref="Dispose"/> after the last write.</summary>
    protected virtual void Close()
    {
    }

    /// <summary>Writes pending changes and closes the store; later changes are refused.</summary>
    public virtual void Dispose()
    {
        if (_disposed)
            return;
        try
        {
            Closing = true;
            Save();
            if (Table.HasChanges)
                Log.Error($"Stored settings: these changes could not be saved before closing and are lost: {Unsaved()}.");
        }
        finally
        {
            _disposed = true;
            Close();
            GC.SuppressFinalize(this);
        }
    }

    private string Unsaved()
    {
        var keys = string.Join(", ", Table.ChangedKeys.Order(StringComparer.Ordinal).Select(k => $"'{k}'"));
        if (!Table.ClearedAll)
            return keys;
        return keys.Length == 0 ? "the reset of every value" : "the reset of every value, then " + keys;
    }

    private void Change(string key, StoredValue value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Table.Set(key, value);
    }
}
