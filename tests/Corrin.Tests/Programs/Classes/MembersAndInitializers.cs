/*
 * Covers initializers, indexers, a user-defined operator, ref returns, anonymous types and
 * null-conditional access. Inventory routes its initializer entries and the + operator through one
 * indexer, so the cap and the log apply to both. Counter exposes its field by reference, and Run
 * changes it from outside.
 */
using System;
using System.Collections.Generic;
using System.Text;

public class Inventory
{
    private readonly Dictionary<string, int> counts = new();
    public const int Limit = 99;
    public static readonly string Currency = "gold";
    public string Owner { get; init; } = "nobody";
    public int Gold { get; set; }
    public List<string> Log { get; } = new();

    public int this[string item]
    {
        get => counts.TryGetValue(item, out var n) ? n : 0;
        // Only the upper end is capped: 120 is stored as 99, and adding -100 then leaves -1. The
        // log records the stored value, not the requested one.
        set { counts[item] = Math.Min(value, Limit); Log.Add($"{item}={counts[item]}"); }
    }

    public int Total { get { int t = 0; foreach (var v in counts.Values) t += v; return t; } }

    /// <summary>
    /// Changes the left operand and returns it, so += keeps the same Inventory. A missing item
    /// counts as 0, which makes arrow 30.
    /// </summary>
    public static Inventory operator +(Inventory a, (string item, int n) add)
    {
        a[add.item] += add.n;
        return a;
    }
}

public class Counter
{
    private int value;
    public ref int Value => ref value;
    public Counter Bump() { value++; return this; }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var inv = new Inventory { Owner = "ann", Gold = 10, ["sword"] = 1, ["potion"] = 120 };
        inv += ("potion", -100);
        inv += ("arrow", 30);
        sb.AppendLine($"{inv.Owner} {inv.Gold} {inv["sword"]} {inv["potion"]} {inv["none"]} {inv.Total} {Inventory.Currency} {Inventory.Limit}");
        sb.AppendLine(string.Join(",", inv.Log));
        var c = new Counter().Bump().Bump();
        c.Value += 10;
        // v aliases the private field: two bumps and += 10 give 12, and doubling v makes the field
        // 24.
        ref int v = ref c.Value;
        v *= 2;
        sb.AppendLine(c.Value.ToString());
        var anon = new { Name = "x", Count = 3 };
        // Both anonymous objects have the same property names, types and order, so they share a
        // type and Equals compares values.
        sb.AppendLine($"{anon} {anon.Equals(new { Name = "x", Count = 3 })} {anon.Name.Length + anon.Count}");
        Inventory? missing = null;
        sb.AppendLine($"{missing?.Owner ?? "none"} {missing?.Log.Count}");
        try { sb.AppendLine(missing!.Owner); }
        catch (NullReferenceException) { sb.AppendLine("null reference"); }
        return sb.ToString();
    }
}
