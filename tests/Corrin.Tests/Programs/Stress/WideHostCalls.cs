/*
 * Collects result lines in the list r and returns them joined with "\n". Run makes the calls
 * itself and uses Many for the by-reference case. Lines appear in statement order, so moving an
 * Add changes the returned text.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;

// Host calls beyond the typed invokers' shapes: constructors and methods with many arguments (a
// 16-number matrix), params arrays, several by-reference parameters, out parameters of host tuples,
// and overloads with counts, offsets and comparison kinds.
public static class Program
{
    /// <summary>
    /// Order matters: c is built after b has doubled, so b = 21 and d = 10 come back as 42 and 2.5,
    /// with c = "c42".
    /// </summary>
    static void Many(out int a, ref long b, out string c, ref double d) { a = 1; b *= 2; c = "c" + b; d /= 4; }
    public static string Run()
    {
        var r = new List<string>();
        var dt = new DateTime(2024, 5, 6, 7, 8, 9, 10, DateTimeKind.Utc);
        var m = new Matrix4x4(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
        var v4 = new Vector4(1, 2, 3, 4);
        r.Add($"{dt:O} {m.M34} {Matrix4x4.Transpose(m).M34} {Vector4.Dot(v4, v4)} {string.Join("-", new[] { "a", "b", "c", "d" }, 1, 2)}");
        r.Add(string.Format("{0}{1}{2}{3}{4}{5}", 1, "two", 3.5, 'c', true, null));
        r.Add(string.Concat("a", "b", "c", "d", "e", "f", "g"));
        // Insert works on what is already there, so "xxxcde" becomes "[xxxcde" before "1/2/3/4" is
        // added.
        r.Add(new StringBuilder().Append('x', 3).Append("abcdef", 2, 3).Insert(0, "[").AppendFormat("{0}/{1}/{2}/{3}", 1, 2, 3, 4).ToString());
        int a; long b = 21; string c; double d = 10;
        Many(out a, ref b, out c, ref d);
        r.Add($"{a} {b} {c} {d}");
        var dict = new Dictionary<string, (int, string)> { ["k"] = (1, "one") };
        bool ok = dict.TryGetValue("k", out var tup);
        r.Add($"{ok} {tup.Item1} {tup.Item2} {Math.FusedMultiplyAdd(2.0, 3.0, 1.0)} {Math.BigMul(int.MaxValue, int.MaxValue)} {Math.DivRem(17, 5, out int rem)} {rem}");
        // Compare looks at two characters from index 1 of both strings, "bc" against "bc", hence
        // 0. ToInt32 reads four bytes, so the trailing 9 is ignored.
        r.Add($"{"a,b,,c".Split(',', 3, StringSplitOptions.RemoveEmptyEntries).Length} {"hello".Replace("l", "L", StringComparison.Ordinal)} {string.Compare("abc", 1, "xbc", 1, 2, StringComparison.Ordinal)} {"x".PadLeft(4, '.')}{BitConverter.ToInt32(new byte[] { 1, 0, 0, 0, 9 }, 0)}");
        return string.Join("\n", r);
    }
}
