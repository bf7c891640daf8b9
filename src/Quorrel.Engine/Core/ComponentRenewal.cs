using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Quorrel.Engine.Core;

/// <summary>
/// Makes a component of a kept tree as a new one is, compiled once per type. When the tree is kept,
/// every field is cleared (but the link to its object), so it holds on to nothing outside itself. When
/// it is reused, a type whose constructors only set fields (initialisers, no constructor body, in it
/// and its base classes) gets the fields a constructor gives from a prototype made once, without
/// running code: a value every construction gives alike (a number, a string, a shared object) is
/// copied, and a collection or array that each construction makes afresh (two prototypes tell) is the
/// component's own from its last life, emptied (an array: set as the prototype's), when the field
/// still held that one when the tree was kept; so an instance made from a kept tree allocates nothing.
/// Any other type has its constructor run again. Fields marked <see cref="KeptWhenReusedAttribute"/> are left as they are.
/// </summary>
internal sealed class ComponentRenewal
{
    private static readonly ConcurrentDictionary<Type, ComponentRenewal> _byType = new();

    private static readonly MethodInfo _emptied = Helper(nameof(Emptied));
    private static readonly MethodInfo _fresh = Helper(nameof(Fresh));
    private static readonly MethodInfo _emptiedArray = Helper(nameof(EmptiedArray));
    private static readonly MethodInfo _freshArray = Helper(nameof(FreshArray));

    private readonly Action<Component, object?[], int> _collect;
    private readonly Action<Component, object?[], int> _keep;
    private readonly Action<Component, object?[], int> _renew;

