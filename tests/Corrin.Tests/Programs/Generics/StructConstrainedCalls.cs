/*
 * Shows when a call through a type parameter or interface changes the caller's value and when it
 * changes a copy. Run puts the struct Tally and the class Clicker through the same generic
 * helpers, then tries boxing, array elements and list elements. The printed counts reveal which
 * instance was incremented.
 */
using System;
using System.Collections.Generic;
using System.Text;

public interface ICounter { int Count { get; } void Increment(); string Describe(); }

public struct Tally : ICounter
{
    private int count;
    public int Count => count;
    public void Increment() => count++;
    public string Describe() => $"tally {count}";
    public override string ToString() => "T" + count;
}

public class Clicker : ICounter
{
    public int Count { get; private set; }
    public void Increment() => Count++;
    public string Describe() => $"clicker {Count}";
}

public interface IShape { double Area(); }
public readonly struct Sq : IShape { public readonly double S; public Sq(double s) { S = s; } public double Area() => S * S; }

public static class Program
{
    // Constrained calls: on a struct T these mutate the caller's value, on a class its object.
    static void Bump<T>(ref T c, int times) where T : ICounter { for (int i = 0; i < times; i++) c.Increment(); }
    /// <summary>
    /// The parameter is passed by value: a Tally of 3 returns as 4 while the caller keeps 3, but a
    /// Clicker comes back as the same, changed object.
    /// </summary>
    static T BumpCopy<T>(T c) where T : ICounter { c.Increment(); return c; }
    /// <summary>
    /// Prints the type of the hash code rather than its value, because string hashes differ between
    /// processes.
    /// </summary>
    static string Show<T>(T value) => value!.ToString() + "/" + value.GetHashCode().GetType().Name + "/" + value.Equals(value);
    static double Total<T>(List<T> shapes) where T : IShape { double t = 0; foreach (var s in shapes) t += s.Area(); return t; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var t = new Tally();
        Bump(ref t, 3);
        var copy = BumpCopy(t);
        sb.AppendLine($"{t.Count} {copy.Count} {t.Describe()} {Show(t)}");
        var c = new Clicker();
        Bump(ref c, 2);
        var same = BumpCopy(c);
        sb.AppendLine($"{c.Count} {same.Count} {ReferenceEquals(c, same)} {c.Describe()}");
        // Boxing copies t, so the increment below takes the boxed value to 4 and leaves t at 3.
        ICounter boxed = t;
        boxed.Increment();
        sb.AppendLine($"{t.Count} {boxed.Count} {((Tally)boxed).Count}");
        var tallies = new Tally[2];
        tallies[1].Increment();
        // An array element can be passed by ref, so it is changed in place and ends at 5.
        Bump(ref tallies[0], 5);
        sb.AppendLine($"{tallies[0]} {tallies[1]}");
        var list = new List<Tally> { new Tally() };
        // The list indexer returns a copy of the struct, so the changed item must be written back
        // or list[0] would stay at 0.
        var item = list[0]; item.Increment(); list[0] = item;
        sb.AppendLine($"{list[0]} {Total(new List<Sq> { new(2), new(3) })} {Show(1.5)} {Show("s")}");
        return sb.ToString();
    }
}
