using System.Text.Json;
using System.Text.Unicode;

namespace Quorrel.Engine;

/// <summary>
/// The read stage: a content file's bytes parsed into an immutable JSON document. Files are UTF-8 text
/// (a byte order mark is allowed) and may hold <c>//</c> and <c>/* */</c> comments and trailing commas;
/// values nest at most <see cref="MaxDepth"/> levels deep. Anything else is one content error for the
/// whole file, naming the line and column.
/// </summary>
internal static class ContentDocument
{
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions _options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>The bytes of the file at <paramref name="path"/> (<paramref name="relative"/> to <c>Resources/</c>, for errors).</summary>
    public static byte[] ReadBytes(string relative, string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relative, "", $"cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The file's bytes parsed; the document reads them in place, so they must stay unchanged while it is used.</summary>
    public static JsonDocument Parse(string relative, byte[] bytes)
    {
        var text = bytes.AsMemory();
        // Editors may start a file with a byte order mark, which the parser does not accept.
        if (text.Span.StartsWith("\uFEFF"u8))
            text = text[3..];
        if (!Utf8.IsValid(text.Span))
            throw new ContentException(relative, "", "not valid JSON: the file is not UTF-8 text");
        try
        {
            return JsonDocument.Parse(text, _options);
        }
        catch (JsonException e)
        {
            throw new ContentException(relative, "", $"not valid JSON: {Describe(e)}", e);
        }
    }

    // The parser's own words, with its place as a line and column counted from 1.
    private static string Describe(JsonException e)
    {
        var message = e.Message;
        var place = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (place >= 0)
            message = message[..place];
        return e.LineNumber is { } line && e.BytePositionInLine is { } column
            ? $"{message} (line {line + 1}, column {column + 1})"
            : message;
    }
}
