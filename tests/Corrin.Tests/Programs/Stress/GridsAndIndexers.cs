/*
 * Runs array and indexer operations in sequence and returns their results as lines of text. Run
 * gathers each group of values in a list and joins it with newlines, so the order of the Add calls
 * is the order of the output. Grid hands out references into its private array, while Inventory
 * goes through a dictionary whose stored counts stay above zero.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// Grids and indexers: ref-returning indexers over multi-dimensional arrays of interpreted structs,
// jagged and three-dimensional arrays, indexers with logic in their setters used by compound
// assignments, and the array errors (bounds, negative length, covariant stores).
public class Grid<T>
{
    readonly T[,] cells;
    public Grid(int w, int h) { cells = new T[w, h]; }
    public ref T this[int x, int y] => ref cells[x, y];
    public int W => cells.GetLength(0);
}
public struct Tile { public int Kind; public bool Seen; }
public class Inventory
{
    readonly Dictionary<string, int> counts = new();
    /// <summary>
    /// A missing item reads as 0 and storing 0 or less removes it, so sword going from 0 to 1 and
    /// back to 0 leaves no key behind.
    /// </summary>
    public int this[string item] { get => counts.TryGetValue(item, out var n) ? n : 0; set { if (value <= 0) counts.Remove(item); else counts[item] = value; } }
    public IEnumerable<string> Items => counts.Keys.Order();
}
public static class Program
{
    public static string Run()
    {
        var r = new List<string>();
        var g = new Grid<Tile>(3, 2);
        // The direct writes and the ref local both reach the stored struct because the indexer
        // returns a reference; t takes Kind from 0 to 2 to 6.
        g[1, 1].Kind = 5; g[2, 0].Seen = true; ref var t = ref g[0, 1]; t.Kind += 2; t.Kind *= 3;
        var jag = new int[3][]; for (int i = 0; i < 3; i++) { jag[i] = new int[i + 1]; jag[i][i] = i * 10; }
        var cube = new long[2, 2, 2]; cube[1, 1, 1] = 8; cube[0, 1, 0] += 3; cube[1, 0, 1]++;
        var grid = new Tile[2, 2]; grid[1, 0].Kind = 4; ref var gt = ref grid[1, 0]; gt.Seen = true;
        r.Add($"{g[1, 1].Kind} {g[2, 0].Seen} {g[0, 1].Kind} {g.W} {string.Join("|", jag.Select(a => string.Join(",", a)))} {cube[1, 1, 1] + cube[0, 1, 0] + cube[1, 0, 1]} {cube.Length} {cube.Rank} {grid[1, 0].Kind}{grid[1, 0].Seen}");
        var inv = new Inventory();
        inv["sword"] += 1; inv["potion"] += 3; inv["potion"]--; inv["sword"] -= 1; inv["arrow"] = 20;
        r.Add($"{string.Join(",", inv.Items.Select(i => i + "=" + inv[i]))}");
        int[,] m = { { 1, 2 }, { 3, 4 } };
        // A rectangular array is walked with the last index changing fastest, so the digits build
        // 1234.
        var sum = 0; foreach (var v in m) sum = sum * 10 + v;
        var copy = (int[,])m.Clone(); copy[0, 0] = 9;
        r.Add($"{sum} {m[0, 0]} {m.GetUpperBound(1)} {string.Join(",", m.Cast<int>())}");
        try { var x = m[2, 0]; } catch (IndexOutOfRangeException) { r.Add("md-oob"); }
        int negative = -1; try { var bad = new int[negative]; } catch (OverflowException) { r.Add("neg-len"); }
        object[] cov = new string[2];
        try { cov[0] = 1; } catch (ArrayTypeMismatchException) { r.Add("covariance"); }
        return string.Join("\n", r);
    }
}
