/*
 * Puts classes derived from Collection<T>, and a plain class sharing their interface, into lists,
 * a dictionary and an array, then checks that lookup, type tests and element types still work.
 */
using System;
using System.Collections.Generic;
using System.Collections.ObjectModel;
using System.Linq;
using System.Text;

public interface IShape { int Sides { get; } }
public class Tri : Collection<int>, IShape { public int Sides => 3; }
public class Square : IShape { public int Sides => 4; }
public class Hex : Collection<string> { public int Sides => 6; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        // interpreted classes with a host base class, held by host collections of interpreted types
        var shapes = new List<IShape> { new Tri(), new Square() };
        shapes.Add(new Tri());
        // Sides add up to 3 + 4 + 3 = 10. Tri has no equality of its own, so IndexOf compares
        // references and finds 2, not the equally empty Tri at 0.
        sb.AppendLine($"{shapes.Sum(s => s.Sides)} {shapes[0] is Tri} {shapes.OfType<Tri>().Count()} {shapes.IndexOf(shapes[2])}");
        var hexes = new List<Hex> { new Hex() };
        hexes[0].Add("a");
        var byShape = new Dictionary<IShape, string> { [shapes[0]] = "first" };
        sb.AppendLine($"{hexes[0].Count} {hexes[0].Sides} {byShape[shapes[0]]} {byShape.ContainsKey(shapes[1])}");
        IShape[] arr = shapes.ToArray();
        // ToArray builds the array from the list's static element type, so it is an IShape[] even
        // though it holds Tri and Square objects.
        sb.AppendLine($"{arr.Length} {arr[0].Sides} {arr.GetType() == typeof(IShape[])}");
        return sb.ToString();
    }
}
