/*
 * Allocates stack blocks of many element types, changes them through spans and reads them back as
 * text. Run goes from zeroed and initialized blocks to sizes known only at run time, structs,
 * enums, tuples, constant data and a buffer filled by TryFormat. Join renders a span of any
 * element type, and Fib uses a span as its work table, on the stack or the heap depending on size.
 */
using System;
using System.Text;

public struct Point { public int X, Y; }
public enum Suit : byte { Hearts = 1, Spades = 7 }

public static class Program
{
    static string Join<T>(ReadOnlySpan<T> s)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < s.Length; i++) sb.Append(i == 0 ? "" : ",").Append(s[i]);
        return sb.ToString();
    }

    static int Fib(int n)
    {
        // Small tables live on the stack and larger ones on the heap, so stack use stays bounded:
        // Fib(10) takes the first path and Fib(30) the second. The two extra elements keep f[1] in
        // range when n is 0, and f[0] relies on starting at zero.
        Span<int> f = n <= 16 ? stackalloc int[n + 2] : new int[n + 2];
        f[1] = 1;
        for (int i = 2; i <= n; i++) f[i] = f[i - 1] + f[i - 2];
        return f[n];
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        Span<int> zeros = stackalloc int[4];
        zeros[3] = 7;
        sb.AppendLine($"{Join<int>(zeros)} {zeros.Length}");

        Span<int> small = stackalloc int[] { 1, 2, 3 };
        Span<long> longs = stackalloc long[] { -1, long.MaxValue };
        Span<char> letters = stackalloc char[] { 'a', 'b', 'c' };
        Span<byte> many = stackalloc byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 };
        Span<double> ds = stackalloc double[] { 0.5, -2.25 };
        Span<bool> flags = stackalloc bool[] { true, false, true };
        Span<sbyte> signed = stackalloc sbyte[] { -1, 2, -128 };
        var signedArray = new sbyte[] { -5, 6 };
        Span<sbyte> overArray = signedArray;
        // The product is computed as an int, so a cast is needed to store it; -1 * 3 gives -3.
        signed[1] = (sbyte)(signed[0] * 3);
        sb.AppendLine($"{Join<sbyte>(signed)} {overArray[0]} {overArray[0] + overArray[1]} {signed[2] < 0}");
        ReadOnlySpan<int> ro = stackalloc int[] { 5, 6, 7, 8, 9 };
        small[0] += 10;
        letters[1] = 'X';
        sb.AppendLine($"{Join<int>(small)} {Join<long>(longs)} {new string(letters)} {many[19]} {Join<double>(ds)} {Join<bool>(flags)} {Join<int>(ro)}");

        int n = small.Length + 2;
        // The length is a run-time value, 3 + 2 = 5, and the loop fills the block with
        // 0,-3,-6,-9,-12.
        Span<short> shorts = stackalloc short[n];
        for (int i = 0; i < shorts.Length; i++) shorts[i] = (short)(i * -3);
        Span<Point> points = stackalloc Point[3];
        points[1].X = 4;
        points[2] = new Point { X = 1, Y = 2 };
        // p is an alias for the element, not a copy, so setting p.Y shows up in points[1], which
        // prints as 4:9.
        ref var p = ref points[1];
        p.Y = 9;
        Span<Suit> suits = stackalloc Suit[] { Suit.Spades, Suit.Hearts };
        sb.AppendLine($"{Join<short>(shorts)} {points[1].X}:{points[1].Y} {points[2].Y} {points[0].X} {suits[0]} {(int)suits[1]} {Fib(10)} {Fib(30)}");

        // struct initializers: interpreted structs and host structs stored into the block, read back through the span
        Span<Point> given = stackalloc Point[] { new Point { X = 1 }, new Point { X = 2, Y = 3 } };
        given[0].Y = -1;
        Span<(int, char)> pairs = stackalloc (int, char)[] { (1, 'a'), (2, 'b') };
        // Item1 is updated in place inside the block, so the second pair becomes (42, b).
        pairs[1].Item1 += 40;
        sb.AppendLine($"{given[0].X}:{given[0].Y} {given[1].X}:{given[1].Y} {pairs[0]} {pairs[1]}");

        // constant data: u8 literals, byte and int spans over array initializers
        ReadOnlySpan<byte> hello = "héllo"u8;
        ReadOnlySpan<byte> bytes = new byte[] { 9, 8, 7 };
        ReadOnlySpan<int> table = new[] { 10, 20, 30, 40 };
        ReadOnlySpan<char> vowels = new[] { 'a', 'e', 'i' };
        int total = 0;
        foreach (var v in table) total += v;
        // The length counts UTF-8 bytes, 6 for five characters, and hello[1] is 195, the first of
        // the two bytes that encode é.
        sb.AppendLine($"{hello.Length} {hello[1]} {Join<byte>(bytes)} {table[3]} {total} {vowels[2]} {Encoding.UTF8.GetString(hello)}");

        // a stackalloc'd buffer filled by host formatting, then read back
        Span<char> buffer = stackalloc char[16];
        bool ok = 1234.TryFormat(buffer, out int written);
        // Six digits do not fit in three characters, so TryFormat returns false and sets none to
        // 0.
        bool tooSmall = 123456.TryFormat(buffer.Slice(0, 3), out int none);
        sb.AppendLine($"{ok} {written} {new string(buffer.Slice(0, written))} {tooSmall} {none}");
        return sb.ToString();
    }
}
