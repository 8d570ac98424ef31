using System.Runtime.CompilerServices;
using Corrin.Execution;

namespace Corrin.Interop;

// A host struct's constructor called on a location (`v = new Vector3(x, y, z)` into a local, field or element):
// the constructor's typed function makes the value, which is written into the location's own box when the struct
// can change (such boxes belong to one location: loads copy them), else stored there as a new box (boxes of
// read-only structs may be shared).

internal static class HostStructInit
{
    /// <summary>Writes a value made by a constructor into the location its constructor was called on.</summary>
    public static void Store<TStruct>(ref Slot location, TStruct value, bool changeable) where TStruct : struct
    {
        ref Slot cell = ref Pointers.Cell(ref location);
        if (!Unsafe.IsNullRef(ref cell))
        {
            // nint and nuint live in the payload like the other numbers
            if (typeof(TStruct).IsPrimitive) { SlotValue.Write(ref cell, value); return; }
            if (changeable && cell.O is TStruct) { Unsafe.Unbox<TStruct>(cell.O!) = value; return; }
        }
        Pointers.StoreObject(ref location, value);
    }
}

/// <summary>Constructor of 0 parameters on a location.</summary>
internal sealed class HostStructInit<TStruct>(Func<TStruct> make, bool changeable) : HostInvoker
    where TStruct : struct
{
    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        var value = make();
        HostStructInit.Store(ref Unsafe.Add(ref f, A0), value, changeable);
    }
}

/// <summary>Constructor of 1 parameter on a location.</summary>
internal sealed class HostStructInit<T1, TStruct>(Func<T1, TStruct> make, bool changeable) : HostInvoker
    where TStruct : struct
{
    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var value = make(a1);
        HostStructInit.Store(ref Unsafe.Add(ref f, A0), value, changeable);
    }
}

/// <summary>Constructor of 2 parameters on a location.</summary>
internal sealed class HostStructInit<T1, T2, TStruct>(Func<T1, T2, TStruct> make, bool changeable) : HostInvoker
    where TStruct : struct
{
    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var value = make(a1, a2);
        HostStructInit.Store(ref Unsafe.Add(ref f, A0), value, changeable);
    }
}

/// <summary>Constructor of 3 parameters on a location.</summary>
internal sealed class HostStructInit<T1, T2, T3, TStruct>(Func<T1, T2, T3, TStruct> make, bool changeable) : HostInvoker
    where TStruct : struct
{
    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var a3 = SlotValue.Read<T3>(ref Unsafe.Add(ref f, A3));
        var value = make(a1, a2, a3);
        HostStructInit.Store(ref Unsafe.Add(ref f, A0), value, changeable);
    }
}

/// <summary>Constructor of 4 parameters on a location.</summary>
internal sealed class HostStructInit<T1, T2, T3, T4, TStruct>(Func<T1, T2, T3, T4, TStruct> make, bool changeable) : HostInvoker
    where TStruct : struct
{
    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var a3 = SlotValue.Read<T3>(ref Unsafe.Add(ref f, A3));
        var a4 = SlotValue.Read<T4>(ref Unsafe.Add(ref f, A4));
        var value = make(a1, a2, a3, a4);
        HostStructInit.Store(ref Unsafe.Add(ref f, A0), value, changeable);
    }
}
