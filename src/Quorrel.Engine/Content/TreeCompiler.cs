using System.Numerics;
using System.Text.Json;

namespace Quorrel.Engine;

/// <summary>
/// Turns the object tree of a template or scene file into a <see cref="TreePlan"/>. First the shape:
/// objects, component classes, and instances of other templates copied in whole; then the values, so
/// that a reference or an override can name any object of the finished tree.
/// </summary>
internal sealed class TreeCompiler : IValueContext
{
    private readonly AssetDatabase _assets;
    private readonly bool _isScene;
    private readonly List<Draft> _nodes = [];
    private readonly List<int> _roots = [];
    private readonly List<(ComponentDraft Component, JsonElement Json)> _pendingComponents = [];
    private readonly List<(int InstanceRoot, JsonElement Json, JsonPath At)> _pendingOverrides = [];

    // The first child of each name, by parent (-1: the top); made once names are final, before values are read.
    private readonly Dictionary<(int Parent, string Name), int> _childByName = [];

    private TreeCompiler(AssetDatabase assets, bool isScene)
    {
        _assets = assets;
        _isScene = isScene;
    }

    /// <summary>A template file: its top JSON object is the root object (with <c>"$type": "Template"</c>).</summary>
    public static TreePlan CompileTemplate(AssetDatabase assets, JsonElement json, JsonPath at, string defaultName)
    {
        var compiler = new TreeCompiler(assets, isScene: false);
        compiler.ReadObject(json, at, -1, defaultName, isFileRoot: true);
        return compiler.Finish();
    }

    /// <summary>A scene file: <c>{"$type": "Scene", "objects": [...]}</c>, any number of top objects.</summary>
    public static TreePlan CompileScene(AssetDatabase assets, JsonElement json, JsonPath at)
    {
        var compiler = new TreeCompiler(assets, isScene: true);
        foreach (var property in json.EnumerateObject())
        {
            if (property.NameEquals("$type"u8))
                continue;
            if (!property.NameEquals("objects"u8))
                throw new ContentException(at.Field(property.Name), $"unknown key '{property.Name}' in a scene (expected \"objects\")");
            compiler.ReadObjects(property.Value, at.Field("objects"), -1);
        }
        return compiler.Finish();
    }

    Asset IValueContext.LoadAsset(string name, Type type, JsonPath at) => _assets.LoadReferenced(name, type, at);

