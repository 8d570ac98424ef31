/*
 * Passes a mutable Vector2 to collections, static methods and an object variable, changing the
 * local in between. The returned text shows which value each holder kept, so the order of the
 * assignments to v determines the output.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var v = new Vector2(1, 2);
        var list = new List<Vector2>();
        list.Add(v);            // the list keeps its own copy
        v.X = 5;                // changing the local afterwards does not reach it
        list.Add(v);
        var set = new HashSet<Vector2> { v };
        v.Y = 9;
        sb.AppendLine($"{list[0]} {list[1]} {set.Contains(new Vector2(5, 2))} {v}");
        float total = 0;
        // X runs from 5 to 54 with Y at 9, so the total is 57975 and X ends at 55.
        for (int i = 0; i < 50; i++) { total += Vector2.Dot(v, v); v.X += 1; }
        sb.AppendLine($"{total} {Vector2.Distance(v, Vector2.Zero):F3} {Vector2.Normalize(v)}");
        var kv = new KeyValuePair<int, Vector2>(1, v);
        var dict = new Dictionary<int, Vector2> { [1] = v };
        v.X = -1;
        sb.AppendLine($"{kv.Value} {dict[1]} {v} {string.Join(",", list.ConvertAll(x => x.X))}");
        object boxed = v;       // a box passed on keeps its value
        v.X = 100;
        // The box still has X = -1, so Equals is false.
        sb.AppendLine($"{boxed} {v.Equals(boxed)} {Math.Max(v.X, 3f)}");
        return sb.ToString();
    }
}
