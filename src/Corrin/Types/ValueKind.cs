using System.Reflection;
namespace Corrin.Types;

/// <summary>How a value of a type is kept in a slot; the transform specializes ops by it.</summary>
internal enum ValueKind : byte
{
    Void,
    Bool, Char, I1, U1, I2, U2, I4, U4,
    I8, U8, I, U,
    R4, R8,
    /// <summary>Object reference (host object, interpreted instance, array, string, delegate).</summary>
    Ref,
    /// <summary>Interpreted value type: a value block (<c>CorrinObject</c>) in O, owned by its location.</summary>
    Value,
    /// <summary>Host value type other than the primitives: a boxed host value in O, copied on write.</summary>
    HostValue,
    /// <summary>Managed pointer: container in O, index in L.</summary>
    Ptr,
}

/// <summary>Evaluation-stack categories derived from <see cref="ValueKind"/>.</summary>
internal enum StackKind : byte { I4, I8, R4, R8, Ref, Value, HostValue, Ptr }

internal static class ValueKinds
{
    public static StackKind Stack(this ValueKind k) => k switch
    {
        ValueKind.Bool or ValueKind.Char or ValueKind.I1 or ValueKind.U1 or ValueKind.I2 or ValueKind.U2
            or ValueKind.I4 or ValueKind.U4 => StackKind.I4,
        ValueKind.I8 or ValueKind.U8 or ValueKind.I or ValueKind.U => StackKind.I8,
        ValueKind.R4 => StackKind.R4,
        ValueKind.R8 => StackKind.R8,
        ValueKind.Value => StackKind.Value,
        ValueKind.HostValue => StackKind.HostValue,
        ValueKind.Ptr => StackKind.Ptr,
        _ => StackKind.Ref,
    };

    public static ValueKind OfHost(Type t)
    {
        if (t.IsByRef || t.IsPointer) return ValueKind.Ptr;
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        if (IsSpan(t)) return ValueKind.Ref; // a span is one slot: its memory in O, offset and length in L (see Execution.Spans)
        if (t.IsValueType && t.IsDefined(typeof(System.Runtime.CompilerServices.InlineArrayAttribute), false)) return ValueKind.Ref; // so are inline arrays

        if (t == typeof(void)) return ValueKind.Void;
        if (!t.IsValueType) return ValueKind.Ref;
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(char)) return ValueKind.Char;
        if (t == typeof(sbyte)) return ValueKind.I1;
        if (t == typeof(byte)) return ValueKind.U1;
        if (t == typeof(short)) return ValueKind.I2;
        if (t == typeof(ushort)) return ValueKind.U2;
        if (t == typeof(int)) return ValueKind.I4;
        if (t == typeof(uint)) return ValueKind.U4;
        if (t == typeof(long)) return ValueKind.I8;
        if (t == typeof(ulong)) return ValueKind.U8;
        if (t == typeof(nint)) return ValueKind.I;
        if (t == typeof(nuint)) return ValueKind.U;
        if (t == typeof(float)) return ValueKind.R4;
        if (t == typeof(double)) return ValueKind.R8;
        return ValueKind.HostValue;
    }

    /// <summary>Span and read-only span: one slot inside the interpreter (memory, offset and length).</summary>
    public static bool IsSpan(Type t) => t.IsGenericType && !t.IsGenericTypeDefinition
        && (t.GetGenericTypeDefinition() == typeof(Span<>) || t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>));

    /// <summary>
    /// Whether <paramref name="t"/> is a by-ref-like host enumerator other than a span's (<c>bool MoveNext()</c> and a
    /// <c>Current</c>): the interpreter holds what walks it as an object, which a copy of the value copies.
    /// </summary>
    public static bool IsByRefLikeEnumerator(Type t) => t.IsByRefLike && !IsSpan(t) && !t.IsGenericTypeDefinition
        && t.GetMethod("MoveNext", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.ReturnType == typeof(bool)
        && t.GetProperty("Current", BindingFlags.Public | BindingFlags.Instance)?.GetMethod != null;

    public static bool IsPrimitive(this ValueKind k) => k >= ValueKind.Bool && k <= ValueKind.R8;
}
