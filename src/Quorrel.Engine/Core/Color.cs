/*
 * Holds an immutable colour that hex text is parsed into and that blending and alpha changes copy;
 * channels are kept as given, without clamping.
 */
using System.Globalization;

namespace Quorrel.Engine.Core;

/// <summary>A colour as four floats from 0 to 1 (red, green, blue, alpha).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.StartsWith('#') ? hex[1..] : hex;
        // The length is checked first because TryParse alone would accept shorter numbers such as
        // FFF.
        if (h.Length is not (6 or 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
        // Six digits carry no alpha, so FF8000 becomes FF8000FF, fully opaque.
        if (h.Length == 6)
            v = (v << 8) | 0xFF;
        // Both forms now have red in the top byte; 0x80 gives 128/255, about 0.502.
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>Linear blend from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color WithAlpha(float alpha) => this with { A = alpha };
}
