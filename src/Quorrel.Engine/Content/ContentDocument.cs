using System.Text.Json;
using System.Text.Unicode;

namespace Quorrel.Engine;

/// <summary>
/// The read stage: a content file's bytes parsed into an immutable JSON document. Files are UTF-8 text
/// (a byte order mark is allowed) and may hold <c>//</c> and <c>/* */</c> comments and trailing commas;
/// values nest at most 64 levels deep. Anything else is one content error for the whole file, naming the
/// line and column.
/// </summary>
internal static class ContentDocument
{
    private static readonly JsonDocumentOptions _options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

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
        var text = bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0);
        if (!Utf8.IsValid(text.Span))
            throw new ContentException(relative, "", "not valid JSON: the file is not UTF-8 text");
        try
        {
            return JsonDocument.Parse(text, _options);
        }
        catch (JsonException e)
        {
            // The parser's own words, with its place counted from 1.
            var message = e.Message.Split(" LineNumber:")[0];
            throw new ContentException(relative, "", $"not valid JSON: {message} (line {e.LineNumber + 1}, column {e.BytePositionInLine + 1})", e);
        }
    }
}
