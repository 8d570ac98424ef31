/*
 * Builds a small set of units and orders, queries them, and returns four lines of text. Many of
 * the queries stay lazy until a line is formatted, so each block prints its results before the
 * next begins. That order matters at the end, where Run changes the shared units list and counts
 * the same query again. Coord supplies the ordering for sorts, while equality of coordinates comes
 * from comparing field values.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// LINQ as tools and game systems use it over interpreted classes and structs: joins, lookups, nested
// groupings, SelectMany, set operations with interpreted keys, ordering by struct keys, running
// aggregates with struct seeds, and deferred queries re-run after their source changes.
public struct Coord : IComparable<Coord>
{
    public int X, Y;
    public Coord(int x, int y) { X = x; Y = y; }
    /// <summary>
    /// X decides and Y breaks ties, so the distinct cells come out as (1,1), (2,1), (2,3), (5,5).
    /// </summary>
    public int CompareTo(Coord o) => X != o.X ? X.CompareTo(o.X) : Y.CompareTo(o.Y);
    public override string ToString() => $"({X},{Y})";
}

public class Unit { public int Id; public string Team = ""; public Coord At; public int Hp; public override string ToString() => Team + Id; }
public record Order(int UnitId, string Kind, int Cost);

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var units = new List<Unit>
        {
            new() { Id = 1, Team = "red", At = new Coord(2, 3), Hp = 10 }, new() { Id = 2, Team = "blue", At = new Coord(1, 1), Hp = 0 },
            new() { Id = 3, Team = "red", At = new Coord(2, 1), Hp = 7 }, new() { Id = 4, Team = "green", At = new Coord(5, 5), Hp = 3 },
            new() { Id = 5, Team = "blue", At = new Coord(1, 1), Hp = 9 },
        };
        var orders = new[] { new Order(1, "move", 2), new Order(3, "attack", 5), new Order(1, "attack", 4), new Order(9, "move", 1), new Order(5, "heal", 3) };

        // The order for unit 9 matches nothing and is dropped, as are units without orders; the
        // GroupJoin below keeps those units with a sum of 0, as in blue2=0.
        var joined = units.Join(orders, u => u.Id, o => o.UnitId, (u, o) => $"{u}:{o.Kind}");
        var grouped = units.GroupJoin(orders, u => u.Id, o => o.UnitId, (u, os) => $"{u}={os.Sum(o => o.Cost)}");
        var lookup = orders.ToLookup(o => o.Kind);
        sb.AppendLine($"joins {string.Join(" ", joined)} | {string.Join(" ", grouped)} | {lookup["attack"].Count()} {lookup["none"].Count()} {string.Join(",", lookup.Select(g => g.Key))}");

        // false sorts before true, so weak comes ahead of fit, as in blue[weak1,fit1].
        var byTeam = units.GroupBy(u => u.Team).OrderBy(g => g.Key)
            .Select(g => $"{g.Key}[{string.Join(",", g.GroupBy(u => u.Hp > 5).OrderBy(h => h.Key).Select(h => (h.Key ? "fit" : "weak") + h.Count()))}]");
        var cells = units.Select(u => u.At).Distinct().Order().Select(c => c.ToString());
        var nearest = units.OrderBy(u => u.At).ThenByDescending(u => u.Hp).Select(u => u.Id);
        var byCoord = units.GroupBy(u => u.At).Where(g => g.Count() > 1).Select(g => g.Key + "x" + g.Count());
        sb.AppendLine($"groups {string.Join(" ", byTeam)} | {string.Join("", cells)} | {string.Join(",", nearest)} | {string.Join(",", byCoord)} | {units.MinBy(u => u.At)} {units.MaxBy(u => u.Hp)}");

        // Requiring a higher Id yields each pair of teammates once and no unit paired with itself:
        // red1-red3 and blue2-blue5.
        var pairs = units.SelectMany(a => units.Where(b => b.Id > a.Id && b.Team == a.Team), (a, b) => $"{a}-{b}");
        var teams = units.Select(u => u.Team);
        var set = teams.Distinct().Union(new[] { "gold" }).Except(new[] { "green" }).Intersect(new[] { "red", "gold", "blue" });
        var byId = units.ToDictionary(u => u.Id);
        var coords = units.Select(u => u.At).ToHashSet();
        // ExceptBy also drops repeated keys, so only blue2 and green4 remain and its count is 2.
        sb.AppendLine($"sets {string.Join(" ", pairs)} | {string.Join(",", set)} | {byId[3].At} {coords.Count} {coords.Contains(new Coord(1, 1))} | {units.DistinctBy(u => u.At).Count()} {units.ExceptBy(new[] { "red" }, u => u.Team).Count()}");

        var total = units.Aggregate(new Coord(), (acc, u) => new Coord(acc.X + u.At.X, acc.Y + u.At.Y));
        // The seed list is passed along and returned from each step, ending as 10, 10, 17, 20, 29.
        var running = units.Select(u => u.Hp).Aggregate(new List<int>(), (acc, hp) => { acc.Add((acc.Count > 0 ? acc[^1] : 0) + hp); return acc; });
        var alive = units.Where(u => u.Hp > 0);
        int before = alive.Count();
        // alive is evaluated again after this line, so its count goes from 4 to 6: unit 2 rises
        // above 0 and unit 6 joins.
        units[1].Hp = 4; units.Add(new Unit { Id = 6, Team = "red", Hp = 1 });
        sb.AppendLine($"aggregates {total} {string.Join(",", running)} {before} {alive.Count()} {units.Sum(u => (long)u.Hp)} {units.Average(u => u.At.X):F2} {units.Count(u => u.At.CompareTo(new Coord(2, 0)) >= 0)} {string.Join(",", units.Chunk(4).Select(c => c.Sum(u => u.Hp)))} {units.Skip(1).Take(3).TakeLast(1).Single()} {units.Index().Last().Index}");
        return sb.ToString();
    }
}
