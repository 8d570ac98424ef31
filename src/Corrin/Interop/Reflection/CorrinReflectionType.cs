using System.Globalization;
using System.Reflection;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The reflection type of an interpreted type: host code inspects interpreted classes through it like host
/// classes (names, base type, interfaces, members, assignability, attributes) and reads and writes fields
/// and properties or invokes methods on interpreted instances. Host generics, arrays and references over
/// interpreted types (List&lt;Vec&gt;, Vec?, Vec[]) get one too: it answers their interpreted arguments and
/// element types, and otherwise what their host type answers.
/// </summary>
public sealed partial class CorrinReflectionType : TypeDelegator
{
    private static readonly Type RuntimeTypeClass = typeof(object).GetType();

    internal CorrinReflectionType(CorrinType type) : base(StandIn(type)) => CorrinType = type;

    // What the delegated members come from: the shared stand-in for interpreted types, the host type otherwise.
    private static Type StandIn(CorrinType t)
        => t.IsInterpreted ? typeof(CorrinObject) : t.HostRepresentation;

    /// <summary>The interpreted type reflected.</summary>
    public CorrinType CorrinType { get; }

    // A host generic, array, reference or pointer over interpreted types (not an interpreted type itself).
    private bool IsHostShape => !CorrinType.IsInterpreted;
    private bool IsHostGeneric => IsHostShape && CorrinType.ElementType == null && CorrinType.TypeArgs != null;

    /// <inheritdoc/>
    public override string Name => CorrinType.ElementType is { } e ? e.ReflectionType.Name + Suffix
        : IsHostGeneric ? Definition.Name
        : CorrinType.Name;

    // "[]", "[,]", "&", "*" after an element type's name
    private string Suffix => CorrinType.IsByRef ? "&" : CorrinType.IsPointer ? "*"
        : CorrinType.ArrayRank == 1 ? "[]" : "[" + new string(',', CorrinType.ArrayRank - 1) + "]";

    /// <inheritdoc/>
    public override string? FullName
    {
        get
        {
            if (CorrinType.ElementType is { } e) return e.ReflectionType.FullName is { } ef ? ef + Suffix : null;
            if (IsHostGeneric) return WithArguments(Definition.FullName!);
            if (CorrinType.TypeArgs != null) return WithArguments(CorrinType.BuildFullName(CorrinType.Definition!, null));
            return CorrinType.FullName;
        }
    }

    // Generic arguments the way the runtime writes them: "Name`1[[Arg, Assembly, Version=…],[…]]".
    private string? WithArguments(string definition)
    {
        var parts = new List<string>();
        foreach (var a in CorrinType.TypeArgs!)
        {
            var aq = a.ReflectionType.AssemblyQualifiedName;
            if (aq == null) return null;
            parts.Add("[" + aq + "]");
        }
        return definition + "[" + string.Join(",", parts) + "]";
    }

    /// <inheritdoc/>
    public override string? Namespace => CorrinType.ElementType is { } e ? e.ReflectionType.Namespace
        : IsHostGeneric ? Definition.Namespace
        : CorrinType.Namespace;

    /// <inheritdoc/>
    public override string? AssemblyQualifiedName => FullName is { } n ? n + ", " + AssemblyFullName : null;

    private string AssemblyFullName
    {
        get
        {
            var t = CorrinType;
            while (t.ElementType != null) t = t.ElementType;
            if (t.Definition != null) return t.Definition.Module.Assembly.Name.FullName;
            return (t.HostGenericDefinition ?? t.HostType!).Assembly.FullName ?? "";
        }
    }

    /// <inheritdoc/>
    public override Assembly Assembly
    {
        get
        {
            var t = CorrinType;
            while (t.ElementType != null) t = t.ElementType;
            return t.Definition != null ? t.Sys.AssemblyOf(t.Definition.Module) : (t.HostGenericDefinition ?? t.HostType!).Assembly;
        }
    }

    /// <inheritdoc/>
    public override Module Module => Assembly is CorrinAssembly a ? a.ManifestModule : base.Module;

    // The host generic definition of a host generic over interpreted types.
    private Type Definition => CorrinType.HostGenericDefinition ?? CorrinType.HostRepresentation.GetGenericTypeDefinition();

