using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorrel.Engine;

/// <summary>
/// A designer value read once from a file and produced for each new instance: constants are shared,
/// lists, arrays and plain objects are made fresh, references are looked up among the objects built.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>The value for one instance; <paramref name="objects"/> are the objects of the tree being built, in tree order.</summary>
    public abstract object? Create(SceneObject[]? objects);

    /// <summary>The same value with object references moved by <paramref name="offset"/> (a template placed inside another).</summary>
    public virtual ValuePlan Rebase(int offset) => this;
}

/// <summary>A value every instance shares: numbers, strings, enums, vectors, colours, assets, null.</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public static readonly ConstantValue Null = new(null);

    public static readonly ConstantValue True = new(true);

    public static readonly ConstantValue False = new(false);

    public override object? Create(SceneObject[]? objects) => value;
}

/// <summary>
/// A member assignment: which member and what value. Where it was written is the place of its owner (a
/// component, an override, a plain object) and the member's name, which is also its key.
/// </summary>
internal readonly record struct Assignment(MemberBinding Member, ValuePlan Value)
{
    public Assignment Rebase(int offset)
    {
        var value = Value.Rebase(offset);
        return ReferenceEquals(value, Value) ? this : this with { Value = value };
    }

    /// <summary>Sets the value on <paramref name="target"/>; a failing setter becomes a content error at the member's key in <paramref name="owner"/>.</summary>
    public void Apply(object target, SceneObject[]? objects, JsonPath owner)
    {
        var value = Value.Create(objects);
        try
        {
            Member.Set(target, value);
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(owner.Field(Member.Name), $"setting {Member.Name} failed: {e.Message}", e);
        }
    }

    public static Assignment[] Rebase(Assignment[] assignments, int offset)
    {
        var result = new Assignment[assignments.Length];
        for (var i = 0; i < assignments.Length; i++)
            result[i] = assignments[i].Rebase(offset);
        return result;
    }
}

/// <summary>A fresh <c>List&lt;T&gt;</c> per instance.</summary>
internal sealed class ListValue(Type listType, ValuePlan[] items) : ValuePlan
{
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> _factories = new();
    private static readonly MethodInfo _newList = typeof(ListValue).GetMethod(nameof(NewList), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly Func<int, IList> _factory = _factories.GetOrAdd(listType, static t =>
        _newList.MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<int, IList>>());

    public override object? Create(SceneObject[]? objects)
    {
        var list = _factory(items.Length);
        for (var i = 0; i < items.Length; i++)
            list.Add(items[i].Create(objects));
        return list;
    }

    public override ValuePlan Rebase(int offset) => new ListValue(listType, RebaseAll(items, offset));

    // Made into a delegate once per element type: much cheaper per list than a reflective constructor call.
    private static List<T> NewList<T>(int capacity) => new(capacity);

    internal static ValuePlan[] RebaseAll(ValuePlan[] items, int offset)
    {
        var result = new ValuePlan[items.Length];
        for (var i = 0; i < items.Length; i++)
            result[i] = items[i].Rebase(offset);
        return result;
    }
}

/// <summary>A fresh array per instance.</summary>
internal sealed class ArrayValue(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Create(SceneObject[]? objects)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++)
            array.SetValue(items[i].Create(objects), i);
        return array;
    }

    public override ValuePlan Rebase(int offset) => new ArrayValue(elementType, ListValue.RebaseAll(items, offset));
}

/// <summary>A fresh plain object (a record of designer fields) per instance.</summary>
/// <param name="at">Where the object was written.</param>
internal sealed class ObjectValue(TypeBinding type, Assignment[] members, JsonPath at) : ValuePlan
{
    public override object? Create(SceneObject[]? objects)
    {
        var instance = type.CreateInstance();
        for (var i = 0; i < members.Length; i++)
            members[i].Apply(instance, objects, at);
        return instance;
    }

    public override ValuePlan Rebase(int offset) => new ObjectValue(type, Assignment.Rebase(members, offset), at);
}

/// <summary>What a reference to an object binds, decided by the field's type.</summary>
internal enum ReferenceKind
{
    Object,
    Transform,
    Component,
}

/// <summary>
/// A reference to an object of the same tree: the object, its transform, or one of its components. A
/// reference is read before the objects after it exist, so its target is bound once the tree is complete.
/// </summary>
internal sealed class ReferenceValue : ValuePlan
{
    private int _node = -1;
    private ReferenceKind _kind;
    private int _component;

    /// <summary>Sets the target once the tree is complete.</summary>
    /// <param name="node">The object's index in tree order.</param>
    /// <param name="component">For components: the index among the object's components after its transform.</param>
    public void Bind(int node, ReferenceKind kind, int component)
    {
        _node = node;
        _kind = kind;
        _component = component;
    }

    public override object? Create(SceneObject[]? objects)
    {
        var obj = objects![_node];
        return _kind switch
        {
            ReferenceKind.Object => obj,
            ReferenceKind.Transform => obj.Transform,
            _ => obj.Components[_component + 1],
        };
    }

    public override ValuePlan Rebase(int offset)
    {
        var moved = new ReferenceValue();
        moved.Bind(_node + offset, _kind, _component);
        return moved;
    }
}
