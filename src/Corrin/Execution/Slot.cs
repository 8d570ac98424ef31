using System.Runtime.InteropServices;

namespace Corrin.Execution;

/// <summary>
/// One cell of the interpreter stack, of a frame's locals, of an object's fields and of a type's
/// statics: an 8-byte payload (int32, int64 or double, floats widened to double) beside an object
/// reference (references, boxed host values, value blocks, and the container of a managed pointer).
/// </summary>
[StructLayout(LayoutKind.Explicit)]
public struct Slot
{
    /// <summary>32-bit integer view of the payload.</summary>
    [FieldOffset(0)] public int I;
    /// <summary>64-bit integer view of the payload (also the index of a managed pointer).</summary>
    [FieldOffset(0)] public long L;
    /// <summary>Floating-point view of the payload (32-bit floats are kept widened).</summary>
    [FieldOffset(0)] public double D;
    /// <summary>Object reference: a reference value, a value block, or a pointer's container.</summary>
    [FieldOffset(8)] public object? O;
}