    /// <summary>
    /// Itself for interpreted types; for host shapes over interpreted types the host type standing for it, so
    /// host code creating or testing instances through the runtime (Activator.CreateInstance, IsAssignableFrom
    /// of host types) works on it as it did on the host type.
    /// </summary>
    public override Type UnderlyingSystemType => IsHostShape && CorrinType.HostRepresentation != typeof(object) ? CorrinType.HostRepresentation : this;
    /// <inheritdoc/>
    public override Type[] GetInterfaces() => CorrinType.AllInterfaces().Select(i => i.ReflectionType).ToArray();
    /// <inheritdoc/>
    public override bool IsEnum => CorrinType.IsEnum;
    /// <inheritdoc/>
    public override Type GetEnumUnderlyingType() => CorrinType.IsEnum ? CorrinType.HostRepresentation : throw new ArgumentException("Type provided must be an Enum.");
    /// <inheritdoc/>
    public override string[] GetEnumNames() => CorrinType.IsEnum
        ? CorrinType.Definition!.Fields.Where(f => f.IsStatic && f.HasConstant).OrderBy(f => (ulong)Convert.ToInt64(f.Constant)).Select(f => f.Name).ToArray()
        : throw new ArgumentException("Type provided must be an Enum.");
    /// <inheritdoc/>
    protected override bool IsValueTypeImpl() => CorrinType.IsValueType || CorrinType.IsNullable;
    /// <inheritdoc/>
    protected override bool IsArrayImpl() => CorrinType.IsArray;
    /// <inheritdoc/>
    protected override bool IsByRefImpl() => CorrinType.IsByRef;
    /// <inheritdoc/>
    protected override bool IsPointerImpl() => CorrinType.IsPointer;
    /// <inheritdoc/>
    protected override bool HasElementTypeImpl() => CorrinType.ElementType != null;
    /// <inheritdoc/>
    public override bool IsSZArray => CorrinType.IsArray && CorrinType.ArrayRank == 1;
    /// <inheritdoc/>
    public override bool IsVariableBoundArray => CorrinType.IsArray && CorrinType.ArrayRank > 1;
    /// <inheritdoc/>
    public override int GetArrayRank() => CorrinType.IsArray ? CorrinType.ArrayRank : throw new ArgumentException("Must be an array type.");
    /// <inheritdoc/>
    public override Type? GetElementType() => CorrinType.ElementType?.ReflectionType;
    /// <inheritdoc/>
    protected override TypeAttributes GetAttributeFlagsImpl()
        => CorrinType.Definition != null ? (TypeAttributes)(uint)CorrinType.Definition.Attributes : base.GetAttributeFlagsImpl();
    /// <inheritdoc/>
    public override bool IsGenericType => CorrinType.TypeArgs != null && CorrinType.ElementType == null || CorrinType.IsOpenGeneric;
    /// <inheritdoc/>
    public override bool IsGenericTypeDefinition => CorrinType.IsOpenGeneric;
    /// <inheritdoc/>
    public override bool IsConstructedGenericType => IsGenericType && !IsGenericTypeDefinition;
    /// <inheritdoc/>
    public override bool IsTypeDefinition => CorrinType.IsInterpreted && (CorrinType.TypeArgs == null || CorrinType.IsOpenGeneric);
    /// <inheritdoc/>
    public override Type GetGenericTypeDefinition()
        => CorrinType.IsOpenGeneric ? this
            : IsHostGeneric ? Definition
            : CorrinType.GenericDefinition?.ReflectionType ?? throw new InvalidOperationException("This operation is only valid on generic types.");
    /// <inheritdoc/>
    public override bool ContainsGenericParameters => CorrinType.IsOpenGeneric;
    /// <inheritdoc/>
    public override Type[] GetGenericArguments()
        => CorrinType.ElementType != null ? []
            : CorrinType.TypeArgs?.Select(a => a.ReflectionType).ToArray()
            ?? (CorrinType.IsOpenGeneric ? (Type[])GenericParameters.Clone() : []);

    private Type[]? _genericParameters;
    private Type[] GenericParameters => _genericParameters ??= CorrinType.Definition!.GenericParameters
        .Select(p => (Type)new CorrinGenericParameter(this, p.Name, p.Position, (GenericParameterAttributes)(ushort)p.Attributes)).ToArray();
    /// <inheritdoc/>
    public override Type[] GenericTypeArguments => IsConstructedGenericType ? GetGenericArguments() : [];

