/*
 * Fills stack-allocated spans of int, byte and long backed enums from initializer lists and prints
 * each through ToArray. One element is then overwritten in place, so the sum and the index search
 * after it read the changed span.
 */
using System;
using System.Text;

public enum Tile : byte { Grass, Water, Rock, Sand }
public enum Dir { North, East, South, West }
public enum Wide : long { A = 1, B = 1L << 40, C = -7 }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Span<Dir> two = stackalloc Dir[] { Dir.East, Dir.North };
        Span<Dir> three = stackalloc Dir[] { Dir.South, Dir.North, Dir.West };
        Span<Dir> many = stackalloc Dir[] { Dir.West, Dir.West, Dir.East, Dir.South, Dir.North, Dir.East };
        Span<Tile> tiles = stackalloc Tile[] { Tile.Rock, Tile.Water, Tile.Sand, Tile.Grass, Tile.Rock };
        Span<Wide> wide = stackalloc Wide[] { Wide.B, Wide.C, Wide.A };
        ReadOnlySpan<Dir> constant = new[] { Dir.North, Dir.South, Dir.East };
        sb.AppendLine(string.Join(",", two.ToArray()) + " " + string.Join(",", three.ToArray()) + " " + string.Join(",", many.ToArray()));
        sb.AppendLine(string.Join(",", tiles.ToArray()) + " " + string.Join(",", wide.ToArray()) + " " + string.Join(",", constant.ToArray()));
        three[1] = Dir.East;
        int sum = 0;
        // South 2, East 1 and West 3 add up to 6; before the write to index 1 the sum would be 5.
        foreach (var d in three) sum += (int)d;
        sb.AppendLine($"{sum} {three.IndexOf(Dir.West)} {tiles.Length}");
        return sb.ToString();
    }
}
