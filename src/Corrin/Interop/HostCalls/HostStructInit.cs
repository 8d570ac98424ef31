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
