using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;

namespace Corrin.Interop;

/// <summary>
/// Typed reads and writes of a slot for the bound host invokers. Each instantiation over a value type
/// is compiled separately, so the type tests fold away and a read is a single load.
/// Interpreted code keeps small integers widened in <see cref="Slot.I"/>, 64-bit ones in <see cref="Slot.L"/>,
/// floats widened in <see cref="Slot.D"/> and host structs boxed in <see cref="Slot.O"/>.
/// </summary>
internal static class SlotValue
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(ref Slot s)
    {
        if (typeof(T) == typeof(int)) return (T)(object)s.I;
        if (typeof(T) == typeof(bool)) return (T)(object)(s.I != 0);
        if (typeof(T) == typeof(double)) return (T)(object)s.D;
        if (typeof(T) == typeof(long)) return (T)(object)s.L;
        if (typeof(T) == typeof(char)) return (T)(object)(char)s.I;
        if (typeof(T) == typeof(float)) return (T)(object)(float)s.D;
        if (typeof(T) == typeof(uint)) return (T)(object)(uint)s.I;
        if (typeof(T) == typeof(byte)) return (T)(object)(byte)s.I;
        if (typeof(T) == typeof(sbyte)) return (T)(object)(sbyte)s.I;
        if (typeof(T) == typeof(short)) return (T)(object)(short)s.I;
        if (typeof(T) == typeof(ushort)) return (T)(object)(ushort)s.I;
        if (typeof(T) == typeof(ulong)) return (T)(object)(ulong)s.L;
        if (typeof(T) == typeof(nint)) return (T)(object)(nint)s.L;
        if (typeof(T) == typeof(nuint)) return (T)(object)(nuint)s.L;
        if (typeof(T).IsValueType) return s.O is T v ? v : default!; // a host struct, kept boxed
        var o = s.O;
        // an interpreted instance reaches host code as what host code sees (itself, its adaptor or proxy)
        if (o is CorrinObject co) return co.Clr is T view ? view : (T)Values.HostView(co, typeof(T))!; // its adaptor, tested inline
        return Unsafe.As<object?, T>(ref o);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write<T>(ref Slot s, T value)
    {
        // whole-payload stores: the upper half never keeps a stale value
        if (typeof(T) == typeof(int)) s.L = (int)(object)value!;
        else if (typeof(T) == typeof(bool)) s.L = (bool)(object)value! ? 1 : 0;
        else if (typeof(T) == typeof(double)) s.D = (double)(object)value!;
        else if (typeof(T) == typeof(long)) s.L = (long)(object)value!;
        else if (typeof(T) == typeof(char)) s.L = (char)(object)value!;
        else if (typeof(T) == typeof(float)) s.D = (float)(object)value!;
        else if (typeof(T) == typeof(uint)) s.L = (uint)(object)value!;
        else if (typeof(T) == typeof(byte)) s.L = (byte)(object)value!;
        else if (typeof(T) == typeof(sbyte)) s.L = (sbyte)(object)value!;
        else if (typeof(T) == typeof(short)) s.L = (short)(object)value!;
        else if (typeof(T) == typeof(ushort)) s.L = (ushort)(object)value!;
        else if (typeof(T) == typeof(ulong)) s.L = (long)(ulong)(object)value!;
        else if (typeof(T) == typeof(nint)) s.L = (nint)(object)value!;
        else if (typeof(T) == typeof(nuint)) s.L = (long)(nuint)(object)value!;
        else s.O = value; // references as they are; host structs boxed
    }

    /// <summary>Whether <see cref="Read{T}"/> and <see cref="Write{T}"/> keep values of this host type the way interpreted code does.</summary>
    public static bool Handles(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.IsEnum
        && !(t.IsValueType && Nullable.GetUnderlyingType(t) != null) && !t.IsGenericParameter && !t.ContainsGenericParameters;
}
