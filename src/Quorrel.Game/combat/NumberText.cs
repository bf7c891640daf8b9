using System.Globalization;
using Quorrel.Engine.Core;

/// <summary>How the fight writes numbers on its labels.</summary>
internal static class NumberText
{
    /// <summary>Enough for the health values of many fights; when full the texts start afresh, so those of the current fights are kept.</summary>
    private const int MaxKept = 4096;

    // Keyed by the float's bits so that -0 and 0 keep their own text. Each world keeps its own, so
    // worlds stepped side by side on other threads never share (or race on) one.
    private static readonly WorldLocal<Dictionary<int, string>> _kept = new();

    /// <summary>
    /// A 32-bit float in general form with up to seven significant digits and no trailing zeros,
    /// in the invariant culture: 100 shows as "100", 87.5 as "87.5". A number written before gets
    /// the same string back (in a world; outside one nothing is kept), so a health label changing
    /// between known values builds no text.
    /// </summary>
    public static string Of(float value)
    {
        var key = BitConverter.SingleToInt32Bits(value);
        var kept = World.Current is { } world ? _kept.GetOrCreate(world, static _ => []) : null;
        if (kept != null && kept.TryGetValue(key, out var text))
            return text;
        text = value.ToString("G7", CultureInfo.InvariantCulture);
        if (kept == null)
            return text;
        if (kept.Count >= MaxKept)
            kept.Clear();
        kept.Add(key, text);
        return text;
    }
}
