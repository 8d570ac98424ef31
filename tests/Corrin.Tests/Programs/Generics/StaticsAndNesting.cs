/*
 * Checks that constructed generic types keep separate statics and carry the right type arguments
 * through nesting, swapping and iteration. Run fills Cache for several type arguments, then builds
 * Pair, Outer.Inner and Node values and prints them. It ends by grouping pairs in a dictionary and
 * inspecting two constructed types.
 */
using System;
using System.Collections.Generic;
using System.Text;

public class Cache<T>
{
    /// <summary>
    /// Each constructed type has its own copy: after Run's Put calls Cache&lt;int&gt; holds 2,
    /// Cache&lt;string&gt; 1 and the untouched Cache&lt;double&gt; 0. Nothing resets the counts, so
    /// they grow if Run is repeated in the same process.
    /// </summary>
    public static int Hits;
    public static T? Last;
    public static void Put(T value) { Hits++; Last = value; }
}

public struct Pair<TA, TB>
{
    public TA First; public TB Second;
    public Pair(TA a, TB b) { First = a; Second = b; }
    /// <summary>
    /// The type arguments swap along with the values, so a Pair&lt;int, string&gt; yields a
    /// Pair&lt;string, int&gt;.
    /// </summary>
    public Pair<TB, TA> Swap() => new(Second, First);
    public override string ToString() => $"[{First}|{Second}]";
}

public class Outer<T>
{
    public class Inner<U>
    {
        public T? Left; public U? Right;
        public string Show() => $"{typeof(T).Name}/{typeof(U).Name}: {Left},{Right}";
    }
    /// <summary>
    /// Here U is List&lt;T&gt;, so Show prints List`1 as the second type name for a wrapped char.
    /// </summary>
    public static Inner<List<T>> Wrap(T item) => new() { Left = item, Right = new List<T> { item, item } };
}

public class Node<T>
{
    public T Value; public Node<T>? Next;
    public Node(T value, Node<T>? next = null) { Value = value; Next = next; }
    /// <summary>
    /// Lazy: a node is visited only when the caller asks for the next value, and a null Next ends
    /// the walk.
    /// </summary>
    public IEnumerable<T> Walk() { for (var n = this; n != null; n = n.Next) yield return n.Value; }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Cache<int>.Put(1); Cache<int>.Put(2); Cache<string>.Put("x"); Cache<Pair<int, string>>.Put(new(3, "y"));
        sb.AppendLine($"{Cache<int>.Hits} {Cache<int>.Last} {Cache<string>.Hits} {Cache<string>.Last} {Cache<double>.Hits} {Cache<Pair<int, string>>.Last}");
        var p = new Pair<int, Pair<string, bool>>(1, new("two", true));
        sb.AppendLine($"{p} {p.Swap()} {p.Second.Swap().First}");
        var inner = new Outer<int>.Inner<string> { Left = 4, Right = "four" };
        sb.AppendLine(inner.Show() + " | " + Outer<char>.Wrap('z').Show() + " " + Outer<char>.Wrap('q').Right!.Count);
        var list = new Node<Pair<int, int>>(new(1, 2), new Node<Pair<int, int>>(new(3, 4)));
        foreach (var v in list.Walk()) sb.Append(v.First + v.Second).Append(' ');
        sb.AppendLine();
        var map = new Dictionary<string, List<Pair<int, double>>>();
        for (int i = 0; i < 6; i++)
        {
            var key = i % 2 == 0 ? "even" : "odd";
            // The chained assignment stores the new list in the map and in bucket, so the Add
            // below works for new and existing keys alike.
            if (!map.TryGetValue(key, out var bucket)) map[key] = bucket = new();
            bucket.Add(new(i, i / 2.0));
        }
        sb.AppendLine($"{map["even"].Count} {map["odd"][2]} {typeof(Pair<int, double>).Name} {typeof(Outer<int>.Inner<string>).IsGenericType}");
        return sb.ToString();
    }
}
