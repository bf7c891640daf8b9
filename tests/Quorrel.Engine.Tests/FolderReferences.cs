/*
 * Finds which namespaces of an assembly use which others by walking its metadata and the
 * instructions of its method bodies. The constructor does all the reading: it maps each type to a
 * namespace, then Read hands everything a type refers to either to Entity, which resolves a
 * handle, or to a signature decoder. Both end in Collector.Use, which records the pair in Uses
 * under the type named by Collector.From. Cycles works on the finished Uses alone, so it can be
 * called after the file is closed.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Quorrel.Engine.Tests;

/// <summary>
/// Which namespaces of one compiled assembly use which others, read from its metadata: base types,
/// interfaces, field, method and property signatures, attributes, generic constraints, and the tokens
/// and local variables of every method body. Only the assembly's own types count.
/// </summary>
internal sealed class FolderReferences
{
    /// <summary>
    /// Maps an opcode's value to the kind of operand behind it, built from the static fields of
    /// OpCodes. Body needs it to know how many bytes to step over.
    /// </summary>
    private static readonly Dictionary<short, OperandType> _operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private readonly MetadataReader _md;
    private readonly PEReader _pe;
    /// <summary>
    /// Must be complete before the first Read, because a type may refer to one that comes later in
    /// the table.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, string> _namespaceOf = [];
    /// <summary>
    /// Shared by all decoding calls. It carries the current type in From, so reading is strictly
    /// one type at a time.
    /// </summary>
    private readonly Collector _collector;

    /// <summary>For each namespace, the namespaces it uses and, for each, one example "type → type".</summary>
    public Dictionary<string, Dictionary<string, string>> Uses { get; } = [];

    public FolderReferences(string assemblyPath)
    {
        _pe = new PEReader(File.OpenRead(assemblyPath));
        _md = _pe.GetMetadataReader();
        _collector = new Collector(this);
        foreach (var h in _md.TypeDefinitions)
            _namespaceOf[h] = NamespaceOf(h);
        foreach (var h in _md.TypeDefinitions)
            Read(h);
        // Closes the file stream too. The metadata reader must not be used from here on, and what
        // callers need is already copied into strings.
        _pe.Dispose();
    }

    /// <summary>Namespaces (folders) that reach each other: every group of two or more is a cycle.</summary>
    public List<List<string>> Cycles()
    {
        // Tarjan's algorithm for strongly connected components. index is the order of first visit,
        // and low is the earliest index known to be reachable among the namespaces still on the
        // stack.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var cycles = new List<List<string>>();
        foreach (var n in Uses.Keys.ToList())
        {
            if (!index.ContainsKey(n))
                Visit(n);
        }
        return cycles;

        void Visit(string n)
        {
            // The count is read before either assignment stores anything, so the first namespace
            // gets 0, the second 1 and so on.
            index[n] = low[n] = index.Count;
            stack.Push(n);
            // A namespace may be used by others and use none itself. It then has no entry in Uses
            // and is treated as having no neighbours.
            foreach (var m in Uses.GetValueOrDefault(n, []).Keys)
            {
                if (!index.ContainsKey(m))
                {
                    Visit(m);
                    low[n] = Math.Min(low[n], low[m]);
                }
                else if (stack.Contains(m))
                {
                    // Only namespaces still on the stack may lower the value. One that is already
                    // popped belongs to a finished group, and a link to it closes no circle.
                    low[n] = Math.Min(low[n], index[m]);
                }
            }
            // A lower value means that n reaches something visited earlier, so its group is
            // collected there and n stays on the stack until then.
            if (low[n] != index[n])
                return;
            var group = new List<string>();
            string top;
            // n is the first visited of its group, so everything above it on the stack belongs to
            // it. With A and B using each other and C using B, a visit from A gives A 0 and B 1; B
            // lowers its value to 0, and A pops both. C is then popped alone.
            do
            {
                top = stack.Pop();
                group.Add(top);
            } while (top != n);
            // A group of one is a namespace in no cycle. The names are sorted so that the result
            // does not depend on where the walk began.
            if (group.Count > 1)
                cycles.Add(group.Order(StringComparer.Ordinal).ToList());
        }
    }

    /// <summary>
    /// Metadata leaves the namespace of a nested type empty, so the answer is taken from its
    /// outermost declaring type.
    /// </summary>
    private string NamespaceOf(TypeDefinitionHandle h)
    {
        var t = _md.GetTypeDefinition(h);
        var outer = t.GetDeclaringType();
        return outer.IsNil ? _md.GetString(t.Namespace) : NamespaceOf(outer);
    }

    private void Read(TypeDefinitionHandle h)
    {
        var t = _md.GetTypeDefinition(h);
        // Has to be set before anything below is decoded, since Use books each find under this
        // type.
        _collector.From = h;
        Entity(t.BaseType);
        foreach (var i in t.GetInterfaceImplementations())
            Entity(_md.GetInterfaceImplementation(i).Interface);
        Attributes(t.GetCustomAttributes());
        Constraints(t.GetGenericParameters());
        foreach (var f in t.GetFields())
        {
            var field = _md.GetFieldDefinition(f);
            // The decoded result is dropped. Decoding is done for its calls back into the
            // collector.
            field.DecodeSignature(_collector, null);
            Attributes(field.GetCustomAttributes());
        }
        foreach (var p in t.GetProperties())
            _md.GetPropertyDefinition(p).DecodeSignature(_collector, null);
        foreach (var e in t.GetEvents())
            Entity(_md.GetEventDefinition(e).Type);
        foreach (var m in t.GetMethods())
        {
            var method = _md.GetMethodDefinition(m);
            method.DecodeSignature(_collector, null);
            Attributes(method.GetCustomAttributes());
            Constraints(method.GetGenericParameters());
            // An address of zero means that the method has no body here, as with abstract methods.
            if (method.RelativeVirtualAddress != 0)
                Body(_pe.GetMethodBody(method.RelativeVirtualAddress));
        }
    }

    /// <summary>
    /// Notes the types of local variables, then steps through the instructions. Each operand has to
    /// be skipped by its exact size: one wrong step and the next operand byte would be taken for an
    /// opcode.
    /// </summary>
    private void Body(MethodBodyBlock body)
    {
        if (!body.LocalSignature.IsNil)
            _md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_collector, null);
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // 0xFE opens a two-byte opcode. For ceq, bytes FE 01, the value becomes 0xFE01, which
            // is -511 as a short and matches the signed key in the table; unchecked allows that
            // wrap.
            if (code == 0xFE)
                code = unchecked((short)(0xFE00 | il.ReadByte()));
            switch (_operands[code])
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    il.Offset += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then four bytes per target: with 3 targets, 12
                    // more bytes are skipped after the count.
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok or OperandType.InlineSig:
                    // The operand is a four-byte metadata token; reading it already moves past it.
                    Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                // The kinds left over, such as long branches, 32-bit integers, floats and string
                // tokens, all take four bytes. A string token names no type, so it is skipped like
                // a number.
                default:
                    il.Offset += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Follows a handle to the types behind it and records the assembly's own. Kinds not listed
    /// fall through without effect; a plain type reference, for instance, points outside this
    /// module.
    /// </summary>
    private void Entity(EntityHandle h)
    {
        // Interfaces, for example, have no base type and pass a nil handle.
        if (h.IsNil)
            return;
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition:
                _collector.Use((TypeDefinitionHandle)h);
                break;
            case HandleKind.TypeSpecification:
                _md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(_collector, null);
                break;
            case HandleKind.FieldDefinition:
                _collector.Use(_md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType());
                break;
            case HandleKind.MethodDefinition:
                _collector.Use(_md.GetMethodDefinition((MethodDefinitionHandle)h).GetDeclaringType());
                break;
            // Also used for members of generic types, even the assembly's own. The parent then is
            // a type specification, and following it finds both the generic type and its
            // arguments.
            case HandleKind.MemberReference:
                var member = _md.GetMemberReference((MemberReferenceHandle)h);
                Entity(member.Parent);
                if (member.GetKind() == MemberReferenceKind.Method)
                    member.DecodeMethodSignature(_collector, null);
                else
                    member.DecodeFieldSignature(_collector, null);
                break;
            case HandleKind.MethodSpecification:
                // A call to a generic method: the method itself counts, and so do the type
                // arguments given to it.
                var instantiation = _md.GetMethodSpecification((MethodSpecificationHandle)h);
                Entity(instantiation.Method);
                instantiation.DecodeSignature(_collector, null);
                break;
            // Appears as the operand of an indirect call, where the signature is the one place
            // that names the types.
            case HandleKind.StandaloneSignature:
                var sig = _md.GetStandaloneSignature((StandaloneSignatureHandle)h);
                if (sig.GetKind() == StandaloneSignatureKind.Method)
                    sig.DecodeMethodSignature(_collector, null);
                break;
        }
    }

    private void Attributes(CustomAttributeHandleCollection attributes)
    {
        // The constructor leads to the attribute's type and its parameter types. The values passed
        // to the attribute are not decoded.
        foreach (var a in attributes)
            Entity(_md.GetCustomAttribute(a).Constructor);
    }

    private void Constraints(GenericParameterHandleCollection parameters)
    {
        foreach (var p in parameters)
        {
            foreach (var c in _md.GetGenericParameter(p).GetConstraints())
                Entity(_md.GetGenericParameterConstraint(c).Type);
        }
    }

    /// <summary>Decodes signatures into nothing, noting every own type it meets on the way.</summary>
    private sealed class Collector(FolderReferences owner) : ISignatureTypeProvider<int, object?>
    {
        /// <summary>
        /// The type being read, whose namespace is charged with each use. Use looks it up, so it
        /// has to be set before any decoding.
        /// </summary>
        public TypeDefinitionHandle From { get; set; }

        public void Use(TypeDefinitionHandle to)
        {
            var from = owner._namespaceOf[From];
            var target = owner._namespaceOf[to];
            // Types without a namespace count on neither side, and a namespace using itself is no
            // dependency.
            if (from.Length == 0 || target.Length == 0 || from == target)
                return;
            if (!owner.Uses.TryGetValue(from, out var uses))
                owner.Uses[from] = uses = [];
            // The first example found for a pair is kept, and later ones are ignored.
            uses.TryAdd(target, $"{Name(From)} → {Name(to)}");
        }

        /// <summary>
        /// Builds the name from the outside in, so a type Inner nested in Outer reads Outer.Inner.
        /// </summary>
        private string Name(TypeDefinitionHandle h)
        {
            var t = owner._md.GetTypeDefinition(h);
            var outer = t.GetDeclaringType();
            var name = owner._md.GetString(t.Name);
            return outer.IsNil ? name : $"{Name(outer)}.{name}";
        }

        /// <summary>
        /// The decoder calls this for each type of the assembly it meets inside a signature. The
        /// returned int is a filler that the interface asks for and nothing reads.
        /// </summary>
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Use(handle);
            return 0;
        }

        public int GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        /// <summary>
        /// A reference leads to a type outside this module, so it is not noted.
        /// </summary>
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        /// <summary>
        /// Nothing is left to do for the composed types: their parts were decoded first. For
        /// List&lt;B&gt; the call for B has already recorded it before this one is made.
        /// </summary>
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
    }
}
