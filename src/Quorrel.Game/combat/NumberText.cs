using System.Globalization;

/// <summary>How the fight writes numbers on its labels.</summary>
internal static class NumberText
{
    /// <summary>
    /// A 32-bit float in general form with up to seven significant digits and no trailing zeros,
    /// in the invariant culture: 100 shows as "100", 87.5 as "87.5".
    /// </summary>
    public static string Of(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
