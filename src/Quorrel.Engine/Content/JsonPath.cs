using System.Text.Json;

namespace Quorrel.Engine.Content;

/// <summary>
/// A place in a content file: the file, relative to <c>Resources/</c>, and where a value starts in its text.
/// The JSON path (such as <c>$.children[0].speed</c>) is found only when an error asks for it, by reading
/// the text again up to the place, so that a sound file never builds one.
/// </summary>
internal sealed class JsonPath
{
    private readonly ReadOnlyMemory<byte> _text;
    private readonly int _offset;
    private readonly string _tail;

    private JsonPath(string file, ReadOnlyMemory<byte> text, int offset, string tail) => (File, _text, _offset, _tail) = (file, text, offset, tail);

    public string File { get; }

    /// <summary>The top of <paramref name="file"/> (<c>$</c>).</summary>
    public static JsonPath Root(string file) => new(file, default, -1, "");

    /// <summary>The value or key whose first byte is at <paramref name="offset"/> of <paramref name="text"/>.</summary>
    public static JsonPath At(string file, ReadOnlyMemory<byte> text, int offset) => new(file, text, offset, "");

    public JsonPath Field(string key) => new(File, _text, _offset, _tail + Step(key));

    /// <summary>A fault at this place.</summary>
    public ContentProblem Problem(string message) => new(File, ToString(), message);

    public override string ToString() => "$" + (_offset < 0 ? "" : Locate(_text.Span, _offset)) + _tail;

    private static string Step(string key) =>
        key.Length > 0 && key.All(c => char.IsLetterOrDigit(c) || c is '_' or '$') ? "." + key : $"['{key}']";

    /// <summary>The path of the token at <paramref name="offset"/>, without the leading <c>$</c>.</summary>
    private static string Locate(ReadOnlySpan<byte> text, int offset)
    {
        var reader = new Utf8JsonReader(text, ValueCheck.ReaderOptions);
        var containers = new List<(string Path, int NextItem)>(); // NextItem is -1 in an object
        var step = "";
        while (reader.Read())
        {
            var token = reader.TokenType;
            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                containers.RemoveAt(containers.Count - 1);
                continue;
            }
            var path = containers.Count > 0 ? containers[^1].Path : "";
            if (token == JsonTokenType.PropertyName)
                step = path + Step(reader.GetString()!);
            else if (containers.Count > 0 && containers[^1].NextItem >= 0)
            {
                step = $"{path}[{containers[^1].NextItem}]";
                containers[^1] = (path, containers[^1].NextItem + 1);
            }
            if (reader.TokenStartIndex >= offset)
                break;
            if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                containers.Add((step, token == JsonTokenType.StartArray ? 0 : -1));
        }
        return step;
    }
}
