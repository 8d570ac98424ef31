using System;
using System.Collections.Generic;
using System.Text;

// Struct assignment changes the value in its location: references taken before the assignment (to a local,
// an element, a field, a static, or a struct field inside one of them) see the new value, and the assigned
// value stays independent of where it came from.
public struct Point
{
    public int X, Y;
    public Point(int x, int y) { X = x; Y = y; }
    public override string ToString() => $"({X},{Y})";
}

public struct Segment
{
    public Point From, To;
    public string Label;
    public DateTime Stamp;
    public override string ToString() => $"{From}-{To} {Label} {Stamp.Year}";
}

public class Shape
{
    public Segment Edge;
    public Point Corner;
    public static Point Origin;
    public static Segment Axis;
}

public static class Program
{
    static Point[] grid = new Point[3];

    static void Reset(ref Point p) => p = default;
    static void Assign(ref Segment s, Segment value) => s = value;

    public static string Run()
    {
        var sb = new StringBuilder();

        var local = new Point(1, 2);
        ref var toLocal = ref local;
        local = new Point(3, 4);
        sb.Append(toLocal).Append(' ');
        var other = new Point(5, 6);
        local = other;                 // a copy: changing one leaves the other
        other.X = 50;
        toLocal.Y = 60;
        sb.AppendLine($"{local} {other}");

        ref var cell = ref grid[1];
        grid[1] = new Point(7, 8);
        sb.Append(cell).Append(' ');
        grid[0] = grid[1];             // element to element: still two values
        grid[0].X = 70;
        grid[2] = local;
        local.X = -1;
        sb.AppendLine($"{grid[0]} {grid[1]} {grid[2]} {cell}");
        grid[1] = grid[1];
        Reset(ref cell);
        sb.AppendLine($"{grid[1]} {cell}");

        var shape = new Shape();
        ref var edge = ref shape.Edge;
        ref var from = ref shape.Edge.From;
        var seg = new Segment { From = new Point(1, 1), To = new Point(2, 2), Label = "a", Stamp = new DateTime(2001, 1, 1) };
        shape.Edge = seg;
        seg.From.X = 99;               // the field holds its own copy
        sb.AppendLine($"{edge} {from} {seg.From}");
        shape.Corner = shape.Edge.To;
        shape.Edge.To.Y = 22;
        sb.AppendLine($"{shape.Corner} {shape.Edge.To}");
        Assign(ref shape.Edge, new Segment { From = new Point(4, 4), Label = "b" });
        sb.AppendLine($"{edge} {from}");
        shape.Edge = default;
        sb.AppendLine($"{edge} {from} [{edge.Label}]");

        ref var origin = ref Shape.Origin;
        ref var axisEnd = ref Shape.Axis.To;
        Shape.Origin = new Point(10, 20);
        Shape.Axis = new Segment { To = new Point(30, 40), Label = "axis" };
        var copied = Shape.Axis;
        Shape.Axis.To.X = 31;
        sb.AppendLine($"{origin} {axisEnd} {copied.To} {Shape.Axis.Label}");

        var square = new Point[2, 2];
        ref var corner = ref square[1, 1];
        square[1, 1] = new Point(9, 9);
        square[0, 0] = square[1, 1];
        square[0, 0].Y = 0;
        sb.AppendLine($"{corner} {square[0, 0]}");

        // host code grows the array: the new elements take assigned values
        var grown = new Point[1];
        Array.Resize(ref grown, 3);
        grown[2] = new Point(2, 3);
        var list = new List<Point> { new Point(1, 1) };
        var fromList = list[0];
        fromList.X = 5;
        list[0] = fromList;
        sb.AppendLine($"{grown.Length} {grown[2]} {list[0]} {fromList}");

        // boxes are copies as well
        object boxed = local;
        local.Y = 1000;
        sb.AppendLine($"{boxed} {local}");
        return sb.ToString();
    }
}
