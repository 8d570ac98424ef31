/*
 * Finds shortest four-way paths through a walled grid with an A* search and prints one route's
 * length, first cells and cells per row. FindPath takes cells from a queue ordered by estimated
 * total length, records each cell's best predecessor, and walks those links back from the goal.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public readonly record struct Cell(int X, int Y)
{
    public static Cell operator +(Cell a, Cell b) => new(a.X + b.X, a.Y + b.Y);
    public int Manhattan(Cell o) => Math.Abs(X - o.X) + Math.Abs(Y - o.Y);
}

public sealed class Grid
{
    private readonly bool[,] _walls;
    public int Width { get; }
    public int Height { get; }
    public Grid(string[] rows)
    {
        Height = rows.Length; Width = rows[0].Length;
        // Indexed x first, while the input rows are read y first; each row must be at least as
        // long as the first.
        _walls = new bool[Width, Height];
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) _walls[x, y] = rows[y][x] == '#';
    }
    public bool Open(Cell c) => c.X >= 0 && c.Y >= 0 && c.X < Width && c.Y < Height && !_walls[c.X, c.Y];
    static readonly Cell[] Steps = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    public List<Cell>? FindPath(Cell start, Cell goal)
    {
        var open = new PriorityQueue<Cell, (int f, int h)>();
        var came = new Dictionary<Cell, Cell>();
        var cost = new Dictionary<Cell, int> { [start] = 0 };
        // The second part of the priority breaks ties in favour of the cell nearer the goal.
        open.Enqueue(start, (start.Manhattan(goal), start.Manhattan(goal)));
        var closed = new HashSet<Cell>();
        while (open.TryDequeue(out var cur, out _))
        {
            if (cur == goal)
            {
                var path = new List<Cell> { cur };
                // The start never gets a predecessor, as its cost is 0, so the walk ends there.
                // Both ends are included: 15 steps give 16 cells.
                while (came.TryGetValue(cur, out var prev)) { path.Add(prev); cur = prev; }
                path.Reverse();
                return path;
            }
            // A cell can be queued again when a cheaper route turns up; only its first removal is
            // expanded.
            if (!closed.Add(cur)) continue;
            foreach (var s in Steps)
            {
                var next = cur + s;
                if (!Open(next)) continue;
                int g = cost[cur] + 1;
                if (cost.TryGetValue(next, out var old) && old <= g) continue;
                cost[next] = g; came[next] = cur;
                int h = next.Manhattan(goal);
                open.Enqueue(next, (g + h, h));
            }
        }
        return null;
    }
}

public static class Program
{
    public static string Run()
    {
        var grid = new Grid(new[]
        {
            "..........",
            ".######.#.",
            ".#....#.#.",
            ".#.##.#.#.",
            "...#..#...",
            "####.###.#",
            "..........",
        });
        var sb = new StringBuilder();
        var path = grid.FindPath(new Cell(0, 0), new Cell(9, 6));
        sb.AppendLine($"length {path?.Count}");
        sb.AppendLine(string.Join(" ", path!.Take(6)));
        // Cell (4,2) can be reached down column 0, along row 4 and up column 2, so this prints
        // False.
        sb.AppendLine($"blocked {grid.FindPath(new Cell(0, 0), new Cell(4, 2)) is null}");
        var visits = path.GroupBy(c => c.Y).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}");
        sb.AppendLine(string.Join(",", visits));
        return sb.ToString();
    }
}
