using System.Text;

namespace Quorrel.Engine.Content;

/// <summary>A place in a content file: the file, relative to <c>Resources/</c>, and the JSON path of a value there (such as <c>$.children[0].speed</c>).</summary>
internal sealed class JsonPath
{
    private JsonPath(string file, string path) => (File, Path) = (file, path);

    public string File { get; }

    /// <summary>The path from the top (<c>$</c>) of the file.</summary>
    public string Path { get; }

    /// <summary>The top of <paramref name="file"/> (<c>$</c>).</summary>
    public static JsonPath Root(string file) => new(file, "$");

    /// <summary>The value at <paramref name="path"/> in <paramref name="file"/>.</summary>
    public static JsonPath Of(string file, string path) => new(file, path);

    public JsonPath Field(string key) => new(File, AppendStep(new StringBuilder(Path), key).ToString());

    /// <summary>A fault at this place.</summary>
    public ContentProblem Problem(string message) => new(File, Path, message);

    public override string ToString() => Path;

    /// <summary>Appends the step to the value of <paramref name="key"/>: <c>.key</c>, or <c>['key']</c> when the key is not a plain name.</summary>
    public static StringBuilder AppendStep(StringBuilder path, string key) =>
        key.Length > 0 && key.All(c => char.IsLetterOrDigit(c) || c is '_' or '$') ? path.Append('.').Append(key) : path.Append("['").Append(key).Append("']");
}
