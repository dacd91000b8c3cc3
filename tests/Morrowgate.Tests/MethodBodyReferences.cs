/*
 * Lists which types each type of a compiled assembly names in its method bodies, by reading the
 * file's metadata and IL bytes. Read opens the file and wraps it in one instance; ReadAll then
 * walks the methods, Tokens cuts a body into instructions and keeps the metadata tokens, and Named
 * turns a token into type names. TypeName spells definitions and references, while the nested
 * NameProvider spells types held in signature blobs and calls back into TypeName. All of them read
 * through the open PE reader, so the names must be plain strings before Read closes the file.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Morrowgate.Tests;

/// <summary>
/// Reads a compiled assembly's method bodies and lists, for each type, the types its IL names: the methods it calls,
/// the fields it touches, the types it creates or casts to. Signatures alone miss a call made inside a body.
/// </summary>
public sealed class MethodBodyReferences
{
    /// <summary>
    /// Operand kind by opcode value, which tells Tokens how many bytes follow an opcode.
    /// OpCode.Value is a signed short, so two-byte opcodes are negative; the unchecked cast turns
    /// ceq into 0xFE01, the same key Tokens puts together.
    /// </summary>
    static readonly Dictionary<ushort, OperandType> s_Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => unchecked((ushort)o.Value), o => o.OperandType);

    readonly MetadataReader m_Reader;
    readonly PEReader m_Pe;
    readonly NameProvider m_Names;

    MethodBodyReferences(PEReader pe)
    {
        m_Pe = pe;
        m_Reader = pe.GetMetadataReader();
        m_Names = new NameProvider(this);
    }

    /// <summary>Every (type that holds the body, full name of a type the body names) pair of the assembly at <paramref name="path"/>.</summary>
    public static List<(string From, string To)> Read(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        // ReadAll must return a finished list: both readers are disposed on leaving this method,
        // and a lazy sequence would read from them afterwards.
        return new MethodBodyReferences(pe).ReadAll();
    }

    List<(string From, string To)> ReadAll()
    {
        // A set, because a body often names the same type many times; a type that names itself is
        // kept as a pair too.
        var found = new HashSet<(string, string)>();
        foreach (var handle in m_Reader.TypeDefinitions)
        {
            // Nested types have their own entries in TypeDefinitions, so code inside one counts
            // under "Outer+Inner" and not under the outer type.
            var from = TypeName(handle);
            var type = m_Reader.GetTypeDefinition(handle);
            foreach (var methodHandle in type.GetMethods())
            {
                var method = m_Reader.GetMethodDefinition(methodHandle);
                // Abstract and extern methods have address 0 and no IL to read.
                if (method.RelativeVirtualAddress == 0) continue;
                var il = m_Pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader();
                foreach (var token in Tokens(il))
                    foreach (var to in Named(MetadataTokens.EntityHandle(token)))
                        found.Add((from, to));
            }
        }
        return found.ToList();
    }

    /// <summary>
    /// Steps from instruction to instruction. One wrong operand size would make the rest of the
    /// body read as garbage opcodes, so each operand has to be skipped by its exact length.
    /// </summary>
    static IEnumerable<int> Tokens(BlobReader il)
    {
        var tokens = new List<int>();
        while (il.RemainingBytes > 0)
        {
            ushort code = il.ReadByte();
            // 0xFE announces a two-byte opcode: the bytes FE 01 become 0xFE01.
            if (code == 0xFE) code = (ushort)(0xFE00 | il.ReadByte());
            switch (s_Operands[code])
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    // A token holds its table in the top byte and the row in the other three:
                    // 0x0A000005 is row 5 of the member references.
                    tokens.Add(il.ReadInt32());
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: il.Offset += 1; break;
                case OperandType.InlineVar: il.Offset += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: il.Offset += 8; break;
                case OperandType.InlineSwitch:
                    // A switch stores its target count and then one four-byte offset per target:
                    // with 3 targets, 4 bytes are read here and 12 skipped below.
                    int targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                // The remaining kinds (long branches, int and float constants, string and
                // signature tokens) all take four bytes.
                default: il.Offset += 4; break;
            }
        }
        return tokens;
    }

    /// <summary>
    /// Yields the type that declares a member, not the types in that member's own signature. Handle
    /// kinds without a case yield nothing.
    /// </summary>
    IEnumerable<string> Named(EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
            case HandleKind.TypeReference:
                yield return TypeName(handle);
                break;
            case HandleKind.TypeSpecification:
                // A generic instantiation comes back as one string, such as "Ns.Box`1<String>", so
                // its arguments are found inside the text and not as separate entries.
                yield return m_Reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(m_Names, null);
                break;
            case HandleKind.MethodDefinition:
                yield return TypeName(m_Reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.FieldDefinition:
                yield return TypeName(m_Reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MemberReference:
                // The parent may be a reference, a definition or a constructed type, hence the
                // recursion.
                foreach (var name in Named(m_Reader.GetMemberReference((MemberReferenceHandle)handle).Parent)) yield return name;
                break;
            case HandleKind.MethodSpecification:
                var spec = m_Reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                foreach (var name in Named(spec.Method)) yield return name;
                // A call to Get<Foo>() names Foo only here; the method handle alone gives just the
                // declaring type.
                foreach (var argument in spec.DecodeSignature(m_Names, null)) yield return argument;
                break;
        }
    }

    /// <summary>
    /// Takes definition and reference handles only; another kind fails at the cast below.
    /// </summary>
    string TypeName(EntityHandle handle)
    {
        if (handle.Kind == HandleKind.TypeDefinition)
        {
            var type = m_Reader.GetTypeDefinition((TypeDefinitionHandle)handle);
            var declaring = type.GetDeclaringType();
            // A nested type's own namespace is empty in metadata, so the name is built outward
            // from its declaring type.
            return declaring.IsNil
                ? Join(m_Reader.GetString(type.Namespace), m_Reader.GetString(type.Name))
                : TypeName(declaring) + "+" + m_Reader.GetString(type.Name);
        }
        var reference = m_Reader.GetTypeReference((TypeReferenceHandle)handle);
        var scope = reference.ResolutionScope;
        // Types from another assembly carry its name in brackets, which keeps them apart from
        // types defined here.
        string prefix = scope.Kind == HandleKind.AssemblyReference
            ? "[" + m_Reader.GetString(m_Reader.GetAssemblyReference((AssemblyReferenceHandle)scope).Name) + "]"
            : "";
        // A nested reference is scoped to its enclosing type, and the recursion brings the
        // assembly prefix along: "[Lib]Ns.Outer+Inner".
        if (scope.Kind == HandleKind.TypeReference) return TypeName(scope) + "+" + m_Reader.GetString(reference.Name);
        return prefix + Join(m_Reader.GetString(reference.Namespace), m_Reader.GetString(reference.Name));
    }

    static string Join(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;

    /// <summary>Spells a signature's types out with their namespaces, which is all the layering asks of them.</summary>
    sealed class NameProvider(MethodBodyReferences owner) : ISignatureTypeProvider<string, object?>
    {
        /// <summary>
        /// The rank is dropped: a three-dimensional array also reads "[,]".
        /// </summary>
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[,]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr(" + string.Join(",", signature.ParameterTypes) + ")";
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
            genericType + "<" + string.Join(",", typeArguments) + ">";
        /// <summary>
        /// Generic parameters stay as positions, "!!0" for a method's and "!0" for a type's, which
        /// is why callers can pass a null context.
        /// </summary>
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetPinnedType(string elementType) => elementType;
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode.ToString();
        public string GetSZArrayType(string elementType) => elementType + "[]";
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => owner.TypeName(handle);
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => owner.TypeName(handle);
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}
