/*
 * Turns a CheckedTree into compact bytes with an Encoder and back with a Decoder, both walking
 * includes, nodes, components, members and values in the same order. The layout has no separators,
 * so the two sides must change together, and Format with them. Both build their tables of strings,
 * paths and constants as they go, and an index is right only while these grow in step, so one
 * Encoder or Decoder serves a single tree. Declared field types are not written: the Decoder takes
 * them from each TypeBinding and lets Shape decide which kinds of value fit. References are
 * checked last, once all nodes are read.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>
/// A checked tree as bytes, to be kept on disk and read back by a later process instead of checking its file
/// again. Types and members are written by name and found again among the registered ones; a value is read
/// back only as what its field's declared type allows, and every index is checked, so bytes that were not
/// written here (a damaged or forged entry) give an <see cref="InvalidDataException"/>, never a tree the check
/// would refuse. Strings, JSON paths and constants written again are written as the index of their first
/// writing (constants compared by their bytes, so -0 stays apart from 0), and read back as one shared object.
/// </summary>
internal static class TreeCodec
{
    /// <summary>Changes with the layout below, so entries of another layout are never read.</summary>
    public const int Format = 2;

    /// <summary>
    /// The member's number is the byte that leads a value, so inserting or reordering members
    /// changes what stored bytes mean and needs a new Format.
    /// </summary>
    private enum Kind : byte { Null, Constant, Sequence, Object, Asset, Reference }

    /// <summary>
    /// Leads a constant's own bytes and is compared along with them: int 0 and float 0 are both
    /// four zero bytes, and only this byte keeps them apart as two entries.
    /// </summary>
    private enum ConstantKind : byte { Float, Int, Bool, String, Long, Double, Vector2, Vector3, Vector4, Quaternion, Color, Enum }

    /// <summary>
    /// The writer must encode strings as UTF-8 (BinaryWriter's default), because Decoder.Text reads
    /// them that way. Neither Format nor a total length is written here, and Read takes the end of
    /// its data as the end of the tree.
    /// </summary>
    public static void Write(BinaryWriter w, CheckedTree tree) => new Encoder(w).Tree(tree);

    /// <summary>
    /// Sixteen raw bytes without a length, big-endian on any machine; Decoder.Tree reads an
    /// include's stamp back in the same order.
    /// </summary>
    public static void WriteHash(BinaryWriter w, UInt128 hash)
    {
        Span<byte> bytes = stackalloc byte[16];
        BinaryPrimitives.WriteUInt128BigEndian(bytes, hash);
        w.Write(bytes);
    }

    /// <summary>The tree written by <see cref="Write"/> as all of <paramref name="data"/>; its assets named are those its own file <paramref name="file"/> writes.</summary>
    /// <exception cref="InvalidDataException">The bytes are no tree written here for these registered types.</exception>
    public static CheckedTree Read(ReadOnlyMemory<byte> data, string file)
    {
        // Calls below may reject bad input with an ArgumentException of their own; it is rethrown
        // as the documented InvalidDataException, with the first one kept inside.
        try
        {
            return new Decoder(data, file).Tree();
        }
        catch (Exception e) when (e is ArgumentException or DecoderFallbackException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private sealed class Encoder(BinaryWriter w)
    {
        /// <summary>
        /// The value is the position of the string's first writing, which is its index in the
        /// Decoder's list. Ordinal, so names that differ only in case stay two strings.
        /// </summary>
        private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
        /// <summary>
        /// Found by identity, not by content: two equal paths held as separate objects are written
        /// twice, which costs bytes but reads back correctly.
        /// </summary>
        private readonly Dictionary<JsonPath, int> _paths = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<byte[], int> _constants = new(new ByteKeys());
        /// <summary>
        /// Spares building the full name again for each component of a class already met.
        /// </summary>
        private readonly Dictionary<Type, string> _typeNames = [];
        // Each constant is written here first, to be found among those written before by its bytes.
        private readonly BinaryWriter _constant = new(new MemoryStream(), Encoding.UTF8);

        public void Tree(CheckedTree tree)
        {
            // Counts go before their items, as the Decoder sizes its arrays from them.
            w.Write7BitEncodedInt(tree.Includes.Length);
            foreach (var (name, stamp) in tree.Includes)
            {
                String(name);
                WriteHash(w, stamp);
            }
            var nodes = tree.Tree.Nodes;
            w.Write7BitEncodedInt(nodes.Length);
            foreach (var node in nodes)
            {
                String(node.Name);
                String(node.Tag);
                w.Write(node.Active);
                // Shifted by one so that a top object's -1 becomes 0, since Decoder.Count refuses
                // negative numbers. Nodes must stand after their parents, or Decoder.Node refuses
                // the tree.
                w.Write7BitEncodedInt(node.Parent + 1);
                Floats(node.Position.X, node.Position.Y, node.Position.Z);
                Floats(node.Rotation.X, node.Rotation.Y, node.Rotation.Z, node.Rotation.W);
                Floats(node.Scale.X, node.Scale.Y, node.Scale.Z);
                // The flag tells the Decoder whether ten floats follow, two for each of the five
                // vectors in the order listed below.
                w.Write(node.Rect != null);
                if (node.Rect is { } rect)
                {
                    foreach (var v in (ReadOnlySpan<Vector2>)[rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta])
                        Floats(v.X, v.Y);
                }
                w.Write7BitEncodedInt(node.Components.Length);
                foreach (var component in node.Components)
                {
                    if (!_typeNames.TryGetValue(component.Type.Type, out var typeName))
                        _typeNames[component.Type.Type] = typeName = ContentTypes.FullName(component.Type.Type);
                    // The class name shares the string table with object names, tags and member
                    // names, so a repeated class costs only its index.
                    String(typeName);
                    Path(component.At);
                    Members(component.Members);
                }
            }
        }

        private void Members(Assignment[] members)
        {
            w.Write7BitEncodedInt(members.Length);
            foreach (var member in members)
            {
                // Only the name is written; the Decoder finds the member again in the class it is
                // reading. The owner path must come before the value, as it is read in that order.
                String(member.Member.Name);
                Path(member.Owner);
                Value(member.Value);
            }
        }

        private void Value(ValueDescription value)
        {
            switch (value)
            {
                // Must stand before the general constant case, which would match too and pass null
                // on to Constant.
                case ConstantValue { Value: null }:
                    w.Write((byte)Kind.Null);
                    break;
                case ConstantValue constant:
                    w.Write((byte)Kind.Constant);
                    Constant(constant.Value!);
                    break;
                // Neither the list's type nor its items' type is written: the Decoder derives both
                // from the field's declared type. An empty sequence is just the kind and a 0.
                case SequenceValue sequence:
                    w.Write((byte)Kind.Sequence);
                    w.Write7BitEncodedInt(sequence.Items.Length);
                    foreach (var item in sequence.Items)
                        Value(item);
                    break;
                // The class is not written; the Decoder uses the binding of the declared type,
                // reading the path before the members.
                case ObjectValue record:
                    w.Write((byte)Kind.Object);
                    Path(record.At);
                    Members(record.Members);
                    break;
                case AssetValue asset:
                    w.Write((byte)Kind.Asset);
                    String(asset.Name);
                    Path(asset.At);
                    break;
                case ReferenceValue reference:
                    w.Write((byte)Kind.Reference);
                    // The node index is written as it is, so it must not be negative. The slot is
                    // shifted by one so that -1 can be written as 0.
                    w.Write7BitEncodedInt(reference.Node);
                    w.Write7BitEncodedInt(reference.Slot + 1);
                    break;
                // A kind of value without a layout fails while writing instead of leaving bytes
                // that cannot be read back.
                default:
                    throw new NotSupportedException($"no layout for a {value.GetType().Name}");
            }
        }

        private void Constant(object value)
        {
            var stream = (MemoryStream)_constant.BaseStream;
            // Also moves the position back to the start, so the one stream is used again for each
            // constant.
            stream.SetLength(0);
            Constant(_constant, value);
            // The buffer can be longer than what was written, so it is cut to the stream's length.
            // The span is valid only until the next constant overwrites it.
            var bytes = stream.GetBuffer().AsSpan(0, (int)stream.Length);
            var written = _constants.GetAlternateLookup<ReadOnlySpan<byte>>();
            if (written.TryGetValue(bytes, out var index))
            {
                w.Write7BitEncodedInt(index);
                return;
            }
            // Count is taken before the entry is added, so a new constant gets the next free
            // index, and its bytes follow. Storing the key copies the span through
            // ByteKeys.Create.
            w.Write7BitEncodedInt(written[bytes] = _constants.Count);
            w.Write(bytes);
        }

        /// <summary>
        /// Writes the kind and then the plain value, with no type name: for an enum just its number
        /// as 64 bits, which is why ConstantOf needs the field's type.
        /// </summary>
        private static void Constant(BinaryWriter w, object value)
        {
            switch (value)
            {
                case float f: w.Write((byte)ConstantKind.Float); w.Write(f); break;
                case int i: w.Write((byte)ConstantKind.Int); w.Write(i); break;
                case bool b: w.Write((byte)ConstantKind.Bool); w.Write(b); break;
                case string s: w.Write((byte)ConstantKind.String); w.Write(s); break;
                case long l: w.Write((byte)ConstantKind.Long); w.Write(l); break;
                case double d: w.Write((byte)ConstantKind.Double); w.Write(d); break;
                case Vector2 v: w.Write((byte)ConstantKind.Vector2); Floats(w, v.X, v.Y); break;
                case Vector3 v: w.Write((byte)ConstantKind.Vector3); Floats(w, v.X, v.Y, v.Z); break;
                case Vector4 v: w.Write((byte)ConstantKind.Vector4); Floats(w, v.X, v.Y, v.Z, v.W); break;
                case Quaternion q: w.Write((byte)ConstantKind.Quaternion); Floats(w, q.X, q.Y, q.Z, q.W); break;
                case Color c: w.Write((byte)ConstantKind.Color); Floats(w, c.R, c.G, c.B, c.A); break;
                case Enum e: w.Write((byte)ConstantKind.Enum); w.Write(Convert.ToInt64(e, null)); break;
                default: throw new NotSupportedException($"no layout for a constant {value.GetType().Name}");
            }
        }

        private void Floats(params ReadOnlySpan<float> values) => Floats(w, values);

        private static void Floats(BinaryWriter w, params ReadOnlySpan<float> values)
        {
            foreach (var value in values)
                w.Write(value);
        }

        /// <summary>
        /// An index equal to the table's size announces a new string, whose text follows; a smaller
        /// one stands alone. Writing "A", "B", "A" gives 0 "A", 1 "B", 0.
        /// </summary>
        private void String(string value)
        {
            if (_strings.TryGetValue(value, out var index))
            {
                w.Write7BitEncodedInt(index);
                return;
            }
            w.Write7BitEncodedInt(_strings[value] = _strings.Count);
            w.Write(value);
        }

        private void Path(JsonPath path)
        {
            if (_paths.TryGetValue(path, out var index))
            {
                w.Write7BitEncodedInt(index);
                return;
            }
            // The same scheme as for strings, with the file name going through the string table,
            // as many paths can share it. Line and column must not be negative, or Count refuses
            // them when read.
            w.Write7BitEncodedInt(_paths[path] = _paths.Count);
            String(path.File);
            w.Write(path.Path);
            w.Write7BitEncodedInt(path.Line);
            w.Write7BitEncodedInt(path.Column);
        }
    }

    /// <summary>Reads a tree from bytes in place: the reads of a large tree number in the hundreds of thousands.</summary>
    private sealed class Decoder(ReadOnlyMemory<byte> data, string file)
    {
        // The bytes as an array and bounds: reading a byte at a time through the memory's span costs more than the rest.
        private readonly ArraySegment<byte> _bytes = MemoryMarshal.TryGetArray(data, out var segment) ? segment : new ArraySegment<byte>(data.ToArray());
        /// <summary>
        /// A string's place here is the index the Encoder gave it, and _named has an entry at the
        /// same place. StringIndex adds to both together.
        /// </summary>
        private readonly List<string> _strings = [];
        private readonly List<JsonPath> _paths = [];
        private readonly List<ConstantValue> _constants = [];
        /// <summary>
        /// Filled in the order the asset values are read. The Encoder writes no separate asset
        /// list, so Tree makes it from these.
        /// </summary>
        private readonly List<AssetValue> _assets = [];
        /// <summary>
        /// References wait here with their field's type, because they may point to a node that is
        /// read later.
        /// </summary>
        private readonly List<(ReferenceValue Value, Type Type)> _references = [];
        // What each string names, found once per decoding: a component class, or a member of the class last asked for.
        private readonly List<(TypeBinding? Component, TypeBinding? Owner, MemberBinding? Member, Shape? Shape)> _named = [];
        /// <summary>
        /// Reflection on a declared type is done once per decoding and then found here.
        /// </summary>
        private readonly Dictionary<Type, Shape> _shapes = [];
        /// <summary>
        /// Counted from the start of the segment, not of the array beneath it.
        /// </summary>
        private int _read;

        private ReadOnlySpan<byte> Next(int count) => NextBytes(count);

        private ArraySegment<byte> NextBytes(int count)
        {
            // Compares with what is left instead of adding to _read, since a count near
            // int.MaxValue would overflow the sum and pass.
            if (count < 0 || count > _bytes.Count - _read)
                throw new InvalidDataException("the tree is cut short");
            _read += count;
            return _bytes.Slice(_read - count, count);
        }

        /// <summary>
        /// Adds the segment's offset because the data may begin in the middle of a larger array.
        /// </summary>
        private byte Byte() => _read < _bytes.Count ? _bytes.Array![_bytes.Offset + _read++] : throw new InvalidDataException("the tree is cut short");

        public CheckedTree Tree()
        {
            var includes = new (string, UInt128)[Count()];
            for (var i = 0; i < includes.Length; i++)
                includes[i] = (String(), BinaryPrimitives.ReadUInt128BigEndian(Next(16)));
            var nodes = new NodeDescription[Count()];
            for (var i = 0; i < nodes.Length; i++)
                nodes[i] = Node(i);
            // A tree must use up its data exactly; leftover bytes mean that the two sides disagree
            // on the layout.
            if (_read != _bytes.Count)
                throw new InvalidDataException("bytes follow the tree");
            // Count has already kept node indexes from being negative, so only the upper bound is
            // left to test, and it must be tested before the node is looked up.
            foreach (var (value, type) in _references)
            {
                // Slot 0 is the node's RectTransform if it has a rect, else its Transform; from 1
                // on slots count components, so slot 2 is Components[1] and a node with one
                // component refuses it.
                if (value.Node >= nodes.Length || !Fits(nodes[value.Node], value.Slot, type))
                    throw new InvalidDataException($"a reference to object {value.Node}, slot {value.Slot} does not fit a {type.Name}");
            }
            // Assets whose path lies in another file stay in the tree as values but are left out
            // of this list.
            return new CheckedTree(new TreeDescription(nodes), includes, [.. _assets.Where(a => a.At.File == file)]);
        }

        private NodeDescription Node(int index)
        {
            var (name, tag, active) = (String(), String(), Bool());
            // Undoes the shift by one: 0 becomes -1, a top object. Object 3 may have parent -1 to
            // 2, so an object cannot be its own ancestor.
            var parent = Count() - 1;
            if (parent >= index)
                throw new InvalidDataException($"object {index} has parent {parent}");
            // C# evaluates arguments from left to right, so their order here is the order of the
            // bytes; moving one would mix up the values without an error.
            var (position, rotation, scale) = (new Vector3(Float(), Float(), Float()), new Quaternion(Float(), Float(), Float(), Float()), new Vector3(Float(), Float(), Float()));
            var rect = Bool() ? new RectValues(Vector2(), Vector2(), Vector2(), Vector2(), Vector2()) : null;
            var components = new ComponentDescription[Count()];
            for (var c = 0; c < components.Length; c++)
            {
                var type = ComponentType();
                // Read into a local first because the path stands before the members in the bytes
                // but after them in the constructor.
                var at = Path();
                components[c] = new ComponentDescription(type, Members(type), at);
            }
            return new NodeDescription(name, tag, active, parent, position, rotation, scale, rect, components);
        }

        private Assignment[] Members(TypeBinding binding)
        {
            var members = new Assignment[Count()];
            for (var m = 0; m < members.Length; m++)
            {
                // Takes the index instead of the text, to reach what the string was found to name
                // last time.
                var name = StringIndex();
                var named = _named[name];
                // A run of components of one class looks each member up once. When the same name
                // is next used in another class, the entry is replaced and the member found anew.
                if (named.Owner != binding)
                {
                    var member = binding.Find(_strings[name]) ?? throw new InvalidDataException($"{binding.Type.Name} has no member '{_strings[name]}'");
                    // Changes only the member's part, so a component class found under the same
                    // string is kept. The local copy matters too: reading a nested object below
                    // may replace the entry in _named.
                    _named[name] = named = named with { Owner = binding, Member = member, Shape = ShapeOf(member.Type) };
                }
                var owner = Path();
                members[m] = new Assignment(named.Member!, Value(named.Member!.Type, named.Shape!), owner);
            }
            return members;
        }

        private Shape ShapeOf(Type type)
        {
            if (!_shapes.TryGetValue(type, out var shape))
                _shapes[type] = shape = new Shape(type);
            return shape;
        }

        /// <summary>A value of a field declared <paramref name="type"/>: only the kinds the check makes of such a field.</summary>
        private ValueDescription Value(Type type, Shape shape)
        {
            var kind = (Kind)Byte();
            switch (kind)
            {
                // Each case pairs the kind with what the declared type allows; a known kind on the
                // wrong field falls to the default and throws.
                case Kind.Null when shape.Nullable:
                    return ConstantValue.Null;
                // The guard itself reads the constant. If the type does not match, the bytes are
                // already used up, which does no harm because the default case then throws. For a
                // float? field the value must be a float.
                case Kind.Constant when Constant(shape.Underlying) is var constant && constant.Value!.GetType() == shape.Underlying:
                    return constant;
                case Kind.Sequence when shape.Element is { } element:
                    var items = new ValueDescription[Count()];
                    var itemShape = ShapeOf(element);
                    for (var i = 0; i < items.Length; i++)
                        items[i] = Value(element, itemShape);
                    return new SequenceValue(type, items);
                case Kind.Object when shape.Plain:
                    var at = Path();
                    var binding = TypeBinding.Of(type);
                    return new ObjectValue(binding, Members(binding), at);
                case Kind.Asset when shape.Asset:
                    var asset = new AssetValue(String(), type, Path());
                    _assets.Add(asset);
                    return asset;
                case Kind.Reference when shape.Referable:
                    var reference = new ReferenceValue();
                    // Node first, then slot with its shift undone. Whether they fit is settled in
                    // Tree, after the last node.
                    reference.Bind(Count(), Count() - 1);
                    _references.Add((reference, type));
                    return reference;
                default:
                    throw new InvalidDataException($"a value of kind {kind} does not fit a field of type {type.Name}");
            }
        }

        /// <summary>A constant, read as one of <paramref name="type"/> (an enum needs its type) the first time.</summary>
        private ConstantValue Constant(Type type)
        {
            var index = Count();
            // An index equal to the list's size means a first writing, so its body follows and is
            // read now. A larger one would skip an entry and is refused.
            if (index == _constants.Count)
                _constants.Add(new ConstantValue(ConstantOf(type)));
            return index < _constants.Count ? _constants[index] : throw new InvalidDataException($"constant {index} was not written before");
        }

        /// <summary>
        /// Reads the fixed widths BinaryWriter writes, little-endian. Doubles must be finite, and
        /// an enum's number is accepted only if the enum defines it.
        /// </summary>
        private object ConstantOf(Type type) => (ConstantKind)Byte() switch
        {
            ConstantKind.Float => Float(),
            ConstantKind.Int => BinaryPrimitives.ReadInt32LittleEndian(Next(4)),
            ConstantKind.Bool => Bool(),
            ConstantKind.String => Text(),
            ConstantKind.Long => BinaryPrimitives.ReadInt64LittleEndian(Next(8)),
            ConstantKind.Double => BinaryPrimitives.ReadDoubleLittleEndian(Next(8)) is var d && double.IsFinite(d) ? d : throw new InvalidDataException("a number that is not finite"),
            ConstantKind.Vector2 => Vector2(),
            ConstantKind.Vector3 => new Vector3(Float(), Float(), Float()),
            ConstantKind.Vector4 => new Vector4(Float(), Float(), Float(), Float()),
            ConstantKind.Quaternion => new Quaternion(Float(), Float(), Float(), Float()),
            ConstantKind.Color => new Color(Float(), Float(), Float(), Float()),
            ConstantKind.Enum when type.IsEnum && Enum.ToObject(type, BinaryPrimitives.ReadInt64LittleEndian(Next(8))) is var e && Enum.IsDefined(type, e) => e,
            _ => throw new InvalidDataException("an unknown kind of constant"),
        };

        // A reference fits a field as the check binds it: the object itself, its transform, or a component in its list.
        private static bool Fits(NodeDescription node, int slot, Type type) => slot switch
        {
            ReferenceValue.Itself => type == typeof(SceneObject),
            0 => type.IsAssignableFrom(node.Rect != null ? typeof(RectTransform) : typeof(Transform)),
            _ => slot > 0 && slot <= node.Components.Length && type.IsAssignableFrom(node.Components[slot - 1].Type.Type),
        };

        private TypeBinding ComponentType()
        {
            var name = StringIndex();
            // The class is resolved at its first use and then taken from the string's entry.
            if (_named[name].Component is { } known)
                return known;
            var type = ContentTypes.Resolve(_strings[name], typeof(Component), out var problem) ?? throw new InvalidDataException(problem);
            _named[name] = _named[name] with { Component = type };
            return type;
        }

        private bool Bool() => Byte() switch { 0 => false, 1 => true, _ => throw new InvalidDataException("a truth value that is neither 0 nor 1") };

        /// <summary>
        /// NaN and infinities are refused in positions, rects and constants alike, so a tree
        /// holding one can be written but not read back.
        /// </summary>
        private float Float() => BinaryPrimitives.ReadSingleLittleEndian(Next(4)) is var f && float.IsFinite(f) ? f : throw new InvalidDataException("a number that is not finite");

        private Vector2 Vector2() => new(Float(), Float());

        /// <summary>A count or index as <see cref="BinaryWriter.Write7BitEncodedInt"/> writes it: seven bits a byte, at most five bytes, never negative.</summary>
        private int Count()
        {
            // The lowest seven bits come first and a set high bit means more follow: 300 is AC 02,
            // read as 44 + (2 << 7). It is gathered unsigned so that a written -1 shows up as
            // 4294967295 and is refused.
            var value = 0u;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                value |= (uint)(b & 0x7F) << shift;
                if (b < 0x80)
                    return value <= int.MaxValue ? (int)value : throw new InvalidDataException("a count out of range");
            }
            throw new InvalidDataException("a count out of range");
        }

        private string Text() => Encoding.UTF8.GetString(Next(Count()));

        private string String() => _strings[StringIndex()];

        private int StringIndex()
        {
            var index = Count();
            if (index == _strings.Count)
            {
                // Both lists grow together, since callers use the returned index in either.
                _strings.Add(Text());
                _named.Add(default);
            }
            return index < _strings.Count ? index : throw new InvalidDataException($"string {index} was not written before");
        }

        private JsonPath Path()
        {
            var index = Count();
            // The arguments are read in the order the Encoder's Path writes them. The path's text
            // is handed over as its UTF-8 bytes, without making a string here.
            if (index == _paths.Count)
                _paths.Add(JsonPath.Of(String(), NextBytes(Count()), Count(), Count()));
            return index < _paths.Count ? _paths[index] : throw new InvalidDataException($"JSON path {index} was not written before");
        }
    }

    /// <summary>Byte strings compared by their bytes; a span finds its array without being copied.</summary>
    private sealed class ByteKeys : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        /// <summary>
        /// A null array counts as empty, because both sides become spans.
        /// </summary>
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        /// <summary>
        /// Must give the same hash as the span version, or a stored array would not be found by its
        /// span.
        /// </summary>
        public int GetHashCode(byte[] obj) => GetHashCode((ReadOnlySpan<byte>)obj);

        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<byte> alternate) => (int)XxHash3.HashToUInt64(alternate);

        /// <summary>
        /// Called when a new key is stored. It has to copy, because the span lies over the stream
        /// buffer that the next constant overwrites.
        /// </summary>
        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();
    }

    /// <summary>The kinds of value the check makes of a field of <paramref name="type"/>.</summary>
    private sealed class Shape(Type type)
    {
        /// <summary>
        /// For float? this is float, the type a constant's boxed value has; other types stand for
        /// themselves.
        /// </summary>
        public Type Underlying { get; } = System.Nullable.GetUnderlyingType(type) ?? type;

        /// <summary>
        /// True for string, classes and float?, false for a plain float.
        /// </summary>
        public bool Nullable { get; } = !type.IsValueType || System.Nullable.GetUnderlyingType(type) != null;

        /// <summary>
        /// The item type of float[] or List&lt;float&gt; is float; an array of more dimensions has
        /// none and so accepts no sequence.
        /// </summary>
        public Type? Element { get; } = type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

        public bool Asset { get; } = typeof(Asset).IsAssignableFrom(type);

        /// <summary>
        /// An interface counts because a component may implement it; whether the object referred to
        /// does is tested in Fits.
        /// </summary>
        public bool Referable { get; } = !typeof(Asset).IsAssignableFrom(type)
            && (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface);

        public bool Plain { get; } = ValueCheck.IsPlain(type);
    }
}
