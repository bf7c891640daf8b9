using System.Numerics;
using System.Text.Json;

namespace Quorrel.Engine;

/// <summary>
/// Turns the object tree of a template or scene file into a <see cref="TreePlan"/> in one pass over the
/// file: objects, components and values as they come, instances of other templates copied in whole. What
/// needs the finished tree waits for the end: references are bound, and overrides (which may name objects
/// written after them) are read again from their place in the file.
/// </summary>
internal sealed class TreeCompiler : IValueContext
{
    private readonly AssetDatabase _assets;
    private readonly bool _isScene;
    private readonly List<Draft> _nodes = [];
    private readonly List<int> _roots = [];
    private readonly List<Assignment> _members = [];
    private readonly List<PendingReference> _references = [];
    private readonly List<PendingOverride> _overrides = [];
    private readonly Dictionary<string, TypeBinding>.AlternateLookup<ReadOnlySpan<char>> _componentTypes =
        new Dictionary<string, TypeBinding>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();

    // The first child of each name, by parent (-1: the top); made once names are final.
    private readonly Dictionary<ChildKey, int>.AlternateLookup<ChildKey.Span> _childByName =
        new Dictionary<ChildKey, int>(ChildKey.Comparer).GetAlternateLookup<ChildKey.Span>();

    private int _boundReferences;

    private TreeCompiler(AssetDatabase assets, bool isScene)
    {
        _assets = assets;
        _isScene = isScene;
    }

    public ConstantPool Constants { get; } = new();

    /// <summary>A template file, read from its top object (which has <c>"$type": "Template"</c>) and is the root object.</summary>
    public static TreePlan CompileTemplate(AssetDatabase assets, ref ContentReader reader, JsonPath at, string defaultName)
    {
        var compiler = new TreeCompiler(assets, isScene: false);
        var file = reader;
        compiler.ReadObject(ref reader, at, -1, defaultName, isFileRoot: true);
        return compiler.Finish(in file);
    }

    /// <summary>A scene file, read from its top object: <c>{"$type": "Scene", "objects": [...]}</c>, any number of top objects.</summary>
    public static TreePlan CompileScene(AssetDatabase assets, ref ContentReader reader, JsonPath at)
    {
        var compiler = new TreeCompiler(assets, isScene: true);
        var file = reader;
        Span<char> buffer = stackalloc char[16];
        while (reader.NextProperty())
        {
            var key = reader.Text(buffer);
            if (key is "$type")
            {
                reader.Skip();
                continue;
            }
            if (key is not "objects")
            {
                var unknown = key.ToString();
                throw new ContentException(at.Field(unknown), $"unknown key '{unknown}' in a scene (expected \"objects\")");
            }
            reader.Read();
            compiler.ReadObjects(ref reader, at.Field("objects"), -1);
        }
        return compiler.Finish(in file);
    }

    Asset IValueContext.LoadAsset(string name, Type type, JsonPath at) => _assets.LoadReferenced(name, type, at);

    ValuePlan IValueContext.Reference(string path, Type type, ReferenceKind kind, JsonPath at)
    {
        var value = new ReferenceValue();
        _references.Add(new PendingReference(value, path, type, kind, at));
        return value;
    }

    private int ReadObject(ref ContentReader reader, JsonPath at, int parent, string defaultName, bool isFileRoot = false)
    {
        if (reader.Token != JsonTokenType.StartObject)
            throw ValueReader.Expected(in reader, at, "an object");
        var start = reader;
        var mark = (_nodes.Count, _roots.Count, _references.Count, _overrides.Count);
        var index = Add(new Draft(defaultName, parent));
        var draft = _nodes[index];
        var nodeAt = at.Pin();
        Span<char> buffer = stackalloc char[16];
        while (reader.NextProperty())
        {
            var key = reader.Text(buffer);
            if (ReadObjectValue(draft, key, ref reader, nodeAt))
                continue;
            switch (key)
            {
                case "$template":
                    // An instance after all: forget what was read of this object and read it again as one.
                    Forget(mark);
                    reader = start;
                    return ReadInstance(ref reader, nodeAt, parent, isFileRoot ? defaultName : null);
                case "components":
                    reader.Read();
                    ReadComponents(draft, ref reader, nodeAt.Field("components"));
                    break;
                case "children":
                    reader.Read();
                    ReadObjects(ref reader, nodeAt.Field("children"), index);
                    break;
                case "$type" when isFileRoot:
                    reader.Skip();
                    break;
                case "overrides":
                    throw new ContentException(nodeAt.Field("overrides"), "\"overrides\" belong to a template instance (an object with \"$template\")");
                default:
                    var unknown = key.ToString();
                    throw new ContentException(nodeAt.Field(unknown), $"unknown key '{unknown}' on an object");
            }
        }
        return index;
    }

