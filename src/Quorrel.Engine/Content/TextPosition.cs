using System.Text;

namespace Quorrel.Engine.Content;

/// <summary>
/// Lines and columns (in characters, from 1) of places in one text. A check asks for them in the order it
/// reads, so each answer counts on from the one before it: a whole file costs one pass, not one per place.
/// A place before the last one asked for (a value kept and read later) counts from the start again.
/// </summary>
internal sealed class TextPosition(ReadOnlyMemory<byte> text)
{
    private int _offset;
    private int _line = 1;
    private int _lineStart;
    private int _column = 1;

    /// <summary>The line and column of the character at byte <paramref name="offset"/>, which starts a character.</summary>
    public (int Line, int Column) At(int offset)
    {
        if (offset < _offset)
            (_offset, _line, _lineStart, _column) = (0, 1, 0, 1);
        var span = text.Span;
        var passed = span[_offset..offset];
        var lines = passed.Count((byte)'\n');
        if (lines > 0)
        {
            _line += lines;
            _lineStart = _offset + passed.LastIndexOf((byte)'\n') + 1;
            _column = Encoding.UTF8.GetCharCount(span[_lineStart..offset]) + 1;
        }
        else
        {
            _column += Encoding.UTF8.GetCharCount(passed);
        }
        _offset = offset;
        return (_line, _column);
    }
}
