using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Keys = System.Collections.Generic.List<System.Collections.Generic.KeyValuePair<string, System.Text.Json.JsonElement>>;

namespace Quorrel.Engine;

/// <summary>
/// What the check of one file gathers: its faults, the assets it names and its strings (shared, so that a
/// name written a thousand times is one string). <see cref="References"/> resolves <c>{"$ref": path}</c>
/// in templates and scenes; plain asset files have none.
/// </summary>
internal sealed class CheckScope(Func<string, Type, JsonPath, CheckScope, ValueDescription?>? references)
{
    private readonly Dictionary<string, ConstantValue> _strings = new(StringComparer.Ordinal);

    public Func<string, Type, JsonPath, CheckScope, ValueDescription?>? References { get; } = references;

    public List<ContentProblem> Faults { get; } = [];

    public List<AssetValue> Assets { get; } = [];

    /// <summary>Notes a fault; returns null so that a reader gives up its value in one statement.</summary>
    public ValueDescription? Fault(JsonPath at, string message)
    {
        Faults.Add(new ContentProblem(at.File, at.ToString(), message));
        return null;
    }

    /// <summary>Notes "expected X, got Y", quoting the value as written.</summary>
    public ValueDescription? Expected(JsonPath at, string expected, JsonElement got)
    {
        var raw = got.GetRawText();
        return Fault(at, $"expected {expected}, got {(raw.Length <= 40 ? raw : raw[..37] + "...")}");
    }

    public ConstantValue String(string text) => _strings.TryGetValue(text, out var value) ? value : _strings[text] = new ConstantValue(text);
}

/// <summary>
/// The check stage for values: reads designer values from the parsed file into
/// <see cref="ValueDescription"/>s, guided by the declared type, and notes every fault with its JSON
/// path. Read are bool, int, long, finite float and double, string, enums by member name, vectors as
/// arrays, rotations as Euler degrees, colours as "#RRGGBB[AA]" or arrays, lists and arrays, plain
/// objects, asset references <c>{"$asset": name}</c> and object references <c>{"$ref": path}</c>.
/// </summary>
internal static class ValueCheck
{
    private static readonly ConcurrentDictionary<Type, string[]> _enumNames = new();

    private delegate ValueDescription? Reader(JsonElement e, JsonPath at, CheckScope scope);

    private static readonly Dictionary<Type, Reader> _plainValues = new()
    {
        [typeof(bool)] = (e, at, scope) => Bool(e, at, scope) is { } b ? new ConstantValue(b) : null,
        [typeof(int)] = (e, at, scope) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? new ConstantValue(i) : scope.Expected(at, "an integer", e),
        [typeof(long)] = (e, at, scope) => e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? new ConstantValue(l) : scope.Expected(at, "an integer", e),
        [typeof(float)] = (e, at, scope) => Float(e, at, scope) is { } f ? new ConstantValue(f) : null,
        [typeof(double)] = (e, at, scope) => e.ValueKind == JsonValueKind.Number && double.IsFinite(e.GetDouble()) ? new ConstantValue(e.GetDouble()) : scope.Expected(at, "a finite number", e),
        [typeof(string)] = (e, at, scope) => e.ValueKind == JsonValueKind.Null ? ConstantValue.Null : String(e, at, scope) is { } s ? scope.String(s) : null,
        [typeof(Vector2)] = (e, at, scope) => Vector2(e, at, scope) is { } v ? new ConstantValue(v) : null,
        [typeof(Vector3)] = (e, at, scope) => Vector3(e, at, scope) is { } v ? new ConstantValue(v) : null,
        [typeof(Vector4)] = (e, at, scope) => Numbers(e, 4, at, "[x, y, z, w]", scope) is { } v ? new ConstantValue(new Vector4(v)) : null,
        [typeof(Quaternion)] = (e, at, scope) => Rotation(e, at, scope) is { } q ? new ConstantValue(q) : null,
        [typeof(Color)] = (e, at, scope) => Color(e, at, scope) is { } c ? new ConstantValue(c) : null,
    };

