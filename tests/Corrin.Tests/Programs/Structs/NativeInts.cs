/*
 * Builds native-sized integers in locals, struct and class fields, static storage, a list, a box
 * and through a ref, then prints each one. Run gathers the lines in order, and the static fields
 * carry values only from one statement to the next.
 */
using System;
using System.Collections.Generic;
using System.Text;

public struct Handle { public IntPtr Raw; public UIntPtr Size; }
public class Holder { public IntPtr Field; public nuint Count; }

public static class Program
{
    static IntPtr[] table = new IntPtr[3];
    static IntPtr shared;

    public static string Run()
    {
        var sb = new StringBuilder();
        // constructors called on the storage (ldloca; call .ctor), not newobj
        IntPtr a = new IntPtr(42);
        UIntPtr b = new UIntPtr(7u);
        IntPtr c = new IntPtr(-5L);
        // Bit 40 needs a 64-bit process: with 32-bit pointers this constructor throws
        // OverflowException.
        UIntPtr d = new UIntPtr(1UL << 40);
        sb.AppendLine($"{a} {b} {c} {d} {a + 1} {(long)c * 2}");
        var h = new Handle();
        h.Raw = new IntPtr(99);
        h.Size = new UIntPtr(3u);
        sb.AppendLine($"{h.Raw} {h.Size}");
        var holder = new Holder { Field = new IntPtr(11), Count = new UIntPtr(12u) };
        holder.Field = new IntPtr(holder.Field.ToInt64() + 1);
        sb.AppendLine($"{holder.Field} {holder.Count}");
        table[1] = new IntPtr(5);
        shared = new IntPtr(table[1].ToInt32() * 3);
        // Prints "0 5 15", since the untouched element keeps its zero default.
        sb.AppendLine($"{table[0]} {table[1]} {shared}");
        var list = new List<nint> { new IntPtr(1), new IntPtr(2) };
        var boxed = (object)new IntPtr(8);
        // nint and IntPtr are the same type, so the list adds to 3 and the type test is True.
        sb.AppendLine($"{list[0] + list[1]} {boxed} {boxed is IntPtr} {new IntPtr(3).Equals(new IntPtr(3))}");
        // a number struct constructed in place through a ref
        Reset(ref a, 1234);
        sb.AppendLine(a.ToString());
        return sb.ToString();
    }

    static void Reset(ref IntPtr p, int v) => p = new IntPtr(v);
}
