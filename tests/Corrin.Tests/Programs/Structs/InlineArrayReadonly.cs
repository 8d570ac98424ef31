/*
 * Reads a four-element inline array by value, by readonly reference and as a span, from readonly
 * methods and readonly fields. Run fills three holders, through Add or a constructor, and joins
 * their results into "16 3,5,8,0,4:5 13 9".
 */
using System;
using System.Runtime.CompilerServices;
using System.Text;

[InlineArray(4)]
public struct Slots { private int _first; }

public struct Inventory
{
    private Slots _slots;
    public int Count;

    /// <summary>
    /// Count is both the next free slot and the number of items added, so it must stay below 4
    /// before a call.
    /// </summary>
    public void Add(int item) { _slots[Count++] = item; }

    public readonly int Total()
    {
        int sum = 0;
        foreach (var v in _slots) sum += v;
        return sum;
    }

    public readonly string Describe()
    {
        var sb = new StringBuilder();
        foreach (ref readonly var v in _slots) sb.Append(v).Append(',');
        ReadOnlySpan<int> view = _slots;
        return sb.Append(view.Length).Append(':').Append(view[1]).ToString();
    }
}

public readonly struct Frozen
{
    private readonly Slots _slots;
    /// <summary>
    /// Seed 10 stores 10 to 13, so Max gives 13.
    /// </summary>
    public Frozen(int seed) { var s = new Slots(); for (int i = 0; i < 4; i++) s[i] = seed + i; _slots = s; }
    public int Max() { int m = int.MinValue; foreach (var v in _slots) m = Math.Max(m, v); return m; }
}

public class Bag
{
    private readonly Slots _slots;
    public Bag() { _slots[2] = 9; }
    public int Sum() { int s = 0; foreach (var v in _slots) s += v; return s; }
}

public static class Program
{
    public static string Run()
    {
        var inv = new Inventory();
        inv.Add(3); inv.Add(5); inv.Add(8);
        return $"{inv.Total()} {inv.Describe()} {new Frozen(10).Max()} {new Bag().Sum()}";
    }
}