    ValuePlan IValueContext.Reference(string path, Type type, ReferenceKind kind, JsonPath at)
    {
        var node = Resolve(path, at);
        switch (kind)
        {
            case ReferenceKind.Object:
                return new ReferenceValue(node, kind, -1);
            case ReferenceKind.Transform:
                if (type == typeof(RectTransform) && _nodes[node].Rect == null)
                    throw new ContentException(at, $"{Describe(path)} has no RectTransform (it has no \"rect\")");
                return new ReferenceValue(node, kind, -1);
            default:
                var components = _nodes[node].Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (type.IsAssignableFrom(components[i].Type.Type))
                        return new ReferenceValue(node, kind, i);
                }
                if (type.IsAssignableFrom(typeof(Transform)))
                    return new ReferenceValue(node, ReferenceKind.Transform, -1);
                throw new ContentException(at, $"{Describe(path)} has no component of type {type.Name}");
        }
    }

    private int ReadObject(JsonElement json, JsonPath at, int parent, string defaultName, bool isFileRoot = false)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw ValueReader.Expected(at, "an object", json);
        if (json.TryGetProperty("$template"u8, out var templateName))
            return ReadInstance(json, templateName, at, parent, isFileRoot ? defaultName : null);

        var index = Add(new Draft(defaultName, parent));
        var draft = _nodes[index];
        JsonElement? components = null, children = null;
        foreach (var property in json.EnumerateObject())
        {
            var key = property.Name;
            var keyAt = at.Field(key);
            if (ReadObjectValue(draft, key, property.Value, keyAt))
                continue;
            switch (key)
            {
                case "components":
                    components = property.Value;
                    break;
                case "children":
                    children = property.Value;
                    break;
                case "$type" when isFileRoot:
                    break;
                case "overrides":
                    throw new ContentException(keyAt, "\"overrides\" belong to a template instance (an object with \"$template\")");
                default:
                    throw new ContentException(keyAt, $"unknown key '{key}' on an object");
            }
        }
        if (components is { } c)
            ReadComponents(index, c, at.Field("components"));
        if (children is { } ch)
            ReadObjects(ch, at.Field("children"), index);
        return index;
    }

    /// <summary>An instance of another template: its whole tree copied in, then this object's own values on its root.</summary>
    /// <param name="fileName">For a template file that is itself an instance: the file's name, which its root takes.</param>
    private int ReadInstance(JsonElement json, JsonElement templateName, JsonPath at, int parent, string? fileName)
    {
        var isFileRoot = fileName != null;
        var nameAt = at.Field("$template");
        var template = _assets.LoadTemplateToInclude(ValueReader.String(templateName, nameAt), nameAt);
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
                copy.Components.Add(new ComponentDraft(component.Type, [.. Assignment.Rebase(component.Members, offset)], component.At));
            Add(copy);
        }

        var root = _nodes[offset];
        root.Name = fileName ?? root.Name;
        foreach (var property in json.EnumerateObject())
        {
            var key = property.Name;
            var keyAt = at.Field(key);
            if (ReadObjectValue(root, key, property.Value, keyAt))
                continue;
            switch (key)
            {
                case "$template":
                case "$type" when isFileRoot:
                    break;
                case "components":
                    ReadComponents(offset, property.Value, keyAt);
                    break;
                case "children":
                    ReadObjects(property.Value, keyAt, offset);
                    break;
                case "overrides":
                    ReadOverrides(offset, property.Value, keyAt);
                    break;
                default:
                    throw new ContentException(keyAt, $"unknown key '{key}' on a template instance");
            }
        }
        return offset;
    }

    /// <summary>Reads one of the keys every object has; false when <paramref name="key"/> is another key.</summary>
    private static bool ReadObjectValue(Draft draft, string key, JsonElement value, JsonPath at)
    {
        switch (key)
        {
            case "name":
                draft.Name = ValueReader.String(value, at);
                return true;
            case "tag":
                draft.Tag = ValueReader.String(value, at);
                return true;
            case "active":
                draft.Active = ValueReader.Bool(value, at);
                return true;
            case "position":
                draft.Position = ValueReader.ReadVector3(value, at);
                return true;
            case "rotation":
                draft.Rotation = ValueReader.ReadRotation(value, at);
                return true;
            case "scale":
                draft.Scale = ValueReader.ReadVector3(value, at);
                return true;
            case "rect":
                draft.Rect = ReadRect(value, at, draft.Rect ?? RectPlan.Default);
                return true;
            default:
                return false;
        }
    }

    private static RectPlan ReadRect(JsonElement json, JsonPath at, RectPlan start)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw ValueReader.Expected(at, "an object with anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta", json);
        var rect = start;
        foreach (var property in json.EnumerateObject())
        {
            var keyAt = at.Field(property.Name);
            var v = property.Name switch
            {
                "anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta" => ValueReader.ReadVector2(property.Value, keyAt),
                _ => throw new ContentException(keyAt, $"unknown key '{property.Name}' in \"rect\" (expected anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta)"),
            };
            rect = property.Name switch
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

    private void ReadObjects(JsonElement json, JsonPath at, int parent)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw ValueReader.Expected(at, "an array of objects", json);
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            ReadObject(item, at.Item(index), parent, "Object");
            index++;
        }
    }

    private void ReadComponents(int node, JsonElement json, JsonPath at)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw ValueReader.Expected(at, "an array of components", json);
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            var itemAt = at.Item(index++);
            if (item.ValueKind != JsonValueKind.Object)
                throw ValueReader.Expected(itemAt, "a component {\"$type\": ...}", item);
            var component = new ComponentDraft(ComponentType(item, itemAt), [], itemAt);
            _nodes[node].Components.Add(component);
            _pendingComponents.Add((component, item));
        }
    }

    private void ReadOverrides(int instanceRoot, JsonElement json, JsonPath at)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw ValueReader.Expected(at, "an array of overrides", json);
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            var itemAt = at.Item(index++);
            if (item.ValueKind != JsonValueKind.Object)
                throw ValueReader.Expected(itemAt, "an override {\"$path\": ..., \"$type\": ..., fields}", item);
            _pendingOverrides.Add((instanceRoot, item, itemAt));
        }
    }

    private static TypeBinding ComponentType(JsonElement json, JsonPath at)
    {
        var typeAt = at.Field("$type");
        if (!json.TryGetProperty("$type"u8, out var name))
            throw new ContentException(at, "a component needs \"$type\"");
        var type = ContentTypes.Resolve(ValueReader.String(name, typeAt), out var error)
            ?? throw new ContentException(typeAt, error);
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ContentException(typeAt, $"{type.Name} is not a component class");
        var binding = TypeBinding.Of(type);
        if (!binding.CanCreate)
            throw new ContentException(typeAt, $"{type.Name} has no constructor without arguments");
        return binding;
    }

    private TreePlan Finish()
    {
        for (var i = 0; i < _nodes.Count; i++)
            _childByName.TryAdd((_nodes[i].Parent, _nodes[i].Name), i);
        foreach (var (component, json) in _pendingComponents)
            component.Members.AddRange(ValueReader.ReadMembers(component.Type, json, component.At, this));
        foreach (var (instanceRoot, json, at) in _pendingOverrides)
            ApplyOverride(instanceRoot, json, at);

        var nodes = new NodePlan[_nodes.Count];
        for (var i = 0; i < nodes.Length; i++)
        {
            var d = _nodes[i];
            var components = new ComponentPlan[d.Components.Count];
            for (var c = 0; c < components.Length; c++)
                components[c] = new ComponentPlan(d.Components[c].Type, [.. d.Components[c].Members], d.Components[c].At);
            nodes[i] = new NodePlan(d.Name, d.Tag, d.Active, d.Parent, d.Position, d.Rotation, d.Scale, d.Rect, components);
        }
        return new TreePlan(nodes, [.. _roots]);
    }

    /// <summary>Sets fields of the first component of a class on an object inside a template instance.</summary>
    private void ApplyOverride(int instanceRoot, JsonElement json, JsonPath at)
    {
        var path = json.TryGetProperty("$path"u8, out var p) ? ValueReader.String(p, at.Field("$path")) : "";
        var node = FindBelow(instanceRoot, path)
            ?? throw new ContentException(at.Field("$path"), $"no object '{path}' inside the instance of '{_nodes[instanceRoot].Name}'");
        var wanted = ComponentType(json, at).Type;
        ComponentDraft? target = null;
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
        foreach (var assignment in ValueReader.ReadMembers(target.Type, json, at, this, ownKey: "$path"))
        {
            var existing = target.Members.FindIndex(a => a.Member.Name == assignment.Member.Name);
            if (existing >= 0)
                target.Members[existing] = assignment;
            else
                target.Members.Add(assignment);
        }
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
        var from = 0;
        while (from <= path.Length)
        {
            var slash = path.IndexOf('/', from);
            var end = slash < 0 ? path.Length : slash;
            if (!_childByName.TryGetValue((current, path[from..end]), out current))
                return null;
            from = end + 1;
        }
        return current;
    }

    private int Add(Draft draft)
    {
        var index = _nodes.Count;
        _nodes.Add(draft);
        if (draft.Parent < 0)
            _roots.Add(index);
        return index;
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

        public List<ComponentDraft> Components { get; } = [];
    }

    private sealed class ComponentDraft(TypeBinding type, List<Assignment> members, JsonPath at)
    {
        public TypeBinding Type { get; } = type;

        public List<Assignment> Members { get; } = members;

        public JsonPath At { get; } = at;
    }
}
