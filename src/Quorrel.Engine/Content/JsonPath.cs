using System.Text;

namespace Quorrel.Engine.Content;

/// <summary>
/// A place in a content file: the file, relative to <c>Resources/</c>, the JSON path of a value there (such as
/// <c>$.children[0].speed</c>) and, when known, the line and column (in characters, from 1) where it stands.
/// </summary>
internal sealed class JsonPath
{
    private readonly int _line;
    private readonly int _column;
    // A path read back from a kept tree stays UTF-8 until a fault asks for it: most never are.
    private readonly ReadOnlyMemory<byte> _utf8Path;
    private string? _path;

    private JsonPath(string file, string path, int line = 0, int column = 0) => (File, _path, _line, _column) = (file, path, line, column);

    private JsonPath(string file, ReadOnlyMemory<byte> utf8Path, int line, int column) => (File, _utf8Path, _line, _column) = (file, utf8Path, line, column);

    public string File { get; }

    /// <summary>The path from the top (<c>$</c>) of the file.</summary>
    public string Path => _path ??= Encoding.UTF8.GetString(_utf8Path.Span);

    /// <summary>The line where the value stands, from 1; 0 when not known.</summary>
    public int Line => _line;

    public int Column => _column;

    /// <summary>The top of <paramref name="file"/> (<c>$</c>).</summary>
    public static JsonPath Root(string file) => new(file, "$");

    /// <summary>The value at <paramref name="path"/> in <paramref name="file"/>, standing at <paramref name="line"/> and <paramref name="column"/> (0: not known).</summary>
    public static JsonPath Of(string file, string path, int line = 0, int column = 0) => new(file, path, line, column);

    /// <summary>As <see cref="Of(string, string, int, int)"/>, the path given as UTF-8 and turned into text when first asked for.</summary>
    public static JsonPath Of(string file, ReadOnlyMemory<byte> utf8Path, int line, int column) => new(file, utf8Path, line, column);

    /// <summary>A value inside this one; it keeps this one's line and column, where the object it belongs to begins.</summary>
    public JsonPath Field(string key) => new(File, AppendStep(new StringBuilder(Path), key).ToString(), _line, _column);

    /// <summary>A fault at this place.</summary>
    public ContentProblem Problem(string message) => new(File, Path, message, _line, _column);

    public override string ToString() => Path;

    /// <summary>Appends the step to the value of <paramref name="key"/>: <c>.key</c>, or <c>['key']</c> when the key is not a plain name.</summary>
    public static StringBuilder AppendStep(StringBuilder path, string key) =>
        key.Length > 0 && key.All(c => char.IsLetterOrDigit(c) || c is '_' or '$') ? path.Append('.').Append(key) : path.Append("['").Append(key).Append("']");
}
