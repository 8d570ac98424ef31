/*
 * Checks rectangular, three-dimensional and jagged arrays, along with copying, resizing, slicing
 * and runtime creation. Run builds each shape, changes it through indexers or references, and
 * appends values that reveal the layout. Later steps reuse earlier arrays, so the order of the
 * statements affects the output.
 */
using System;
using System.Text;

public struct Cell { public int Value; public char Mark; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var grid = new int[3, 4];
        for (int i = 0; i < 3; i++) for (int j = 0; j < 4; j++) grid[i, j] = i * 10 + j;
        grid[2, 3] += 100;
        sb.AppendLine($"{grid.Rank} {grid.Length} {grid.GetLength(0)} {grid.GetLength(1)} {grid[1, 2]} {grid[2, 3]} {grid.GetUpperBound(1)}");
        // foreach visits all 12 elements across both dimensions: 6 + 46 + 86 is 138, plus the 100
        // added to the last cell makes 238.
        int sum = 0; foreach (var v in grid) sum += v;
        sb.AppendLine(sum.ToString());
        var cube = new string[2, 2, 2];
        cube[1, 0, 1] = "deep";
        sb.AppendLine($"{cube[1, 0, 1]} {cube[0, 0, 0] ?? "null"} {cube.Rank}");
        var cells = new Cell[2, 2];
        cells[1, 1].Value = 5; cells[1, 1].Mark = 'x';
        // The ref local aliases the element itself, so setting Value to 9 changes the array; a
        // plain local would change only a copy of the struct.
        ref var cell = ref cells[0, 1];
        cell.Value = 9;
        sb.AppendLine($"{cells[1, 1].Value}{cells[1, 1].Mark} {cells[0, 1].Value}");
        var jagged = new int[3][];
        for (int i = 0; i < jagged.Length; i++) { jagged[i] = new int[i + 1]; for (int j = 0; j <= i; j++) jagged[i][j] = i + j; }
        sb.AppendLine(string.Join(" / ", Array.ConvertAll(jagged, row => string.Join(",", row))));
        var triangle = new[] { new[] { 1 }, new[] { 1, 1 }, new[] { 1, 2, 1 } };
        sb.AppendLine($"{triangle[2][1]} {triangle[^1].Length}");
        int[] src = { 5, 4, 3, 2, 1 };
        var dst = new int[7];
        // Copies 4,3,2 into positions 2 to 4, giving 0,0,4,3,2,0,0.
        Array.Copy(src, 1, dst, 2, 3);
        // Resize replaces src with a new array holding 5,4,3; dst is unaffected.
        Array.Resize(ref src, 3);
        sb.AppendLine($"{string.Join(",", dst)} {string.Join(",", src)} {Array.IndexOf(dst, 3)} {src[1..].Length} {string.Join(",", dst[^3..])}");
        var clone = (int[])src.Clone(); clone[0] = -1;
        sb.AppendLine($"{src[0]} {clone[0]} {new long[0].Length} {Array.Empty<string>().Length}");
        // Rows run from 0 to 2, so the read throws before Append receives a value.
        try { sb.Append(grid[3, 0]); } catch (IndexOutOfRangeException) { sb.AppendLine("2d bounds"); }
        var made = (int[,])Array.CreateInstance(typeof(int), 2, 3);
        made[1, 2] = 7;
        sb.AppendLine($"{made[1, 2]} {made.Length}");
        return sb.ToString();
    }
}