    /// <summary>An instance of another template: its whole tree copied in, then this object's own values on its root.</summary>
    /// <param name="at">The object's place, pinned.</param>
    /// <param name="fileName">For a template file that is itself an instance: the file's name, which its root takes.</param>
    private int ReadInstance(ref ContentReader reader, JsonPath at, int parent, string? fileName)
    {
        var isFileRoot = fileName != null;
        var nameAt = at.Field("$template");
        var template = _assets.LoadTemplateToInclude(TemplateName(in reader, nameAt), nameAt);
        var plan = template.Plan!;
        var offset = _nodes.Count;
        foreach (var node in plan.Nodes)
        {
            var copy = new Draft(node.Name, node.Parent >= 0 ? node.Parent + offset : parent)
            {
                Tag = node.Tag,
                Active = node.Active,
                Position = node.Position,
                Rotation = node.Rotation,
                Scale = node.Scale,
                Rect = node.Rect,
            };
            foreach (var component in node.Components)
                copy.Components.Add(new ComponentPlan(component.Type, Assignment.Rebase(component.Members, offset), component.At) { Origins = component.Origins });
            Add(copy);
        }

        var root = _nodes[offset];
        root.Name = fileName ?? root.Name;
        Span<char> buffer = stackalloc char[16];
        while (reader.NextProperty())
        {
            var key = reader.Text(buffer);
            if (ReadObjectValue(root, key, ref reader, at))
                continue;
            switch (key)
            {
                case "$template":
                case "$type" when isFileRoot:
                    reader.Skip();
                    break;
                case "components":
                    reader.Read();
                    ReadComponents(root, ref reader, at.Field("components"));
                    break;
                case "children":
                    reader.Read();
                    ReadObjects(ref reader, at.Field("children"), offset);
                    break;
                case "overrides":
                    reader.Read();
                    ReadOverrides(offset, ref reader, at.Field("overrides"));
                    break;
                default:
                    var unknown = key.ToString();
                    throw new ContentException(at.Field(unknown), $"unknown key '{unknown}' on a template instance");
            }
        }
        return offset;
    }

    /// <summary>The value of <c>"$template"</c> in the object at the reader, wherever it stands among the keys.</summary>
    private static string TemplateName(in ContentReader reader, JsonPath at)
    {
        var probe = reader;
        Span<char> buffer = stackalloc char[16];
        while (probe.NextProperty() && probe.Text(buffer) is not "$template")
            probe.Skip();
        probe.Read();
        return ValueReader.String(ref probe, at);
    }

    /// <summary>Reads one of the keys every object has; false (with the reader left at the key) for another key.</summary>
    /// <param name="at">The object's place, pinned.</param>
    private static bool ReadObjectValue(Draft draft, scoped ReadOnlySpan<char> key, ref ContentReader reader, JsonPath at)
    {
        switch (key)
        {
            case "name":
                reader.Read();
                draft.Name = ValueReader.String(ref reader, at.Field("name"));
                return true;
            case "tag":
                reader.Read();
                draft.Tag = ValueReader.String(ref reader, at.Field("tag"));
                return true;
            case "active":
                reader.Read();
                draft.Active = ValueReader.Bool(ref reader, at.Field("active"));
                return true;
            case "position":
                reader.Read();
                draft.Position = ValueReader.ReadVector3(ref reader, at.Field("position"));
                return true;
            case "rotation":
                reader.Read();
                draft.Rotation = ValueReader.ReadRotation(ref reader, at.Field("rotation"));
                return true;
            case "scale":
                reader.Read();
                draft.Scale = ValueReader.ReadVector3(ref reader, at.Field("scale"));
                return true;
            case "rect":
                reader.Read();
                draft.Rect = ReadRect(ref reader, at.Field("rect").Pin(), draft.Rect ?? RectPlan.Default);
                return true;
            default:
                return false;
        }
    }

