/*
 * Uses records as set members, dictionary keys and grouping inputs, where value equality and the
 * matching hash code do the work. Run looks entries up with freshly built instances, so a hit
 * shows that contents count and not references. It then compares records across inheritance and
 * calls an extension method on a record struct.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public readonly record struct Cell(int Row, int Col)
{
    public Cell Offset(int dr, int dc) => this with { Row = Row + dr, Col = Col + dc };
}

public record Item(string Name, decimal Price)
{
    public override string ToString() => $"{Name}@{Price}";
}

public sealed record Tagged<T>(T Value, string Tag);

public record Base(int Id) { public virtual string Kind => "base"; }
public sealed record Derived(int Id, string Extra) : Base(Id) { public override string Kind => "derived"; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var visited = new HashSet<Cell> { new(0, 0), new(0, 1) };
        var start = new Cell(0, 0);
        sb.AppendLine($"{visited.Contains(start.Offset(0, 1))} {visited.Add(new Cell(0, 0))} {visited.Count} {start.Offset(2, 3)}");
        var prices = new Dictionary<Item, int> { [new Item("apple", 1.5m)] = 3 };
        // The new key equals the stored one, so this updates the entry from 3 to 5 instead of
        // adding a second.
        prices[new Item("apple", 1.5m)] += 2;
        // 1.5m and 1.50m are equal decimals with equal hash codes, so the lookup succeeds despite
        // the different scale.
        sb.AppendLine($"{prices.Count} {prices[new Item("apple", 1.50m)]} {new Item("pear", 2m)}");
        var tags = new[] { new Tagged<int>(1, "a"), new Tagged<int>(1, "a"), new Tagged<int>(2, "b") };
        sb.AppendLine($"{tags.Distinct().Count()} {tags[0] == tags[1]} {tags[2]} {new Tagged<Cell>(new Cell(1, 1), "c")}");
        Base b1 = new Derived(1, "x"), b2 = new Base(1);
        // Both have Id 1, yet b1 == b2 is false because their runtime types differ. Equals is
        // virtual, so the call through Base still compares Extra.
        sb.AppendLine($"{b1 == b2} {b1.Equals(new Derived(1, "x"))} {b1.Kind} {b2.Kind} {b1} {b1.GetHashCode() == new Derived(1, "x").GetHashCode()}");
        var grouped = new[] { new Cell(1, 2), new Cell(1, 3), new Cell(2, 2) }.GroupBy(c => c.Row).Select(g => $"{g.Key}:{g.Count()}");
        sb.AppendLine(string.Join(" ", grouped));
        var (row, col) = new Cell(7, 8);
        sb.AppendLine($"{row + col} {new Cell(1, 2).CompareTo()}");
        return sb.ToString();
    }

    static string CompareTo(this Cell c) => c.Row < c.Col ? "less" : "not less";
}
