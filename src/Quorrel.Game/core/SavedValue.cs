using System.Globalization;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Core;

/// <summary>
/// Reads the stored values the game relies on, each with the range it can soundly hold. A value of another
/// type, not finite, or outside its range (a damaged or hand-edited file) would make a fight that cannot end
/// or a purse that wraps around: it is reset to its default and stored so, with a warning naming its key.
/// </summary>
internal static class SavedValue
{
    /// <summary>
    /// The integer under <paramref name="key"/> when it lies in <paramref name="min"/>..<paramref name="max"/>;
    /// otherwise <paramref name="fallback"/>, stored in its place. A missing key reads as
    /// <paramref name="fallback"/> and is stored only when <paramref name="storeMissing"/>.
    /// </summary>
    public static int Int(StoredSettings settings, string owner, string key, int fallback, int min, int max, bool storeMissing = true)
    {
        if (!settings.TryGet(key, out var stored))
        {
            if (storeMissing)
                settings.SetInt(key, fallback);
            return fallback;
        }
        if (stored.Kind == StoredValueKind.Int && stored.IntValue >= min && stored.IntValue <= max)
            return stored.IntValue;
        Reset(owner, key, stored, StoredValueKind.Int, fallback.ToString(CultureInfo.InvariantCulture), $"{min}..{max}");
        settings.SetInt(key, fallback);
        return fallback;
    }

    /// <summary>The float under <paramref name="key"/> when it is finite and in range; as <see cref="Int"/> otherwise.</summary>
    public static float Float(StoredSettings settings, string owner, string key, float fallback, float min, float max)
    {
        if (!settings.TryGet(key, out var stored))
        {
            settings.SetFloat(key, fallback);
            return fallback;
        }
        // NaN fails both comparisons.
        if (stored.Kind == StoredValueKind.Float && stored.FloatValue >= min && stored.FloatValue <= max)
            return stored.FloatValue;
        Reset(owner, key, stored, StoredValueKind.Float, fallback.ToString(CultureInfo.InvariantCulture), $"{min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        settings.SetFloat(key, fallback);
        return fallback;
    }

    private static void Reset(string owner, string key, StoredValue stored, StoredValueKind expected, string fallback, string range)
    {
        var held = stored.Kind switch
        {
            StoredValueKind.Int => stored.IntValue.ToString(CultureInfo.InvariantCulture),
            StoredValueKind.Float => "the float " + stored.FloatValue.ToString(CultureInfo.InvariantCulture),
            _ => $"the text '{stored.StringValue}'",
        };
        // A value of another type is named as such: "the float 1" is not out of 0..1, it is not a whole number.
        var fault = stored.Kind == expected ? $"outside {range}" : $"where {(expected == StoredValueKind.Int ? "a whole number" : "a float")} from {range} is kept";
        Log.Warning($"[{owner}] The saved \"{key}\" holds {held}, {fault}; it is reset to {fallback}.");
    }
}
