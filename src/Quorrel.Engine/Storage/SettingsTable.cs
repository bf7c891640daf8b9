namespace Quorrel.Engine.Storage;

/// <summary>
/// Stored settings held in memory: typed values by key, plus which keys changed since the last
/// write, so a store writes only those and leaves every other key of its file alone. Main thread only.
/// </summary>
public sealed class SettingsTable
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);

    /// <summary>Number of keys held.</summary>
    public int Count => _values.Count;

    /// <summary>True when something changed since the last <see cref="MarkWritten"/>.</summary>
    public bool HasChanges => ClearedAll || _changed.Count > 0;

    /// <summary>True when <see cref="DeleteAll"/> ran since the last write: the file must be emptied first.</summary>
    public bool ClearedAll { get; private set; }

    /// <summary>Keys set or deleted since the last write (after the clear, when <see cref="ClearedAll"/>).</summary>
    public IReadOnlyCollection<string> ChangedKeys => _changed;

    /// <summary>Every key and its value, in no particular order.</summary>
    public IEnumerable<KeyValuePair<string, StoredValue>> Entries => _values;

    /// <summary>True when the key holds a value.</summary>
    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The key's value and type, when it holds one.</summary>
    public bool TryGet(string key, out StoredValue value) => _values.TryGetValue(key, out value);

    /// <summary>Sets a value; setting the value a key already holds is no change.</summary>
    public void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value)
            return;
        _values[key] = value;
        _changed.Add(key);
    }

    /// <summary>Removes a key; removing a key that is not held is no change.</summary>
    public void Delete(string key)
    {
        if (_values.Remove(key))
            _changed.Add(key);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0 && !HasChanges)
            return;
        _values.Clear();
        _changed.Clear();
        ClearedAll = true;
    }

    /// <summary>Puts a value read from permanent storage, without counting it as a change.</summary>
    public void Load(string key, StoredValue value) => _values[key] = value;

    /// <summary>Marks a key that permanent storage holds but the table does not (a row that could not be read) to be removed there.</summary>
    public void MarkRemoved(string key)
    {
        if (!_values.ContainsKey(key))
            _changed.Add(key);
    }

    /// <summary>Counts every held key as changed, for when the file behind the table was lost.</summary>
    public void MarkAllChanged()
    {
        foreach (var key in _values.Keys)
            _changed.Add(key);
    }

    /// <summary>Forgets the changes once they reached permanent storage.</summary>
    public void MarkWritten()
    {
        _changed.Clear();
        ClearedAll = false;
    }
}
