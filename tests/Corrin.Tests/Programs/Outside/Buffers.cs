/*
 * Runs a list of structs through in-place and copying collection operations and returns a text
 * transcript. Run sorts and edits the list through a span over its own storage, then hands copies
 * to array, linked, immutable, queue and stack collections, whose changes leave the list alone.
 * Later steps rely on the element order left by the earlier ones.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text;

public struct Sprite : IComparable<Sprite>
{
    public int Layer; public float Y; public string Name;
    /// <summary>
    /// Name takes no part in the order, so sprites with equal Layer and Y compare as equal.
    /// </summary>
    public int CompareTo(Sprite o) => Layer != o.Layer ? Layer.CompareTo(o.Layer) : Y.CompareTo(o.Y);
    public override string ToString() => $"{Name}@{Layer}/{Y}";
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var sprites = new List<Sprite>
        {
            new() { Layer = 2, Y = 5, Name = "tree" }, new() { Layer = 1, Y = 9, Name = "grass" },
            new() { Layer = 2, Y = 1, Name = "hero" }, new() { Layer = 0, Y = 0, Name = "sky" },
        };
        // The span aliases the list's backing array, so the list must not grow or shrink while
        // view is in use.
        Span<Sprite> view = CollectionsMarshal.AsSpan(sprites);
        view.Sort();
        view[0].Name = "SKY";
        foreach (ref var s in view) s.Y += 0.5f;
        sb.AppendLine(string.Join(" ", sprites));
        view.Sort((p, q) => string.CompareOrdinal(p.Name, q.Name));
        // BinarySearch needs CompareTo order; the name sort happens to keep it (SKY, grass, hero,
        // tree are also layers 0, 1, 2, 2), so hero is found at 2.
        sb.AppendLine($"{string.Join(" ", sprites.Select(s => s.Name))} {view.BinarySearch(new Sprite { Layer = 2, Y = 1.5f })}");
        var arr = new Sprite[5];
        Array.Fill(arr, new Sprite { Layer = 9, Name = "fog" });
        sprites.CopyTo(arr, 1);
        arr[4].Layer = -1;
        // The ranges overlap, yet Array.Copy acts as if through a temporary: fog, SKY, grass
        // becomes fog, fog, SKY.
        Array.Copy(arr, 0, arr, 1, 2);
        sb.AppendLine(string.Join(" ", arr));
        Array.Reverse(arr);
        Array.Sort(arr, 1, 3);
        sb.AppendLine(string.Join(" ", arr.Select(s => s.Name)) + " " + Array.FindIndex(arr, s => s.Layer < 0) + " " + Array.Exists(arr, s => s.Name == "hero"));
        var linked = new LinkedList<Sprite>(sprites.Take(2));
        linked.AddFirst(new Sprite { Name = "first" });
        linked.AddAfter(linked.First!, new Sprite { Name = "second" });
        sb.AppendLine(string.Join(",", linked.Select(s => s.Name)) + " " + linked.Last!.Value.Name);
        var imm = ImmutableList.Create(sprites.ToArray()).RemoveAt(0).Add(new Sprite { Name = "moon", Layer = 0 });
        var immArr = imm.Sort().ToImmutableArray();
        sb.AppendLine($"{imm.Count} {immArr[0]} {immArr.IndexOf(imm[^1])} {sprites.Count}");
        var q = new Queue<Sprite>(sprites);
        var st = new Stack<Sprite>();
        while (q.TryDequeue(out var s)) if (s.Layer > 0) st.Push(s);
        sb.AppendLine(string.Join(" ", st.Select(s => s.Name)) + " " + st.Peek().Layer);
        var copy = sprites.ConvertAll(s => s with { Layer = s.Layer * 10 });
        sprites.ForEach(s => sb.Append(s.Layer));
        // Arguments evaluate left to right, so FindLast still sees tree before RemoveAll drops
        // both layer 2 sprites.
        sb.AppendLine(" " + string.Join(",", copy.Select(s => s.Layer)) + " " + sprites.FindLast(s => s.Layer == 2).Name + " " + sprites.RemoveAll(s => s.Layer == 2));
        return sb.ToString();
    }
}