    /// <inheritdoc/>
    public override bool IsAssignableFrom(Type? c)
    {
        var other = Of(c);
        if (other == null) return false;
        if (CorrinType.IsAssignableFrom(other)) return true;
        // variance and host interfaces of host generics: the host classes built per interpreted type answer it
        return IsHostShape && CorrinType.Sys.Domain.Interop.InstanceClassesAllowed && CorrinType.HostRepresentation != typeof(object)
            && CorrinType.HostRepresentation.IsAssignableFrom(other.HostRepresentation);
    }

    /// <summary>The domain's type for a reflection type: this kind, or a host runtime type (host classes built for interpreted types map back).</summary>
    private CorrinType? Of(Type? t) => t switch
    {
        null => null,
        CorrinReflectionType r => r.CorrinType,
        _ when t.GetType() == RuntimeTypeClass => CorrinType.Sys.FromHost(t),
        _ => null,
    };

    /// <inheritdoc/>
    public override bool IsSubclassOf(Type c)
    {
        if (IsHostShape) return Of(c) is { } target && !ReferenceEquals(target, CorrinType) && target.IsAssignableFrom(CorrinType) && !target.IsInterface;
        for (var b = CorrinType.BaseType; b != null; b = b.BaseType)
        {
            if (c is CorrinReflectionType r && ReferenceEquals(r.CorrinType, b)) return true;
            if (!b.IsInterpreted && b.HostRepresentation == c) return true;
            if (!b.IsInterpreted && b.HostType != null && b.HostType.IsSubclassOf(c)) return true;
        }
        return false;
    }

    /// <inheritdoc/>
    public override bool IsInstanceOfType(object? o)
    {
        if (o is CorrinObject co) return CorrinType.IsAssignableFrom(co.Type);
        if (o is ICrossBindingAdaptorInstance { ILInstance: { } inner }) return CorrinType.IsAssignableFrom(inner.Type);
        return IsHostShape && CorrinType.HostRepresentation != typeof(object) && CorrinType.HostRepresentation.IsInstanceOfType(o);
    }

    /// <summary>
    /// Equal to itself and to the host type standing for it (the class built for an interpreted type, or a host
    /// generic closed over such classes), so comparing with a host object's own runtime type works.
    /// </summary>
    /// <remarks>
    /// A host generic over the shared stand-in (interpreted interfaces, or any interpreted type without dynamic
    /// code) cannot name its interpreted arguments: such a host object's runtime type equals every reflection
    /// type it may stand for.
    /// </remarks>
    public override bool Equals(Type? o) => ReferenceEquals(this, o) || o != null && o is not CorrinReflectionType
        && (ReferenceEquals(Of(o), CorrinType) || IsHostShape && o == CorrinType.HostRepresentation && OverSharedStandIn(o));
    /// <inheritdoc/>
    public override bool Equals(object? o) => o is Type t && Equals(t);
    /// <inheritdoc/>
    public override int GetHashCode() => _hash ??= StandsForHostType ? CorrinType.HostRepresentation.GetHashCode() : CorrinType.GetHashCode();
    private int? _hash;

    // Whether some host runtime type equals this one (then both hash alike); others keep their own hash, so
    // interpreted types sharing a stand-in do not all collide in a dictionary keyed by type.
    private bool StandsForHostType
    {
        get
        {
            var h = CorrinType.HostRepresentation;
            return ReferenceEquals(CorrinType.Sys.FromHost(h), CorrinType) || IsHostShape && OverSharedStandIn(h);
        }
    }

    private static bool OverSharedStandIn(Type t)
        => t == typeof(CorrinObject) || t.HasElementType && OverSharedStandIn(t.GetElementType()!)
            || t.IsConstructedGenericType && t.GetGenericArguments().Any(OverSharedStandIn);
    /// <inheritdoc/>
    public override string ToString()
    {
        // the runtime's short form: "System.Collections.Generic.List`1[Vec]", "Vec[]"
        if (CorrinType.ElementType is { } e) return e.ReflectionType.ToString() + Suffix;
        if (CorrinType.TypeArgs != null && !CorrinType.IsOpenGeneric)
            return (IsHostGeneric ? Definition.FullName : CorrinType.BuildFullName(CorrinType.Definition!, null))
                + "[" + string.Join(",", CorrinType.TypeArgs.Select(a => a.ReflectionType.ToString())) + "]";
        return CorrinType.FullName;
    }
}
