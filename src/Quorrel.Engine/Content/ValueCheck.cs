using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>
/// Reading and checking one content file in a single pass of <see cref="Utf8JsonReader"/>: designer values
/// are read by their field's declared type (as docs/content-format.md lists them) straight into
/// <see cref="ValueDescription"/>s. Comments and trailing commas are allowed; values nest at most 64 levels
/// deep. Every fault is noted with its place; strings written many times are one string.
/// </summary>
/// <remarks>Each reading method starts on a value's first token and ends on its last one, also when the value is at fault.</remarks>
internal class ValueCheck
{
    public static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    private const int RecentSlots = 64;

    private static readonly ConstantValue _true = new(true), _false = new(false);
    private static readonly ConcurrentDictionary<Type, (string Names, Dictionary<string, ConstantValue> Values)> _enums = new();

    private readonly Dictionary<string, ConstantValue> _strings = new(StringComparer.Ordinal);
    private readonly List<string> _keys = [];
    // Members and items of the objects and arrays being read, nested ones after those around them: one list for the whole file.
    private readonly List<Assignment> _members = [];
    private readonly List<ValueDescription?> _items = [];
    private readonly (int Start, int Length, ConstantValue? Value)[] _recent = new (int, int, ConstantValue?)[RecentSlots];
    private readonly bool _references;
    private int _base;

    public ValueCheck(string file, ReadOnlyMemory<byte> text, bool references) => (File, Text, _references) = (file, text, references);

    /// <summary>The file, relative to <c>Resources/</c>.</summary>
    public string File { get; }

    /// <summary>The file's text; the places of descriptions keep it, to name paths in later errors.</summary>
    public ReadOnlyMemory<byte> Text { get; }

    public List<ContentProblem> Faults { get; } = [];

    /// <summary>The assets the file names, to be checked once it is read.</summary>
    public List<AssetValue> Assets { get; } = [];

    /// <summary>The object references met, resolved once the whole tree is known.</summary>
    protected List<(ReferenceValue Value, string Path, Type Type, int At)> References { get; } = [];

    /// <summary>A reader on the value at <paramref name="offset"/> of the text (0: the file's top value).</summary>
    public Utf8JsonReader ReaderAt(int offset)
    {
        _base = offset;
        var reader = new Utf8JsonReader(Text.Span[offset..], ReaderOptions);
        reader.Read();
        return reader;
    }

    /// <summary>Where the current token starts in the text.</summary>
    protected int Here(ref Utf8JsonReader r) => _base + (int)r.TokenStartIndex;

    public JsonPath Place(int offset) => JsonPath.At(File, Text, offset);

    /// <summary>Notes a fault; returns null so that a reader gives up its value in one statement.</summary>
    public ValueDescription? Fault(JsonPath at, string message)
    {
        Faults.Add(at.Problem(message));
        return null;
    }

    public ValueDescription? Fault(int at, string message) => Fault(Place(at), message);

    /// <summary>Notes "expected X, got Y", quoting the value as written, and moves past it.</summary>
    public ValueDescription? Expected(ref Utf8JsonReader r, string expected)
    {
        var start = Here(ref r);
        r.Skip();
        var raw = Encoding.UTF8.GetString(Text.Span[start..(_base + (int)r.BytesConsumed)]);
        return Fault(start, $"expected {expected}, got {(raw.Length <= 40 ? raw : raw[..37] + "...")}");
    }

    /// <summary>Notes a fault at the value at <paramref name="r"/> and moves past it.</summary>
    protected ValueDescription? Refuse(ref Utf8JsonReader r, string message)
    {
        var at = Here(ref r);
        r.Skip();
        return Fault(at, message);
    }

    /// <summary>Whether the value at <paramref name="r"/> is a <paramref name="token"/> (an object or array start); otherwise notes "expected <paramref name="expected"/>" and moves past it.</summary>
    protected bool Is(ref Utf8JsonReader r, JsonTokenType token, string expected)
    {
        if (r.TokenType == token)
            return true;
        Expected(ref r, expected);
        return false;
    }

    /// <summary>Moves onto the next item of the array being read; false at its end.</summary>
    protected static bool NextItem(ref Utf8JsonReader r) => r.Read() && r.TokenType != JsonTokenType.EndArray;

