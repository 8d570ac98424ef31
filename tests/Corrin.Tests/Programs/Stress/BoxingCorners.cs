using System;
using System.Collections.Generic;

// Boxing and unboxing at their edges: enums unboxed from their underlying numbers and back, nullable
// unboxing of null and of values, unboxing to the wrong type, and the members a boxed enum answers.
public enum Tint : byte { Red = 1, Green = 2 }
public enum Big : long { Huge = 1L << 40 }
public struct S { public int V; }
public static class Program
{
    static string Try(Func<object> f) { try { return f()?.ToString() ?? "null"; } catch (Exception e) { return e.GetType().Name; } }
    public static string Run()
    {
        object e = Tint.Green, b = Big.Huge, i = 5, s = new S { V = 2 }, n = null!, l = 5L, bt = (byte)2;
        var r = new List<string>
        {
            Try(() => (byte)e), Try(() => (int)e), Try(() => (Tint)bt), Try(() => (long)b), Try(() => (Big)l), Try(() => e is byte), Try(() => e is Tint), Try(() => e is Enum),
            Try(() => (int?)i), Try(() => (int?)n), Try(() => (int)n), Try(() => ((S?)s)?.V), Try(() => (S)n), Try(() => (long)i), Try(() => (S?)n),
            Try(() => e.GetType().Name), Try(() => Enum.GetUnderlyingType(e.GetType()).Name), Try(() => ((Enum)e).HasFlag(Tint.Red)), Try(() => e.Equals(Tint.Green)), Try(() => e.Equals((byte)2)),
            Try(() => Convert.ToInt32(e)), Try(() => ((IConvertible)e).ToInt64(null)), Try(() => ((IComparable)e).CompareTo(Tint.Red)), Try(() => e.GetHashCode()), Try(() => b.GetHashCode()),
            Try(() => (Tint)Enum.ToObject(typeof(Tint), 2)), Try(() => Enum.Parse<Tint>("green", true)), Try(() => (Tint)255), Try(() => $"{(Tint)3:G} {(Tint)2:D} {(Tint)2:X}"),
        };
        return string.Join(" ", r);
    }
}