    /// <summary>The keys of an object in order, each once: a key written again in the same object is a fault, and left out.</summary>
    public static Keys Keys(JsonElement obj, JsonPath at, CheckScope scope)
    {
        var keys = new Keys();
        foreach (var property in obj.EnumerateObject())
        {
            var name = property.Name;
            if (Find(keys, name) != null)
                scope.Fault(at.Field(name), $"duplicate key '{name}' in one object");
            else
                keys.Add(new(name, property.Value));
        }
        return keys;
    }

    public static JsonElement? Find(Keys keys, string key)
    {
        foreach (var (name, value) in keys)
        {
            if (name == key)
                return value;
        }
        return null;
    }

    /// <summary>The members of <paramref name="binding"/> that <paramref name="keys"/> set; <c>"$type"</c> and the caller's <paramref name="ownKey"/> are not members.</summary>
    public static Assignment[] Members(TypeBinding binding, Keys keys, JsonPath at, CheckScope scope, string? ownKey = null)
    {
        var members = new List<Assignment>(keys.Count);
        foreach (var (name, element) in keys)
        {
            if (name == "$type" || name == ownKey)
                continue;
            if (binding.Find(name) is not { } member)
                scope.Fault(at.Field(name), $"unknown field '{name}' on {binding.Type.Name}");
            else if (Value(member.Type, element, at.Field(name), scope) is { } value)
                members.Add(new Assignment(member, value));
        }
        return [.. members];
    }

    /// <summary>The value <paramref name="e"/> as a value of <paramref name="type"/>; null when it is at fault.</summary>
    public static ValueDescription? Value(Type type, JsonElement e, JsonPath at, CheckScope scope)
    {
        if (_plainValues.TryGetValue(type, out var read))
            return read(e, at, scope);
        var isNull = e.ValueKind == JsonValueKind.Null;
        if (type.IsEnum)
        {
            var names = _enumNames.GetOrAdd(type, Enum.GetNames);
            return e.ValueKind == JsonValueKind.String && names.Contains(e.GetString())
                ? new ConstantValue(Enum.Parse(type, e.GetString()!)) : scope.Expected(at, $"one of {string.Join(", ", names)}", e);
        }
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return isNull ? ConstantValue.Null : Value(underlying, e, at, scope);
        if ((type.IsArray && type.GetArrayRank() == 1) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            return isNull ? ConstantValue.Null : Sequence(type, type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0], e, at, scope);
        var isAsset = typeof(Asset).IsAssignableFrom(type);
        if (isAsset || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
        {
            var (key, written) = isAsset ? ("$asset", "{\"$asset\": \"name\"}") : ("$ref", "{\"$ref\": \"path/to/object\"}");
            if (isNull)
                return ConstantValue.Null;
            if (SingleKey(e, key) is not { } name)
                return scope.Expected(at, $"{written} or null", e);
            if (isAsset)
            {
                scope.Assets.Add(new AssetValue(name, type, at));
                return scope.Assets[^1];
            }
            return scope.References is { } references ? references(name, type, at, scope) : scope.Fault(at, "object references ($ref) work only inside templates and scenes");
        }
        return IsPlain(type) ? Plain(type, e, at, scope) : scope.Fault(at, $"fields of type {type.Name} cannot be set from content");
    }

    /// <summary>A string value; null, with the fault noted, for anything else.</summary>
    public static string? String(JsonElement e, JsonPath at, CheckScope scope)
    {
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString();
        scope.Expected(at, "a string", e);
        return null;
    }

    public static bool? Bool(JsonElement e, JsonPath at, CheckScope scope)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return e.GetBoolean();
        scope.Expected(at, "true or false", e);
        return null;
    }

    /// <summary>A vector [x, y, z] (position, scale); null when at fault.</summary>
    public static Vector3? Vector3(JsonElement e, JsonPath at, CheckScope scope) => Numbers(e, 3, at, "[x, y, z]", scope) is { } v ? new Vector3(v) : null;

    public static Vector2? Vector2(JsonElement e, JsonPath at, CheckScope scope) => Numbers(e, 2, at, "[x, y]", scope) is { } v ? new Vector2(v) : null;

