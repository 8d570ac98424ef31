/*
 * Edits tiles in a stack buffer through spans and refs, and parses integers from a span without
 * allocating substrings. TileCursor and Highest hand out references into the caller's memory, so
 * writes through them change map itself, while copy is a separate array. Run applies its edits in
 * sequence, each printed line depending on those before it.
 */
using System;
using System.Text;

public struct Tile { public byte Kind; public short Height; public override string ToString() => $"{Kind}:{Height}"; }

public ref struct TileCursor
{
    private Span<Tile> _tiles;
    private int _index;
    public TileCursor(Span<Tile> tiles) { _tiles = tiles; _index = -1; }
    /// <summary>
    /// Starting at -1, the index reaches the first tile on the first call, so Current is valid only
    /// after this returns true.
    /// </summary>
    public bool MoveNext() => ++_index < _tiles.Length;
    public ref Tile Current => ref _tiles[_index];
    public TileCursor GetEnumerator() => this;
}

public ref struct Reader
{
    private ReadOnlySpan<char> _text;
    public Reader(ReadOnlySpan<char> text) => _text = text;
    public bool TryInt(out int value)
    {
        _text = _text.TrimStart();
        int n = 0;
        while (n < _text.Length && char.IsAsciiDigit(_text[n])) n++;
        // Fails when no digit was found, leaving the offending character unread; "  12 7   300x"
        // yields 12, 7, 300, then stops at x. A digit run too big for int also fails, but is
        // consumed.
        bool ok = int.TryParse(_text[..n], out value);
        _text = _text[n..];
        return ok;
    }
}

public static class Program
{
    static ref Tile Highest(Span<Tile> tiles)
    {
        int best = 0;
        // The strict comparison keeps the first of equal heights. An empty span has no tile to
        // return and throws.
        for (int i = 1; i < tiles.Length; i++) if (tiles[i].Height > tiles[best].Height) best = i;
        return ref tiles[best];
    }

    static int Total(in Tile a, in Tile b) => a.Height + b.Height;

    public static string Run()
    {
        var sb = new StringBuilder();
        Span<Tile> map = stackalloc Tile[6];
        for (int i = 0; i < map.Length; i++) map[i] = new Tile { Kind = (byte)(i % 3), Height = (short)(i * 7 % 5) };
        foreach (ref var t in new TileCursor(map)) t.Height += 10;
        ref var top = ref Highest(map);
        top.Kind = 9;
        sb.AppendLine(string.Join(" ", map.ToArray()));
        Span<Tile> half = map[..3];
        // Reverses the first three tiles of map in place, so the tile of kind 9 moves from index 2
        // to index 0.
        half.Reverse();
        half[0].Height = -1;
        sb.AppendLine($"{string.Join(" ", map.ToArray())} total {Total(map[0], map[5])}");
        var copy = new Tile[6];
        map.CopyTo(copy);
        copy[1].Kind = 7;
        sb.AppendLine($"{map[1]} {copy[1]} {Array.IndexOf(copy, map[4])}");
        Span<int> counts = stackalloc int[4];
        foreach (var t in map) counts[t.Kind % 4]++;
        sb.AppendLine(string.Join(",", counts.ToArray()));
        var reader = new Reader("  12 7   300x");
        while (reader.TryInt(out var v)) sb.Append(v).Append(';');
        return sb.ToString();
    }
}
