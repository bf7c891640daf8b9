using System.Text;

namespace Quorrel.Engine;

/// <summary>A place in a content file: the file, relative to <c>Resources/</c>, and a JSON path such as <c>$.children[0].speed</c>, made text only for errors.</summary>
internal sealed class JsonPath
{
    private readonly JsonPath? _parent;
    private readonly string? _key;
    private readonly int _index;

    private JsonPath(string file, JsonPath? parent, string? key, int index) => (File, _parent, _key, _index) = (file, parent, key, index);

    public string File { get; }

    /// <summary>The top of <paramref name="file"/> (<c>$</c>).</summary>
    public static JsonPath Root(string file) => new(file, null, null, -1);

    public JsonPath Field(string key) => new(File, this, key, -1);

    public JsonPath Item(int index) => new(File, this, null, index);

    public override string ToString()
    {
        var text = new StringBuilder();
        for (var step = this; step._parent != null; step = step._parent)
        {
            var plain = step._key is { Length: > 0 } key && key.All(c => char.IsLetterOrDigit(c) || c is '_' or '$');
            text.Insert(0, step._key == null ? $"[{step._index}]" : plain ? "." + step._key : $"['{step._key}']");
        }
        return text.Insert(0, '$').ToString();
    }
}
