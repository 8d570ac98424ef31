using Corrin.Execution;
using Corrin.Runtime;
using Mono.Cecil;

namespace Corrin.Types;

/// <summary>
/// A type as the interpreter sees it: an interpreted type of a loaded assembly (definition or closed
/// generic instance), or a host type (possibly a host generic closed over interpreted types).
/// </summary>
public sealed partial class CorrinType
{
    internal readonly TypeSystem Sys;

    internal CorrinType(TypeSystem system, TypeDefinition definition, CorrinType[]? typeArgs, CorrinType? genericDefinition)
    {
        Sys = system;
        Definition = definition;
        TypeArgs = typeArgs;
        GenericDefinition = genericDefinition;
        Namespace = DeclaringNamespace(definition);
        Name = definition.Name;
        FullName = BuildFullName(definition, typeArgs);
        IsValueType = definition.IsValueType;
        IsEnum = definition.IsEnum;
        IsInterface = definition.IsInterface;
    }

    internal CorrinType(TypeSystem system, Type host, CorrinType[]? typeArgs = null)
    {
        Sys = system;
        HostType = host;
        TypeArgs = typeArgs;
        Name = host.Name;
        Namespace = host.Namespace ?? "";
        FullName = typeArgs == null ? host.FullName ?? host.Name : HostFullName(host, typeArgs);
        IsValueType = host.IsValueType;
        IsEnum = host.IsEnum;
        IsInterface = host.IsInterface;
        Kind = ValueKinds.OfHost(host);
    }

    /// <summary>Generic parameter placeholder (used only while describing open generic definitions).</summary>
    internal CorrinType(TypeSystem system, string name, int position, bool isMethodParameter)
    {
        Sys = system;
        Name = FullName = name;
        Namespace = "";
        GenericParameterPosition = position;
        IsGenericMethodParameter = isMethodParameter;
        Kind = ValueKind.Ref;
        HostType = typeof(object);
        IsGenericParameter = true;
    }

    /// <summary>Full name, nested types joined with '+', generic arguments in brackets.</summary>
    public string FullName { get; }

    /// <summary>The domain this type belongs to (host code that creates instances of a reflected type reaches it here).</summary>
    public Runtime.Domain Domain => Sys.Domain;

    /// <summary>Simple name.</summary>
    public string Name { get; }
    /// <summary>Namespace (that of the outermost declaring type for nested types).</summary>
    public string Namespace { get; }
    /// <summary>The host type this stands for, when it is a host type.</summary>
    public Type? HostType { get; }
    /// <summary>Whether this is a host type (not interpreted).</summary>
    public bool IsHost => Definition == null && !IsGenericParameter;

    /// <summary>Purely a host type: no interpreted type anywhere in it.</summary>
    internal bool IsHostOnly() => Definition == null && !IsGenericParameter && HostGenericDefinition == null
        && (ElementType == null ? TypeArgs == null || TypeArgs.All(a => a.IsHostOnly()) : ElementType.IsHostOnly());

    /// <summary>For host generics closed over interpreted types: the host generic definition.</summary>
    internal Type? HostGenericDefinition;

