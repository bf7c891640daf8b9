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

    /// <summary>The constants of the file being read.</summary>
    ConstantPool Constants { get; }
}

/// <summary>
/// Reads designer values from JSON into <see cref="ValuePlan"/>s, guided by the declared type: bool,
/// int, long, float, double, string, enums by member name, vectors as arrays, rotations as Euler
/// degrees, colours as "#RRGGBB[AA]" or arrays, lists and arrays, plain objects, asset references
/// <c>{"$asset": name}</c> and object references <c>{"$ref": path}</c>. Each reader starts at the
/// value's first token and stops at its last.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// Reads the members of <paramref name="binding"/> named in the object at the reader into
    /// <paramref name="into"/>, skipping <c>"$type"</c> and the caller's own key <paramref name="ownKey"/>;
    /// any other key must be a member. <paramref name="at"/> is the object's place, pinned.
    /// </summary>
    public static void ReadMembers(TypeBinding binding, ref ContentReader reader, JsonPath at, IValueContext context, List<Assignment> into, string? ownKey = null)
    {
        Span<char> buffer = stackalloc char[64];
        while (reader.NextProperty())
        {
            var name = reader.Text(buffer);
            if (name is "$type" || (ownKey != null && name.SequenceEqual(ownKey)))
            {
                reader.Skip();
                continue;
            }
            var member = binding.Find(name);
            if (member == null)
            {
                var unknown = name.ToString();
                throw new ContentException(at.Field(unknown), $"unknown field '{unknown}' on {binding.Type.Name}");
            }
            reader.Read();
            into.Add(new Assignment(member, Read(member.Shape, ref reader, at.Field(member.Name), context)));
        }
    }

    /// <summary>Reads the value at the reader as a value of the shape's type.</summary>
    private static ValuePlan Read(ValueShape shape, ref ContentReader reader, JsonPath at, IValueContext context) => shape.Kind switch
    {
        ValueKind.Bool => Bool(ref reader, at) ? ConstantValue.True : ConstantValue.False,
        ValueKind.Int => ReadInt(ref reader, at, context),
        ValueKind.Long => ReadLong(ref reader, at, context),
        ValueKind.Float => context.Constants.Of(Number(ref reader, at)),
        ValueKind.Double => ReadDouble(ref reader, at, context),
        ValueKind.String => ReadString(ref reader, at, context),
        ValueKind.Enum => EnumMember(shape, ref reader, at),
        ValueKind.Vector2 => context.Constants.Of(ReadVector2(ref reader, at)),
        ValueKind.Vector3 => context.Constants.Of(ReadVector3(ref reader, at)),
        ValueKind.Vector4 => context.Constants.Of(ReadVector4(ref reader, at)),
        ValueKind.Quaternion => context.Constants.Of(ReadRotation(ref reader, at)),
        ValueKind.Color => context.Constants.Of(ReadColor(ref reader, at)),
        ValueKind.Nullable => reader.Token == JsonTokenType.Null ? ConstantValue.Null : Read(shape.ElementShape, ref reader, at, context),
        ValueKind.Array or ValueKind.List => ReadSequence(shape, ref reader, at, context),
        ValueKind.Asset => ReadAsset(shape.Type, ref reader, at, context),
        ValueKind.Reference => ReadReference(shape.Type, shape.Reference, ref reader, at, context),
        ValueKind.Plain => ReadPlain(shape, ref reader, at, context),
        _ => throw new ContentException(at, $"fields of type {shape.Type.Name} cannot be set from content"),
    };

    private static ConstantValue ReadInt(ref ContentReader reader, JsonPath at, IValueContext context) =>
        reader.Token == JsonTokenType.Number && reader.TryInt32(out var i) ? context.Constants.Of(i) : throw Expected(in reader, at, "an integer");

    private static ConstantValue ReadLong(ref ContentReader reader, JsonPath at, IValueContext context) =>
        reader.Token == JsonTokenType.Number && reader.TryInt64(out var l) ? context.Constants.Of(l) : throw Expected(in reader, at, "an integer");

    private static ConstantValue ReadDouble(ref ContentReader reader, JsonPath at, IValueContext context) =>
        reader.Token == JsonTokenType.Number ? context.Constants.Of(reader.Double()) : throw Expected(in reader, at, "a number");

    private static ConstantValue ReadString(ref ContentReader reader, JsonPath at, IValueContext context) => reader.Token switch
    {
        JsonTokenType.String => context.Constants.Of(reader.String()),
        JsonTokenType.Null => ConstantValue.Null,
        _ => throw Expected(in reader, at, "a string"),
    };

    /// <summary>A number as a float.</summary>
    private static float Number(ref ContentReader reader, JsonPath at) =>
        reader.Token == JsonTokenType.Number ? (float)reader.Double() : throw Expected(in reader, at, "a number");

    /// <summary>A vector [x, y, z] (position, scale).</summary>
    public static Vector3 ReadVector3(ref ContentReader reader, JsonPath at)
    {
        Span<float> v = stackalloc float[3];
        Numbers(ref reader, 3, 3, at, "[x, y, z]", v);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector2 ReadVector2(ref ContentReader reader, JsonPath at)
    {
        Span<float> v = stackalloc float[2];
        Numbers(ref reader, 2, 2, at, "[x, y]", v);
        return new Vector2(v[0], v[1]);
    }

    private static Vector4 ReadVector4(ref ContentReader reader, JsonPath at)
    {
        Span<float> v = stackalloc float[4];
        Numbers(ref reader, 4, 4, at, "[x, y, z, w]", v);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Euler angles in degrees, [x, y, z].</summary>
    public static Quaternion ReadRotation(ref ContentReader reader, JsonPath at)
    {
        Span<float> v = stackalloc float[3];
        Numbers(ref reader, 3, 3, at, "Euler angles [x, y, z]", v);
        return EulerMath.FromEuler(v[0], v[1], v[2]);
    }

    /// <summary>A string value, or a content error naming what was found.</summary>
    /// <summary>
    /// The string under <paramref name="key"/> in the object at the reader, wherever it stands among the
    /// keys, or null when there is none; the reader itself does not move.
    /// </summary>
    public static string? FindString(in ContentReader reader, string key, JsonPath at)
    {
        var probe = reader;
        Span<char> buffer = stackalloc char[16];
        while (probe.NextProperty())
        {
            if (probe.Text(buffer).SequenceEqual(key))
            {
                probe.Read();
                return String(ref probe, at);
            }
            probe.Skip();
        }
        return null;
    }

    public static string String(ref ContentReader reader, JsonPath at) =>
        reader.Token == JsonTokenType.String ? reader.String() : throw Expected(in reader, at, "a string");

    public static bool Bool(ref ContentReader reader, JsonPath at) => reader.Token switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Expected(in reader, at, "true or false"),
    };

    /// <summary>"expected X, got Y" at <paramref name="at"/>, quoting the value at the reader.</summary>
    public static ContentException Expected(in ContentReader reader, JsonPath at, string expected) =>
        Expected(in reader, at, expected, reader.Start);

    /// <summary>"expected X, got Y" at <paramref name="at"/>, quoting the value that starts at <paramref name="start"/>.</summary>
    public static ContentException Expected(in ContentReader reader, JsonPath at, string expected, int start) =>
        new(at, $"expected {expected}, got {reader.Raw(start)}");

    /// <summary>Reads an array of <paramref name="min"/> to <paramref name="max"/> numbers into <paramref name="result"/>; returns the count.</summary>
    private static int Numbers(ref ContentReader reader, int min, int max, JsonPath at, string expected, scoped Span<float> result)
    {
        var start = reader.Start;
        if (reader.Token != JsonTokenType.StartArray)
            throw Expected(in reader, at, expected);
        var count = reader.ReadNumbers(result[..max]);
        if (count >= 0)
            return count >= min ? count : throw NumbersFault(in reader, min, max, at, expected, start);
        count = 0;
        while (reader.NextItem())
        {
            if (count == max || reader.Token != JsonTokenType.Number)
                throw NumbersFault(in reader, min, max, at, expected, start);
            result[count++] = (float)reader.Double();
        }
        return count >= min ? count : throw NumbersFault(in reader, min, max, at, expected, start);
    }

    // A wrong length is told of the whole array; otherwise the first item that is not a number.
    private static ContentException NumbersFault(in ContentReader reader, int min, int max, JsonPath at, string expected, int start)
    {
        var items = reader.From(start);
        items.Read();
        var count = 0;
        var firstOther = -1;
        var otherStart = 0;
        while (items.NextItem())
        {
            if (items.Token != JsonTokenType.Number && firstOther < 0)
            {
                firstOther = count;
                otherStart = items.Start;
            }
            items.Skip();
            count++;
        }
        if (count < min || count > max || firstOther < 0)
            return Expected(in reader, at, expected, start);
        return Expected(in reader, at.Item(firstOther), "a number", otherStart);
    }

    private static ConstantValue EnumMember(ValueShape shape, ref ContentReader reader, JsonPath at)
    {
        Span<char> buffer = stackalloc char[64];
        if (reader.Token == JsonTokenType.String && shape.EnumValues.TryGetValue(reader.Text(buffer), out var member))
            return member;
        throw Expected(in reader, at, $"one of {string.Join(", ", shape.EnumValues.Dictionary.Keys)}");
    }

    private static Color ReadColor(ref ContentReader reader, JsonPath at)
    {
        const string expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (reader.Token == JsonTokenType.String)
        {
            var text = reader.String();
            if (text.StartsWith('#') && (text.Length is 7 or 9) && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                return Color.FromHex(text);
            throw Expected(in reader, at, expected);
        }
        if (reader.Token != JsonTokenType.StartArray)
            throw Expected(in reader, at, expected);
        Span<float> v = stackalloc float[4];
        var count = Numbers(ref reader, 3, 4, at, expected, v);
        return new Color(v[0], v[1], v[2], count == 4 ? v[3] : 1f);
    }

    private static ValuePlan ReadSequence(ValueShape shape, ref ContentReader reader, JsonPath at, IValueContext context)
    {
        if (reader.Token == JsonTokenType.Null)
            return ConstantValue.Null;
        if (reader.Token != JsonTokenType.StartArray)
            throw Expected(in reader, at, "an array");
        var items = new List<ValuePlan>();
        while (reader.NextItem())
            items.Add(Read(shape.ElementShape, ref reader, at.Item(items.Count), context));
        return shape.Kind == ValueKind.List ? new ListValue(shape.Type, [.. items]) : new ArrayValue(shape.Element!, [.. items]);
    }

    private static ValuePlan ReadAsset(Type type, ref ContentReader reader, JsonPath at, IValueContext context)
    {
        if (reader.Token == JsonTokenType.Null)
            return ConstantValue.Null;
        var name = SingleKey(ref reader, "$asset") ?? throw Expected(in reader, at, "{\"$asset\": \"name\"} or null");
        return new ConstantValue(context.LoadAsset(name, type, at));
    }

    private static ValuePlan ReadReference(Type type, ReferenceKind kind, ref ContentReader reader, JsonPath at, IValueContext context)
    {
        if (reader.Token == JsonTokenType.Null)
            return ConstantValue.Null;
        var path = SingleKey(ref reader, "$ref") ?? throw Expected(in reader, at, "{\"$ref\": \"path/to/object\"} or null");
        return context.Reference(path, type, kind, at);
    }

    private static ValuePlan ReadPlain(ValueShape shape, ref ContentReader reader, JsonPath at, IValueContext context)
    {
        if (reader.Token == JsonTokenType.Null && !shape.Type.IsValueType)
            return ConstantValue.Null;
        if (reader.Token != JsonTokenType.StartObject)
            throw Expected(in reader, at, $"an object of fields of {shape.Type.Name}");
        var keys = reader;
        Span<char> buffer = stackalloc char[64];
        while (keys.NextProperty())
        {
            var key = keys.Text(buffer);
            if (key.StartsWith('$'))
                throw new ContentException(at.Field(key.ToString()), $"'{key}' is not allowed here: {shape.Type.Name} is set by its fields");
            keys.Skip();
        }
        var binding = TypeBinding.Of(shape.Type);
        var members = new List<Assignment>();
        var inside = at.Pin();
        ReadMembers(binding, ref reader, inside, context, members);
        return new ObjectValue(binding, [.. members], inside);
    }

    /// <summary>
    /// The string value of <paramref name="key"/> when the object at the reader has that key alone, with
    /// a string value; null otherwise. The reader stays at the object's start when null is returned.
    /// </summary>
    private static string? SingleKey(ref ContentReader reader, string key)
    {
        if (reader.Token != JsonTokenType.StartObject)
            return null;
        var probe = reader;
        Span<char> buffer = stackalloc char[8];
        if (!probe.NextProperty() || !probe.Text(buffer).SequenceEqual(key))
            return null;
        probe.Read();
        if (probe.Token != JsonTokenType.String)
            return null;
        var value = probe.String();
        if (probe.NextProperty())
            return null;
        reader = probe;
        return value;
    }
}
