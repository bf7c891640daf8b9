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
/// deep. The JSON path of the value being read is kept as the reader goes, so every fault is noted with
/// its place at once.
/// </summary>
/// <remarks>Each reading method starts on a value's first token and ends on its last one, also when the value is at fault.</remarks>
internal class ValueCheck
{
    public static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    private static readonly ConstantValue _true = new(true), _false = new(false);
    private static readonly ConcurrentDictionary<Type, (string Names, Dictionary<string, ConstantValue> Values)> _enums = new();

    private readonly List<string> _keys = [];
    // Members and items of the objects and arrays being read, nested ones after those around them: one list for the whole file.
    private readonly List<Assignment> _members = [];
    private readonly List<ValueDescription?> _items = [];
    // The path down to the value being read: for each depth the key, or (Key null) the item's index.
    private readonly List<PathStep> _steps = [];
    private readonly StringBuilder _path = new();
    private readonly bool _references;
    private readonly TextPosition _position;
    private ReadOnlyMemory<byte> _input;
    // Where _input starts in the file's text.
    private int _inputOffset;
    private int _depthBase;

    public ValueCheck(string file, ReadOnlyMemory<byte> text, bool references) =>
        (File, Text, _references, _position) = (file, text, references, new TextPosition(text));

    /// <summary>The file, relative to <c>Resources/</c>.</summary>
    public string File { get; }

    /// <summary>The file's text.</summary>
    public ReadOnlyMemory<byte> Text { get; }

    public List<ContentProblem> Faults { get; } = [];

    /// <summary>The assets the file names, to be checked once it is read.</summary>
    public List<AssetValue> Assets { get; } = [];

    /// <summary>The object references met, resolved once the whole tree is known.</summary>
    protected List<(ReferenceValue Value, string Path, Type Type, JsonPath At)> References { get; } = [];

    /// <summary>A reader on the file's top value.</summary>
    public Utf8JsonReader Reader() => ReaderOn(new KeptValue(Text, [], 0));

    /// <summary>A reader on a value kept to be read later (<see cref="Keep"/>), its path as it was.</summary>
    protected Utf8JsonReader ReaderOn(KeptValue kept)
    {
        _input = kept.Text;
        _inputOffset = kept.Offset;
        _steps.Clear();
        _steps.AddRange(kept.Steps);
        _depthBase = kept.Steps.Length;
        var reader = new Utf8JsonReader(kept.Text.Span, ReaderOptions);
        reader.Read();
        return reader;
    }

    /// <summary>The value at <paramref name="r"/> kept to be read later, and the reader moved past it.</summary>
    protected KeptValue Keep(ref Utf8JsonReader r)
    {
        var steps = CollectionsMarshal.AsSpan(_steps)[..(_depthBase + r.CurrentDepth)].ToArray();
        var start = (int)r.TokenStartIndex;
        r.Skip();
        return new KeptValue(_input[start..(int)r.BytesConsumed], steps, _inputOffset + start);
    }

    /// <summary>The place of the value (or key) at <paramref name="r"/>.</summary>
    public JsonPath Place(ref Utf8JsonReader r)
    {
        _path.Clear().Append('$');
        var steps = CollectionsMarshal.AsSpan(_steps)[..(_depthBase + r.CurrentDepth)];
        foreach (var step in steps)
        {
            if (step.Key == null)
                _path.Append('[').Append(step.Index).Append(']');
            else
                JsonPath.AppendStep(_path, step.Key);
        }
        var (line, column) = _position.At(_inputOffset + (int)r.TokenStartIndex);
        return JsonPath.Of(File, _path.ToString(), line, column);
    }

    /// <summary>Notes a fault; returns null so that a reader gives up its value in one statement.</summary>
    public ValueDescription? Fault(JsonPath at, string message)
    {
        Faults.Add(at.Problem(message));
        return null;
    }

    public ValueDescription? Fault(ref Utf8JsonReader r, string message) => Fault(Place(ref r), message);

    /// <summary>Notes "expected X, got Y", quoting the value as written, and moves past it.</summary>
    public ValueDescription? Expected(ref Utf8JsonReader r, string expected)
    {
        var at = Place(ref r);
        var start = (int)r.TokenStartIndex;
        r.Skip();
        var raw = Encoding.UTF8.GetString(_input.Span[start..(int)r.BytesConsumed]);
        return Fault(at, $"expected {expected}, got {(raw.Length <= 40 ? raw : raw[..37] + "...")}");
    }

