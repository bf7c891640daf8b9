/*
 * Checks which JSON syntax the content reader accepts, how exactly it converts numbers, and how it
 * reports text that is not valid. Each test writes a ContentValues file through ContentFixture and
 * loads it with Assets, so the reader is tested together with the filling of fields. Accepted
 * input is compared with the loaded fields, with floats compared by their bits. Broken input must
 * give one error for the whole file, without a JSON path.
 */
using System.Text;
using Quorrel.Engine.Content;

namespace Quorrel.Engine.Tests;


/// <summary>The JSON a content file may hold, and what a file that is not such JSON is told.</summary>
public sealed class ContentReaderTests
{
    /// <summary>A ContentValues file (single quotes become double quotes), the field to look at, its expected value.</summary>
    public static TheoryData<string, string, object> Readable => new()
    {
        { "{ /* a note */ '$type': 'ContentValues', // the count\n 'count': 3 }", "count", 3 },
        { "{ '$type': 'ContentValues', 'steps': [1, 2,], }", "steps", new List<int> { 1, 2 } },
        { "{ 'count': 2, 'label': 'x', '$type': 'ContentValues' }", "count", 2 },
        { "{ '$type': 'ContentValues', 'label': 'a\\'b\\\\c\\/d\\n\\u00e9\\ud83c\\udfaf' }", "label", "a\"b\\c/d\né\U0001F3AF" },
        { "{ '$type': 'ContentValues', 'label': 'Ünïcödé' }", "label", "Ünïcödé" },
        { $"{{ '$type': 'ContentValues', 'label': '{new string('a', 300)}' }}", "label", new string('a', 300) },
        { "{ '$type': 'ContentValues', 'speed': -0 }", "speed", -0f },
        { "{ '$type': 'ContentValues', 'speed': 0.1 }", "speed", 0.1f },
        { "{ '$type': 'ContentValues', 'precise': -2.25E-2 }", "precise", -0.0225 },
        { "{ '$type': 'ContentValues', 'precise': 15e2 }", "precise", 1500.0 },
        { "{ '$type': 'ContentValues', 'big': -9007199254740993 }", "big", -9007199254740993L },
        { "{ '$type': 'ContentValues', 'kind': 'Id', 'maybe': null }", "kind", ContentKind.Id },
    };

