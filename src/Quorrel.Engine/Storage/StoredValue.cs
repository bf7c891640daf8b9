namespace Quorrel.Engine.Storage;

/// <summary>The type a stored setting was written with.</summary>
public enum StoredValueKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>One stored setting: the type it was written with and its value.</summary>
public readonly record struct StoredValue
{
    private StoredValue(StoredValueKind kind, int intValue, float floatValue, string? stringValue)
    {
        Kind = kind;
        IntValue = intValue;
        FloatValue = floatValue;
        StringValue = stringValue;
    }

    /// <summary>The type the value was stored with.</summary>
    public StoredValueKind Kind { get; }

    /// <summary>The value when <see cref="Kind"/> is <see cref="StoredValueKind.Int"/>, else 0.</summary>
    public int IntValue { get; }

    /// <summary>The value when <see cref="Kind"/> is <see cref="StoredValueKind.Float"/>, else 0.</summary>
    public float FloatValue { get; }

    /// <summary>The value when <see cref="Kind"/> is <see cref="StoredValueKind.String"/>, else null.</summary>
    public string? StringValue { get; }

    /// <summary>An integer value.</summary>
    public static StoredValue Of(int value) => new(StoredValueKind.Int, value, 0f, null);

    /// <summary>A float value.</summary>
    public static StoredValue Of(float value) => new(StoredValueKind.Float, 0, value, null);

    /// <summary>A string value; null is refused.</summary>
    public static StoredValue Of(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(StoredValueKind.String, 0, 0f, value);
    }
}