    /// <summary>Euler angles in degrees, [x, y, z].</summary>
    public static Quaternion? Rotation(JsonElement e, JsonPath at, CheckScope scope) =>
        Numbers(e, 3, at, "Euler angles [x, y, z]", scope) is { } v ? EulerMath.FromEuler(v[0], v[1], v[2]) : null;

    /// <summary>A number that is finite as a float (1e400 and 1e39 are not); null when at fault.</summary>
    private static float? Float(JsonElement e, JsonPath at, CheckScope scope)
    {
        if (e.ValueKind == JsonValueKind.Number && float.IsFinite((float)e.GetDouble()))
            return (float)e.GetDouble();
        scope.Expected(at, e.ValueKind == JsonValueKind.Number ? "a finite number" : "a number", e);
        return null;
    }

    /// <summary><paramref name="fewest"/> to <paramref name="count"/> floats in an array; null when at fault. A wrong count is told of the whole array, a wrong item of itself.</summary>
    private static float[]? Numbers(JsonElement e, int count, JsonPath at, string expected, CheckScope scope, int fewest = 0)
    {
        var length = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (length > count || length < (fewest > 0 ? fewest : count))
        {
            scope.Expected(at, expected, e);
            return null;
        }
        var numbers = new float[length];
        var sound = true;
        var index = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The item's path is made only for a fault: vectors are most of a scene's values.
            var number = item.ValueKind == JsonValueKind.Number ? (float)item.GetDouble() : float.NaN;
            if (float.IsFinite(number))
                numbers[index] = number;
            else
            {
                Float(item, at.Item(index), scope);
                sound = false;
            }
            index++;
        }
        return sound ? numbers : null;
    }

    private static Color? Color(JsonElement e, JsonPath at, CheckScope scope)
    {
        const string expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (e.ValueKind != JsonValueKind.String)
            return Numbers(e, 4, at, expected, scope, fewest: 3) is { } v ? new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f) : null;
        var text = e.GetString()!;
        if (text.StartsWith('#') && text.Length is 7 or 9 && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            return Engine.Color.FromHex(text);
        scope.Expected(at, expected, e);
        return null;
    }

    private static ValueDescription? Sequence(Type type, Type element, JsonElement e, JsonPath at, CheckScope scope)
    {
        if (e.ValueKind != JsonValueKind.Array)
            return scope.Expected(at, "an array", e);
        var items = e.EnumerateArray().Select((item, i) => Value(element, item, at.Item(i), scope)).ToList();
        return items.Contains(null) ? null : new SequenceValue(type, [.. items!]);
    }

    // A record of designer fields: creatable without arguments, not a collection, delegate or primitive.
    private static bool IsPlain(Type type) =>
        !type.IsPrimitive && !type.IsPointer && !type.IsAbstract && !type.ContainsGenericParameters && type != typeof(object) && type != typeof(decimal)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type) && TypeBinding.Of(type).CanCreate;

    private static ValueDescription? Plain(Type type, JsonElement e, JsonPath at, CheckScope scope)
    {
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
            return ConstantValue.Null;
        if (e.ValueKind != JsonValueKind.Object)
            return scope.Expected(at, $"an object of fields of {type.Name}", e);
        var keys = Keys(e, at, scope);
        var faults = scope.Faults.Count;
        foreach (var (key, _) in keys.Where(k => k.Key.StartsWith('$')))
            scope.Fault(at.Field(key), $"'{key}' is not allowed here: {type.Name} is set by its fields");
        var binding = TypeBinding.Of(type);
        return scope.Faults.Count == faults ? new ObjectValue(binding, Members(binding, keys, at, scope), at) : null;
    }

    /// <summary>The string value of <paramref name="key"/> when the object has that key alone, with a string value; null otherwise.</summary>
    private static string? SingleKey(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || e.GetPropertyCount() != 1)
            return null;
        var only = e.EnumerateObject().First();
        return only.NameEquals(key) && only.Value.ValueKind == JsonValueKind.String ? only.Value.GetString() : null;
    }
}
