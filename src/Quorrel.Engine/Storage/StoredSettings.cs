namespace Quorrel.Engine;

/// <summary>
/// Integers, floats and strings by key that survive restarts. Writes are kept in memory and reach
/// permanent storage in one go at the end of a frame in which something changed (and at quit).
/// </summary>
public abstract class StoredSettings : IDisposable
{
    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue = 0);

    public abstract float GetFloat(string key, float defaultValue = 0f);

    public abstract string GetString(string key, string defaultValue = "");

    public abstract void SetInt(string key, int value);

    public abstract void SetFloat(string key, float value);

    public abstract void SetString(string key, string value);

    public abstract void DeleteKey(string key);

    public abstract void DeleteAll();

    /// <summary>Writes pending changes now.</summary>
    public abstract void Save();

    /// <summary>Called by the world at the end of each frame: writes only if something changed.</summary>
    public abstract void FlushIfChanged();

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}

/// <summary>Stored settings kept in memory only (tests, and runs that must not touch the disk).</summary>
public sealed class MemoryStoredSettings : StoredSettings
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public override bool HasKey(string key) => _values.ContainsKey(key);

    public override int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public override float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public override string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public override void SetInt(string key, int value) => _values[key] = value;

    public override void SetFloat(string key, float value) => _values[key] = value;

    public override void SetString(string key, string value) => _values[key] = value;

    public override void DeleteKey(string key) => _values.Remove(key);

    public override void DeleteAll() => _values.Clear();

    public override void Save()
    {
    }

    public override void FlushIfChanged()
    {
    }
}
