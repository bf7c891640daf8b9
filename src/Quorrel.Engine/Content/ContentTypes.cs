using System.IO.Hashing;
using System.Reflection;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>
/// The component and asset classes that content files may name in <c>"$type"</c>. Every concrete
/// component and asset class of the engine is registered from the start; a game registers its own
/// assembly once at start-up, before it loads content. A name is a full class name or, when no other
/// registered class shares it, the short class name. Safe to use from several threads.
/// </summary>
public static class ContentTypes
{
    private static readonly Lock _gate = new();
    private static readonly HashSet<Assembly> _assemblies = [];
    // Each class under its full name and its short name: a name more than one class answers to is ambiguous.
    private static readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    static ContentTypes() => Register(typeof(Asset).Assembly);

    private static UInt128? _buildStamp;

    /// <summary>Grows with each assembly registered: what content means may change with it.</summary>
    internal static int Version { get; private set; }

    /// <summary>A hash of the builds of the registered assemblies: content checked under other code may mean something else.</summary>
    internal static UInt128 BuildStamp
    {
        get
        {
            lock (_gate)
            {
                return _buildStamp ??= XxHash128.HashToUInt128(
                    [.. _assemblies.Select(a => a.ManifestModule.ModuleVersionId).Order().SelectMany(id => id.ToByteArray())]);
            }
        }
    }

    /// <summary>Registers every concrete component and asset class of <paramref name="assembly"/>; registering twice does nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_gate)
        {
            if (!_assemblies.Add(assembly))
                return;
            Version++;
            _buildStamp = null;
            foreach (var type in LoadableTypes(assembly))
            {
                foreach (var name in IsContentType(type) ? new[] { FullName(type), type.Name }.Distinct() : [])
                {
                    if (!_byName.TryGetValue(name, out var list))
                        _byName[name] = list = [];
                    list.Add(type);
                }
            }
        }
    }

    /// <summary>The registered <paramref name="kind"/> class named <paramref name="name"/> that can be made without arguments, or null with the reason in <paramref name="error"/>.</summary>
    internal static TypeBinding? Resolve(string name, Type kind, out string error)
    {
        lock (_gate)
        {
            var named = _byName.GetValueOrDefault(name) ?? [];
            var type = named.Count == 1 ? named[0] : null;
            if (named.Count == 0)
                error = $"unknown type '{name}' (not a registered component or asset class)";
            else if (type == null)
                error = $"type name '{name}' is ambiguous; use one of {string.Join(", ", named.Select(FullName).Order(StringComparer.Ordinal))}";
            else if (!kind.IsAssignableFrom(type))
                error = $"{type.Name} is not {(kind == typeof(Asset) ? "an asset" : "a component")} class";
            else if (!TypeBinding.Of(type).CanCreate)
                error = $"{type.Name} has no constructor without arguments";
            else
                error = "";
            return error.Length == 0 ? TypeBinding.Of(type!) : null;
        }
    }

    /// <summary>The class name content files use: the full name, with nested classes joined by dots.</summary>
    internal static string FullName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private static bool IsContentType(Type type)
    {
        if (type.IsAbstract || type.IsGenericTypeDefinition || type.ContainsGenericParameters)
            return false;
        if (typeof(Asset).IsAssignableFrom(type))
            return true;
        return typeof(Component).IsAssignableFrom(type) && !typeof(Transform).IsAssignableFrom(type);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
