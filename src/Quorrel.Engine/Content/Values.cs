using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>
/// A checked designer value, produced for each new instance: constants are shared, lists, arrays and
/// plain objects are made fresh, references are looked up among the objects built and assets in the
/// building world. Holding nothing of a world, a description may serve every world of the process.
/// </summary>
internal abstract class ValueDescription
{
    /// <summary>The value for one instance; <paramref name="objects"/> are the objects of the tree being built, in tree order.</summary>
    public abstract object? Create(SceneObject[]? objects, AssetDatabase? assets);

    /// <summary>The same value with object references moved by <paramref name="offset"/> (a template placed inside another).</summary>
    public virtual ValueDescription Rebase(int offset) => this;
}

/// <summary>A value every instance shares: numbers, strings, enums, vectors, colours, null.</summary>
internal sealed class ConstantValue(object? value) : ValueDescription
{
    public static readonly ConstantValue Null = new(null);

    public object? Value => value;

    public override object? Create(SceneObject[]? objects, AssetDatabase? assets) => value;
}

/// <summary>An asset named in a file, checked to exist with the right class; each world gives its own.</summary>
internal sealed class AssetValue(string name, Type type, JsonPath at) : ValueDescription
{
    public string Name => name;

    public JsonPath At => at;

    public override object? Create(SceneObject[]? objects, AssetDatabase? assets) => assets!.LoadReferenced(name, type, at);
}

/// <summary>A member assignment: which member and what value, written under the member's name in <paramref name="Owner"/> (a component, an override, a record).</summary>
internal readonly record struct Assignment(MemberBinding Member, ValueDescription Value, JsonPath Owner)
{
    /// <summary>Sets the value on <paramref name="target"/>; a failing setter becomes a content error at the member's key.</summary>
    public void Apply(object target, SceneObject[]? objects = null, AssetDatabase? assets = null)
    {
        var value = Value.Create(objects, assets);
        try
        {
            Member.Set(target, value);
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(Owner.Field(Member.Name), $"setting {Member.Name} failed: {e.Message}", e);
        }
    }

    public static Assignment[] Rebase(Assignment[] all, int offset) => Array.ConvertAll(all, a => a with { Value = a.Value.Rebase(offset) });
}

/// <summary>A fresh <c>List&lt;T&gt;</c> or array per instance.</summary>
internal sealed class SequenceValue(Type type, ValueDescription[] items) : ValueDescription
{
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> _factories = new();
    private static readonly MethodInfo _newList = typeof(SequenceValue).GetMethod(nameof(NewList), BindingFlags.NonPublic | BindingFlags.Static)!;

    // Made into a delegate once per type: much cheaper per list than a reflective constructor call.
    private readonly Func<int, IList> _factory = _factories.GetOrAdd(type, static t => t.IsArray
        ? n => Array.CreateInstance(t.GetElementType()!, n)
        : _newList.MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<int, IList>>());

    public ValueDescription[] Items => items;

    public override object? Create(SceneObject[]? objects, AssetDatabase? assets)
    {
        var list = _factory(items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            if (list.IsFixedSize)
                list[i] = items[i].Create(objects, assets);
            else
                list.Add(items[i].Create(objects, assets));
        }
        return list;
    }

    public override ValueDescription Rebase(int offset) => new SequenceValue(type, Array.ConvertAll(items, i => i.Rebase(offset)));

    private static IList NewList<T>(int capacity) => new List<T>(capacity);
}

/// <summary>A fresh plain object (a record of designer fields) per instance, written at <paramref name="at"/>.</summary>
internal sealed class ObjectValue(TypeBinding type, Assignment[] members, JsonPath at) : ValueDescription
{
    public Assignment[] Members => members;

    public JsonPath At => at;

    public override object? Create(SceneObject[]? objects, AssetDatabase? assets)
    {
        var instance = type.CreateInstance(at);
        foreach (var member in members)
            member.Apply(instance, objects, assets);
        return instance;
    }

    public override ValueDescription Rebase(int offset) => new ObjectValue(type, Assignment.Rebase(members, offset), at);
}

/// <summary>
/// A reference to an object of the same tree, by its index in tree order: the object itself, or the
/// component in a slot of its component list (slot 0 is its transform). The check binds it once the
/// whole tree is known; it does not change after.
/// </summary>
internal sealed class ReferenceValue : ValueDescription
{
    /// <summary>The slot that stands for the object itself.</summary>
    public const int Itself = -1;

    private (int Node, int Slot) _target;

    public int Node => _target.Node;

    public int Slot => _target.Slot;

    public void Bind(int node, int slot) => _target = (node, slot);

    public override object? Create(SceneObject[]? objects, AssetDatabase? assets) =>
        _target.Slot == Itself ? objects![_target.Node] : objects![_target.Node].Components[_target.Slot];

    public override ValueDescription Rebase(int offset)
    {
        var moved = new ReferenceValue();
        moved.Bind(_target.Node + offset, _target.Slot);
        return moved;
    }
}
