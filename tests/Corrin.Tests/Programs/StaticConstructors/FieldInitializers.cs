/*
 * Reads static fields that are set by their own initializers, in a plain class and in a generic
 * one, and returns the values seen before and after they change.
 */
using System.Collections.Generic;
using System.Text;

// No explicit static constructor: the type is beforefieldinit. Only the values are observable
// portably, not the moment they are computed.
public static class Table
{
    public static readonly int[] Squares = Build(8);
    public static readonly Dictionary<string, int> Names = new() { ["one"] = 1, ["two"] = 2 };
    /// <summary>
    /// Initializers run in textual order, so Squares must stay above this field; its length of 8
    /// gives 80.
    /// </summary>
    public static int Counter = Squares.Length * 10;
    private static int[] Build(int n) { var a = new int[n]; for (int i = 0; i < n; i++) a[i] = i * i; return a; }
}

/// <summary>
/// Each closed type has its own statics: two Registry&lt;int&gt; and one Registry&lt;string&gt;
/// give counts 2 and 1, while Registry&lt;double&gt; stays at 0.
/// </summary>
public class Registry<T>
{
    public static readonly List<string> Seen = new();
    public static int Instances;
    public Registry() { Instances++; Seen.Add(typeof(T).Name); }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{string.Join(",", Table.Squares)} {Table.Names["two"]} {Table.Counter}");
        Table.Counter++;
        sb.AppendLine(Table.Counter.ToString());
        new Registry<int>(); new Registry<int>(); new Registry<string>();
        sb.AppendLine($"{Registry<int>.Instances} {Registry<string>.Instances} {Registry<double>.Instances} {string.Join(",", Registry<int>.Seen)}");
        return sb.ToString();
    }
}
