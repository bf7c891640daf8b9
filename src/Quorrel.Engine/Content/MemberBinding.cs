using System.Reflection;
using System.Reflection.Emit;

namespace Quorrel.Engine;

/// <summary>
/// One member a content file may set: a field or (on engine classes) a settable property. Setting goes
/// through a small method made for the member on first use: a reflective set costs several times more,
/// and a scene sets tens of thousands of values.
/// </summary>
internal sealed class MemberBinding
{
    private readonly MemberInfo _member;
    private Action<object, object?>? _setter;
    private ValueShape? _shape;

    public MemberBinding(FieldInfo field)
    {
        _member = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public MemberBinding(PropertyInfo property)
    {
        _member = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    /// <summary>The declared type, which decides how a value is read.</summary>
    public Type Type { get; }

    /// <summary>How values of <see cref="Type"/> are read.</summary>
    public ValueShape Shape => _shape ??= ValueShape.Of(Type);

    /// <summary>Sets <paramref name="value"/> (of <see cref="Type"/>) on <paramref name="target"/>; what a property setter throws passes through.</summary>
    public void Set(object target, object? value) => (_setter ??= CreateSetter())(target, value);

    /// <summary>(target, value) => ((Owner)target).Member = (Type)value; on a boxed struct the box itself is changed.</summary>
    private Action<object, object?> CreateSetter()
    {
        var owner = _member.DeclaringType!;
        // Skipping visibility lets it write private designer fields, and readonly ones, as reflection does.
        var method = new DynamicMethod("Set" + Name, null, [typeof(object), typeof(object)], owner, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(Type.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, Type);
        if (_member is FieldInfo field)
            il.Emit(OpCodes.Stfld, field);
        else
            il.Emit(owner.IsValueType ? OpCodes.Call : OpCodes.Callvirt, ((PropertyInfo)_member).SetMethod!);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?>>();
    }
}
