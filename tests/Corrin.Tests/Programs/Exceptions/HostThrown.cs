/*
 * Provokes runtime and library exceptions one by one and records which type arrives at the catch.
 * Run keeps named lambdas in an array, invokes them in a loop and prints the full type name of
 * what was thrown. Two direct cases at the end catch by a specific type and by a base type.
 */
using System;
using System.Collections.Generic;
using System.Text;

public class Item { public string Name = "item"; }

public static class Program
{
    /// <summary>
    /// Never assigned, so it stays 0. As a field rather than a constant, it lets the divisions by
    /// zero and the index of -1 compile and fail only at run time.
    /// </summary>
    static int zero;

    public static string Run()
    {
        var sb = new StringBuilder();
        Item? nothing = null;
        object text = "text";
        int[] small = new int[2];
        // In the Append cases the argument fails before Append runs, so no partial text precedes
        // the result line. The "list" case adds one element, and the enumerator then throws on its
        // next step.
        var actions = new (string, Action)[]
        {
            ("div", () => sb.Append(10 / zero)),
            ("rem", () => sb.Append(10L % zero)),
            ("null field", () => sb.Append(nothing!.Name)),
            ("null call", () => sb.Append(nothing!.ToString())),
            ("index", () => sb.Append(small[2])),
            ("negative index", () => sb.Append(small[zero - 1])),
            ("cast", () => sb.Append(((Item)text).Name)),
            ("unbox", () => sb.Append((int)text)),
            ("key", () => sb.Append(new Dictionary<string, int>()["missing"])),
            ("host arg", () => sb.Append("abc".Substring(5))),
            ("parse", () => sb.Append(int.Parse("x1"))),
            ("overflow", () => sb.Append(checked(int.MaxValue + small.Length))),
            ("new array", () => sb.Append(new int[zero - 1].Length)),
            ("list", () => { var l = new List<int> { 1 }; foreach (var v in l) l.Add(v); }),
            ("nullable", () => { int? n = null; sb.Append(n!.Value); }),
        };
        foreach (var (name, action) in actions)
        {
            try { action(); sb.AppendLine(name + ": no exception"); }
            catch (Exception e) { sb.AppendLine($"{name}: {e.GetType().FullName}"); }
        }
        try { sb.Append(small[5]); }
        catch (IndexOutOfRangeException e) { sb.AppendLine("typed catch: " + e.Message); }
        // The detour through object is needed because the compiler rejects a direct cast from
        // int[] to string. InvalidCastException derives from SystemException, so the base type
        // catches it.
        try { sb.Append(((string)(object)small).Length); }
        catch (SystemException) { sb.AppendLine("caught as SystemException"); }
        return sb.ToString();
    }
}
