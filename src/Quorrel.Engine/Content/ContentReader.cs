using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Quorrel.Engine;

/// <summary>
/// Reads a content file token by token, straight from its bytes: JSON with <c>//</c> and <c>/* */</c>
/// comments and trailing commas, nested at most 64 deep. No document is built and names are compared
/// as spans; strings the plan keeps are shared per file, so a name written a thousand times is one
/// string. Numbers with up to 15 digits and no exponent, nearly all numbers of designer files, are valued
/// while their digits are scanned, exactly as the general parser would; arrays of such numbers (vectors,
/// colours) are read in one go. Invalid JSON throws <see cref="JsonException"/> naming the line and column.
/// </summary>
internal ref struct ContentReader
{
    private const int MaxDepth = 64;

    private static readonly SearchValues<byte> _blanks = SearchValues.Create(" \t\n\r"u8);

    // What ends a run of plain string bytes: the quote, an escape, or a control character (not allowed in strings).
    private static readonly SearchValues<byte> _stringStops = SearchValues.Create([(byte)'"', (byte)'\\', .. Enumerable.Range(0, 0x20).Select(b => (byte)b)]);

    private readonly ReadOnlySpan<byte> _source;
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _strings;
    private int _position;
    private int _depth;
    private ulong _arrays;
    private bool _afterValue;
    private int _tokenStart;
    private int _valueStart;
    private int _valueEnd;
    private bool _escaped;
    private Number _number;

    private ContentReader(ReadOnlySpan<byte> source, int start, Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> strings)
    {
        _source = source;
        _strings = strings;
        _position = start;
        Token = JsonTokenType.None;
    }

    /// <summary>A reader before the first token of <paramref name="source"/>, which must be UTF-8 text.</summary>
    public static ContentReader Open(ReadOnlySpan<byte> source)
    {
        if (!Utf8.IsValid(source))
            throw new JsonException("The file is not UTF-8 text.");
        return new ContentReader(source, 0, new Dictionary<string, string>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>());
    }

    public JsonTokenType Token { readonly get; private set; }

    /// <summary>Where the current token starts in the file, to come back to it with <see cref="From"/> or <see cref="Raw"/>.</summary>
    public readonly int Start => _tokenStart;

    /// <summary>A reader of the same file before the value at <paramref name="start"/>, sharing this one's strings.</summary>
    public readonly ContentReader From(int start) => new(_source, start, _strings);

    private readonly bool InArray => (_arrays & (1UL << (_depth - 1))) != 0;

    /// <summary>Moves to the next token.</summary>
    public void Read()
    {
        SkipBlank();
        if (_position >= _source.Length)
            throw Invalid("the file ends before its top object is closed");
        var c = _source[_position];
        if (_afterValue)
        {
            if (c == ',')
            {
                _position++;
                SkipBlank();
                if (_position >= _source.Length)
                    throw Invalid("the file ends before its top object is closed");
                c = _source[_position];
                // A trailing comma may stand before the closing bracket.
                if (c is not ((byte)'}' or (byte)']'))
                {
                    ReadElement(c);
                    return;
                }
            }
            if (c is (byte)'}' or (byte)']')
            {
                Close(c);
                return;
            }
            throw Invalid(InArray ? "expected ',' or ']' after an item" : "expected ',' or '}' after a value");
        }
        if (c is (byte)'}' or (byte)']' && Token is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            Close(c);
            return;
        }
        ReadElement(c);
    }

    /// <summary>Moves to the next token: true at a property name, false at the end of the object.</summary>
    public bool NextProperty()
    {
        Read();
        return Token == JsonTokenType.PropertyName;
    }

    /// <summary>Moves to the next token: true at an item, false at the end of the array.</summary>
    public bool NextItem()
    {
        Read();
        return Token != JsonTokenType.EndArray;
    }

    /// <summary>Moves past the current value to its last token (at a property name: past the property's value).</summary>
    public void Skip()
    {
        if (Token == JsonTokenType.PropertyName)
            Read();
        if (Token is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
            return;
        var depth = _depth;
        while (_depth >= depth)
            Read();
    }

    /// <summary>Reads past the top value: invalid JSON when anything but blanks and comments follows it.</summary>
    public void ReadEnd()
    {
        SkipBlank();
        if (_position < _source.Length)
            throw Invalid("more follows the top value");
    }

    /// <summary>The current property name or string in <paramref name="buffer"/> (unescaped); a new string when it does not fit.</summary>
    public readonly ReadOnlySpan<char> Text(Span<char> buffer)
    {
        var raw = _source[_valueStart.._valueEnd];
        // Neither decoding nor unescaping makes text longer than its bytes.
        if (raw.Length > buffer.Length)
            return _escaped ? Unescape(raw, new char[raw.Length]) : Encoding.UTF8.GetString(raw);
        return _escaped ? Unescape(raw, buffer) : buffer[..Encoding.UTF8.GetChars(raw, buffer)];
    }

    /// <summary>The current property name or string; equal strings of one file are one instance.</summary>
    public readonly string String()
    {
        Span<char> buffer = stackalloc char[64];
        var text = Text(buffer);
        if (_strings.TryGetValue(text, out var known))
            return known;
        var made = text.ToString();
        _strings.Dictionary.Add(made, made);
        return made;
    }

    /// <summary>The current number.</summary>
    public readonly double Double() =>
        _number.IsExact ? _number.Value : double.Parse(_source[_valueStart.._valueEnd], NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The current number when it is an integer (no fraction or exponent) that fits.</summary>
    public readonly bool TryInt32(out int value)
    {
        var fits = TryInt64(out var whole) && whole is >= int.MinValue and <= int.MaxValue;
        value = fits ? (int)whole : 0;
        return fits;
    }

    /// <inheritdoc cref="TryInt32"/>
    public readonly bool TryInt64(out long value)
    {
        if (_number.IsExact && _number.Scale == 0)
        {
            value = _number.Negative ? -_number.Digits : _number.Digits;
            return true;
        }
        // An integer too long to be valued on the way, or a number with a fraction or exponent (which fails).
        return long.TryParse(_source[_valueStart.._valueEnd], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// At the start of an array, reads it to its end when it holds nothing but numbers that are valued
    /// exactly on the way (no comments either), storing them as floats in <paramref name="result"/>: the
    /// count. Anything else (more items than <paramref name="result"/> holds too) leaves the reader where it
    /// was and returns -1, for the array to be read token by token.
    /// </summary>
    public int ReadNumbers(scoped Span<float> result)
    {
        var source = _source;
        var at = _position;
        var count = 0;
        while (true)
        {
            at = SkipSpaces(source, at);
            if (at >= source.Length)
                return -1;
            if (source[at] == ']')
                break;
            if (count == result.Length)
                return -1;
            var end = Number.Scan(source, at, out var number);
            if (end < 0 || !number.IsExact || (end < source.Length && !IsAfterValue(source[end])))
                return -1;
            result[count++] = (float)number.Value;
            at = SkipSpaces(source, end);
            if (at < source.Length && source[at] == ',')
                at++;
            else if (at >= source.Length || source[at] != ']')
                return -1;
        }
        _tokenStart = at;
        _position = at + 1;
        _depth--;
        Token = JsonTokenType.EndArray;
        _afterValue = _depth > 0;
        return count;
    }

    /// <summary>The value at <paramref name="start"/> as written in the file, shortened for messages.</summary>
    public readonly string Raw(int start)
    {
        var value = From(start);
        value.Read();
        value.Skip();
        var raw = Encoding.UTF8.GetString(_source[start..value._position]);
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    private void ReadElement(byte c)
    {
        _tokenStart = _position;
        _afterValue = false;
        if (_depth > 0 && !InArray && Token != JsonTokenType.PropertyName)
        {
            if (c != '"')
                throw Invalid("expected a property name in double quotes");
            ReadString();
            SkipBlank();
            if (_position >= _source.Length || _source[_position] != ':')
                throw Invalid("expected ':' after a property name");
            _position++;
            Token = JsonTokenType.PropertyName;
            return;
        }
        switch (c)
        {
            case (byte)'{':
                Open(JsonTokenType.StartObject);
                return;
            case (byte)'[':
                Open(JsonTokenType.StartArray);
                return;
            case (byte)'"':
                ReadString();
                Token = JsonTokenType.String;
                break;
            case (byte)'t':
                ReadLiteral("true"u8, JsonTokenType.True);
                break;
            case (byte)'f':
                ReadLiteral("false"u8, JsonTokenType.False);
                break;
            case (byte)'n':
                ReadLiteral("null"u8, JsonTokenType.Null);
                break;
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                ReadNumber();
                break;
            default:
                throw Invalid($"unexpected '{(char)c}'");
        }
        _afterValue = _depth > 0;
    }

    private void Open(JsonTokenType token)
    {
        if (_depth == MaxDepth)
            throw Invalid($"nested deeper than {MaxDepth} levels");
        _arrays = token == JsonTokenType.StartArray ? _arrays | (1UL << _depth) : _arrays & ~(1UL << _depth);
        _depth++;
        _position++;
        Token = token;
    }

    private void Close(byte c)
    {
        if (_depth == 0 || (c == ']') != InArray)
            throw Invalid($"unexpected '{(char)c}'");
        _tokenStart = _position;
        _position++;
        _depth--;
        Token = c == ']' ? JsonTokenType.EndArray : JsonTokenType.EndObject;
        _afterValue = _depth > 0;
    }

    private void ReadString()
    {
        var start = _position + 1;
        var at = start;
        _escaped = false;
        while (true)
        {
            var stop = _source[at..].IndexOfAny(_stringStops);
            if (stop < 0)
                throw Invalid("a string is not closed");
            at += stop;
            var c = _source[at];
            if (c == '"')
                break;
            if (c != '\\')
                throw Invalid("a control character in a string (write it as an escape)");
            _escaped = true;
            at += EscapeLength(at);
        }
        _valueStart = start;
        _valueEnd = at;
        _position = at + 1;
    }

    /// <summary>The length of the escape at <paramref name="at"/> (a backslash), checked.</summary>
    private readonly int EscapeLength(int at)
    {
        if (at + 1 >= _source.Length)
            throw Invalid("a string is not closed");
        switch (_source[at + 1])
        {
            case (byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t':
                return 2;
            case (byte)'u' when at + 6 <= _source.Length && IsHex(_source.Slice(at + 2, 4)):
                return 6;
            default:
                throw Invalid("an unknown escape in a string");
        }
    }

    private static bool IsHex(ReadOnlySpan<byte> digits)
    {
        foreach (var d in digits)
        {
            if (!char.IsAsciiHexDigit((char)d))
                return false;
        }
        return true;
    }

    private static ReadOnlySpan<char> Unescape(ReadOnlySpan<byte> raw, Span<char> into)
    {
        var length = 0;
        while (raw.Length > 0)
        {
            var slash = raw.IndexOf((byte)'\\');
            var plain = slash < 0 ? raw : raw[..slash];
            length += Encoding.UTF8.GetChars(plain, into[length..]);
            if (slash < 0)
                break;
            var kind = raw[slash + 1];
            into[length++] = kind switch
            {
                (byte)'b' => '\b',
                (byte)'f' => '\f',
                (byte)'n' => '\n',
                (byte)'r' => '\r',
                (byte)'t' => '\t',
                // JSON writes characters beyond 0xFFFF as two \u escapes, the two UTF-16 halves.
                (byte)'u' => (char)int.Parse(raw.Slice(slash + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
                _ => (char)kind,
            };
            raw = raw[(slash + (kind == 'u' ? 6 : 2))..];
        }
        return into[..length];
    }

    private void ReadLiteral(ReadOnlySpan<byte> literal, JsonTokenType token)
    {
        if (!_source[_position..].StartsWith(literal))
            throw Invalid($"unexpected '{(char)_source[_position]}'");
        _position += literal.Length;
        EndOfValue();
        Token = token;
    }

    private void ReadNumber()
    {
        var end = Number.Scan(_source, _position, out _number);
        if (end < 0)
            throw Invalid("a number is not written as JSON numbers are");
        _valueStart = _position;
        _valueEnd = end;
        _position = end;
        EndOfValue();
        Token = JsonTokenType.Number;
    }

    // A value must be followed by a blank, a comment, a separator or the end.
    private readonly void EndOfValue()
    {
        if (_position < _source.Length && !IsAfterValue(_source[_position]))
            throw Invalid($"unexpected '{(char)_source[_position]}' after a value");
    }

    private static bool IsAfterValue(byte c) => IsBlank(c) || c is (byte)',' or (byte)']' or (byte)'}' or (byte)'/';

    private static int SkipSpaces(ReadOnlySpan<byte> source, int at)
    {
        while (at < source.Length && IsBlank(source[at]))
            at++;
        return at;
    }

    private void SkipBlank()
    {
        var source = _source;
        var at = _position;
        while (at < source.Length)
        {
            var c = source[at];
            if (c > ' ' && c != '/')
                break;
            if (IsBlank(c))
            {
                // A lone blank is common (", "), and so is a line break with its indentation: one search passes a run.
                if (++at < source.Length && IsBlank(source[at]))
                {
                    var run = source[at..].IndexOfAnyExcept(_blanks);
                    at = run < 0 ? source.Length : at + run;
                }
                continue;
            }
            if (c != '/')
                break;
            _position = at;
            SkipComment();
            at = _position;
        }
        _position = at;
    }

    private static bool IsBlank(byte c) => c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';

    private void SkipComment()
    {
        var rest = _source[_position..];
        if (rest.StartsWith("//"u8))
        {
            var end = rest.IndexOfAny((byte)'\n', (byte)'\r');
            _position = end < 0 ? _source.Length : _position + end;
        }
        else if (rest.StartsWith("/*"u8))
        {
            var end = rest[2..].IndexOf("*/"u8);
            if (end < 0)
                throw Invalid("a comment is not closed");
            _position += end + 4;
        }
        else
        {
            throw Invalid("unexpected '/'");
        }
    }

    /// <summary>"WHAT (line L, column C)" for the place the reader has come to.</summary>
    private readonly JsonException Invalid(string what)
    {
        var before = _source[..Math.Min(_position, _source.Length)];
        var line = before.Count((byte)'\n') + 1;
        var column = before.Length - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return new JsonException($"{what} (line {line}, column {column}).");
    }

    /// <summary>
    /// A number as JSON writes it, -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?, with its digits as an
    /// integer and the count of those after the point. With at most 15 digits and no exponent, that integer
    /// and the power of ten are exact doubles, so one division gives the correctly rounded value, the one
    /// the general parser finds.
    /// </summary>
    private readonly record struct Number(long Digits, int Scale, bool Negative, bool IsExact)
    {
        private static readonly double[] _powersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

        /// <summary>The value; only when <see cref="IsExact"/>. An integer of 16 to 18 digits is rounded once, as the parser does.</summary>
        public double Value
        {
            get
            {
                var magnitude = Scale == 0 ? Digits : Digits / _powersOfTen[Scale];
                // -0 stays negative zero, as the general parser reads it.
                return Negative ? -(double)magnitude : magnitude;
            }
        }

        /// <summary>Reads the number at <paramref name="at"/>: the place after it, or -1 when it is not written as JSON numbers are.</summary>
        public static int Scan(ReadOnlySpan<byte> source, int at, out Number number)
        {
            number = default;
            var negative = at < source.Length && source[at] == '-';
            if (negative)
                at++;
            var first = at;
            long digits = 0;
            // A leading zero stands alone ("0.5", not "05"): a digit after it fails as text after a value.
            if (at < source.Length && source[at] == '0')
            {
                at++;
            }
            else
            {
                while (at < source.Length && char.IsAsciiDigit((char)source[at]))
                {
                    if (at - first < 18)
                        digits = digits * 10 + (source[at] - '0');
                    at++;
                }
                if (at == first)
                    return -1;
            }
            var count = at - first;
            var scale = 0;
            if (at < source.Length && source[at] == '.')
            {
                var point = ++at;
                while (at < source.Length && char.IsAsciiDigit((char)source[at]))
                {
                    if (count < 18)
                        digits = digits * 10 + (source[at] - '0');
                    count++;
                    at++;
                }
                scale = at - point;
                if (scale == 0)
                    return -1;
            }
            var exponent = at < source.Length && source[at] is (byte)'e' or (byte)'E';
            if (exponent)
            {
                at++;
                if (at < source.Length && source[at] is (byte)'+' or (byte)'-')
                    at++;
                var digitsStart = at;
                while (at < source.Length && char.IsAsciiDigit((char)source[at]))
                    at++;
                if (at == digitsStart)
                    return -1;
            }
            var exact = !exponent && (scale == 0 ? count <= 18 : count <= 15);
            number = new Number(digits, scale, negative, exact);
            return at;
        }
    }
}
