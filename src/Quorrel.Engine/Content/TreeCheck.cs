using System.Numerics;
using System.Text.Json;
using Keys = System.Collections.Generic.List<System.Collections.Generic.KeyValuePair<string, System.Text.Json.JsonElement>>;

namespace Quorrel.Engine;

/// <summary>A checked tree with what it was checked against: the templates copied into it and the assets it names.</summary>
internal sealed record CheckedTree(TreeDescription Tree, (string Name, TreeDescription Tree)[] Includes, AssetValue[] Assets);

/// <summary>
/// The check stage for template and scene files, in two passes. The outline finds every object with its
/// name, place in the tree and component classes, and copies instances of other templates in whole
/// (loading them); then the values are checked, when every object a reference or an override may name is
/// known. Every fault is noted with its file and JSON path; a file with faults is one
/// <see cref="ContentException"/> listing them all.
/// </summary>
internal sealed class TreeCheck
{
    private readonly AssetDatabase _assets;
    private readonly bool _isScene;
    private readonly CheckScope _scope;
    private readonly List<Outline> _nodes = [];
    private readonly List<(string, TreeDescription)> _includes = [];
    private readonly List<(int Root, TypeBinding Type, Keys Keys, JsonPath At)> _overrides = [];
    private readonly Dictionary<(int Parent, string Name), int> _children = [];
    private readonly Dictionary<string, TypeBinding> _componentTypes = [];

    private TreeCheck(AssetDatabase assets, bool isScene) => (_assets, _isScene, _scope) = (assets, isScene, new CheckScope(Reference));

    /// <summary>A template file: its top object (with <c>"$type": "Template"</c>) is the root object, named <paramref name="fileName"/> unless it says otherwise.</summary>
    public static CheckedTree Template(AssetDatabase assets, JsonElement root, JsonPath at, string fileName)
    {
        var check = new TreeCheck(assets, isScene: false);
        check.OutlineObject(root, at, -1, fileName);
        return check.Finish();
    }

    /// <summary>A scene file: <c>{"$type": "Scene", "objects": [...]}</c>, any number of top objects.</summary>
    public static CheckedTree Scene(AssetDatabase assets, JsonElement root, JsonPath at)
    {
        var check = new TreeCheck(assets, isScene: true);
        foreach (var (key, value) in ValueCheck.Keys(root, at, check._scope))
        {
            if (key == "objects")
                check.Items(value, at.Field(key), "an array of objects", (item, itemAt) => check.OutlineObject(item, itemAt, -1, null));
            else if (key != "$type")
                check._scope.Fault(at.Field(key), $"unknown key '{key}' in a scene (expected \"objects\")");
        }
        return check.Finish();
    }

