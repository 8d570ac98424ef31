/*
 * Exercises user-defined operators and generic parsing on three small numeric structs, printing
 * each result as text. Meters wraps a double and supplies conversions, comparison, equality,
 * hashing and parsing; Ammo shows wrapping and checked addition; Fixed16 stores a number scaled by
 * 65536. Run evaluates expressions over them, and feeds strings through ParseAll, which works for
 * any IParsable type. The list of parsed Meters is reused for the aggregates, the sorting and the
 * dictionary at the end.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text;

public readonly struct Meters : IComparable<Meters>, IParsable<Meters>, IEquatable<Meters>
{
    public readonly double Value;
    public Meters(double v) => Value = v;
    public static implicit operator Meters(double v) => new(v);
    /// <summary>
    /// Math.Round sends midpoints to the nearest even integer, so 7.5 becomes 8 while 2.5 would
    /// become 2.
    /// </summary>
    public static explicit operator int(Meters m) => (int)Math.Round(m.Value);
    public static Meters operator +(Meters a, Meters b) => new(a.Value + b.Value);
    public static Meters operator -(Meters a) => new(-a.Value);
    public static Meters operator *(Meters a, double k) => new(a.Value * k);
    public static bool operator >(Meters a, Meters b) => a.Value > b.Value;
    public static bool operator <(Meters a, Meters b) => a.Value < b.Value;
    public static bool operator ==(Meters a, Meters b) => a.Equals(b);
    public static bool operator !=(Meters a, Meters b) => !a.Equals(b);
    /// <summary>
    /// The struct is readonly, so this returns a new value, and c++ assigns it back to the
    /// variable.
    /// </summary>
    public static Meters operator ++(Meters a) => new(a.Value + 1);
    /// <summary>
    /// Lets a Meters stand directly as a condition, as in (c ? ... : ...); zero counts as false.
    /// </summary>
    public static bool operator true(Meters m) => m.Value != 0;
    public static bool operator false(Meters m) => m.Value == 0;
    public int CompareTo(Meters o) => Value.CompareTo(o.Value);
    public bool Equals(Meters o) => Value == o.Value;
    public override bool Equals(object? o) => o is Meters m && Equals(m);
    /// <summary>
    /// Hashes the same field that Equals compares, so equal lengths meet in the HashSet and
    /// dictionary that Run builds.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode();
    public override string ToString() => Value.ToString("0.##", CultureInfo.InvariantCulture) + "m";
    /// <summary>
    /// The suffix is optional here because TrimEnd just strips it if present; "3" would parse.
    /// TryParse demands the "m". Bad numbers throw.
    /// </summary>
    public static Meters Parse(string s, IFormatProvider? p) => new(double.Parse(s.TrimEnd('m'), p ?? CultureInfo.InvariantCulture));
    public static bool TryParse(string? s, IFormatProvider? p, out Meters result)
    {
        if (s != null && s.EndsWith('m') && double.TryParse(s[..^1], NumberStyles.Float, p ?? CultureInfo.InvariantCulture, out var v)) { result = new(v); return true; }
        result = default;
        return false;
    }
}

public readonly struct Ammo
{
    public readonly byte Count;
    public Ammo(byte c) => Count = c;
    /// <summary>
    /// The cast to byte keeps the low eight bits: 250 + 10 = 260 becomes 4.
    /// </summary>
    public static Ammo operator +(Ammo a, int n) => new((byte)(a.Count + n));
    /// <summary>
    /// Chosen when the addition stands in a checked context, as in checked(ammo + 10); 260 does not
    /// fit a byte, so it throws OverflowException.
    /// </summary>
    public static Ammo operator checked +(Ammo a, int n) => new(checked((byte)(a.Count + n)));
    public override string ToString() => Count.ToString();
}

public struct Fixed16 : IAdditionOperators<Fixed16, Fixed16, Fixed16>
{
    public int Raw;
    /// <summary>
    /// The cast drops any fraction below 1/65536. 1.5 becomes 98304 and 0.25 becomes 16384, which
    /// add up to 114688, printed as 1.75.
    /// </summary>
    public static Fixed16 FromDouble(double d) => new() { Raw = (int)(d * 65536) };
    public static Fixed16 operator +(Fixed16 a, Fixed16 b) => new() { Raw = a.Raw + b.Raw };
    public override readonly string ToString() => (Raw / 65536.0).ToString("0.####", CultureInfo.InvariantCulture);
}

public static class Program
{
    /// <summary>
    /// Input that fails TryParse is skipped silently, so the result can be shorter than the input,
    /// but it keeps the input order.
    /// </summary>
    static List<T> ParseAll<T>(IEnumerable<string> xs) where T : IParsable<T>
    {
        var list = new List<T>();
        foreach (var x in xs) if (T.TryParse(x, CultureInfo.InvariantCulture, out var v)) list.Add(v);
        return list;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        Meters a = 3.5, b = new(1.25);
        // Unary minus binds first: 3.5 + (-1.25 * 2) = 1, and the increment below makes it 2.
        var c = a + -b * 2;
        c++;
        sb.AppendLine($"{c} {(int)c} {a > b} {a < b} {a == 3.5} {a != b} {(c ? "nonzero" : "zero")} {(new Meters(0) ? "t" : "f")}");
        // "x" and "3" lack the suffix and drop out, leaving 2, 7.5 and 10.
        var parsed = ParseAll<Meters>(["2m", "x", "7.5m", "1e1m", "3"]);
        sb.AppendLine($"{string.Join(",", parsed)} max {parsed.Max()} sum {parsed.Aggregate((x, y) => x + y)} {Meters.Parse("4.5m", null)}");
        sb.AppendLine(string.Join(",", ParseAll<int>(["1", "z", "30"])) + " " + string.Join(",", parsed.OrderByDescending(m => m).Select(m => (int)m)));
        var ammo = new Ammo(250);
        sb.Append($"{ammo + 10} ");
        try { var x = checked(ammo + 10); sb.AppendLine($"{x}"); } catch (OverflowException) { sb.AppendLine("overflow"); }
        var f = Fixed16.FromDouble(1.5) + Fixed16.FromDouble(0.25);
        sb.AppendLine($"{f} {f.Raw}");
        // Each number converts implicitly to Meters, so the four entries collapse to two distinct
        // lengths.
        var set = new HashSet<Meters> { 1, 2, 1.0, new Meters(2) };
        var dict = parsed.ToDictionary(m => m, m => m.ToString().Length);
        sb.AppendLine($"{set.Count} {dict[new Meters(7.5)]} {parsed.IndexOf(10)} {parsed.Contains(2)}");
        return sb.ToString();
    }
}
