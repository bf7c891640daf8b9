namespace Quorrel.Engine.UI;

/// <summary>Measures a line of text as the backend will draw it, so labels can fit their rectangles.</summary>
public interface ITextMeasure
{
    /// <summary>
    /// The width of <paramref name="text"/> on one line at <paramref name="fontSize"/>, in the units of the
    /// font size (the height of a line is the font size itself).
    /// </summary>
    float Width(string text, float fontSize, bool bold);
}

/// <summary>
/// A measure without fonts, for headless runs: per-character widths of a common sans-serif face,
/// rounded up so that a text it finds fitting also fits when drawn with that face.
/// </summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    /// <summary>The one instance; it holds no state.</summary>
    public static ApproximateTextMeasure Instance { get; } = new();

    private ApproximateTextMeasure()
    {
    }

    public float Width(string text, float fontSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        var ems = 0f;
        foreach (var c in text)
            ems += Em(c);
        return ems * fontSize * (bold ? 1.1f : 1f);
    }

    /// <summary>A character's advance as a share of the font size.</summary>
    private static float Em(char c) => c switch
    {
        ' ' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' or 'i' or 'j' or 'l' or 'I' or 'f' or 't' or 'r' => 0.4f,
        'm' or 'w' or 'M' or 'W' => 1f,
        >= '0' and <= '9' => 0.66f,
        >= 'a' and <= 'z' => 0.64f,
        >= 'A' and <= 'Z' => 0.76f,
        '+' or '-' or '#' or '%' or '?' => 0.72f,
        _ => 0.86f,
    };
}