    private static RectPlan ReadRect(ref ContentReader reader, JsonPath at, RectPlan start)
    {
        if (reader.Token != JsonTokenType.StartObject)
            throw ValueReader.Expected(in reader, at, "an object with anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta");
        var rect = start;
        Span<char> buffer = stackalloc char[24];
        while (reader.NextProperty())
        {
            var key = reader.Text(buffer);
            var name = key switch
            {
                "anchorMin" => "anchorMin",
                "anchorMax" => "anchorMax",
                "pivot" => "pivot",
                "anchoredPosition" => "anchoredPosition",
                "sizeDelta" => "sizeDelta",
                _ => null,
            };
            if (name == null)
            {
                var unknown = key.ToString();
                throw new ContentException(at.Field(unknown), $"unknown key '{unknown}' in \"rect\" (expected anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta)");
            }
            reader.Read();
            var v = ValueReader.ReadVector2(ref reader, at.Field(name));
            rect = name switch
            {
                "anchorMin" => rect with { AnchorMin = v },
                "anchorMax" => rect with { AnchorMax = v },
                "pivot" => rect with { Pivot = v },
                "anchoredPosition" => rect with { AnchoredPosition = v },
                _ => rect with { SizeDelta = v },
            };
        }
        return rect;
    }

    private void ReadObjects(ref ContentReader reader, JsonPath at, int parent)
    {
        if (reader.Token != JsonTokenType.StartArray)
            throw ValueReader.Expected(in reader, at, "an array of objects");
        var index = 0;
        while (reader.NextItem())
            ReadObject(ref reader, at.Item(index++), parent, "Object");
    }

    private void ReadComponents(Draft node, ref ContentReader reader, JsonPath at)
    {
        if (reader.Token != JsonTokenType.StartArray)
            throw ValueReader.Expected(in reader, at, "an array of components");
        var index = 0;
        while (reader.NextItem())
        {
            var itemAt = at.Item(index++);
            if (reader.Token != JsonTokenType.StartObject)
                throw ValueReader.Expected(in reader, itemAt, "a component {\"$type\": ...}");
            var componentAt = itemAt.Pin();
            var type = ComponentType(ref reader, componentAt);
            _members.Clear();
            ValueReader.ReadMembers(type, ref reader, componentAt, this, _members);
            node.Components.Add(new ComponentPlan(type, [.. _members], componentAt));
        }
    }

    /// <summary>Notes where each override stands: it is read at the end, when every object it may name exists.</summary>
    private void ReadOverrides(int instanceRoot, ref ContentReader reader, JsonPath at)
    {
        if (reader.Token != JsonTokenType.StartArray)
            throw ValueReader.Expected(in reader, at, "an array of overrides");
        var index = 0;
        while (reader.NextItem())
        {
            var itemAt = at.Item(index++);
            if (reader.Token != JsonTokenType.StartObject)
                throw ValueReader.Expected(in reader, itemAt, "an override {\"$path\": ..., \"$type\": ..., fields}");
            _overrides.Add(new PendingOverride(instanceRoot, reader.Start, itemAt.Pin()));
            reader.Skip();
        }
    }

