/*
 * Builds a map of namespace dependencies from a compiled assembly without loading it for
 * execution. Read opens the file, and the constructor does the whole job: it visits each type
 * definition, lets the shared Collector gather the types named there, and turns them into edges
 * from the outermost type's namespace. Collector serves both as the walker over tokens and method
 * bodies and as the callback for the signature decoder, so types found either way end up in the
 * same set. That set is cleared before every type. Once Read returns, the underlying file is
 * closed and Edges is the part to use.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Viewer.Tests.Architecture;

/// <summary>
/// Which namespaces of one compiled assembly refer to which others, read from its metadata: base types,
/// interfaces, fields, method and property signatures, generic constraints, attributes, locals and every
/// type, method or field token in the method bodies. A compiler-generated type (lambda closure, iterator)
/// counts as part of the type it is nested in.
/// </summary>
public sealed class TypeReferenceGraph
{
    /// <summary>(from namespace, to namespace) → one example "FromType → ToType" per edge.</summary>
    public readonly Dictionary<(string from, string to), string> Edges = new();

    /// <summary>
    /// Reads from memory owned by the PEReader, which Read disposes on return; nothing may use it
    /// after construction.
    /// </summary>
    private readonly MetadataReader _md;
    private readonly Collector _collector;

    private TypeReferenceGraph(PEReader pe)
    {
        _md = pe.GetMetadataReader();
        _collector = new Collector(_md);
        // Nested types are listed here as well, so each gets its own visit and Visit does not
        // descend into them.
        foreach (var th in _md.TypeDefinitions)
        {
            // Metadata leaves the namespace of a nested type empty, so it must be taken from the
            // outermost type. A lambda closure inside UiProbe is thus booked under UiProbe.
            var owner = Outermost(th);
            string fromNs = _md.GetString(_md.GetTypeDefinition(owner).Namespace);
            string fromName = _md.GetString(_md.GetTypeDefinition(owner).Name);
            // Must come before each visit, or the references of the previous type would be
            // credited to this one.
            _collector.Found.Clear();
            Visit(th, pe);
            foreach (var (toNs, toName) in _collector.Found)
            {
                if (toNs == fromNs) continue;
                // The first example for a pair is kept; later ones are dropped. Framework
                // namespaces become edges too, and consumers filter them out.
                Edges.TryAdd((fromNs, toNs), fromName + " → " + toName);
            }
        }
    }

    public static TypeReferenceGraph Read(string assemblyPath)
    {
        // Both are disposed on return, which works because the constructor has filled Edges by
        // then.
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        return new TypeReferenceGraph(pe);
    }

    private TypeDefinitionHandle Outermost(TypeDefinitionHandle h)
    {
        while (true)
        {
            var outer = _md.GetTypeDefinition(h).GetDeclaringType();
            // A type without a declaring type is top-level, which ends the climb.
            if (outer.IsNil) return h;
            h = outer;
        }
    }

    private void Visit(TypeDefinitionHandle th, PEReader pe)
    {
        var c = _collector;
        var t = _md.GetTypeDefinition(th);
        // Interfaces have no base type; Entity ignores the nil handle.
        c.Entity(t.BaseType);
        foreach (var ih in t.GetInterfaceImplementations()) c.Entity(_md.GetInterfaceImplementation(ih).Interface);
        c.Attributes(t.GetCustomAttributes());
        c.GenericParameters(t.GetGenericParameters());
        foreach (var fh in t.GetFields())
        {
            var f = _md.GetFieldDefinition(fh);
            // The decoded result is thrown away. Decoding matters because it calls back into the
            // collector for every named type in the signature.
            f.DecodeSignature(c, null);
            c.Attributes(f.GetCustomAttributes());
        }
        foreach (var ph in t.GetProperties())
        {
            var p = _md.GetPropertyDefinition(ph);
            p.DecodeSignature(c, null);
            c.Attributes(p.GetCustomAttributes());
        }
        foreach (var eh in t.GetEvents()) c.Entity(_md.GetEventDefinition(eh).Type);
        foreach (var mh in t.GetMethods())
        {
            var m = _md.GetMethodDefinition(mh);
            m.DecodeSignature(c, null);
            c.Attributes(m.GetCustomAttributes());
            c.GenericParameters(m.GetGenericParameters());
            // An address of zero means there is no IL body, as with abstract and interface
            // methods; their signatures have been recorded above.
            if (m.RelativeVirtualAddress == 0) continue;
            var body = pe.GetMethodBody(m.RelativeVirtualAddress);
            // Nil when the method declares no locals. Otherwise the locals are recorded, including
            // types that appear nowhere in the signature.
            if (!body.LocalSignature.IsNil)
            {
                var sig = _md.GetStandaloneSignature(body.LocalSignature);
                if (sig.GetKind() == StandaloneSignatureKind.LocalVariables) sig.DecodeLocalSignature(c, null);
            }
            // Finally, fault and filter regions carry no catch type.
            foreach (var region in body.ExceptionRegions)
                if (!region.CatchType.IsNil) c.Entity(region.CatchType);
            c.Body(body.GetILReader());
        }
    }

    /// <summary>Records (namespace, name) of every type, here or in another assembly, that a signature, token or attribute names.</summary>
    private sealed class Collector(MetadataReader md) : ISignatureTypeProvider<int, object?>
    {
        public readonly HashSet<(string ns, string name)> Found = new();

        /// <summary>
        /// Climbs to the outermost type before recording, so a reference to a nested type counts
        /// for the namespace that contains it.
        /// </summary>
        private void Add(TypeDefinitionHandle h)
        {
            while (true)
            {
                var t = md.GetTypeDefinition(h);
                var outer = t.GetDeclaringType();
                if (outer.IsNil) { Found.Add((md.GetString(t.Namespace), md.GetString(t.Name))); return; }
                h = outer;
            }
        }

        private void Add(TypeReferenceHandle h)
        {
            while (true)
            {
                var t = md.GetTypeReference(h);
                // A nested type reference has its enclosing reference as scope. Any other scope,
                // such as an assembly, means the outermost type has been reached and its namespace
                // is filled in.
                if (t.ResolutionScope.Kind != HandleKind.TypeReference) { Found.Add((md.GetString(t.Namespace), md.GetString(t.Name))); return; }
                h = (TypeReferenceHandle)t.ResolutionScope;
            }
        }

        /// <summary>
        /// Resolves a token to the types behind it, calling itself where one token wraps another: a
        /// generic method call goes from MethodSpecification to its Method, then to that member's
        /// Parent. Nil handles and kinds not listed are ignored.
        /// </summary>
        public void Entity(EntityHandle h)
        {
            if (h.IsNil) return;
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: Add((TypeDefinitionHandle)h); break;
                case HandleKind.TypeReference: Add((TypeReferenceHandle)h); break;
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null); break;
                case HandleKind.MethodDefinition:
                    var m = md.GetMethodDefinition((MethodDefinitionHandle)h);
                    // Calling a method depends on the type that declares it as well as on its
                    // parameter and return types, so both are recorded.
                    Add(m.GetDeclaringType());
                    m.DecodeSignature(this, null);
                    break;
                case HandleKind.FieldDefinition:
                    var f = md.GetFieldDefinition((FieldDefinitionHandle)h);
                    Add(f.GetDeclaringType());
                    f.DecodeSignature(this, null);
                    break;
                case HandleKind.MemberReference:
                    var r = md.GetMemberReference((MemberReferenceHandle)h);
                    Entity(r.Parent);
                    // One table holds references to methods and to fields, and their signatures
                    // have different layouts, so the kind must be checked before decoding.
                    if (r.GetKind() == MemberReferenceKind.Method) r.DecodeMethodSignature(this, null);
                    else r.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var s = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    Entity(s.Method);
                    s.DecodeSignature(this, null);
                    break;
                case HandleKind.StandaloneSignature:
                    var ss = md.GetStandaloneSignature((StandaloneSignatureHandle)h);
                    // This is the form used by indirect calls through function pointers, where no
                    // member token names the types.
                    if (ss.GetKind() == StandaloneSignatureKind.Method) ss.DecodeMethodSignature(this, null);
                    break;
            }
        }

        public void Attributes(CustomAttributeHandleCollection attributes)
        {
            // An attribute is stored by its constructor, whose declaring type is the attribute
            // class.
            foreach (var ah in attributes) Entity(md.GetCustomAttribute(ah).Constructor);
        }

        public void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var gh in parameters)
                foreach (var ch in md.GetGenericParameter(gh).GetConstraints())
                    Entity(md.GetGenericParameterConstraint(ch).Type);
        }

        /// <summary>
        /// Walks the raw IL and passes the tokens it meets to Entity. The reader is a struct, so
        /// advancing it here does not move the caller's copy.
        /// </summary>
        public void Body(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                int code = il.ReadByte();
                // 0xFE announces a two-byte opcode: the bytes FE 01, for ceq, become 0xFE01.
                if (code == 0xFE) code = 0xFE00 | il.ReadByte();
                // OpCode.Value is a signed short, so the code needs the same cast to match the
                // key: 0xFE01 becomes −511.
                var operand = OperandTypes.TryGetValue((short)code, out var ot) ? ot : OperandType.InlineNone;
                switch (operand)
                {
                    case OperandType.InlineNone: break;
                    // These operands occupy one byte; without the skip that byte would be read as
                    // the next opcode.
                    case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8: case OperandType.InlineR: il.Offset += 8; break;
                    case OperandType.InlineSwitch: il.Offset += 4 * il.ReadInt32(); break;
                    case OperandType.InlineField: case OperandType.InlineMethod: case OperandType.InlineType: case OperandType.InlineTok: case OperandType.InlineSig:
                        // The token's high byte names the metadata table and the rest the row, so
                        // one conversion covers types, methods, fields and call signatures.
                        var handle = MetadataTokens.EntityHandle(il.ReadInt32());
                        Entity(handle);
                        break;
                    // String tokens belong here as well: they point to text and name no type, so
                    // they are skipped like plain numbers.
                    default: il.Offset += 4; break; // InlineBrTarget, InlineI, InlineString, ShortInlineR
                }
            }
        }

        /// <summary>
        /// Taken from the framework's own opcode list by reflection, so operand sizes need not be
        /// kept by hand. Keys are the signed opcode values that Body looks up.
        /// </summary>
        private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.OperandType);

        /// <summary>
        /// The decoder demands a result for each type, but only the call to Add matters here. The
        /// int is a placeholder, hence the zeros throughout.
        /// </summary>
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { Add(handle); return 0; }
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) { Add(handle); return 0; }
        public int GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            // A specification is a signature of its own, for instance a constructed generic type,
            // so it is decoded with this same provider to reach the types inside.
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
            return 0;
        }
        /// <summary>
        /// Built-in types such as int and string have their own codes and no handle, so using them
        /// in a signature records nothing.
        /// </summary>
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        /// <summary>
        /// The decoder has already reported the generic type and its arguments through the
        /// callbacks above, so List&lt;Foo&gt; has recorded both by now. The same holds for the
        /// element types of arrays, pointers and references.
        /// </summary>
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
    }
}
