using System;
using System.Collections.Generic;
using System.Linq;

// Records in their forms: record structs changed in place and copied by with, readonly record structs
// as set members, abstract and sealed record hierarchies with PrintMembers overridden, with on a
// base-typed reference, required and init members, and record structs as dictionary keys.
public record struct Pos(int X, int Y) { public readonly int Sum => X + Y; }
public readonly record struct Id(string Name);
public abstract record Shape(string Tag) { public abstract double Area { get; } }
public sealed record Circle(double R) : Shape("circle") { public override double Area => Math.Round(Math.PI * R * R, 3); }
public record Square(double S) : Shape("square") { public override double Area => S * S; protected override bool PrintMembers(System.Text.StringBuilder b) { b.Append("S=" + S); return true; } }
public class Settings { public required string Name { get; init; } public int Volume { get; init; } = 5; }
public static class Program
{
    public static string Run()
    {
        var r = new List<string>();
        var p = new Pos(1, 2); var q = p with { Y = 5 }; p.X = 10;
        var ids = new HashSet<Id> { new("a"), new("a"), new("b") };
        var (x, y) = q;
        r.Add($"{p} {q} {q.Sum} {x}{y} {ids.Count} {p == new Pos(10, 2)} {p.Equals((object)new Pos(10, 2))} {new Pos(1, 1).GetHashCode() == new Pos(1, 1).GetHashCode()}");
        Shape[] shapes = { new Circle(1), new Square(2), new Circle(1) with { } };
        r.Add($"{string.Join(" ", shapes.Select(s => s.ToString()))} {shapes[0] == shapes[2]} {shapes[0].Equals(shapes[1])} {shapes.Sum(s => s.Area)} {shapes.Distinct().Count()}");
        Shape moved = shapes[1] with { Tag = "box" };
        r.Add($"{moved} {moved.Tag} {((Square)moved).S} {moved is Square { S: 2 }} {moved == shapes[1]}");
        var st = new Settings { Name = "game" }; var st2 = new Settings { Name = "x", Volume = 9 };
        r.Add($"{st.Name} {st.Volume} {st2.Volume}");
        var dict = new Dictionary<Pos, string> { [new Pos(1, 1)] = "a" };
        dict[new Pos(1, 1)] += "b";
        r.Add($"{dict[new Pos(1, 1)]} {dict.ContainsKey(new Pos(1, 2))}");
        return string.Join("\n", r);
    }
}
