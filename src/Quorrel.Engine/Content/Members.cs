using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quorrel.Engine.Content;

/// <summary>
/// What content may set on a class, found once per class: public instance fields (not readonly),
/// fields marked <see cref="DesignerFieldAttribute"/> (private or readonly ones too), and public
/// settable properties declared by engine classes. A member of a derived class hides one of the same name further up.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> _cache = new();
    private static readonly Assembly _engine = typeof(Asset).Assembly;

    private readonly Dictionary<string, MemberBinding> _members = new(StringComparer.Ordinal);

    private TypeBinding(Type type)
    {
        Type = type;
        CanCreate = type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in t.GetFields(declared))
            {
                if (!field.IsLiteral && !field.Name.Contains('<')
                    && (field.IsDefined(typeof(DesignerFieldAttribute), inherit: false) || (field.IsPublic && !field.IsInitOnly)))
                    _members.TryAdd(field.Name, new MemberBinding(field));
            }
            if (t.Assembly != _engine)
                continue;
            foreach (var property in t.GetProperties(declared))
            {
                // The loader sets an asset's name from its file; content does not.
                var loaderOwned = property.DeclaringType == typeof(Asset) && property.Name == nameof(Asset.Name);
                if (property.GetSetMethod() != null && property.GetIndexParameters().Length == 0 && !loaderOwned)
                    _members.TryAdd(property.Name, new MemberBinding(property));
            }
        }
    }

    public Type Type { get; }

    /// <summary>Whether instances can be made without arguments.</summary>
    public bool CanCreate { get; }

    /// <summary>The cached binding of <paramref name="type"/>.</summary>
    public static TypeBinding Of(Type type) => _cache.GetOrAdd(type, static t => new TypeBinding(t));

    /// <summary>The member named <paramref name="name"/> (exact case), or null.</summary>
    public MemberBinding? Find(string name) => _members.GetValueOrDefault(name);

    /// <summary>A new instance through the parameterless constructor (which may be private); what that throws is a content error at <paramref name="at"/>, where the instance was written.</summary>
    public object CreateInstance(JsonPath at)
    {
        try
        {
            return Activator.CreateInstance(Type, nonPublic: true)!;
        }
        catch (Exception e)
        {
            var thrown = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw new ContentException(at, $"creating {Type.Name} failed: {thrown.Message}", thrown);
        }
    }
}

/// <summary>
/// One member a content file may set: a field or (on engine classes) a settable property. It is set
/// through reflection until it has been set <see cref="CompileAfter"/> times, then through a delegate
/// compiled for it (a fifth faster than reflection in the content bench's build of a scene, but a
/// compilation costs as much as hundreds of sets, and a start sets most members a few times only);
/// readonly fields and members of structs, which a compiled assignment cannot write in place, stay
/// with reflection.
/// </summary>
internal sealed class MemberBinding
{
    /// <summary>Sets through reflection before a delegate is compiled.</summary>
    internal const int CompileAfter = 64;

    private readonly MemberInfo _member;
    private Action<object, object?>? _setter;
    // Counted without a lock: a race only compiles a little earlier, or twice.
    private int _sets;

    public MemberBinding(MemberInfo member) => (_member, Type) = (member, member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType);

    public string Name => _member.Name;

    /// <summary>The declared type, which decides how a value is read.</summary>
    public Type Type { get; }

    /// <summary>Whether sets go through a compiled delegate by now.</summary>
    internal bool Compiled => _setter != null;

    /// <summary>Sets <paramref name="value"/> (of <see cref="Type"/>) on <paramref name="target"/>; what a property setter throws passes through.</summary>
    public void Set(object target, object? value)
    {
        if (_setter == null && ++_sets < CompileAfter)
            SetByReflection(target, value);
        else
            (_setter ??= CreateSetter())(target, value);
    }

    private void SetByReflection(object target, object? value)
    {
        if (_member is FieldInfo field)
            field.SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null);
        else
            ((PropertyInfo)_member).SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    private Action<object, object?> CreateSetter()
    {
        var owner = _member.DeclaringType!;
        if (owner.IsValueType || _member is FieldInfo { IsInitOnly: true })
            return SetByReflection;
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var assign = Expression.Assign(Expression.MakeMemberAccess(Expression.Convert(target, owner), _member), Expression.Convert(value, Type));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }
}