    private ComponentRenewal(Type type)
    {
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.FullName} has no constructor without arguments to make a reused instance fresh.");
        var fields = Fields(type);
        object? prototype = null;
        var plan = OnlySetsFields(type) ? Plan(type, constructor, fields, out prototype) : null;
        if (plan == null)
        {
            _collect = static (_, _, _) => { };
            _keep = Compile(Pass.Keep, type, fields, plan: null, prototype: null, constructor: null);
            _renew = Compile(Pass.Renew, type, fields, plan: null, prototype: null, constructor);
            return;
        }
        OwnCount = plan.Count(p => p.Kind != Kind.Copy);
        _collect = Compile(Pass.Collect, type, fields, plan, prototype: null, constructor: null);
        _keep = Compile(Pass.Keep, type, fields, plan, prototype: null, constructor: null);
        _renew = Compile(Pass.Renew, type, fields, plan, prototype, constructor: null);
    }

    /// <summary>What a field gets from the prototype: its value, or the component's own collection or array.</summary>
    private enum Kind
    {
        Copy,
        Collection,
        Array,
    }

    /// <summary>The three compiled passes over a component's fields.</summary>
    private enum Pass
    {
        Collect,
        Keep,
        Renew,
    }

    /// <summary>How many collections and arrays a component of this type keeps across lives (its slots in an instance's own list).</summary>
    public int OwnCount { get; }

    public static ComponentRenewal Of(Type type) => _byType.GetOrAdd(type, static t => new ComponentRenewal(t));

    /// <summary>Notes in <paramref name="own"/> from <paramref name="at"/> the collections and arrays the component holds now, after its build or renewal: its own ones.</summary>
    public void Collect(Component component, object?[] own, int at) => _collect(component, own, at);

    /// <summary>When its tree is kept: empties the own collections it still holds (left in <paramref name="own"/>, the others there set to null), then clears every field.</summary>
    public void Keep(Component component, object?[] own, int at) => _keep(component, own, at);

    /// <summary>Before reuse: every field as a new instance has it, with its own collections from <paramref name="own"/>.</summary>
    public void Renew(Component component, object?[] own, int at) => _renew(component, own, at);

    /// <summary>Every instance field of the type and its bases but the link to its object and the caches a reused tree keeps.</summary>
    private static List<FieldInfo> Fields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!(field.DeclaringType == typeof(Component) && field.FieldType == typeof(SceneObject)) && !field.IsDefined(typeof(KeptWhenReusedAttribute)))
                    fields.Add(field);
            }
        }
        return fields;
    }

    /// <summary>
    /// True when the parameterless constructor of the type and of each base ends calling the base's own
    /// right after the field initialisers: no constructor body runs code a prototype would not repeat.
    /// </summary>
    private static bool OnlySetsFields(Type type)
    {
        const byte Call = 0x28, Ret = 0x2A, Nop = 0x00;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var il = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.GetMethodBody()?.GetILAsByteArray();
            if (il == null || il.Length < 6 || il[^1] != Ret)
                return false;
            var end = il.Length - 2;
            while (end >= 5 && il[end] == Nop)
                end--;
            if (il[end - 4] != Call)
                return false;
            try
            {
                var called = t.Module.ResolveMethod(BitConverter.ToInt32(il, end - 3), t.IsGenericType ? t.GetGenericArguments() : null, null);
                if (called is not ConstructorInfo || called.DeclaringType != t.BaseType)
                    return false;
            }
            catch (ArgumentException)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>What each field gets on renewal, from two prototypes; null when a field holds something else made per construction.</summary>
    private static List<(FieldInfo Field, Kind Kind, Type Collection, Type Element)>? Plan(Type type, ConstructorInfo constructor, List<FieldInfo> fields, out object prototype)
    {
        var a = RuntimeHelpers.GetUninitializedObject(type);
        var b = RuntimeHelpers.GetUninitializedObject(type);
        constructor.Invoke(a, null);
        constructor.Invoke(b, null);
        prototype = a;
        var plan = new List<(FieldInfo, Kind, Type, Type)>();
        foreach (var field in fields)
        {
            var x = field.GetValue(a);
            var y = field.GetValue(b);
            if (field.FieldType.IsValueType ? Equals(x, y) : ReferenceEquals(x, y))
            {
                plan.Add((field, Kind.Copy, typeof(object), typeof(object)));
                continue;
            }
            if (x == null || y == null || x.GetType() != y.GetType())
                return null;
            var made = x.GetType();
            if (made.IsSZArray && ((Array)x).Length == ((Array)y).Length)
            {
                plan.Add((field, Kind.Array, made, made.GetElementType()!));
                continue;
            }
            var collection = made.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
            if (collection == null || made.GetConstructor(Type.EmptyTypes) == null || (int)collection.GetProperty("Count")!.GetValue(x)! != 0)
                return null;
            plan.Add((field, Kind.Collection, made, collection.GetGenericArguments()[0]));
        }
        return plan;
    }

    private static Action<Component, object?[], int> Compile(Pass pass, Type type, List<FieldInfo> fields,
        List<(FieldInfo Field, Kind Kind, Type Collection, Type Element)>? plan, object? prototype, ConstructorInfo? constructor)
    {
        Type[] parameters = prototype == null ? [typeof(Component), typeof(object?[]), typeof(int)] : [typeof(object), typeof(Component), typeof(object?[]), typeof(int)];
        var method = new DynamicMethod(pass + type.Name, null, parameters, typeof(ComponentRenewal).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var first = prototype == null ? 0 : 1;
        var typed = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg, (short)first);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, typed);
        var model = il.DeclareLocal(type);
        if (prototype != null)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, model);
        }
        // Loads the address own[at + slot].
        void OwnSlot(int slot)
        {
            il.Emit(OpCodes.Ldarg, (short)(first + 1));
            il.Emit(OpCodes.Ldarg, (short)(first + 2));
            il.Emit(OpCodes.Ldc_I4, slot);
            il.Emit(OpCodes.Add);
        }
        var next = 0;
        foreach (var field in fields)
        {
            var step = plan?.Find(p => p.Field == field) ?? (field, Kind.Copy, typeof(object), typeof(object));
            var slot = step.Kind == Kind.Copy ? -1 : next++;
            switch (pass)
            {
                case Pass.Collect when slot >= 0:
                    OwnSlot(slot);
                    il.Emit(OpCodes.Ldloc, typed);
                    il.Emit(OpCodes.Ldfld, field);
                    il.Emit(OpCodes.Stelem_Ref);
                    break;
                case Pass.Keep:
                    if (slot >= 0)
                    {
                        OwnSlot(slot);
                        il.Emit(OpCodes.Ldloc, typed);
                        il.Emit(OpCodes.Ldfld, field);
                        OwnSlot(slot);
                        il.Emit(OpCodes.Ldelem_Ref);
                        il.Emit(OpCodes.Call, step.Kind == Kind.Array
                            ? _emptiedArray.MakeGenericMethod(step.Element)
                            : _emptied.MakeGenericMethod(step.Collection, step.Element));
                        il.Emit(OpCodes.Stelem_Ref);
                    }
                    il.Emit(OpCodes.Ldloc, typed);
                    il.Emit(OpCodes.Ldflda, field);
                    il.Emit(OpCodes.Initobj, field.FieldType);
                    break;
                case Pass.Renew when prototype == null:
                    il.Emit(OpCodes.Ldloc, typed);
                    il.Emit(OpCodes.Ldflda, field);
                    il.Emit(OpCodes.Initobj, field.FieldType);
                    break;
                case Pass.Renew:
                    il.Emit(OpCodes.Ldloc, typed);
                    if (slot < 0)
                    {
                        il.Emit(OpCodes.Ldloc, model);
                        il.Emit(OpCodes.Ldfld, field);
                    }
                    else if (step.Kind == Kind.Array)
                    {
                        OwnSlot(slot);
                        il.Emit(OpCodes.Ldelem_Ref);
                        il.Emit(OpCodes.Ldloc, model);
                        il.Emit(OpCodes.Ldfld, field);
                        il.Emit(OpCodes.Call, _freshArray.MakeGenericMethod(step.Element));
                    }
                    else
                    {
                        OwnSlot(slot);
                        il.Emit(OpCodes.Ldelem_Ref);
                        il.Emit(OpCodes.Call, _fresh.MakeGenericMethod(step.Collection, step.Element));
                    }
                    il.Emit(OpCodes.Stfld, field);
                    break;
            }
        }
        if (constructor != null)
        {
            il.Emit(OpCodes.Ldloc, typed);
            il.Emit(OpCodes.Call, constructor);
        }
        il.Emit(OpCodes.Ret);
        return prototype == null
            ? method.CreateDelegate<Action<Component, object?[], int>>()
            : method.CreateDelegate<Action<Component, object?[], int>>(prototype);
    }

    private static MethodInfo Helper(string name) => typeof(ComponentRenewal).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The collection a field held when its tree was kept, emptied, if it is the component's own; else null.</summary>
    private static object? Emptied<TCollection, TElement>(object? held, object? own) where TCollection : class, ICollection<TElement>
    {
        if (held == null || !ReferenceEquals(held, own) || held.GetType() != typeof(TCollection))
            return null;
        ((TCollection)held).Clear();
        return held;
    }

    /// <summary>The kept own collection, or a new one.</summary>
    private static TCollection Fresh<TCollection, TElement>(object? own) where TCollection : class, ICollection<TElement>, new() =>
        own as TCollection ?? new TCollection();

    /// <summary>The array a field held when its tree was kept, cleared, if it is the component's own; else null.</summary>
    private static object? EmptiedArray<TElement>(object? held, object? own)
    {
        if (held == null || !ReferenceEquals(held, own) || held.GetType() != typeof(TElement[]))
            return null;
        Array.Clear((TElement[])held);
        return held;
    }

    /// <summary>The kept own array set as the prototype's, or a copy of the prototype's.</summary>
    private static TElement[] FreshArray<TElement>(object? own, object prototype)
    {
        var model = (TElement[])prototype;
        if (own is TElement[] kept && kept.Length == model.Length)
        {
            Array.Copy(model, kept, model.Length);
            return kept;
        }
        return (TElement[])model.Clone();
    }
}