    /// <summary>
    /// The component class named by <c>"$type"</c> in the object at the reader, wherever it stands among
    /// the keys. When it is the first key the reader moves past it; otherwise the reader stays at the
    /// object's start (reading the members skips <c>"$type"</c>).
    /// </summary>
    /// <param name="at">The object's place, pinned.</param>
    private TypeBinding ComponentType(ref ContentReader reader, JsonPath at)
    {
        var probe = reader;
        Span<char> buffer = stackalloc char[64];
        var first = true;
        while (probe.NextProperty())
        {
            if (probe.Text(buffer) is not "$type")
            {
                probe.Skip();
                first = false;
                continue;
            }
            var typeAt = at.Field("$type");
            probe.Read();
            if (probe.Token != JsonTokenType.String)
                throw ValueReader.Expected(in probe, typeAt, "a string");
            var binding = ComponentType(probe.Text(buffer), typeAt);
            if (first)
                reader = probe;
            return binding;
        }
        throw new ContentException(at, "a component needs \"$type\"");
    }

    private TypeBinding ComponentType(ReadOnlySpan<char> name, JsonPath at)
    {
        if (_componentTypes.TryGetValue(name, out var known))
            return known;
        var text = name.ToString();
        var binding = ResolveComponentType(text, at);
        _componentTypes.Dictionary.Add(text, binding);
        return binding;
    }

    private static TypeBinding ResolveComponentType(string name, JsonPath at)
    {
        var type = ContentTypes.Resolve(name, out var error) ?? throw new ContentException(at, error);
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ContentException(at, $"{type.Name} is not a component class");
        var binding = TypeBinding.Of(type);
        if (!binding.CanCreate)
            throw new ContentException(at, $"{type.Name} has no constructor without arguments");
        return binding;
    }

    /// <param name="file">A reader at the file's top object, to read overrides again.</param>
    private TreePlan Finish(in ContentReader file)
    {
        _childByName.Dictionary.EnsureCapacity(_nodes.Count);
        for (var i = 0; i < _nodes.Count; i++)
            _childByName.Dictionary.TryAdd(new ChildKey(_nodes[i].Parent, _nodes[i].Name), i);
        BindReferences();
        foreach (var pending in _overrides)
        {
            var reader = file.From(pending.Start);
            reader.Read();
            ApplyOverride(pending.InstanceRoot, ref reader, pending.At);
        }
        BindReferences();

        var nodes = new NodePlan[_nodes.Count];
        for (var i = 0; i < nodes.Length; i++)
        {
            var d = _nodes[i];
            nodes[i] = new NodePlan(d.Name, d.Tag, d.Active, d.Parent, d.Position, d.Rotation, d.Scale, d.Rect, [.. d.Components]);
        }
        return new TreePlan(nodes, [.. _roots]);
    }

    /// <summary>Sets fields of the first component of a class on an object inside a template instance.</summary>
    /// <param name="at">The override's place, pinned.</param>
    private void ApplyOverride(int instanceRoot, ref ContentReader reader, JsonPath at)
    {
        var pathAt = at.Field("$path");
        var path = OverridePath(in reader, pathAt);
        var node = FindBelow(instanceRoot, path)
            ?? throw new ContentException(pathAt, $"no object '{path}' inside the instance of '{_nodes[instanceRoot].Name}'");
        var wanted = ComponentType(ref reader, at).Type;
        ComponentPlan? target = null;
        foreach (var component in _nodes[node].Components)
        {
            if (wanted.IsAssignableFrom(component.Type.Type))
            {
                target = component;
                break;
            }
        }
        if (target == null)
            throw new ContentException(at.Field("$type"), $"'{_nodes[node].Name}' has no component of type {wanted.Name} to override");
        _members.Clear();
        ValueReader.ReadMembers(target.Type, ref reader, at, this, _members, ownKey: "$path");
        var members = new List<Assignment>(target.Members);
        var origins = new List<JsonPath>(target.Origins ?? Enumerable.Repeat(target.At, members.Count));
        // A value the template had is replaced in its place; a new one is added.
        foreach (var assignment in _members)
        {
            var existing = members.FindIndex(a => a.Member == assignment.Member);
            if (existing < 0)
            {
                members.Add(assignment);
                origins.Add(at);
            }
            else
            {
                members[existing] = assignment;
                origins[existing] = at;
            }
        }
        target.Members = [.. members];
        target.Origins = [.. origins];
    }

