/*
 * Reports the sizes of structs whose layouts differ in padding, packing, overlap and references,
 * as one space-separated line. Run sends most types through the generic Size, then asks Unsafe
 * directly and Marshal for the unmanaged size.
 */
using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// B sits at 4, C at 6 and D at 8; the 9 bytes round up to 12 for the int's alignment.
/// </summary>
public struct Padded { public int A; public byte B; public short C; public byte D; }
public struct Nested { public byte Tag; public Padded Inner; public long L; }
/// <summary>
/// Pack = 1 removes the padding: 1 + 4 + 8 = 13.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)] public struct Packed { public byte A; public int B; public long C; }
[StructLayout(LayoutKind.Explicit, Size = 20)] public struct Overlay { [FieldOffset(0)] public int I; [FieldOffset(0)] public float F; [FieldOffset(6)] public short S; }
public struct WithRef { public byte A; public string? S; public byte B; public int C; }
public enum Small : byte { A }
public struct Holder { public Small E; public double D; public Small F; }
public struct Empty { }

public static class Program
{
    static int Size<T>() => Unsafe.SizeOf<T>();

    public static string Run() => string.Join(" ",
        Size<Padded>(), Size<Nested>(), Size<Packed>(), Size<Overlay>(), Size<WithRef>(), Size<Holder>(), Size<Empty>(),
        Size<Small>(), Size<(int, byte)>(), Size<string>(), Unsafe.SizeOf<Padded>(), Marshal.SizeOf<Packed>(), Marshal.SizeOf<Padded>());
}