    /// <summary>
    /// Moves to the next key of the object being read and then onto its value; false at the object's end.
    /// A key written again in the same object is a fault, and its value is passed over.
    /// </summary>
    /// <param name="mark">The count of <c>_keys</c> when the object started (<see cref="KeyMark"/>).</param>
    protected bool NextKey(ref Utf8JsonReader r, int mark, out string key)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // Texts are shared, so a key written before in this object is the same string.
            key = SharedText(ref r);
            var again = _keys.IndexOf(key, mark) >= 0;
            if (again)
                Fault(Here(ref r), $"duplicate key '{key}' in one object");
            else
                _keys.Add(key);
            r.Read();
            if (!again)
                return true;
            r.Skip();
        }
        _keys.RemoveRange(mark, _keys.Count - mark);
        key = "";
        return false;
    }

    protected int KeyMark => _keys.Count;

    /// <summary>A reader on the value of <paramref name="key"/> in the object at <paramref name="r"/> (left where it is), if the object has that key.</summary>
    protected static bool Find(Utf8JsonReader r, ReadOnlySpan<byte> key, out Utf8JsonReader value)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var match = r.ValueTextEquals(key);
            r.Read();
            if (match)
            {
                value = r;
                return true;
            }
            r.Skip();
        }
        value = default;
        return false;
    }

    /// <summary>
    /// The registered <paramref name="kind"/> class named in <c>"$type"</c> of the object at <paramref name="r"/>
    /// (left where it is); null, with the fault noted (<paramref name="missing"/> when there is no <c>"$type"</c>), otherwise.
    /// </summary>
    public TypeBinding? TypeNamed(Utf8JsonReader r, Type kind, string missing)
    {
        if (!Find(r, "$type"u8, out var written))
        {
            Fault(Here(ref r), missing);
            return null;
        }
        var at = Here(ref written);
        if (String(ref written) is not { } name)
            return null;
        if (ContentTypes.Resolve(name, kind, out var problem) is { } type)
            return type;
        Fault(at, problem);
        return null;
    }

    /// <summary>A new asset of the registered class that the top object at <paramref name="r"/> names in <c>"$type"</c>.</summary>
    public Asset RootAsset(ref Utf8JsonReader r)
    {
        var binding = TypeNamed(r, typeof(Asset), "a content file needs \"$type\" (an asset class, \"Template\" or \"Scene\")") ?? throw new ContentException(Faults);
        return (Asset)binding.CreateInstance(JsonPath.Root(File).Field("$type"));
    }

    /// <summary>The members of <paramref name="binding"/> set by the object at <paramref name="r"/>, written at <paramref name="owner"/>.</summary>
    /// <param name="skip">The keys of the object that are not members (such as <c>"$type"</c>); any other key starting with '$' is a fault.</param>
    public Assignment[] Members(TypeBinding binding, ref Utf8JsonReader r, JsonPath owner, params ReadOnlySpan<string> skip)
    {
        var (mark, first) = (KeyMark, _members.Count);
        while (NextKey(ref r, mark, out var key))
        {
            if (skip.Contains(key))
                r.Skip();
            else if (key.StartsWith('$'))
                Refuse(ref r, $"'{key}' is not allowed here: {binding.Type.Name} is set by its fields");
            else if (binding.Find(key) is not { } member)
                Refuse(ref r, $"unknown field '{key}' on {binding.Type.Name}");
            else if (Value(member.Type, ref r) is { } value)
                _members.Add(new Assignment(member, value, owner));
        }
        var members = CollectionsMarshal.AsSpan(_members)[first..].ToArray();
        _members.RemoveRange(first, _members.Count - first);
        return members;
    }

    /// <summary>The value at <paramref name="r"/> as a value of <paramref name="type"/>; null when it is at fault.</summary>
    public ValueDescription? Value(Type type, ref Utf8JsonReader r)
    {
        if (type == typeof(float))
            return Float(ref r) is { } f ? new ConstantValue(f) : null;
        if (type == typeof(Vector3))
            return Numbers(ref r, 3, 3, "[x, y, z]", out var v3) ? new ConstantValue(new Vector3(v3.X, v3.Y, v3.Z)) : null;
        if (type == typeof(bool))
            return r.TokenType is JsonTokenType.True or JsonTokenType.False ? r.TokenType == JsonTokenType.True ? _true : _false : Expected(ref r, "true or false");
        if (type == typeof(int))
            return r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var i) ? new ConstantValue(i) : Expected(ref r, "an integer");
        if (type == typeof(string))
            return r.TokenType == JsonTokenType.Null ? ConstantValue.Null : r.TokenType == JsonTokenType.String ? Pooled(ref r) : Expected(ref r, "a string");
        if (type == typeof(Color))
            return Color(ref r);
        if (type == typeof(Quaternion))
            return Numbers(ref r, 3, 3, "Euler angles [x, y, z]", out var e) ? new ConstantValue(EulerMath.FromEuler(e.X, e.Y, e.Z)) : null;
        if (type == typeof(Vector2))
            return Numbers(ref r, 2, 2, "[x, y]", out var v2) ? new ConstantValue(new Vector2(v2.X, v2.Y)) : null;
        if (type == typeof(Vector4))
            return Numbers(ref r, 4, 4, "[x, y, z, w]", out var v4) ? new ConstantValue(v4) : null;
        if (type == typeof(long))
            return r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var l) ? new ConstantValue(l) : Expected(ref r, "an integer");
        if (type == typeof(double))
            return r.TokenType == JsonTokenType.Number && r.TryGetDouble(out var d) && double.IsFinite(d) ? new ConstantValue(d) : Expected(ref r, "a finite number");
        if (type.IsEnum)
            return Enum(type, ref r);
        var isNull = r.TokenType == JsonTokenType.Null;
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return isNull ? ConstantValue.Null : Value(underlying, ref r);
        if ((type.IsArray && type.GetArrayRank() == 1) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            return isNull ? ConstantValue.Null : Sequence(type, type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0], ref r);
        var isAsset = typeof(Asset).IsAssignableFrom(type);
        if (isAsset || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return isNull ? ConstantValue.Null : Reference(type, isAsset, ref r);
        if (IsPlain(type))
            return isNull && !type.IsValueType ? ConstantValue.Null : Plain(type, ref r);
        return Refuse(ref r, $"fields of type {type.Name} cannot be set from content");
    }

    /// <summary>The value at <paramref name="r"/> as a <typeparamref name="T"/>; null when it is at fault.</summary>
    public T? Read<T>(ref Utf8JsonReader r) where T : struct => Value(typeof(T), ref r) is ConstantValue { Value: T value } ? value : null;

    /// <summary>A string value, one string for each text of the file; null, with the fault noted, for anything else.</summary>
    public string? String(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.String)
            return SharedText(ref r);
        Expected(ref r, "a string");
        return null;
    }

    /// <summary>A number that is finite as a float (1e400 and 1e39 are not); null when at fault.</summary>
    private float? Float(ref Utf8JsonReader r)
    {
        var isNumber = r.TokenType == JsonTokenType.Number;
        // Most numbers of a scene are small integers, which parse several times faster as such (-0 keeps its sign the long way).
        if (isNumber && r.TryGetInt32(out var i) && (i != 0 || r.ValueSpan[0] != '-'))
            return i;
        if (isNumber && r.TryGetDouble(out var d) && float.IsFinite((float)d))
            return (float)d;
        Expected(ref r, isNumber ? "a finite number" : "a number");
        return null;
    }

    /// <summary><paramref name="fewest"/> to <paramref name="most"/> floats in an array. A wrong count is told of the whole array, a wrong item of itself.</summary>
    private bool Numbers(ref Utf8JsonReader r, int fewest, int most, string expected, out Vector4 numbers)
    {
        numbers = new Vector4(0, 0, 0, 1);
        var start = r;
        var (faults, count) = (Faults.Count, 0);
        if (!Is(ref r, JsonTokenType.StartArray, expected))
            return false;
        while (NextItem(ref r))
        {
            if (Float(ref r) is { } f && count < 4)
                numbers[count] = f;
            count++;
        }
        if (count >= fewest && count <= most)
            return Faults.Count == faults;
        Faults.RemoveRange(faults, Faults.Count - faults);
        r = start;
        Expected(ref r, expected);
        return false;
    }

    private ConstantValue? Color(ref Utf8JsonReader r)
    {
        const string expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (r.TokenType != JsonTokenType.String)
            return Numbers(ref r, 3, 4, expected, out var v) ? new ConstantValue(new Color(v.X, v.Y, v.Z, v.W)) : null;
        var text = SharedText(ref r);
        if (text.StartsWith('#') && text.Length is 7 or 9 && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            return new ConstantValue(Core.Color.FromHex(text));
        Expected(ref r, expected);
        return null;
    }

    private ValueDescription? Enum(Type type, ref Utf8JsonReader r)
    {
        var (names, values) = _enums.GetOrAdd(type, static t => (
            string.Join(", ", System.Enum.GetNames(t)),
            System.Enum.GetNames(t).ToDictionary(name => name, name => new ConstantValue(System.Enum.Parse(t, name)), StringComparer.Ordinal)));
        return r.TokenType == JsonTokenType.String && values.TryGetValue(SharedText(ref r), out var value) ? value : Expected(ref r, $"one of {names}");
    }

    private ValueDescription? Sequence(Type type, Type element, ref Utf8JsonReader r)
    {
        if (!Is(ref r, JsonTokenType.StartArray, "an array"))
            return null;
        var first = _items.Count;
        while (NextItem(ref r))
            _items.Add(Value(element, ref r));
        var items = CollectionsMarshal.AsSpan(_items)[first..].ToArray();
        _items.RemoveRange(first, _items.Count - first);
        return items.Contains(null) ? null : new SequenceValue(type, items!);
    }

    /// <summary><c>{"$asset": name}</c> for an asset class, <c>{"$ref": path}</c> for an object, its transform or a component.</summary>
    private ValueDescription? Reference(Type type, bool isAsset, ref Utf8JsonReader r)
    {
        var (key, written) = isAsset ? ("$asset", "{\"$asset\": \"name\"}") : ("$ref", "{\"$ref\": \"path/to/object\"}");
        var start = r;
        var at = Here(ref r);
        if (r.TokenType != JsonTokenType.StartObject || !r.Read() || r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals(key)
            || !r.Read() || r.TokenType != JsonTokenType.String || SharedText(ref r) is not { } name || !r.Read() || r.TokenType != JsonTokenType.EndObject)
        {
            r = start;
            return Expected(ref r, $"{written} or null");
        }
        if (isAsset)
        {
            Assets.Add(new AssetValue(name, type, Place(at)));
            return Assets[^1];
        }
        if (!_references)
            return Fault(at, "object references ($ref) work only inside templates and scenes");
        References.Add((new ReferenceValue(), name, type, at));
        return References[^1].Value;
    }

    // A record of designer fields: creatable without arguments, not a collection, delegate or primitive.
    private static bool IsPlain(Type type) =>
        !type.IsPrimitive && !type.IsPointer && !type.IsAbstract && !type.ContainsGenericParameters && type != typeof(object) && type != typeof(decimal)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type) && TypeBinding.Of(type).CanCreate;

    private ValueDescription? Plain(Type type, ref Utf8JsonReader r)
    {
        var place = Place(Here(ref r));
        if (!Is(ref r, JsonTokenType.StartObject, $"an object of fields of {type.Name}"))
            return null;
        var binding = TypeBinding.Of(type);
        return new ObjectValue(binding, Members(binding, ref r, place), place);
    }

    protected string SharedText(ref Utf8JsonReader r) => (string)Pooled(ref r).Value!;

    /// <summary>The string or key at <paramref name="r"/> as a shared constant: made once for each text in the file.</summary>
    protected ConstantValue Pooled(ref Utf8JsonReader r)
    {
        // Keys and names come back again and again: a text met lately is found by its bytes in the file, without decoding and hashing it.
        var raw = r.ValueSpan;
        var start = Here(ref r) + 1;
        ref var recent = ref _recent[(raw.Length * 31 + (raw.Length > 0 ? raw[0] + (raw[^1] * 7) : 0)) & (RecentSlots - 1)];
        if (recent.Value != null && Text.Span.Slice(recent.Start, recent.Length).SequenceEqual(raw))
            return recent.Value;
        Span<char> buffer = stackalloc char[128];
        var value = Shared(raw.Length <= buffer.Length ? buffer[..r.CopyString(buffer)] : r.GetString().AsSpan());
        recent = (start, raw.Length, value);
        return value;
    }

    protected ConstantValue Shared(ReadOnlySpan<char> text)
    {
        if (!_strings.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var value))
        {
            var made = text.ToString();
            _strings[made] = value = new ConstantValue(made);
        }
        return value;
    }
}
