/*
 * Answers reflection questions about an interpreted type from its CorrinType, so that host code
 * which only knows System.Type can work with it. Wherever an answer is itself a type (element
 * type, interfaces, generic arguments), it is taken from that type's ReflectionType property.
 * Equality is by reference, so two wrappers built over one CorrinType would compare unequal; take
 * the wrapper from ReflectionType rather than constructing another. The hash code comes from the
 * CorrinType, which agrees with that equality.
 */
using System.Globalization;
using System.Reflection;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The reflection type of an interpreted type: host code inspects interpreted classes through it like host
/// classes (names, base type, interfaces, members, assignability, attributes) and reads and writes fields
/// and properties or invokes methods on interpreted instances.
/// </summary>
public sealed partial class CorrinReflectionType : TypeDelegator
{
    /// <summary>
    /// The delegator base needs a real runtime type to forward to, and gets CorrinObject. A Type
    /// member left without an override is therefore answered for CorrinObject, not for the
    /// interpreted type.
    /// </summary>
    internal CorrinReflectionType(CorrinType type) : base(typeof(CorrinObject)) => CorrinType = type;

    /// <summary>The interpreted type reflected.</summary>
    public CorrinType CorrinType { get; }

    /// <inheritdoc/>
    public override string Name => CorrinType.IsArray ? CorrinType.ElementType!.ReflectionType.Name + "[]" : CorrinType.Name;
    /// <inheritdoc/>
    public override string? FullName => CorrinType.FullName;
    /// <inheritdoc/>
    public override string? Namespace => CorrinType.Namespace;
    /// <inheritdoc/>
    public override string? AssemblyQualifiedName => CorrinType.FullName;
    /// <inheritdoc/>
    public override Type UnderlyingSystemType => this;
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
    protected override bool IsValueTypeImpl() => CorrinType.IsValueType;
    /// <inheritdoc/>
    protected override bool IsArrayImpl() => CorrinType.IsArray;
    /// <inheritdoc/>
    public override Type? GetElementType() => CorrinType.ElementType?.ReflectionType;
    /// <inheritdoc/>
    protected override TypeAttributes GetAttributeFlagsImpl()
        => CorrinType.Definition != null ? (TypeAttributes)(uint)CorrinType.Definition.Attributes : TypeAttributes.Public;
    /// <inheritdoc/>
    public override bool IsGenericType => CorrinType.TypeArgs != null || CorrinType.IsOpenGeneric;
    /// <inheritdoc/>
    public override bool IsGenericTypeDefinition => CorrinType.IsOpenGeneric;
    /// <inheritdoc/>
    public override Type GetGenericTypeDefinition()
        => CorrinType.IsOpenGeneric ? this
            : CorrinType.GenericDefinition?.ReflectionType ?? throw new InvalidOperationException("This operation is only valid on generic types.");
    /// <inheritdoc/>
    public override bool ContainsGenericParameters => CorrinType.IsOpenGeneric;
    /// <inheritdoc/>
    public override Type[] GetGenericArguments() => CorrinType.TypeArgs?.Select(a => a.ReflectionType).ToArray() ?? [];

    /// <inheritdoc/>
    public override bool IsAssignableFrom(Type? c)
    {
        if (c == null) return false;
        // Both sides are unwrapped so that the interpreter's own assignability rules decide, not
        // the wrappers' identity.
        if (c is CorrinReflectionType r) return CorrinType.IsAssignableFrom(r.CorrinType);
        // A plain host type is refused without consulting CorrinType.
        return false;
    }

    /// <inheritdoc/>
    public override bool IsSubclassOf(Type c)
    {
        // The walk starts at the base type, so a type is not a subclass of itself, and it follows
        // base classes only, never interfaces.
        for (var b = CorrinType.BaseType; b != null; b = b.BaseType)
        {
            // Compares the wrapped types, so this match does not depend on which wrapper instance
            // was passed.
            if (c is CorrinReflectionType r && ReferenceEquals(r.CorrinType, b)) return true;
            if (!b.IsInterpreted && b.HostRepresentation == c) return true;
            // Hands the rest of the chain to the runtime once a host base is reached. If the
            // interpreted class derives from ArgumentException and c is Exception, the equality
            // test above fails at ArgumentException, but ArgumentException.IsSubclassOf(Exception)
            // gives true. HostType can be null, hence the guard.
            if (!b.IsInterpreted && b.HostType != null && b.HostType.IsSubclassOf(c)) return true;
        }
        return false;
    }

    /// <inheritdoc/>
    public override bool IsInstanceOfType(object? o)
        => o is CorrinObject co ? CorrinType.IsAssignableFrom(co.Type)
            : o is ICrossBindingAdaptorInstance a && a.ILInstance != null && CorrinType.IsAssignableFrom(a.ILInstance.Type);

    /// <inheritdoc/>
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    /// <inheritdoc/>
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    /// <inheritdoc/>
    public override int GetHashCode() => CorrinType.GetHashCode();
    /// <inheritdoc/>
    public override string ToString() => CorrinType.FullName;
}
