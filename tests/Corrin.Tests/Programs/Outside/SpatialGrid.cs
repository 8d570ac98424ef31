/*
 * Exercises program-defined structs as hash keys, sorted keys, list elements and stack memory.
 * Grid keeps agents in a public list and indexes their ids in 4 by 4 buckets, which Near reads;
 * Path searches around the walls. Code that moves agents directly in the list must call Rebucket
 * afterwards, or Near answers from old positions. Run sets up walls and agents, queries the grid,
 * edits the agents in place, and then feeds their cells to the ordered collections.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text;

// A spatial hash of program structs, a path search over them, and ordered collections keyed by comparable structs.
public readonly struct Cell : IEquatable<Cell>, IComparable<Cell>
{
    public readonly int X, Y;
    public Cell(int x, int y) { X = x; Y = y; }
    public bool Equals(Cell o) => X == o.X && Y == o.Y;
    public override bool Equals(object? obj) => obj is Cell c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(X, Y);
    /// <summary>
    /// Orders by row, then by column, so (2,1) comes before (0,2). It gives 0 only for equal cells,
    /// in step with Equals.
    /// </summary>
    public int CompareTo(Cell o) => Y != o.Y ? Y.CompareTo(o.Y) : X.CompareTo(o.X);
    public static Cell operator +(Cell a, Cell b) => new(a.X + b.X, a.Y + b.Y);
    public int Manhattan(Cell o) => Math.Abs(X - o.X) + Math.Abs(Y - o.Y);
    public override string ToString() => $"({X},{Y})";
}

public struct Agent
{
    public int Id;
    public Cell At;
    public int Hp;
}

public readonly struct Score : IComparable<Score>
{
    public Score(string who, int points) { Who = who; Points = points; }
    public string Who { get; }
    public int Points { get; }
    /// <summary>
    /// The operands are swapped so that higher points sort first, which makes Min of a sorted set
    /// the top score; ties go by name.
    /// </summary>
    public int CompareTo(Score other) => other.Points != Points ? other.Points.CompareTo(Points) : string.CompareOrdinal(Who, other.Who);
    public override string ToString() => $"{Who}:{Points}";
}

public sealed class Grid
{
    private readonly Dictionary<Cell, List<int>> _buckets = new();
    private readonly HashSet<Cell> _walls = new();
    public readonly List<Agent> Agents = new();
    private static readonly Cell[] Steps = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    public void Wall(int x, int y) => _walls.Add(new Cell(x, y));

    public void Add(Agent a)
    {
        Agents.Add(a);
        Rebucket();
    }

    public void Rebucket()
    {
        _buckets.Clear();
        foreach (var a in Agents)
        {
            // Integer division groups coordinates: (5,6) falls in bucket (1,1). It rounds toward
            // zero, so -3 to 3 share index 0.
            var key = new Cell(a.At.X / 4, a.At.Y / 4);
            if (!_buckets.TryGetValue(key, out var list)) _buckets[key] = list = new List<int>();
            list.Add(a.Id);
        }
    }

    /// <summary>
    /// Looks in one bucket only, so an agent at (4,1) is not near (3,1). An empty bucket gives an
    /// empty sequence, not null.
    /// </summary>
    public IEnumerable<int> Near(Cell c) => _buckets.TryGetValue(new Cell(c.X / 4, c.Y / 4), out var l) ? l : Enumerable.Empty<int>();

    /// <summary>
    /// A* search over side-by-side steps within 0 to size - 1. The result includes both ends; it is
    /// null when the goal cannot be reached, as when the goal is a wall.
    /// </summary>
    public List<Cell>? Path(Cell from, Cell to, int size)
    {
        var open = new PriorityQueue<Cell, int>();
        var came = new Dictionary<Cell, Cell>();
        var cost = new Dictionary<Cell, int> { [from] = 0 };
        open.Enqueue(from, from.Manhattan(to));
        while (open.TryDequeue(out var cur, out _))
        {
            if (cur.Equals(to))
            {
                // Follows the links back from the goal. The start has no link, since no route
                // beats its cost of 0, and that ends the walk.
                var path = new List<Cell> { cur };
                while (came.TryGetValue(cur, out var prev)) path.Add(cur = prev);
                path.Reverse();
                return path;
            }
            foreach (var s in Steps)
            {
                var next = cur + s;
                if (next.X < 0 || next.Y < 0 || next.X >= size || next.Y >= size || _walls.Contains(next)) continue;
                int c = cost[cur] + 1;
                if (cost.TryGetValue(next, out var old) && old <= c) continue;
                cost[next] = c;
                came[next] = cur;
                // A cell reached more cheaply is queued again rather than updated. Every step
                // costs 1, so the Manhattan distance never overstates what remains and the first
                // arrival at the goal is a shortest path.
                open.Enqueue(next, c + next.Manhattan(to));
            }
        }
        return null;
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var grid = new Grid();
        for (int y = 0; y < 5; y++) grid.Wall(3, y);
        grid.Wall(3, 6);
        for (int i = 0; i < 6; i++) grid.Add(new Agent { Id = i, At = new Cell(i * 3 % 8, i * 5 % 8), Hp = 10 + i });
        // The wall at x = 3 is open at y = 5, so the route goes down and back up: 15 steps, 16
        // cells.
        var path = grid.Path(new Cell(0, 0), new Cell(6, 1), 8);
        sb.AppendLine($"path {path?.Count}: {string.Join(" ", path ?? new())}");
        sb.AppendLine($"blocked {grid.Path(new Cell(0, 0), new Cell(3, 2), 8) is null}");
        sb.AppendLine($"near (1,1): {string.Join(",", grid.Near(new Cell(1, 1)))}; near (5,6): {string.Join(",", grid.Near(new Cell(5, 6)))}");

        // structs changed in place inside the list's own storage
        var span = CollectionsMarshal.AsSpan(grid.Agents);
        // The ref variable edits the stored structs, where a plain loop variable would be a copy.
        // Nothing may be added to the list while the span is in use.
        foreach (ref var a in span) { a.Hp -= 3; a.At += new Cell(1, 0); }
        span[2].Hp = 0;
        grid.Rebucket();
        sb.AppendLine(string.Join(" ", grid.Agents.Select(a => $"{a.Id}@{a.At}:{a.Hp}")));
        var alive = grid.Agents.FindAll(a => a.Hp > 0);
        alive.Sort((p, q) => q.Hp.CompareTo(p.Hp));
        // Agent 2 had 9 left before it was set to 0 and filtered out, so the search gives -1.
        sb.AppendLine($"{alive.Count} alive, weakest {alive[^1].Id}, index of hp 9: {alive.FindIndex(a => a.Hp == 9)}");

        // ordered structures over comparable structs
        var cells = new SortedSet<Cell>(grid.Agents.Select(a => a.At)) { new(0, 0), new(0, 0) };
        // The view includes both bounds and follows row order, giving (7,2) (5,4) (4,5).
        sb.AppendLine($"{cells.Count} {cells.Min} {cells.Max} [{string.Join(" ", cells.GetViewBetween(new Cell(0, 2), new Cell(9, 5)))}]");
        var board = new SortedSet<Score> { new("ann", 30), new("bob", 50), new("cid", 30), new("dee", 10) };
        board.Add(new Score("bob", 50));
        sb.AppendLine(string.Join(" ", board) + $" top {board.Min}");
        var arr = board.ToArray();
        // The array is already in Score order, as the search requires. "cid" is at 2; "eve" is
        // missing and would go in at 3, so the result is ~3, or -4.
        sb.AppendLine($"{Array.BinarySearch(arr, new Score("cid", 30))} {Array.BinarySearch(arr, new Score("eve", 20))}");
        var byCell = new SortedDictionary<Cell, string> { [new(2, 1)] = "b", [new(1, 1)] = "a", [new(0, 2)] = "c" };
        sb.AppendLine(string.Join(",", byCell.Select(kv => kv.Key + "=" + kv.Value)));
        var list = new SortedList<Cell, int>();
        foreach (var a in grid.Agents) list.TryAdd(a.At, a.Id);
        sb.AppendLine($"{list.Keys[0]} {list.Values[^1]} {list.IndexOfKey(grid.Agents[3].At)}");

        // stack memory of program structs
        Span<Cell> ring = stackalloc Cell[4];
        for (int i = 0; i < ring.Length; i++) ring[i] = new Cell(i, -i);
        ring.Reverse();
        // Y falls as X rises, so sorting by row keeps the reversed order, (3,-3) first and (0,0)
        // last.
        ring.Sort();
        sb.AppendLine($"{string.Join(" ", ring.ToArray())} {ring.IndexOf(new Cell(2, -2))} {ring.Contains(new Cell(9, 9))}");
        var q = new Queue<Agent>(grid.Agents.Take(2));
        var st = new Stack<Cell>(ring.ToArray());
        var first = q.Dequeue();
        // Dequeue handed out a copy, so the agent in the grid keeps its 7.
        first.Hp = 99;
        sb.AppendLine($"{q.Peek().Id} {first.Hp} {grid.Agents[0].Hp} {st.Pop()} {st.Count}");
        return sb.ToString();
    }
}
