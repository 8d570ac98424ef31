/*
 * Turns packed bytes into rooms of tiles, averages runs of height samples, and runs a small
 * command script against a table of verbs that the caller supplies. Loader and Script know nothing
 * of each other: Program.Run joins them with verbs that close over the loaded rooms, a position
 * and the script's own Log. Run gathers the results in one string, and its last part steps split
 * enumerators by hand, which works because they are structs copied on assignment.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;

// A level loaded from a packed tile stream (runs split on a separator value) and a small command script.
public enum Tile : byte { Floor, Wall, Water, Spawn, Exit }

public readonly record struct Room(int Index, Tile[] Tiles)
{
    public int Count(Tile t) => Tiles.Count(x => x == t);
    /// <summary>
    /// The tile's number indexes the glyph string, so that string needs one character per Tile
    /// member in declaration order; tiles 0, 0, 1, 3 print as .._S.
    /// </summary>
    public override string ToString() => $"room{Index}[{string.Join("", Tiles.Select(t => "._~SE"[(int)t]))}]";
}

public static class Loader
{
    public const byte RoomBreak = 255;

    public static List<Room> Rooms(ReadOnlySpan<byte> packed)
    {
        var rooms = new List<Room>();
        foreach (var range in packed.Split(RoomBreak))
        {
            var part = packed[range];
            // Adjacent or trailing breaks yield empty parts, which are dropped. Index is taken
            // from rooms.Count, so numbering has no gaps: the double 255 in Run's data still
            // leaves rooms 0, 1 and 2.
            if (part.IsEmpty) continue;
            var tiles = new Tile[part.Length];
            for (int i = 0; i < part.Length; i++) tiles[i] = (Tile)part[i];
            rooms.Add(new Room(rooms.Count, tiles));
        }
        return rooms;
    }

    // heights come as runs separated by a zero pair; each run is averaged
    public static double[] Heights(ReadOnlySpan<int> samples)
    {
        var result = new List<double>();
        ReadOnlySpan<int> separator = [0, 0];
        // The separator matches only as a whole pair, so a lone zero is a sample: 10, 0, 20
        // averages to 10. Four zeros in a row leave an empty run, skipped because Average would
        // divide zero by zero.
        foreach (var r in samples.Split(separator)) { var run = samples[r]; if (run.Length > 0) result.Add(Average(run)); }
        return result.ToArray();
    }

    private static double Average(ReadOnlySpan<int> run) { long s = 0; foreach (var v in run) s += v; return (double)s / run.Length; }
}

public sealed class Script
{
    private static readonly Regex Statement = new(@"\s*;\s*", RegexOptions.Compiled);
    public List<string> Log { get; } = new();

    public void Run(string source, Dictionary<string, Action<string[]>> verbs)
    {
        foreach (var range in Statement.EnumerateSplits(source))
        {
            var text = source[range].Trim();
            // A # drops only its own statement, up to the next semicolon, so "room 1" after "#
            // comment;" still runs.
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var words = new List<string>();
            foreach (var w in Regex.EnumerateSplits(text, @"\s+")) words.Add(text[w]);
            if (verbs.TryGetValue(words[0], out var verb)) verb(words.Skip(1).ToArray());
            else Log.Add($"unknown verb '{words[0]}'");
        }
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        byte[] packed = [0, 0, 1, 3, 255, 255, 2, 2, 0, 4, 255, 1, 1, 255];
        var rooms = Loader.Rooms(packed);
        foreach (var r in rooms) sb.AppendLine($"{r} walls {r.Count(Tile.Wall)} water {r.Count(Tile.Water)}");
        sb.AppendLine(string.Join(" ", Loader.Heights([3, 5, 0, 0, 10, 0, 20, 0, 0, 0, 0, 7])));
        int[] empty = [];
        sb.AppendLine($"{Loader.Heights(empty).Length} {Loader.Rooms([255, 255]).Count}");

        var script = new Script();
        int x = 0, y = 0;
        var verbs = new Dictionary<string, Action<string[]>>
        {
            ["move"] = a => { x += int.Parse(a[0]); y += int.Parse(a[1]); script.Log.Add($"at {x},{y}"); },
            ["say"] = a => script.Log.Add(string.Join(' ', a)),
            ["room"] = a => script.Log.Add(rooms[int.Parse(a[0])].ToString()),
        };
        // Logs "at 2,3", "hello there", room 1, the unknown verb jump, then "at 1,3", since x and
        // y persist between statements.
        script.Run("move 2 3; say  hello   there ;# comment; room 1;jump;move -1 0;", verbs);
        sb.AppendLine(string.Join(" | ", script.Log));

        // an enumerator stepped by hand, past its end
        ReadOnlySpan<byte> bytes = packed;
        var parts = bytes.Split(RoomBreakValue());
        var seen = new List<string>();
        parts.MoveNext();
        var rewind = parts; // its own place: stepping parts leaves it at the first room
        while (parts.MoveNext()) seen.Add(parts.Current.ToString());
        var words = Regex.EnumerateSplits("go north now", " ");
        words.MoveNext();
        // The arguments run left to right, so rewind shows 0..4 before its MoveNext and the empty
        // 5..5 after it.
        sb.AppendLine($"{string.Join(" ", seen)} {parts.MoveNext()} {rewind.Current} {rewind.MoveNext()} {rewind.Current} {SecondWord(words)} {words.Current}");
        return sb.ToString();
    }

    private static byte RoomBreakValue() => Loader.RoomBreak;

    // takes a copy: the caller's enumerator stays where it was
    private static Range SecondWord(Regex.ValueSplitEnumerator words) => words.MoveNext() ? words.Current : default;
}
