/*
 * Exercises nullable values, lifted operators and boxing, and returns the outcomes as lines of one
 * string. Meter is the custom struct for these cases, with its own equality, addition and
 * formatting; Show names the runtime type found in a box. The last two steps unbox wrongly on
 * purpose and record which exception arrives.
 */
using System;
using System.Collections.Generic;
using System.Text;

public struct Meter : IEquatable<Meter>, IFormattable
{
    public double Value;
    public Meter(double v) { Value = v; }
    /// <summary>
    /// The operators and the object overload both end up here, and GetHashCode uses the same Value,
    /// so equal meters find the same dictionary entry.
    /// </summary>
    public bool Equals(Meter o) => Value == o.Value;
    public string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider) + "m";
    public static Meter operator +(Meter a, Meter b) => new(a.Value + b.Value);
    public static bool operator ==(Meter a, Meter b) => a.Equals(b);
    public static bool operator !=(Meter a, Meter b) => !a.Equals(b);
    public override bool Equals(object? o) => o is Meter m && Equals(m);
    public override int GetHashCode() => Value.GetHashCode();
}

public static class Program
{
    static string Show(object? o) => o is null ? "null" : $"{o.GetType().Name}:{o}";

    public static string Run()
    {
        var sb = new StringBuilder();
        int? none = null, some = 5;
        object? boxedNone = none, boxedSome = some;        // boxing a nullable boxes its value or gives null
        sb.AppendLine($"{Show(boxedNone)} {Show(boxedSome)} {boxedSome is int} {(int?)boxedSome} {(int?)boxedNone}");
        // Arithmetic with a null operand gives null, which prints as nothing, whereas none > 0 is
        // plain false.
        sb.AppendLine($"{none + 1} {some + 1} {none > 0} {none == null} {some ?? -1} {none.GetValueOrDefault(9)} {(none | some).HasValue}");
        bool? maybe = null;
        // Three-valued logic: null & false is false and null | true is true, because the known
        // operand decides.
        sb.AppendLine($"{(maybe & false)} {(maybe | true)} {(maybe ?? true)}");
        Meter? m = new Meter(2);
        Meter? empty = null;
        sb.AppendLine($"{m + new Meter(1.5):F1} {(m + empty).HasValue} {m == new Meter(2)} {m != empty} {string.Format("{0:F2}", m)}");
        object boxed = new Meter(3);
        // Unboxing copies, so setting 4 here leaves 3 in the box.
        var unboxed = (Meter)boxed; unboxed.Value = 4;
        sb.AppendLine($"{((Meter)boxed).Value} {unboxed.Value} {boxed is IFormattable} {boxed.Equals(new Meter(3))} {((IEquatable<Meter>)boxed).Equals(new Meter(3))}");
        var dict = new Dictionary<Meter, string> { [new Meter(1)] = "one" };
        sb.AppendLine($"{dict[new Meter(1)]} {dict.ContainsKey(new Meter(2))} {new List<Meter?> { null, m }.Count} {new List<int?> { 1, null }.IndexOf(null)}");
        IComparable<int> cmp = 5;
        sb.AppendLine($"{cmp.CompareTo(3)} {((object)7).Equals(7)} {((object)7).Equals(7L)} {7.Equals((object)7)} {((ValueType)3.5).ToString()}");
        try { var x = (int)boxedNone!; sb.AppendLine(x.ToString()); }
        catch (NullReferenceException) { sb.AppendLine("unbox null"); }
        // Unboxing needs the exact type: a boxed int can't be read as long, though an int converts
        // to long implicitly.
        try { var l = (long)boxedSome!; sb.AppendLine(l.ToString()); }
        catch (InvalidCastException) { sb.AppendLine("unbox int as long"); }
        return sb.ToString();
    }
}
