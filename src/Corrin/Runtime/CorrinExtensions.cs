using Corrin.Interop;
using Corrin.Types;

namespace Corrin.Runtime;

/// <summary>
/// Operations for code that handles values which may be interpreted: interpreted code calls them to reach the
/// host object standing for one of its instances (to hand it to host APIs that want the adaptor) and back, and
/// to tell interpreted types from host types. Host code may call them too.
/// </summary>
public static class CorrinExtensions
{
    /// <summary>
    /// The interpreted instance behind <paramref name="value"/>: the value itself when it is one, the instance an
    /// adaptor or proxy stands for, otherwise null.
    /// </summary>
    public static CorrinObject? GetInterpretedInstance(this object? value) => value switch
    {
        CorrinObject instance => instance,
        ICrossBindingAdaptorInstance adaptor => adaptor.ILInstance,
        _ => null,
    };

    /// <summary>Whether <paramref name="value"/> is an interpreted instance or a host object standing for one.</summary>
    public static bool IsInterpretedInstance(this object? value) => GetInterpretedInstance(value) != null;

    /// <summary>
    /// What host code sees of <paramref name="value"/>: for an interpreted instance its native-side object (its
    /// adaptor when its class derives from an adapted host class, or what the shell set), any other value unchanged.
    /// </summary>
    public static object? GetHostObject(this object? value) =>
        GetInterpretedInstance(value) is { } instance ? instance.CLRInstance : value;

    /// <summary>The interpreted type a reflected type stands for, or null for a host type.</summary>
    public static CorrinType? GetInterpretedType(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type is CorrinReflectionType reflected ? reflected.CorrinType : null;
    }

    /// <summary>Whether <paramref name="type"/> is the reflected type of an interpreted type.</summary>
    public static bool IsInterpretedType(this Type type) => GetInterpretedType(type) != null;

    /// <summary>
    /// The host type host APIs see for <paramref name="type"/>: for an interpreted type the host class its
    /// instances are made as (its adaptor class when it derives from an adapted host class), a host type unchanged.
    /// </summary>
    public static Type GetHostType(this Type type) => GetInterpretedType(type)?.HostRepresentation ?? type;
}