    /// <param name="fileName">For the top object of a template file: the file's name, which its root takes.</param>
    private void OutlineObject(JsonElement e, JsonPath at, int parent, string? fileName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _scope.Expected(at, "an object", e);
            return;
        }
        var keys = ValueCheck.Keys(e, at, _scope);
        var include = ValueCheck.Find(keys, "$template");
        var index = include is { } name ? Include(name, at.Field("$template"), parent) : Add(new Outline("Object", parent));
        var node = _nodes[index];
        (node.Name, node.Keys, node.At) = (fileName ?? node.Name, keys, at);
        foreach (var (key, value) in keys)
        {
            var keyAt = at.Field(key);
            switch (key)
            {
                case "name": node.Name = ValueCheck.String(value, keyAt, _scope) ?? node.Name; break;
                case "rect": node.HasRect = true; break;
                case "tag" or "active" or "position" or "rotation" or "scale" or "$template": break;
                case "$type" when fileName != null: break;
                case "components": Items(value, keyAt, "an array of components", (item, itemAt) => OutlineComponent(node, item, itemAt)); break;
                case "children": Items(value, keyAt, "an array of objects", (item, itemAt) => OutlineObject(item, itemAt, index, null)); break;
                case "overrides" when include != null:
                    Items(value, keyAt, "an array of overrides", (item, itemAt) =>
                    {
                        if (ComponentType(item, itemAt, "an override {\"$path\": ..., \"$type\": ..., fields}") is var (type, keys))
                            _overrides.Add((index, type, keys, itemAt));
                    });
                    break;
                case "overrides": _scope.Fault(keyAt, "\"overrides\" belong to a template instance (an object with \"$template\")"); break;
                default: _scope.Fault(keyAt, $"unknown key '{key}' on {(include != null ? "a template instance" : "an object")}"); break;
            }
        }
    }

    private void Items(JsonElement e, JsonPath at, string expected, Action<JsonElement, JsonPath> outline)
    {
        if (e.ValueKind != JsonValueKind.Array)
            _scope.Expected(at, expected, e);
        else
        {
            var index = 0;
            foreach (var item in e.EnumerateArray())
                outline(item, at.Item(index++));
        }
    }

    /// <summary>Copies the whole tree of the template named at <paramref name="at"/> in (an empty stand-in when it cannot be had); returns the instance's root.</summary>
    private int Include(JsonElement name, JsonPath at, int parent)
    {
        TreeDescription? included = null;
        try
        {
            if (ValueCheck.String(name, at, _scope) is { } templateName)
                _includes.Add((templateName, included = _assets.LoadTemplateToInclude(templateName, at).Description!));
        }
        catch (ContentException e)
        {
            _scope.Faults.AddRange(e.Problems);
        }
        var offset = _nodes.Count;
        foreach (var n in included?.Nodes ?? [])
        {
            var copy = Add(new Outline(n.Name, n.Parent >= 0 ? n.Parent + offset : parent)
            {
                Tag = n.Tag, Active = n.Active, Position = n.Position, Rotation = n.Rotation, Scale = n.Scale, Rect = n.Rect, HasRect = n.Rect != null,
            });
            _nodes[copy].Components.AddRange(n.Components.Select(c => c.Rebase(offset)));
            _nodes[copy].Types.AddRange(n.Components.Select(c => c.Type.Type));
        }
        return included != null ? offset : Add(new Outline("Object", parent));
    }

    private void OutlineComponent(Outline node, JsonElement e, JsonPath at)
    {
        if (ComponentType(e, at, "a component {\"$type\": ...}") is not var (type, keys))
            return;
        node.Own.Add((type, keys, at));
        node.Types.Add(type.Type);
    }

    /// <summary>The keys of an object that names a component class in <c>"$type"</c>, and that class; null, with the fault noted, otherwise.</summary>
    private (TypeBinding, Keys)? ComponentType(JsonElement e, JsonPath at, string expected)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _scope.Expected(at, expected, e);
            return null;
        }
        var keys = ValueCheck.Keys(e, at, _scope);
        var typeAt = at.Field("$type");
        if (ValueCheck.Find(keys, "$type") is not { } written)
            _scope.Fault(at, "a component needs \"$type\"");
        else if (ValueCheck.String(written, typeAt, _scope) is { } name)
        {
            if (_componentTypes.TryGetValue(name, out var known))
                return (known, keys);
            if (ContentTypes.Resolve(name, typeof(Component), out var problem) is { } type)
                return (_componentTypes[name] = type, keys);
            _scope.Fault(typeAt, problem);
        }
        return null;
    }

    private CheckedTree Finish()
    {
        for (var i = 0; i < _nodes.Count; i++)
            _children.TryAdd((_nodes[i].Parent, _nodes[i].Name), i);
        _nodes.ForEach(CheckObject);
        _overrides.ForEach(ApplyOverride);
        _assets.CheckAssets(_scope.Assets, _scope.Faults);
        if (_scope.Faults.Count > 0)
            throw new ContentException(_scope.Faults);
        var nodes = _nodes.ConvertAll(n => new NodeDescription(n.Name, n.Tag, n.Active, n.Parent, n.Position, n.Rotation, n.Scale, n.Rect, [.. n.Components]));
        var roots = Enumerable.Range(0, nodes.Count).Where(i => nodes[i].Parent < 0);
        return new CheckedTree(new TreeDescription([.. nodes], [.. roots]), [.. _includes], [.. _scope.Assets]);
    }

    /// <summary>The object's own values and components, over those it was copied with.</summary>
    private void CheckObject(Outline node)
    {
        foreach (var (key, value) in node.Keys ?? [])
        {
            switch (key)
            {
                case "tag": node.Tag = ValueCheck.String(value, node.At.Field(key), _scope) ?? node.Tag; break;
                case "active": node.Active = ValueCheck.Bool(value, node.At.Field(key), _scope) ?? node.Active; break;
                case "position": node.Position = ValueCheck.Vector3(value, node.At.Field(key), _scope) ?? node.Position; break;
                case "rotation": node.Rotation = ValueCheck.Rotation(value, node.At.Field(key), _scope) ?? node.Rotation; break;
                case "scale": node.Scale = ValueCheck.Vector3(value, node.At.Field(key), _scope) ?? node.Scale; break;
                case "rect": node.Rect = Rect(value, node.At.Field(key), node.Rect ?? RectValues.Default); break;
            }
        }
        foreach (var (type, keys, at) in node.Own)
            node.Components.Add(new ComponentDescription(type, ValueCheck.Members(type, keys, at, _scope), at));
    }

    private RectValues Rect(JsonElement e, JsonPath at, RectValues rect)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _scope.Expected(at, "an object with anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta", e);
            return rect;
        }
        foreach (var (key, value) in ValueCheck.Keys(e, at, _scope))
        {
            if (key is not ("anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta"))
                _scope.Fault(at.Field(key), $"unknown key '{key}' in \"rect\" (expected anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta)");
            else if (ValueCheck.Vector2(value, at.Field(key), _scope) is { } v)
            {
                rect = key switch
                {
                    "anchorMin" => rect with { AnchorMin = v },
                    "anchorMax" => rect with { AnchorMax = v },
                    "pivot" => rect with { Pivot = v },
                    "anchoredPosition" => rect with { AnchoredPosition = v },
                    _ => rect with { SizeDelta = v },
                };
            }
        }
        return rect;
    }

    /// <summary>Sets fields of the first component of a class on an object inside a template instance, replacing values it had.</summary>
    private void ApplyOverride((int Root, TypeBinding Type, Keys Keys, JsonPath At) pending)
    {
        var (root, wanted, keys, at) = pending;
        var path = ValueCheck.Find(keys, "$path") is { } written ? ValueCheck.String(written, at.Field("$path"), _scope) : "";
        if (path == null)
            return;
        if (FindBelow(root, path) is not { } index)
        {
            _scope.Fault(at.Field("$path"), $"no object '{path}' inside the instance of '{_nodes[root].Name}'");
            return;
        }
        var components = _nodes[index].Components;
        var c = components.FindIndex(component => wanted.Type.IsAssignableFrom(component.Type.Type));
        if (c < 0)
        {
            _scope.Fault(at.Field("$type"), $"'{_nodes[index].Name}' has no component of type {wanted.Type.Name} to override");
            return;
        }
        var target = components[c];
        var members = target.Members.ToList();
        var origins = target.Origins?.ToList() ?? [.. Enumerable.Repeat(target.At, members.Count)];
        foreach (var assignment in ValueCheck.Members(target.Type, keys, at, _scope, ownKey: "$path"))
        {
            // A value the template had is replaced in its place; a new one is added.
            var existing = members.FindIndex(a => a.Member == assignment.Member);
            if (existing < 0)
                (members, origins) = ([.. members, assignment], [.. origins, at]);
            else
                (members[existing], origins[existing]) = (assignment, at);
        }
        components[c] = target with { Members = [.. members], Origins = [.. origins] };
    }

    /// <summary>A reference to an object of this tree, bound as the field's type asks: the object, its transform or its first component of that type.</summary>
    private ValueDescription? Reference(string path, Type type, JsonPath at, CheckScope scope)
    {
        if ((_isScene ? FindBelow(-1, path) : FindBelow(0, path)) is not { } index)
            return scope.Fault(at, $"no object at '{path}' in this {(_isScene ? "scene" : "template")}");
        var described = path is "" or "." ? "the root object" : $"'{path}'";
        var component = _nodes[index].Types.FindIndex(type.IsAssignableFrom);
        if (type == typeof(SceneObject))
            return new ReferenceValue(index, ReferenceKind.Object, -1);
        if (type == typeof(RectTransform) && !_nodes[index].HasRect)
            return scope.Fault(at, $"{described} has no RectTransform (it has no \"rect\")");
        if (component >= 0 && !typeof(Transform).IsAssignableFrom(type))
            return new ReferenceValue(index, ReferenceKind.Component, component);
        return type.IsAssignableFrom(typeof(Transform)) || typeof(Transform).IsAssignableFrom(type)
            ? new ReferenceValue(index, ReferenceKind.Transform, -1)
            : scope.Fault(at, $"{described} has no component of type {type.Name}");
    }

    /// <summary>The object at <paramref name="path"/> (names joined by '/') below <paramref name="start"/> (-1: the scene's top); "" and "." are the start itself. Among siblings of the same name the first counts.</summary>
    private int? FindBelow(int start, string path)
    {
        foreach (var name in path is "" or "." ? [] : path.Split('/'))
        {
            if (!_children.TryGetValue((start, name), out start))
                return null;
        }
        return start;
    }

    private int Add(Outline node)
    {
        _nodes.Add(node);
        return _nodes.Count - 1;
    }

    /// <summary>One object while its file is checked: what the outline found (copied in with a template, or written here), then its values.</summary>
    private sealed class Outline(string name, int parent)
    {
        public readonly int Parent = parent;
        public readonly List<Type> Types = [];
        public readonly List<(TypeBinding Type, Keys Keys, JsonPath At)> Own = [];
        public readonly List<ComponentDescription> Components = [];
        public string Name = name;
        public Keys? Keys;
        public JsonPath At = null!;
        public string Tag = "Untagged";
        public bool Active = true;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public bool HasRect;
        public RectValues? Rect;
    }
}
