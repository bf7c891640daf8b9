/*
 * Sorts a declared type into the kind of JSON value that can fill it, so ValueReader can switch on
 * Kind instead of repeating reflection. Of looks the type up in a process-wide cache and runs
 * Classify on a miss. Shapes of element types are resolved on first use, so nested types unfold
 * step by step: List<int[]> gives a List shape, its ElementShape an Array shape, and that one's an
 * Int shape.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;

namespace Quorrel.Engine;

/// <summary>How values of one declared type are read from content, found once per type.</summary>
internal sealed class ValueShape(Type type, ValueKind kind)
{
    /// <summary>
    /// Shared by all threads. Two threads missing at once may both run Classify, but GetOrAdd hands
    /// both the one stored shape, so Classify must stay free of side effects.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ValueShape> _shapes = new();
    /// <summary>
    /// Filled without a lock: racing threads fetch the same cached instance from Of, so a repeated
    /// write changes nothing.
    /// </summary>
    private ValueShape? _elementShape;

    public Type Type { get; } = type;

    public ValueKind Kind { get; } = kind;

    /// <summary>For nullable values, arrays and lists: the type of the value or the items.</summary>
    public Type? Element { get; init; }

    /// <summary>The shape of <see cref="Element"/>.</summary>
    public ValueShape ElementShape => _elementShape ??= Of(Element!);

    /// <summary>For enums: each member by name, looked up by the span of its name.</summary>
    public Dictionary<string, ConstantValue>.AlternateLookup<ReadOnlySpan<char>> EnumValues { get; init; }

    /// <summary>
    /// Meaningful when Kind is Reference; other shapes keep the enum's default, so check Kind
    /// first.
    /// </summary>
    public ReferenceKind Reference { get; init; }

    /// <summary>The cached shape of <paramref name="type"/>.</summary>
    public static ValueShape Of(Type type) => _shapes.GetOrAdd(type, Classify);

    /// <summary>
    /// The first match wins, so order matters: the vectors, Quaternion, Color, enums and nullables
    /// are value types that must be caught before the broad IsPlain test.
    /// </summary>
    private static ValueShape Classify(Type type)
    {
        if (type == typeof(bool))
            return new ValueShape(type, ValueKind.Bool);
        if (type == typeof(int))
            return new ValueShape(type, ValueKind.Int);
        if (type == typeof(long))
            return new ValueShape(type, ValueKind.Long);
        if (type == typeof(float))
            return new ValueShape(type, ValueKind.Float);
        if (type == typeof(double))
            return new ValueShape(type, ValueKind.Double);
        if (type == typeof(string))
            return new ValueShape(type, ValueKind.String);
        if (type == typeof(Vector2))
            return new ValueShape(type, ValueKind.Vector2);
        if (type == typeof(Vector3))
            return new ValueShape(type, ValueKind.Vector3);
        if (type == typeof(Vector4))
            return new ValueShape(type, ValueKind.Vector4);
        if (type == typeof(Quaternion))
            return new ValueShape(type, ValueKind.Quaternion);
        if (type == typeof(Color))
            return new ValueShape(type, ValueKind.Color);
        if (type.IsEnum)
        {
            // Ordinal comparison makes names case-sensitive and supports the span lookup taken
            // below.
            var values = new Dictionary<string, ConstantValue>(StringComparer.Ordinal);
            foreach (var name in Enum.GetNames(type))
                values[name] = new ConstantValue(Enum.Parse(type, name));
            return new ValueShape(type, ValueKind.Enum) { EnumValues = values.GetAlternateLookup<ReadOnlySpan<char>>() };
        }
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return new ValueShape(type, ValueKind.Nullable) { Element = underlying };
        // A jagged int[][] passes with int[] as its element; int[,] falls through and ends as
        // Unsupported, because IsPlain rejects collections.
        if (type.IsArray && type.GetArrayRank() == 1)
            return new ValueShape(type, ValueKind.Array) { Element = type.GetElementType() };
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ValueShape(type, ValueKind.List) { Element = type.GetGenericArguments()[0] };
        if (typeof(Asset).IsAssignableFrom(type))
            return new ValueShape(type, ValueKind.Asset);
        if (type == typeof(SceneObject))
            return new ValueShape(type, ValueKind.Reference) { Reference = ReferenceKind.Object };
        if (typeof(Transform).IsAssignableFrom(type))
            return new ValueShape(type, ValueKind.Reference) { Reference = ReferenceKind.Transform };
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return new ValueShape(type, ValueKind.Reference) { Reference = ReferenceKind.Component };
        if (IsPlain(type))
            return new ValueShape(type, ValueKind.Plain);
        // Returned rather than thrown, so a type may have such a field; ValueReader raises the
        // error, with its path, once content sets it.
        return new ValueShape(type, ValueKind.Unsupported);
    }

    // A record of designer fields: creatable without arguments, not a collection, delegate or primitive.
    private static bool IsPlain(Type type) =>
        !type.IsPrimitive && !type.IsPointer && !type.IsAbstract && !type.ContainsGenericParameters
        && type != typeof(object) && type != typeof(decimal)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && TypeBinding.Of(type).CanCreate;
}

/// <summary>The kinds of values content can set.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Int,
    Long,
    Float,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    /// <summary>
    /// Read from three Euler angles, not four components.
    /// </summary>
    Quaternion,
    /// <summary>
    /// An array of three numbers gets alpha 1.
    /// </summary>
    Color,
    Nullable,
    Array,
    List,
    Asset,
    Reference,
    /// <summary>
    /// JSON null is accepted for classes but not for structs.
    /// </summary>
    Plain,
}