    /// <summary>
    /// One row stores -9007199254740993, which a double cannot hold exactly, so it passes only if
    /// whole numbers are not read through a double.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readable))]
    public void Comments_trailing_commas_escapes_numbers_and_any_key_order_are_read(string json, string field, object expected)
    {
        using var content = new ContentFixture(("V.json", json));

        // The field is found by name at run time, so a single test serves fields of many types; a
        // wrong name in a row fails here with a null reference.
        var value = typeof(ContentValues).GetField(field)!.GetValue(Assets.Load<ContentValues>("V"));

        // Ordinary float comparison treats 0 and -0 as equal, so the bits are compared to tell
        // them apart.
        if (expected is float f)
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)value!)); // -0 stays -0
        else
            Assert.Equal(expected, value);
    }

    /// <summary>
    /// Vectors must give the same floats as ordinary parsing, whatever the spacing, comments,
    /// exponents or number of digits. The row "-0, 0.0, -0.0" expects the sign bit on the first and
    /// the last number only.
    /// </summary>
    [Theory]
    [InlineData("1, 2, 3")]
    [InlineData("0.5, -0.25, 100.125")]
    [InlineData("-0, 0.0, -0.0")]
    [InlineData("0.1, 0.7, 123456.7890123")]
    [InlineData("0.12345678901234567890, 98765432109876543210, 3.4e2")]
    [InlineData("1, /* y */ 2, 3,")]
    [InlineData(" 1e-3 ,\n 2E+1 ,\t3 ")]
    public void Vector_numbers_are_the_floats_of_the_general_parser(string numbers)
    {
        // The field after the vector makes the reader carry on correctly past the closing bracket,
        // including after a trailing comma.
        using var content = new ContentFixture(("V.json", $"{{ '$type': 'ContentValues', 'offset': [{numbers}], 'count': 1 }}"));
        // The expected values come from plain splitting and parsing, which know nothing of
        // comments, so those are removed first. Empty entries are dropped for the row that ends in
        // a comma.
        var plain = System.Text.RegularExpressions.Regex.Replace(numbers, @"/\*.*?\*/", "");
        var expected = plain.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(n => BitConverter.SingleToInt32Bits((float)double.Parse(n, System.Globalization.CultureInfo.InvariantCulture)));

        var offset = Assets.Load<ContentValues>("V")!.offset;

        Assert.Equal(expected, new[] { offset.X, offset.Y, offset.Z }.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void Values_written_many_times_are_equal_only_bit_for_bit()
    {
        // The first and third pairs are the same and the second differs only in the sign of zero.
        // If equal values are shared, a comparison by number would wrongly give the second pair
        // the first one's b.
        using var content = new ContentFixture(("V.json", "{ '$type': 'ContentValues', 'pairs': [ { 'a': 1, 'b': 0 }, { 'a': 1, 'b': -0 }, { 'a': 1, 'b': 0 } ], 'names': [ 'x', 'x' ] }"));

        var values = Assets.Load<ContentValues>("V")!;

        // The bits of -0 are the sign bit alone, which read as an int is int.MinValue.
        Assert.Equal([0, int.MinValue, 0], values.pairs.Select(p => BitConverter.SingleToInt32Bits(p.b)));
        Assert.Equal([1, 1, 1], values.pairs.Select(p => p.a));
        Assert.Equal(values.names[0], values.names[1]);
    }

    /// <summary>A broken ContentValues file and a piece of what the error says.</summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ '$type': 'ContentValues', 'count': 01 }", "Invalid leading zero before '1'" },
        { "{ '$type': 'ContentValues', 'speed': 1. }", "immediately after a decimal point" },
        { "{ '$type': 'ContentValues', 'speed': +1 }", "'+' is an invalid start of a value" },
        { "{ '$type': 'ContentValues' 'count': 1 }", "is invalid after a value. Expected either ',', '}', or ']'" },
        { "{ '$type': 'ContentValues', 'count' 1 }", "is invalid after a property name. Expected a ':'" },
        { "{ '$type': 'ContentValues', count: 1 }", "'c' is an invalid start of a property name" },
        { "{ '$type': 'ContentValues', 'steps': [,1] }", "',' is an invalid start of a value" },
        { "{ '$type': 'ContentValues', 'steps': [1 }", "'}' is invalid without a matching open" },
        { "{ '$type': 'ContentValues', 'flag': tru }", "is an invalid JSON literal" },
        { "{ '$type': 'ContentValues', 'label': 'a\nb' }", "'0x0A' is invalid within a JSON string" },
        { "{ '$type': 'ContentValues', 'label': '\\x' }", "an invalid escapable character" },
        { "{ '$type': 'ContentValues', 'label': 'open }", "Expected end of string" },
        { "{ '$type': 'ContentValues' /* open", "Expected end of comment" },
        { "{ '$type': 'ContentValues', ", "reached end of data" },
        { "{ '$type': 'ContentValues' } []", "invalid after a single JSON value" },
        { $"{{ 'deep': {new string('[', 70)}{new string(']', 70)}, '$type': 'ContentValues' }}", "maximum configured depth of 64" },
    };

    /// <summary>
    /// The last row nests 70 arrays inside the object, beyond the depth of 64 named in its message,
    /// so text that is otherwise well formed is refused as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Invalid_json_is_one_content_error_for_the_whole_file(string json, string fragment)
    {
        using var content = new ContentFixture(("V.json", json));

        var error = Assert.Throws<ContentException>(() => Assets.Load<ContentValues>("V"));

        // The path is empty because invalid text yields no tree in which a place could be named.
        Assert.Equal(("V.json", ""), (error.File, error.JsonPath));
        Assert.StartsWith("V.json: not valid JSON: ", error.Message);
        Assert.Contains(fragment, error.Message);
        Assert.Null(Assets.Load<ContentData>("Missing")); // the database is still usable
    }

    [Fact]
    public void A_syntax_error_names_its_line_and_column_and_bytes_must_be_utf8()
    {
        using var content = new ContentFixture(("V.json", "{\n  '$type': 'ContentValues',\n  'count': 1\n  'speed': 2\n}"));
        // The byte 0xFF never occurs in UTF-8, so the file has to be written as bytes. That route
        // leaves quotes as they are, which is why they are double here.
        content.WriteBytes("Bad.json", [.. Encoding.UTF8.GetBytes("{ \"$type\": \"ContentValues\", \"label\": \""), 0xFF, .. "\" }"u8]);

        Assert.Contains("is invalid after a value. Expected either ',', '}', or ']'. (line 4, column 3)", Assert.Throws<ContentException>(() => Assets.Load<ContentValues>("V")).Message);
        Assert.Contains("not UTF-8", Assert.Throws<ContentException>(() => Assets.Load<ContentValues>("Bad")).Message);
    }
}
