/*
 * Finds routes on a small text map where '#' is a wall. Grid turns the rows into a wall table, and
 * both searches, A* for a single goal and a breadth-first flood for distances, walk it through
 * Neighbours. Cell has value equality and a matching hash code, which the dictionaries and sets of
 * both searches depend on. Run searches for two goals, floods from a corner and draws the map with
 * any path marked.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public readonly struct Cell : IEquatable<Cell>
{
    public readonly int X, Y;
    public Cell(int x, int y) { X = x; Y = y; }
    public bool Equals(Cell o) => X == o.X && Y == o.Y;
    public override bool Equals(object? o) => o is Cell c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public static bool operator ==(Cell a, Cell b) => a.Equals(b);
    public static bool operator !=(Cell a, Cell b) => !a.Equals(b);
    public int Manhattan(Cell o) => Math.Abs(X - o.X) + Math.Abs(Y - o.Y);
    public override string ToString() => $"({X},{Y})";
}

public sealed class Grid
{
    private readonly bool[,] _walls;
    public int Width { get; }
    public int Height { get; }
    public Grid(string[] rows)
    {
        // The first row sets the width, so there must be at least one row and no later row may be
        // shorter.
        Height = rows.Length; Width = rows[0].Length;
        _walls = new bool[Width, Height];
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) _walls[x, y] = rows[y][x] == '#';
    }
    /// <summary>
    /// The bounds tests come first, so short-circuiting keeps the array access in range.
    /// </summary>
    public bool Open(Cell c) => c.X >= 0 && c.Y >= 0 && c.X < Width && c.Y < Height && !_walls[c.X, c.Y];
    private static readonly (int dx, int dy)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
    public IEnumerable<Cell> Neighbours(Cell c)
    {
        foreach (var (dx, dy) in Steps)
        {
            var n = new Cell(c.X + dx, c.Y + dy);
            if (Open(n)) yield return n;
        }
    }

    public List<Cell>? AStar(Cell start, Cell goal)
    {
        // Ordered by estimated total, then by remaining distance, so ties favour the cell nearer
        // the goal. The start (0,0) with goal (5,4) is queued as (9, 9).
        var open = new PriorityQueue<Cell, (int f, int h)>();
        var came = new Dictionary<Cell, Cell>();
        var g = new Dictionary<Cell, int> { [start] = 0 };
        open.Enqueue(start, (start.Manhattan(goal), start.Manhattan(goal)));
        var closed = new HashSet<Cell>();
        while (open.TryDequeue(out var cur, out _))
        {
            if (cur == goal)
            {
                var path = new List<Cell> { cur };
                // The start has no entry in came, which ends the walk back. The path holds both
                // ends, so its step count is Count - 1.
                while (came.TryGetValue(cur, out var prev)) { path.Add(prev); cur = prev; }
                path.Reverse();
                return path;
            }
            // A cell is queued again when a cheaper route turns up, as the queue cannot change a
            // priority. Later copies of a finished cell are dropped here.
            if (!closed.Add(cur)) continue;
            foreach (var n in Neighbours(cur))
            {
                int cost = g[cur] + 1;
                // Equal costs are skipped too, which also keeps the start (cost 0) from gaining a
                // predecessor.
                if (g.TryGetValue(n, out var old) && old <= cost) continue;
                g[n] = cost; came[n] = cur;
                int h = n.Manhattan(goal);
                open.Enqueue(n, (cost + h, h));
            }
        }
        return null;
    }

    public Dictionary<Cell, int> Flood(Cell from)
    {
        var dist = new Dictionary<Cell, int> { [from] = 0 };
        var q = new Queue<Cell>();
        q.Enqueue(from);
        while (q.Count > 0)
        {
            var c = q.Dequeue();
            // Distances are set on enqueueing, so a cell enters the queue once, and first arrival
            // is the shortest distance.
            foreach (var n in Neighbours(c).Where(n => !dist.ContainsKey(n))) { dist[n] = dist[c] + 1; q.Enqueue(n); }
        }
        return dist;
    }
}

public static class Program
{
    public static string Run()
    {
        var grid = new Grid([
            "..........",
            ".####.###.",
            ".#......#.",
            ".#.####.#.",
            "...#..#...",
            "####..####",
            "..........",
        ]);
        var sb = new StringBuilder();
        // Walls seal (5,4) and the bottom row off from the start, so both searches return null.
        var path = grid.AStar(new Cell(0, 0), new Cell(5, 4));
        sb.AppendLine(path == null ? "no path" : $"{path.Count - 1}: {string.Join("", path)}");
        sb.AppendLine(grid.AStar(new Cell(0, 0), new Cell(0, 6)) is { } p2 ? $"{p2.Count - 1} {p2[^1]}" : "unreachable");
        var flood = grid.Flood(new Cell(9, 6));
        // The flood covers 14 cells: ten in the bottom row and four above it. The farthest is
        // (0,6) at distance 9.
        sb.AppendLine($"{flood.Count} {flood.Values.Max()} {flood.MaxBy(kv => (kv.Value, kv.Key.X, kv.Key.Y)).Key}");
        // A null path becomes an empty set, so the picture is drawn without stars.
        var set = new HashSet<Cell>(path ?? []);
        var picture = new StringBuilder();
        for (int y = 0; y < grid.Height; y++)
        {
            for (int x = 0; x < grid.Width; x++)
                picture.Append(set.Contains(new Cell(x, y)) ? '*' : grid.Open(new Cell(x, y)) ? '.' : '#');
            picture.Append('|');
        }
        sb.AppendLine(picture.ToString());
        object boxed = new Cell(2, 3);
        sb.AppendLine($"{boxed.Equals(new Cell(2, 3))} {new Cell(1, 1) != new Cell(1, 2)} {EqualityComparer<Cell>.Default.Equals(new Cell(4, 4), new Cell(4, 4))}");
        return sb.ToString();
    }
}
