using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Quorrel.Engine;

/// <summary>What a value read from content may refer to besides itself: assets, and objects of the same tree.</summary>
internal interface IValueContext
{
    /// <summary>The asset named <paramref name="name"/>, which must be a <paramref name="type"/>; a content error otherwise.</summary>
    Asset LoadAsset(string name, Type type, JsonPath at);

    /// <summary>A reference to the object at <paramref name="path"/>, bound as the field type <paramref name="type"/> asks.</summary>
    ValuePlan Reference(string path, Type type, ReferenceKind kind, JsonPath at);
}

/// <summary>
/// Reads designer values from JSON into <see cref="ValuePlan"/>s, guided by the declared type: bool,
/// int, long, float, double, string, enums by member name, vectors as arrays, rotations as Euler
/// degrees, colours as "#RRGGBB[AA]" or arrays, lists and arrays, plain objects, asset references
/// <c>{"$asset": name}</c> and object references <c>{"$ref": path}</c>.
/// </summary>
internal static class ValueReader
{
    private static readonly ConcurrentDictionary<Type, Shape> _shapes = new();

    /// <summary>
    /// Reads the members of <paramref name="binding"/> named in <paramref name="json"/>, skipping
    /// <c>"$type"</c> and the caller's own key <paramref name="ownKey"/>; any other key must be a member.
    /// </summary>
    public static List<Assignment> ReadMembers(TypeBinding binding, JsonElement json, JsonPath at, IValueContext context, string? ownKey = null)
    {
        var result = new List<Assignment>();
        foreach (var property in json.EnumerateObject())
        {
            if (property.NameEquals("$type"u8) || (ownKey != null && property.NameEquals(ownKey)))
                continue;
            var name = property.Name;
            var memberAt = at.Field(name);
            var member = binding.Find(name)
                ?? throw new ContentException(memberAt, $"unknown field '{name}' on {binding.Type.Name}");
            result.Add(new Assignment(member, Read(member.Type, property.Value, memberAt, context), memberAt));
        }
        return result;
    }

