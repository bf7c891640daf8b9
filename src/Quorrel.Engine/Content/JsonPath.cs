using System.Text;

namespace Quorrel.Engine;

/// <summary>
/// A place in a content file (the file name and a JSON path such as <c>$.children[0].speed</c>). Turned
/// into text only when an error needs it. The last step is kept in the value itself (a field, an item, or
/// a field's item such as <c>waypoints[1]</c>) and earlier steps are shared: <see cref="Pin"/> a place
/// once, and the paths of its fields and their items cost no allocation.
/// </summary>
internal readonly struct JsonPath
{
    private readonly Step _parent;
    private readonly string? _name;
    private readonly int _index;

    private JsonPath(Step parent, string? name, int index)
    {
        _parent = parent;
        _name = name;
        _index = index;
    }

    /// <summary>The file, relative to <c>Resources/</c>.</summary>
    public string File => _parent.File;

    /// <summary>The top of <paramref name="file"/> (<c>$</c>).</summary>
    public static JsonPath Root(string file) => new(new Step(file, null, null, -1), null, -1);

    public JsonPath Field(string name) => new(ToStep(), name, -1);

    public JsonPath Item(int index) => _name != null && _index < 0 ? new(_parent, _name, index) : new(ToStep(), null, index);

    /// <summary>The same place, held as a shared step: <see cref="Field"/> and <see cref="Item"/> of the result allocate nothing.</summary>
    public JsonPath Pin() => AtStep ? this : new(ToStep(), null, -1);

    public override string ToString()
    {
        var steps = new List<Step>();
        if (!AtStep)
            steps.Add(new Step(File, null, _name, _index));
        for (var s = _parent; s.Parent != null; s = s.Parent)
            steps.Add(s);
        var text = new StringBuilder("$");
        for (var i = steps.Count - 1; i >= 0; i--)
            steps[i].AppendTo(text);
        return text.ToString();
    }

    // True when the place is a shared step itself, with no last step of its own.
    private bool AtStep => _name == null && _index < 0;

    private Step ToStep() => AtStep ? _parent : new Step(File, _parent, _name, _index);

    private sealed class Step(string file, Step? parent, string? name, int index)
    {
        public string File { get; } = file;

        public Step? Parent { get; } = parent;

        public void AppendTo(StringBuilder text)
        {
            if (name != null && IsPlainName(name))
                text.Append('.').Append(name);
            else if (name != null)
                text.Append("['").Append(name).Append("']");
            if (index >= 0)
                text.Append('[').Append(index).Append(']');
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
}