    /// <summary>The value of <c>"$path"</c> in the override at the reader; "" (the instance's root) when it has none.</summary>
    private static string OverridePath(in ContentReader reader, JsonPath at) =>
        ValueReader.FindString(in reader, "$path", at) ?? "";

    private void BindReferences()
    {
        for (; _boundReferences < _references.Count; _boundReferences++)
        {
            var (value, path, type, kind, at) = _references[_boundReferences];
            var node = Resolve(path, at);
            switch (kind)
            {
                case ReferenceKind.Object:
                    value.Bind(node, kind, -1);
                    break;
                case ReferenceKind.Transform:
                    if (type == typeof(RectTransform) && _nodes[node].Rect == null)
                        throw new ContentException(at, $"{Describe(path)} has no RectTransform (it has no \"rect\")");
                    value.Bind(node, kind, -1);
                    break;
                default:
                    BindComponent(value, node, path, type, at);
                    break;
            }
        }
    }

    private void BindComponent(ReferenceValue value, int node, string path, Type type, JsonPath at)
    {
        var components = _nodes[node].Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Most fields name the component's own class: comparing first spares the slower type test.
            var candidate = components[i].Type.Type;
            if (candidate == type || type.IsAssignableFrom(candidate))
            {
                value.Bind(node, ReferenceKind.Component, i);
                return;
            }
        }
        if (!type.IsAssignableFrom(typeof(Transform)))
            throw new ContentException(at, $"{Describe(path)} has no component of type {type.Name}");
        value.Bind(node, ReferenceKind.Transform, -1);
    }

    private static string Describe(string path) => path is "" or "." ? "the root object" : $"'{path}'";

    /// <summary>The object a reference path names: from the template's root, or from the scene's top (first segment a top object).</summary>
    private int Resolve(string path, JsonPath at)
    {
        var found = _isScene ? FindBelow(-1, path) : FindBelow(0, path);
        return found is >= 0 ? found.Value : throw new ContentException(at, $"no object at '{path}' in this {(_isScene ? "scene" : "template")}");
    }

    /// <summary>
    /// The object at <paramref name="path"/> (names joined by '/') below <paramref name="start"/> (-1: the
    /// scene's top); "" and "." are <paramref name="start"/> itself. Among siblings of the same name the first counts.
    /// </summary>
    private int? FindBelow(int start, string path)
    {
        if (path.Length == 0 || path == ".")
            return start;
        var current = start;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            if (!_childByName.TryGetValue(new ChildKey.Span(current, name), out current))
                return null;
            if (slash < 0)
                return current;
            rest = rest[(slash + 1)..];
        }
    }

    private int Add(Draft draft)
    {
        var index = _nodes.Count;
        _nodes.Add(draft);
        if (draft.Parent < 0)
            _roots.Add(index);
        return index;
    }

    /// <summary>Drops everything read since <paramref name="mark"/> (counts of objects, top objects, references and overrides).</summary>
    private void Forget((int Nodes, int Roots, int References, int Overrides) mark)
    {
        _nodes.RemoveRange(mark.Nodes, _nodes.Count - mark.Nodes);
        _roots.RemoveRange(mark.Roots, _roots.Count - mark.Roots);
        _references.RemoveRange(mark.References, _references.Count - mark.References);
        _overrides.RemoveRange(mark.Overrides, _overrides.Count - mark.Overrides);
    }

    private sealed class Draft(string name, int parent)
    {
        public string Name { get; set; } = name;

        public string Tag { get; set; } = "Untagged";

        public bool Active { get; set; } = true;

        public int Parent { get; } = parent;

        public Vector3 Position { get; set; }

        public Quaternion Rotation { get; set; } = Quaternion.Identity;

        public Vector3 Scale { get; set; } = Vector3.One;

        public RectPlan? Rect { get; set; }

        public List<ComponentPlan> Components { get; } = [];
    }

    private readonly record struct PendingReference(ReferenceValue Value, string Path, Type Type, ReferenceKind Kind, JsonPath At);

    private readonly record struct PendingOverride(int InstanceRoot, int Start, JsonPath At);
}
