using System.Numerics;
using System.Text.Json;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>A checked tree with what it was checked against: the templates copied into it (by their stamps, <see cref="TreeAsset.Stamp"/>) and the assets it names.</summary>
internal sealed record CheckedTree(TreeDescription Tree, (string Name, UInt128 Stamp)[] Includes, AssetValue[] Assets);

/// <summary>
/// The check of template and scene files. One pass of the reader outlines the tree: every object with its
/// own values, and its components with theirs. Then the objects are laid out in tree order with the
/// templates they are instances of loaded and copied in, and their overrides applied; references are
/// resolved and the assets named looked up. Every fault is noted with its file and JSON path; a file with
/// faults is one <see cref="ContentException"/> listing them all.
/// </summary>
internal sealed class TreeCheck : ValueCheck
{
    private static readonly string[] _rectKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"];

    // What an object that is no template instance starts from.
    private static readonly NodeDescription[] _blank = [new("Object", "Untagged", true, -1, Vector3.Zero, Quaternion.Identity, Vector3.One, null, [])];

    private readonly AssetDatabase _assets;
    private readonly bool _isScene;
    private readonly List<NodeDescription> _nodes = [];
    private readonly List<(string, UInt128)> _includes = [];
    private readonly Dictionary<(int Parent, string Name), int> _children = [];

    private TreeCheck(AssetDatabase assets, string file, ReadOnlyMemory<byte> text, bool isScene)
        : base(file, text, references: true) => (_assets, _isScene) = (assets, isScene);

    /// <summary>
    /// A template file (its top object, with <c>"$type": "Template"</c>, is the root object, named
    /// <paramref name="templateName"/> unless it says otherwise) or, when that is null, a scene file:
    /// <c>{"$type": "Scene", "objects": [...]}</c>.
    /// </summary>
    public static CheckedTree Check(AssetDatabase assets, string file, ReadOnlyMemory<byte> text, string? templateName)
    {
        var check = new TreeCheck(assets, file, text, templateName == null);
        var reader = check.Reader();
        var tops = templateName != null ? [check.Object(ref reader, templateName)] : check.Scene(ref reader);
        reader.Read(); // nothing may follow the top object
        return check.Finish(tops);
    }

    private List<Outline> Scene(ref Utf8JsonReader r)
    {
        var tops = new List<Outline>();
        var mark = KeyMark;
        while (NextKey(ref r, mark, out var key))
        {
            if (key == "objects")
                Objects(ref r, tops);
            else if (key == "$type")
                r.Skip();
            else
                Refuse(ref r, $"unknown key '{key}' in a scene (expected \"objects\")");
        }
        return tops;
    }

    private void Objects(ref Utf8JsonReader r, List<Outline> into)
    {
        if (!Is(ref r, JsonTokenType.StartArray, "an array of objects"))
            return;
        while (NextItem(ref r))
            into.Add(Object(ref r, null));
    }

    /// <summary>The object at <paramref name="r"/>; a blank one, with the fault noted, for anything else.</summary>
    /// <param name="fileName">For the top object of a template file: the file's name, which its root takes.</param>
    private Outline Object(ref Utf8JsonReader r, string? fileName)
    {
        var o = new Outline { Name = fileName };
        if (!Is(ref r, JsonTokenType.StartObject, "an object"))
            return o;
        var mark = KeyMark;
        while (NextKey(ref r, mark, out var key))
        {
            switch (key)
            {
                case "name": o.Name = String(ref r) ?? o.Name; break;
                case "tag": o.Tag = String(ref r) ?? o.Tag; break;
                case "active": o.Active = Read<bool>(ref r) ?? o.Active; break;
                case "position": o.Position = Read<Vector3>(ref r) ?? o.Position; break;
                case "rotation": o.Rotation = Read<Quaternion>(ref r) ?? o.Rotation; break;
                case "scale": o.Scale = Read<Vector3>(ref r) ?? o.Scale; break;
                case "components": Components(ref r, o.Components); break;
                case "children": Objects(ref r, o.Children ??= []); break;
                case "$template": (o.IncludeAt, o.Include) = (Place(ref r), String(ref r)); break;
                case "$type" when fileName != null: r.Skip(); break;
                case "rect": o.Rect = Rect(ref r); break;
                // Read once the tree is laid out: an override finds its target there.
                case "overrides": (o.OverridesAt, o.Overrides) = (Place(ref r), Keep(ref r)); break;
                default: Refuse(ref r, $"unknown key '{key}' on an object"); break;
            }
        }
        if (o.OverridesAt != null && o.IncludeAt == null)
            Fault(o.OverridesAt, "\"overrides\" belong to a template instance (an object with \"$template\")");
        return o;
    }

