/*
 * Sorts values, shapes, arrays and orders into cases with switch expressions, and returns the
 * chosen labels as text. Run feeds each switch inputs picked to land in different arms. Area and
 * SumAreas call each other, so groups may nest. Arm order decides wherever two patterns overlap.
 */
using System;
using System.Collections.Generic;
using System.Text;

public abstract record Shape;
public record Circle(double Radius) : Shape;
public record Rect(double W, double H) : Shape;
public record Group(List<Shape> Items) : Shape;

public class Order { public string? Customer; public decimal Total; public Address? Ship; }
public class Address { public string Country = ""; public string City = ""; }

public static class Program
{
    static string Classify(object? o) => o switch
    {
        null => "null",
        int i when i < 0 => "negative int",
        int and (0 or 1) => "bit",
        int i => $"int {i}",
        string { Length: 0 } => "empty string",
        string s => $"string of {s.Length}",
        double d and (double.NaN or double.PositiveInfinity) => "odd double",
        double d => d switch { < 1.0 => "small", >= 1.0 and < 100.0 => "medium", _ => "large" },
        IEnumerable<int> seq => "sequence",
        _ => o.GetType().Name,
    };

    static double Area(Shape s) => s switch
    {
        Circle { Radius: var r } => Math.Round(Math.PI * r * r, 2),
        Rect(var w, var h) when w == h => w * w,
        Rect r => r.W * r.H,
        Group g => SumAreas(g.Items),
        _ => throw new ArgumentOutOfRangeException(nameof(s)),
    };

    static double SumAreas(List<Shape> items) { double t = 0; foreach (var i in items) t += Area(i); return t; }

    static string Lists(int[] xs) => xs switch
    {
        [] => "empty",
        [var one] => $"one {one}",
        [1, .. var mid, 1] => $"ones around {mid.Length}",
        [var first, _, ..] when first > 10 => "big start",
        [.., var last] => $"ends {last}",
    };

    static string Ship(Order o) => o switch
    {
        { Ship: { Country: "NZ", City: var c } } => "domestic " + c,
        { Ship.Country: "AU" } => "neighbour",
        { Ship: null, Total: > 100m } => "pickup, big",
        { Customer: null or "" } => "anonymous",
        _ => "standard",
    };

    public static string Run()
    {
        var sb = new StringBuilder();
        foreach (var o in new object?[] { null, -5, 1, 42, "", "abc", double.NaN, 0.5, 50.0, 1e9, new List<int>(), 'c' })
            sb.Append(Classify(o)).Append(" | ");
        sb.AppendLine();
        var group = new Group(new List<Shape> { new Circle(1), new Rect(2, 2), new Rect(2, 5) });
        sb.AppendLine($"{Area(group)} {group.Items[1] is Rect { W: 2 } and not Rect { H: 3 }}");
        foreach (var xs in new[] { new int[0], new[] { 7 }, new[] { 1, 2, 3, 1 }, new[] { 11, 0 }, new[] { 1, 1 }, new[] { 5, 6, 7 } })
            sb.Append(Lists(xs)).Append(" | ");
        sb.AppendLine();
        sb.AppendLine(string.Join(" | ", new[]
        {
            Ship(new Order { Ship = new Address { Country = "NZ", City = "Wellington" } }),
            Ship(new Order { Ship = new Address { Country = "AU" } }),
            Ship(new Order { Total = 200m }), Ship(new Order { Customer = "" }), Ship(new Order { Customer = "x", Total = 1 }),
        }));
        object boxed = 3.0f;
        if (boxed is float f and > 2f) sb.AppendLine($"float {f}");
        var tuple = (3, "x");
        sb.AppendLine(tuple switch { (> 2, "x") => "tuple match", _ => "tuple miss" });
        try { Area(null!); } catch (ArgumentOutOfRangeException e) { sb.AppendLine(e.ParamName); }
        return sb.ToString();
    }
}