    /// <summary>Notes a fault at the value at <paramref name="r"/> and moves past it.</summary>
    protected ValueDescription? Refuse(ref Utf8JsonReader r, string message)
    {
        var at = Place(ref r);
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
    protected bool NextItem(ref Utf8JsonReader r)
    {
        // On the array's start the first item comes next; otherwise the reader stands on the end of an item.
        var first = r.TokenType == JsonTokenType.StartArray;
        var slot = _depthBase + r.CurrentDepth - (first ? 0 : 1);
        if (!r.Read() || r.TokenType == JsonTokenType.EndArray)
            return false;
        Step(slot, new PathStep(null, first ? 0 : _steps[slot].Index + 1));
        return true;
    }

    /// <summary>
    /// Moves to the next key of the object being read and then onto its value; false at the object's end.
    /// A key written again in the same object is a fault, and its value is passed over.
    /// </summary>
    /// <param name="mark">The count of <c>_keys</c> when the object started (<see cref="KeyMark"/>).</param>
    protected bool NextKey(ref Utf8JsonReader r, int mark, out string key)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            key = r.GetString()!;
            Step(_depthBase + r.CurrentDepth - 1, new PathStep(key, 0));
            var again = _keys.IndexOf(key, mark) >= 0;
            if (again)
                Fault(ref r, $"duplicate key '{key}' in one object");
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

    private void Step(int slot, PathStep step)
    {
        while (_steps.Count <= slot)
            _steps.Add(default);
        _steps[slot] = step;
    }

    /// <summary>
    /// A reader on the value of <paramref name="key"/> in the object at <paramref name="r"/> (left where it is),
    /// if the object has that key anywhere among its keys.
    /// </summary>
    protected bool Find(Utf8JsonReader r, ReadOnlySpan<byte> key, out Utf8JsonReader value)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var match = r.ValueTextEquals(key);
            if (match)
                Step(_depthBase + r.CurrentDepth - 1, new PathStep(r.GetString(), 0));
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
            Fault(ref r, missing);
            return null;
        }
        var at = Place(ref written);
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
            return r.TokenType == JsonTokenType.Null ? ConstantValue.Null : r.TokenType == JsonTokenType.String ? new ConstantValue(r.GetString()) : Expected(ref r, "a string");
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

    /// <summary>A string value; null, with the fault noted, for anything else.</summary>
    public string? String(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.String)
            return r.GetString();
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
        var text = r.GetString()!;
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
        return r.TokenType == JsonTokenType.String && values.TryGetValue(r.GetString()!, out var value) ? value : Expected(ref r, $"one of {names}");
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
        var at = Place(ref r);
        if (r.TokenType != JsonTokenType.StartObject || !r.Read() || r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals(key)
            || !r.Read() || r.TokenType != JsonTokenType.String || r.GetString() is not { } name || !r.Read() || r.TokenType != JsonTokenType.EndObject)
        {
            r = start;
            return Expected(ref r, $"{written} or null");
        }
        if (isAsset)
        {
            Assets.Add(new AssetValue(name, type, at));
            return Assets[^1];
        }
        if (!_references)
            return Fault(at, "object references ($ref) work only inside templates and scenes");
        References.Add((new ReferenceValue(), name, type, at));
        return References[^1].Value;
    }

    // A record of designer fields: creatable without arguments, not a collection, delegate or primitive.
    internal static bool IsPlain(Type type) =>
        !type.IsPrimitive && !type.IsPointer && !type.IsAbstract && !type.ContainsGenericParameters && type != typeof(object) && type != typeof(decimal)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type) && TypeBinding.Of(type).CanCreate;

    private ValueDescription? Plain(Type type, ref Utf8JsonReader r)
    {
        var place = Place(ref r);
        if (!Is(ref r, JsonTokenType.StartObject, $"an object of fields of {type.Name}"))
            return null;
        var binding = TypeBinding.Of(type);
        return new ObjectValue(binding, Members(binding, ref r, place), place);
    }
}

/// <summary>A step of a JSON path: into the value of <see cref="Key"/>, or (no key) into the item at <see cref="Index"/>.</summary>
internal readonly record struct PathStep(string? Key, int Index);

/// <summary>A value of the text kept to be read later, with the steps of its JSON path.</summary>
internal readonly record struct KeptValue(ReadOnlyMemory<byte> Text, PathStep[] Steps, int Offset);