    private void Components(ref Utf8JsonReader r, List<ComponentDescription> into)
    {
        if (!Is(ref r, JsonTokenType.StartArray, "an array of components"))
            return;
        while (NextItem(ref r))
        {
            var at = Place(ref r);
            if (Is(ref r, JsonTokenType.StartObject, "a component {\"$type\": ...}") && TypeNamed(r, typeof(Component), "a component needs \"$type\"") is { } type)
                into.Add(new ComponentDescription(type, Members(type, ref r, at, "$type"), at));
            else if (r.TokenType == JsonTokenType.StartObject)
                r.Skip();
        }
    }

    private CheckedTree Finish(List<Outline> tops)
    {
        foreach (var top in tops)
            Lay(top, -1);
        foreach (var (value, path, type, at) in References)
            Bind(value, path, type, at);
        _assets.CheckAssets(Assets, Faults);
        if (Faults.Count > 0)
            throw new ContentException(Faults);
        return new CheckedTree(new TreeDescription([.. _nodes]), [.. _includes], [.. Assets]);
    }

    /// <summary>Adds the object (over the tree of the template it is an instance of, with its overrides) and then its children, in tree order.</summary>
    private void Lay(Outline o, int parent)
    {
        var index = _nodes.Count;
        var include = o.Include != null ? Include(o.Include, o.IncludeAt!) : null;
        foreach (var n in include?.Nodes ?? _blank)
            _nodes.Add(n with { Parent = n.Parent >= 0 ? n.Parent + index : parent, Components = ComponentDescription.Rebase(n.Components, index) });
        var copied = _nodes[index];
        _nodes[index] = new NodeDescription(
            o.Name ?? copied.Name, o.Tag ?? copied.Tag, o.Active ?? copied.Active, parent,
            o.Position ?? copied.Position, o.Rotation ?? copied.Rotation, o.Scale ?? copied.Scale,
            o.Rect is { } written ? (copied.Rect ?? RectValues.Default).With(written) : copied.Rect,
            [.. copied.Components, .. o.Components]);
        // Among siblings of the same name the first one laid out is found.
        for (var i = index; i < _nodes.Count; i++)
            _children.TryAdd((_nodes[i].Parent, _nodes[i].Name), i);
        foreach (var child in o.Children ?? [])
            Lay(child, index);
        if (o.Overrides is { } overrides && o.IncludeAt != null)
            Overrides(index, overrides);
    }

    /// <summary>The checked tree of the template <paramref name="name"/>, written at <paramref name="at"/>; null, with the fault noted, when it cannot be had.</summary>
    private TreeDescription? Include(string name, JsonPath at)
    {
        try
        {
            var template = _assets.LoadTemplateToInclude(name, at);
            _includes.Add((name, template.Stamp));
            return template.Description!;
        }
        catch (ContentException e)
        {
            Faults.AddRange(e.Problems);
            return null;
        }
    }

    /// <summary>The values a "rect" writes, in the order of <see cref="_rectKeys"/>; null where it writes none.</summary>
    private Vector2?[] Rect(ref Utf8JsonReader r)
    {
        var written = new Vector2?[_rectKeys.Length];
        if (!Is(ref r, JsonTokenType.StartObject, "an object with anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta"))
            return written;
        var mark = KeyMark;
        while (NextKey(ref r, mark, out var key))
        {
            var slot = Array.IndexOf(_rectKeys, key);
            if (slot < 0)
                Refuse(ref r, $"unknown key '{key}' in \"rect\" (expected anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta)");
            else
                written[slot] = Read<Vector2>(ref r);
        }
        return written;
    }

