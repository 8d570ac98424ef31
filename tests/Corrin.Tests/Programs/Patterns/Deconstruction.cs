/*
 * Checks positional, property and type patterns against a small class hierarchy and returns the
 * results as text. Quadrant matches through Vector.Deconstruct, and Execute calls it for moves and
 * calls itself for the items of a batch. In both switches the first matching arm wins, so narrow
 * cases must stay above the wide ones.
 */
using System;
using System.Collections.Generic;
using System.Text;

public class Vector
{
    public double X, Y;
    public Vector(double x, double y) { X = x; Y = y; }
    public void Deconstruct(out double x, out double y) { x = X; y = Y; }
}

public interface ICommand { }
public sealed class Move : ICommand { public Vector By = new(0, 0); }
public sealed class Say : ICommand { public string Text = ""; }
public sealed class Batch : ICommand { public List<ICommand> Items = new(); }

public static class Program
{
    static string Quadrant(Vector v) => v switch
    {
        (0, 0) => "origin",
        ( > 0, > 0) => "first",
        ( < 0, > 0) => "second",
        (var x, var y) when x < 0 && y < 0 => "third",
        (_, 0) or (0, _) => "axis",
        _ => "fourth",
    };

    static string Execute(ICommand c, int depth = 0) => c switch
    {
        Move { By: (var dx, 0) } => $"slide {dx}",
        Move { By: var v } => $"move {Quadrant(v)}",
        Say { Text.Length: > 5 } s => $"shout {s.Text.ToUpperInvariant()}",
        Say s => $"say {s.Text}",
        Batch { Items.Count: 0 } => "nothing",
        Batch b when depth > 1 => "too deep",
        Batch b => "[" + string.Join(", ", b.Items.ConvertAll(i => Execute(i, depth + 1))) + "]",
        null => "null",
        _ => "unknown",
    };

    public static string Run()
    {
        var sb = new StringBuilder();
        foreach (var v in new[] { new Vector(0, 0), new Vector(1, 2), new Vector(-1, 2), new Vector(-1, -1), new Vector(3, 0), new Vector(2, -2) })
            sb.Append(Quadrant(v)).Append(' ');
        sb.AppendLine();
        // Items = { ... } adds to the list the field initializer made, rather than assigning a new
        // one.
        var program = new Batch { Items = { new Move { By = new Vector(4, 0) }, new Say { Text = "hi" }, new Say { Text = "attention" },
            new Batch { Items = { new Move { By = new Vector(-2, -3) }, new Batch { Items = { new Say() } } } }, new Batch() } };
        sb.AppendLine(Execute(program));
        object o = new List<int> { 1, 2, 3 };
        if (o is List<int> { Count: > 2 } list && list[0] is var first) sb.AppendLine($"list starting {first}");
        var (px, py) = new Vector(1.5, -2);
        sb.AppendLine($"{px} {py} {(o is not string ? "not a string" : "string")} {(o is IEnumerable<int> e ? "enumerable" : "")}");
        return sb.ToString();
    }
}