    /// <summary>Reads <paramref name="json"/> as a value of <paramref name="type"/>.</summary>
    public static ValuePlan Read(Type type, JsonElement json, JsonPath at, IValueContext context)
    {
        var shape = _shapes.GetOrAdd(type, Classify);
        switch (shape.Kind)
        {
            case Kind.Bool:
                return Bool(json, at) ? ConstantValue.True : ConstantValue.False;
            case Kind.Int:
                return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i)
                    ? new ConstantValue(i)
                    : throw Expected(at, "an integer", json);
            case Kind.Long:
                return json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var l)
                    ? new ConstantValue(l)
                    : throw Expected(at, "an integer", json);
            case Kind.Float:
                return new ConstantValue(Number(json, at));
            case Kind.Double:
                return json.ValueKind == JsonValueKind.Number
                    ? new ConstantValue(json.GetDouble())
                    : throw Expected(at, "a number", json);
            case Kind.String:
                return json.ValueKind switch
                {
                    JsonValueKind.String => new ConstantValue(json.GetString()),
                    JsonValueKind.Null => ConstantValue.Null,
                    _ => throw Expected(at, "a string", json),
                };
            case Kind.Enum:
                if (json.ValueKind == JsonValueKind.String && shape.EnumValues!.TryGetValue(json.GetString()!, out var member))
                    return new ConstantValue(member);
                throw Expected(at, $"one of {string.Join(", ", shape.EnumValues!.Keys)}", json);
            case Kind.Vector2:
                return new ConstantValue(ReadVector2(json, at));
            case Kind.Vector3:
                return new ConstantValue(ReadVector3(json, at));
            case Kind.Vector4:
                Span<float> v4 = stackalloc float[4];
                Numbers(json, 4, 4, at, "[x, y, z, w]", v4);
                return new ConstantValue(new Vector4(v4[0], v4[1], v4[2], v4[3]));
            case Kind.Quaternion:
                return new ConstantValue(ReadRotation(json, at));
            case Kind.Color:
                return new ConstantValue(ReadColor(json, at));
            case Kind.Nullable:
                return json.ValueKind == JsonValueKind.Null ? ConstantValue.Null : Read(shape.Element!, json, at, context);
            case Kind.Array:
            case Kind.List:
                return ReadSequence(shape, json, at, context);
            case Kind.Asset:
                return ReadAsset(type, json, at, context);
            case Kind.Reference:
                return ReadReference(type, shape.Reference, json, at, context);
            case Kind.Plain:
                return ReadPlain(shape, json, at, context);
            default:
                throw new ContentException(at, $"fields of type {type.Name} cannot be set from content");
        }
    }

    /// <summary>A number as a float.</summary>
    public static float Number(JsonElement json, JsonPath at) =>
        json.ValueKind == JsonValueKind.Number ? (float)json.GetDouble() : throw Expected(at, "a number", json);

    /// <summary>A vector [x, y, z] (position, scale).</summary>
    public static Vector3 ReadVector3(JsonElement json, JsonPath at)
    {
        Span<float> v = stackalloc float[3];
        Numbers(json, 3, 3, at, "[x, y, z]", v);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector2 ReadVector2(JsonElement json, JsonPath at)
    {
        Span<float> v = stackalloc float[2];
        Numbers(json, 2, 2, at, "[x, y]", v);
        return new Vector2(v[0], v[1]);
    }

    /// <summary>Euler angles in degrees, [x, y, z].</summary>
    public static Quaternion ReadRotation(JsonElement json, JsonPath at)
    {
        Span<float> v = stackalloc float[3];
        Numbers(json, 3, 3, at, "Euler angles [x, y, z]", v);
        return EulerMath.FromEuler(v[0], v[1], v[2]);
    }

    /// <summary>A string value, or a content error naming what was found.</summary>
    public static string String(JsonElement json, JsonPath at) =>
        json.ValueKind == JsonValueKind.String ? json.GetString()! : throw Expected(at, "a string", json);

    public static bool Bool(JsonElement json, JsonPath at) => json.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected(at, "true or false", json),
    };

    /// <summary>"expected X, got Y" at <paramref name="at"/>, quoting what was found.</summary>
    public static ContentException Expected(JsonPath at, string expected, JsonElement got) =>
        new(at, $"expected {expected}, got {Describe(got)}");

    private static string Describe(JsonElement json)
    {
        var raw = json.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    /// <summary>Reads an array of <paramref name="min"/> to <paramref name="max"/> numbers into <paramref name="result"/>; returns the count.</summary>
    private static int Numbers(JsonElement json, int min, int max, JsonPath at, string expected, Span<float> result)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw Expected(at, expected, json);
        var count = json.GetArrayLength();
        if (count < min || count > max)
            throw Expected(at, expected, json);
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                throw Expected(at.Item(index), "a number", item);
            result[index++] = (float)item.GetDouble();
        }
        return count;
    }

    private static Color ReadColor(JsonElement json, JsonPath at)
    {
        const string expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            if (text.StartsWith('#') && (text.Length is 7 or 9) && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                return Color.FromHex(text);
            throw Expected(at, expected, json);
        }
        if (json.ValueKind != JsonValueKind.Array)
            throw Expected(at, expected, json);
        Span<float> v = stackalloc float[4];
        var count = Numbers(json, 3, 4, at, expected, v);
        return new Color(v[0], v[1], v[2], count == 4 ? v[3] : 1f);
    }

    private static ValuePlan ReadSequence(Shape shape, JsonElement json, JsonPath at, IValueContext context)
    {
        if (json.ValueKind == JsonValueKind.Null)
            return ConstantValue.Null;
        if (json.ValueKind != JsonValueKind.Array)
            throw Expected(at, "an array", json);
        var items = new ValuePlan[json.GetArrayLength()];
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            items[index] = Read(shape.Element!, item, at.Item(index), context);
            index++;
        }
        return shape.Kind == Kind.List ? new ListValue(shape.Type, items) : new ArrayValue(shape.Element!, items);
    }

    private static ValuePlan ReadAsset(Type type, JsonElement json, JsonPath at, IValueContext context)
    {
        if (json.ValueKind == JsonValueKind.Null)
            return ConstantValue.Null;
        if (!TrySingleKey(json, "$asset"u8, out var name) || name.ValueKind != JsonValueKind.String)
            throw Expected(at, "{\"$asset\": \"name\"} or null", json);
        return new ConstantValue(context.LoadAsset(name.GetString()!, type, at));
    }

    private static ValuePlan ReadReference(Type type, ReferenceKind kind, JsonElement json, JsonPath at, IValueContext context)
    {
        if (json.ValueKind == JsonValueKind.Null)
            return ConstantValue.Null;
        if (!TrySingleKey(json, "$ref"u8, out var path) || path.ValueKind != JsonValueKind.String)
            throw Expected(at, "{\"$ref\": \"path/to/object\"} or null", json);
        return context.Reference(path.GetString()!, type, kind, at);
    }

    private static ValuePlan ReadPlain(Shape shape, JsonElement json, JsonPath at, IValueContext context)
    {
        if (json.ValueKind == JsonValueKind.Null && !shape.Type.IsValueType)
            return ConstantValue.Null;
        if (json.ValueKind != JsonValueKind.Object)
            throw Expected(at, $"an object of fields of {shape.Type.Name}", json);
        foreach (var property in json.EnumerateObject())
        {
            if (property.Name.StartsWith('$'))
                throw new ContentException(at.Field(property.Name), $"'{property.Name}' is not allowed here: {shape.Type.Name} is set by its fields");
        }
        var binding = TypeBinding.Of(shape.Type);
        return new ObjectValue(binding, [.. ReadMembers(binding, json, at, context)]);
    }

    private static bool TrySingleKey(JsonElement json, ReadOnlySpan<byte> key, out JsonElement value)
    {
        value = default;
        if (json.ValueKind != JsonValueKind.Object)
            return false;
        var count = 0;
        foreach (var property in json.EnumerateObject())
        {
            count++;
            if (property.NameEquals(key))
                value = property.Value;
        }
        return count == 1 && value.ValueKind != JsonValueKind.Undefined;
    }

    private static Shape Classify(Type type)
    {
        if (type == typeof(bool))
            return new Shape(type, Kind.Bool);
        if (type == typeof(int))
            return new Shape(type, Kind.Int);
        if (type == typeof(long))
            return new Shape(type, Kind.Long);
        if (type == typeof(float))
            return new Shape(type, Kind.Float);
        if (type == typeof(double))
            return new Shape(type, Kind.Double);
        if (type == typeof(string))
            return new Shape(type, Kind.String);
        if (type == typeof(Vector2))
            return new Shape(type, Kind.Vector2);
        if (type == typeof(Vector3))
            return new Shape(type, Kind.Vector3);
        if (type == typeof(Vector4))
            return new Shape(type, Kind.Vector4);
        if (type == typeof(Quaternion))
            return new Shape(type, Kind.Quaternion);
        if (type == typeof(Color))
            return new Shape(type, Kind.Color);
        if (type.IsEnum)
        {
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var name in Enum.GetNames(type))
                values[name] = Enum.Parse(type, name);
            return new Shape(type, Kind.Enum) { EnumValues = values };
        }
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return new Shape(type, Kind.Nullable) { Element = underlying };
        if (type.IsArray && type.GetArrayRank() == 1)
            return new Shape(type, Kind.Array) { Element = type.GetElementType() };
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new Shape(type, Kind.List) { Element = type.GetGenericArguments()[0] };
        if (typeof(Asset).IsAssignableFrom(type))
            return new Shape(type, Kind.Asset);
        if (type == typeof(SceneObject))
            return new Shape(type, Kind.Reference) { Reference = ReferenceKind.Object };
        if (typeof(Transform).IsAssignableFrom(type))
            return new Shape(type, Kind.Reference) { Reference = ReferenceKind.Transform };
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return new Shape(type, Kind.Reference) { Reference = ReferenceKind.Component };
        if (IsPlain(type))
            return new Shape(type, Kind.Plain);
        return new Shape(type, Kind.Unsupported);
    }

    // A record of designer fields: creatable without arguments, not a collection, delegate or primitive.
    private static bool IsPlain(Type type) =>
        !type.IsPrimitive && !type.IsPointer && !type.IsAbstract && !type.ContainsGenericParameters
        && type != typeof(object) && type != typeof(decimal)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && TypeBinding.Of(type).CanCreate;

    private enum Kind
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
        Quaternion,
        Color,
        Nullable,
        Array,
        List,
        Asset,
        Reference,
        Plain,
    }

    private sealed record Shape(Type Type, Kind Kind)
    {
        public Type? Element { get; init; }

        public Dictionary<string, object>? EnumValues { get; init; }

        public ReferenceKind Reference { get; init; }
    }
}