    private void Overrides(int root, KeptValue overrides)
    {
        var r = ReaderOn(overrides);
        if (!Is(ref r, JsonTokenType.StartArray, "an array of overrides"))
            return;
        while (NextItem(ref r))
        {
            if (Is(ref r, JsonTokenType.StartObject, "an override {\"$path\": ..., \"$type\": ..., fields}") && !Override(ref r, root))
                r.Skip();
        }
    }

    /// <summary>Sets fields of the first component of a class on an object inside a template instance, replacing values it had; false, with the fault noted, when there is no such component.</summary>
    private bool Override(ref Utf8JsonReader r, int root)
    {
        var at = Place(ref r);
        if (TypeNamed(r, typeof(Component), "an override needs \"$type\"") is not { } wanted)
            return false;
        if ((Find(r, "$path"u8, out var written) ? String(ref written) : "") is not { } path)
            return false;
        if (FindBelow(root, path) is not { } index)
        {
            Fault(at.Field("$path"), $"no object '{path}' inside the instance of '{_nodes[root].Name}'");
            return false;
        }
        var components = _nodes[index].Components;
        var c = Array.FindIndex(components, component => wanted.Type.IsAssignableFrom(component.Type.Type));
        if (c < 0)
        {
            Fault(at.Field("$type"), $"'{_nodes[index].Name}' has no component of type {wanted.Type.Name} to override");
            return false;
        }
        var members = components[c].Members.ToList();
        foreach (var assignment in Members(components[c].Type, ref r, at, "$type", "$path"))
        {
            // A value the template had is replaced in its place; a new one is added.
            var existing = members.FindIndex(a => a.Member == assignment.Member);
            if (existing < 0)
                members.Add(assignment);
            else
                members[existing] = assignment;
        }
        components[c] = components[c] with { Members = [.. members] };
        return true;
    }

    /// <summary>Binds a reference to an object of this tree as the field's type asks: the object, its transform or its first component of that type.</summary>
    private void Bind(ReferenceValue value, string path, Type type, JsonPath at)
    {
        if ((_isScene ? FindBelow(-1, path) : FindBelow(0, path)) is not { } index)
        {
            Fault(at, $"no object at '{path}' in this {(_isScene ? "scene" : "template")}");
            return;
        }
        var described = path is "" or "." ? "the root object" : $"'{path}'";
        var node = _nodes[index];
        var slot = 1; // after the transform
        while (slot <= node.Components.Length && !type.IsAssignableFrom(node.Components[slot - 1].Type.Type))
            slot++;
        if (type == typeof(SceneObject))
            value.Bind(index, ReferenceValue.Itself);
        else if (type == typeof(RectTransform) && node.Rect == null)
            Fault(at, $"{described} has no RectTransform (it has no \"rect\")");
        else if (slot <= node.Components.Length && !typeof(Transform).IsAssignableFrom(type))
            value.Bind(index, slot);
        else if (type.IsAssignableFrom(typeof(Transform)) || typeof(Transform).IsAssignableFrom(type))
            value.Bind(index, 0); // its transform
        else
            Fault(at, $"{described} has no component of type {type.Name}");
    }

    /// <summary>The object at <paramref name="path"/> (names joined by '/') below <paramref name="start"/> (-1: the scene's top); "" and "." are the start itself. Among siblings of the same name the first counts.</summary>
    private int? FindBelow(int start, string path)
    {
        if (path is "" or ".")
            return start;
        foreach (var name in path.AsSpan().Split('/'))
        {
            if (!_children.TryGetValue((start, path[name]), out start))
                return null;
        }
        return start;
    }

    /// <summary>One object as its file writes it: its own values (null where it sets none), components and children.</summary>
    private sealed class Outline
    {
        public readonly List<ComponentDescription> Components = [];
        public List<Outline>? Children;
        public string? Name;
        public string? Tag;
        public bool? Active;
        public Vector3? Position;
        public Quaternion? Rotation;
        public Vector3? Scale;
        public string? Include;
        public JsonPath? IncludeAt;
        public Vector2?[]? Rect;
        public JsonPath? OverridesAt;
        public KeptValue? Overrides;
    }
}
