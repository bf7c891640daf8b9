using System.Collections.Concurrent;
using System.Reflection;

namespace Quorrel.Engine;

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
    private readonly Dictionary<string, MemberBinding>.AlternateLookup<ReadOnlySpan<char>> _membersBySpan;

    private TypeBinding(Type type)
    {
        Type = type;
        _membersBySpan = _members.GetAlternateLookup<ReadOnlySpan<char>>();
        CanCreate = type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in t.GetFields(declared))
            {
                if (field.IsLiteral || field.Name.Contains('<'))
                    continue;
                // A marked field may be readonly: the code never writes it, the designer does.
                if (field.IsDefined(typeof(DesignerFieldAttribute), inherit: false) || (field.IsPublic && !field.IsInitOnly))
                    _members.TryAdd(field.Name, new MemberBinding(field));
            }
            if (t.Assembly != _engine)
                continue;
            foreach (var property in t.GetProperties(declared))
            {
                if (property.GetSetMethod() == null || property.GetIndexParameters().Length > 0 || IsLoaderOwned(property))
                    continue;
                _members.TryAdd(property.Name, new MemberBinding(property));
            }
        }
    }

    public Type Type { get; }

    /// <summary>The cached binding of <paramref name="type"/>.</summary>
    public static TypeBinding Of(Type type) => _cache.GetOrAdd(type, static t => new TypeBinding(t));

    /// <summary>The member named <paramref name="name"/> (exact case), or null.</summary>
    public MemberBinding? Find(ReadOnlySpan<char> name) =>
        _membersBySpan.TryGetValue(name, out var member) ? member : null;

    /// <summary>A new instance through the parameterless constructor (which may be private).</summary>
    public object CreateInstance()
    {
        try
        {
            return Activator.CreateInstance(Type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }

    /// <summary>Whether instances can be made without arguments.</summary>
    public bool CanCreate { get; }

    // The loader sets an asset's name from its file; content does not.
    private static bool IsLoaderOwned(PropertyInfo property) =>
        property.DeclaringType == typeof(Asset) && property.Name == nameof(Asset.Name);
}