    /// <summary>
    /// Whether values are copied when loaded: interpreted structs (value blocks) and host structs that are not
    /// read-only (their boxes are changed in place by the host methods called on them), by-ref-like host enumerators
    /// among them (held as boxes of their walked elements and place).
    /// </summary>
    internal bool CopiedOnLoad => _copiedOnLoad ??= Kind == ValueKind.Value
        || Kind == ValueKind.HostValue && !IsNullable && HostRepresentation.IsValueType
            && (!HostRepresentation.IsByRefLike || ValueKinds.IsByRefLikeEnumerator(HostRepresentation))
            && !HostRepresentation.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false);
    private bool? _copiedOnLoad;

    /// <summary>Whether this is the host nullable wrapper (kept as null or the boxed value).</summary>
    internal bool IsNullable => HostGenericDefinition == typeof(Nullable<>) || HostType != null && Nullable.GetUnderlyingType(HostType) != null && Definition == null && ElementType == null;
    /// <summary>Whether values of this type are values (structs, enums, primitives).</summary>
    public bool IsValueType { get; private set; }
    /// <summary>Whether this is an enumeration.</summary>
    public bool IsEnum { get; }
    /// <summary>Whether this is an interface.</summary>
    public bool IsInterface { get; }
    /// <summary>Whether this is an array type.</summary>
    public bool IsArray => ElementType != null && !IsByRef && !IsPointer;
    internal bool IsByRef { get; private set; }
    internal bool IsPointer { get; private set; }
    internal bool IsGenericParameter { get; }
    internal int GenericParameterPosition { get; }
    internal bool IsGenericMethodParameter { get; }

    internal TypeDefinition? Definition { get; }
    internal CorrinType[]? TypeArgs { get; }

    /// <summary>What object.ToString answers for an instance: the type's short form ("Box`1[System.Int32]").</summary>
    internal string DefaultText => TypeArgs != null ? ReflectionType.ToString() : FullName;
    internal CorrinType? GenericDefinition { get; }
    internal CorrinType? ElementType { get; private set; }
    internal int ArrayRank { get; private set; }
    internal ValueKind Kind;

    internal GenericContext Context => new(TypeArgs, null);
    internal bool IsInterpreted => Definition != null;
    internal bool IsOpenGeneric => Definition != null && Definition.HasGenericParameters && TypeArgs == null;

    internal static CorrinType MakeArray(TypeSystem system, CorrinType element, int rank)
    {
        Type host = rank == 1 ? element.HostRepresentation.MakeArrayType() : element.HostRepresentation.MakeArrayType(rank);
        var t = new CorrinType(system, host, null) { ElementType = element, ArrayRank = rank };
        t.IsValueType = false;
        t.Kind = ValueKind.Ref;
        return t;
    }

    internal static CorrinType MakeByRef(TypeSystem system, CorrinType element, bool pointer)
    {
        Type host = pointer ? typeof(IntPtr) : element.HostRepresentation.MakeByRefType();
        var t = new CorrinType(system, host, null) { ElementType = element, IsByRef = !pointer, IsPointer = pointer };
        t.IsValueType = false;
        t.Kind = pointer ? ValueKind.I : ValueKind.Ptr;
        return t;
    }

    /// <summary>
    /// The reflection type of this type: host code inspects interpreted types through it. Host types answer
    /// themselves; a host generic, array or reference over interpreted types answers its host type when that
    /// already names the interpreted arguments (emitted enums), else a reflection type that names them.
    /// </summary>
    public Type ReflectionType => _reflectionType ??= IsGenericParameter ? HostType!
        : IsInterpreted ? (IsEnum && HostRepresentation.IsEnum ? HostRepresentation : Sys.Domain.HostFaces.ReflectionTypeOf(this))
        : IsPointer ? (ElementType!.IsHostOnly() ? ElementType.HostType!.MakePointerType() : Sys.Domain.HostFaces.ReflectionTypeOf(this))
        : IsHostOnly() || ArgumentsReflectThemselves() ? HostRepresentation
        : Sys.Domain.HostFaces.ReflectionTypeOf(this);
    private Type? _reflectionType;

    // Whether every interpreted type inside this host generic, array or reference reflects as its host type.
    private bool ArgumentsReflectThemselves()
    {
        if (HostGenericDefinition == typeof(Nullable<>) || HostRepresentation == typeof(object) && HostGenericDefinition != null) return false;
        if (ElementType != null) return ElementType.ReflectionType == ElementType.HostRepresentation;
        if (TypeArgs == null) return true;
        foreach (var a in TypeArgs) if (a.ReflectionType != a.HostRepresentation) return false;
        return true;
    }

    /// <summary>
    /// The host type that values of this type have when they reach host code, also used as a type argument of
    /// host generics: the host type itself, <see cref="CorrinObject"/> for interpreted classes and structs,
    /// the adaptor or proxy class for interpreted classes with a host base class, the underlying type for enums.
    /// </summary>
    public Type HostRepresentation => _hostRep ??= Sys.HostRepresentationOf(this);
    private Type? _hostRep;

    /// <summary>Whether a value of this type may be stored in a location of <paramref name="target"/> type.</summary>
    public bool CanAssignTo(CorrinType target) => target.IsAssignableFrom(this);

    internal bool IsAssignableFrom(CorrinType other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (IsGenericParameter) return true;
        if (!IsInterpreted && ElementType == null && HostType == typeof(object)) return !other.IsByRef;
        if (other.IsArray && IsArray)
            return ArrayRank == other.ArrayRank && (ElementType!.IsAssignableFrom(other.ElementType!) && (ElementType.IsValueType == other.ElementType!.IsValueType));
        if (IsInterface)
        {
            foreach (var i in other.AllInterfaces()) if (ReferenceEquals(i, this) || SameHostClosed(i, this) || ConvertsByVariance(i)) return true;
            if (other.IsInterface && ConvertsByVariance(other)) return true;
            if (other.IsHost && IsHost && HostType!.IsAssignableFrom(other.HostType!)) return true;
            return false;
        }
        for (var b = other; b != null; b = b.BaseType)
            if (ReferenceEquals(b, this) || SameHostClosed(b, this)) return true;
        if (IsHost && other.IsHost && HostType != null && other.HostType != null && TypeArgs == null && other.TypeArgs == null)
            return HostType.IsAssignableFrom(other.HostType);
        return false;
    }

    /// <summary>
    /// Whether another instance of this interpreted generic interface converts to this one through the variance
    /// of its definition (<c>IHandler&lt;IMessage&gt;</c> to <c>IHandler&lt;Hit&gt;</c> for <c>IHandler&lt;in T&gt;</c>).
    /// Variance applies to reference type arguments only.
    /// </summary>
    private bool ConvertsByVariance(CorrinType i)
    {
        if (GenericDefinition == null || TypeArgs == null || i.TypeArgs == null || !ReferenceEquals(i.GenericDefinition, GenericDefinition)) return false;
        var ps = Definition!.GenericParameters;
        for (int k = 0; k < TypeArgs.Length; k++)
        {
            CorrinType mine = TypeArgs[k], theirs = i.TypeArgs[k];
            if (ReferenceEquals(mine, theirs)) continue;
            if (mine.IsValueType || theirs.IsValueType) return false;
            bool ok = ps[k].IsCovariant ? mine.IsAssignableFrom(theirs) : ps[k].IsContravariant && theirs.IsAssignableFrom(mine);
            if (!ok) return false;
        }
        return true;
    }

    private static bool SameHostClosed(CorrinType a, CorrinType b)
        => a.IsHost && b.IsHost && a.TypeArgs == null && b.TypeArgs == null && a.HostType == b.HostType;

    /// <summary>Looks a method up by name and exact parameter count, inherited included, any visibility.</summary>
    public CorrinMethod? GetMethod(string name, int paramCount)
    {
        for (var t = this; t != null; t = t.BaseType)
        {
            if (!t.IsInterpreted) break;
            foreach (var m in t.Methods)
                if (m.Name == name && m.ParameterCount == paramCount) return m;
            // explicit interface implementations, matched by the simple name after the last '.'
            foreach (var m in t.Methods)
                if (m.Name.EndsWith("." + name, StringComparison.Ordinal) && m.ParameterCount == paramCount) return m;
        }
        return null;
    }

    /// <summary>The parameterless instance constructor, if declared.</summary>
    public CorrinMethod? GetConstructor(int paramCount = 0)
    {
        foreach (var m in Methods) if (m.IsConstructor && !m.IsStatic && m.ParameterCount == paramCount) return m;
        return null;
    }

    /// <summary>Whether an interpreted class in the chain overrides the root object's ToString.</summary>
    public bool OverridesToString => FindHostOverride(ObjectToString) != null;

    private static readonly System.Reflection.MethodInfo ObjectToString = typeof(object).GetMethod(nameof(ToString), Type.EmptyTypes)!;

    /// <inheritdoc/>
    public override string ToString() => FullName;

    internal static string DeclaringNamespace(TypeDefinition d)
    {
        while (d.DeclaringType != null) d = d.DeclaringType;
        return d.Namespace;
    }

    internal static string BuildFullName(TypeDefinition d, CorrinType[]? args)
    {
        string name = d.DeclaringType != null ? BuildFullName(d.DeclaringType, null) + "+" + d.Name
            : string.IsNullOrEmpty(d.Namespace) ? d.Name : d.Namespace + "." + d.Name;
        if (args != null && args.Length > 0)
            name += "[" + string.Join(",", args.Select(a => "[" + a.FullName + "]")) + "]";
        return name;
    }

    private static string HostFullName(Type host, CorrinType[] args)
    {
        var def = host.IsGenericType ? host.GetGenericTypeDefinition() : host;
        return (def.FullName ?? def.Name) + "[" + string.Join(",", args.Select(a => "[" + a.FullName + "]")) + "]";
    }
}
