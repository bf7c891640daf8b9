/*
 * Measures a label's width by encoding its text as null-terminated UTF-8 and passing it to raylib
 * with zero extra spacing, the same spacing labels are drawn with.
 */
using System.Text;
using Quorrel.Engine.UI;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>Measures labels' texts with the fonts they are drawn with, as the renderer lays them out.</summary>
internal sealed unsafe class FontTextMeasure(FontSet fonts) : ITextMeasure
{
    private const int StackBytes = 512;

    public float Width(string text, float fontSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || fontSize <= 0f)
            return 0f;
        // Worst case is three bytes per char plus three, and one for the terminator: 169 chars
        // need 511 and stay on the stack, 170 need 514 and go to the heap.
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> utf8 = needed <= StackBytes ? stackalloc byte[StackBytes] : new byte[needed];
        var length = Encoding.UTF8.GetBytes(text, utf8);
        // The native call receives no length and reads up to this zero.
        utf8[length] = 0;
        fixed (byte* bytes = utf8)
            return Raylib.MeasureTextEx(fonts.For(bold), (sbyte*)bytes, fontSize, 0f).X;
    }
}
