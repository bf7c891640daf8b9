using System.Text;

namespace Quorrel.Engine;

/// <summary>
/// A place in a content file (file name plus a JSON path). Built as a chain while reading and turned
/// into text only when an error needs it, so reading large files builds no strings.
/// </summary>
internal sealed class JsonPath
{
    private readonly JsonPath? _parent;
    private readonly string? _name;
    private readonly int _index;

    private JsonPath(string file, JsonPath? parent, string? name, int index)
    {
        File = file;
        _parent = parent;
        _name = name;
        _index = index;
    }

    /// <summary>The file, relative to <c>Resources/</c>.</summary>
    public string File { get; }

    /// <summary>The top of <paramref name="file"/> (<c>$</c>).</summary>
    public static JsonPath Root(string file) => new(file, null, null, -1);

    public JsonPath Field(string name) => new(File, this, name, -1);

    public JsonPath Item(int index) => new(File, this, null, index);

    public override string ToString()
    {
        var parts = new List<JsonPath>();
        for (var p = this; p._parent != null; p = p._parent)
            parts.Add(p);
        var text = new StringBuilder("$");
        for (var i = parts.Count - 1; i >= 0; i--)
        {
            var p = parts[i];
            if (p._name == null)
                text.Append('[').Append(p._index).Append(']');
            else if (IsPlainName(p._name))
                text.Append('.').Append(p._name);
            else
                text.Append("['").Append(p._name).Append("']");
        }
        return text.ToString();
    }

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0)
            return false;
        foreach (var c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != '_' && c != '$')
                return false;
        }
        return true;
    }
}
