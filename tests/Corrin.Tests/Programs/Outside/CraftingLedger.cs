/*
 * Reports on a small crafting economy by querying in-memory records, and returns the report as
 * text. Run builds items, recipes and a bag, then derives rarity groups, crafting profit, missing
 * ingredients and reverse usage from them. Recipes refer to items by name, so byName links the
 * two, while the bag refers to Item records directly and relies on their value equality. The last
 * part covers copies made with "with", array members inside records, and sets of records.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// A crafting ledger queried with LINQ: records as keys, groupings, joins, lookups and non-destructive edits.
public enum Rarity { Common, Rare, Epic }

public record Item(string Name, Rarity Rarity, int Value)
{
    public virtual string Label => $"{Name} ({Rarity})";
}

public sealed record Weapon(string Name, Rarity Rarity, int Value, int Damage) : Item(Name, Rarity, Value)
{
    public override string Label => base.Label + $" dmg {Damage}";
}

public readonly record struct Ingredient(string Item, int Count);

/// <summary>
/// Needs is an array, so record equality compares it by reference, not by content.
/// </summary>
public record Recipe(string Output, Ingredient[] Needs, int Minutes)
{
    public IEnumerable<string> NeedNames => Needs.Select(n => n.Item);
}

public readonly record struct Stack(Item Item, int Count)
{
    public int Worth => Item.Value * Count;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var items = new List<Item>
        {
            new("Iron", Rarity.Common, 3), new("Wood", Rarity.Common, 1), new("Gem", Rarity.Rare, 40),
            new Weapon("Sword", Rarity.Rare, 60, 12), new Weapon("Axe", Rarity.Common, 25, 9), new("Dragon Scale", Rarity.Epic, 500),
            new Weapon("Blade of Dawn", Rarity.Epic, 900, 40),
        };
        var recipes = new[]
        {
            new Recipe("Sword", [new("Iron", 3), new("Wood", 1)], 5),
            new Recipe("Axe", [new("Iron", 2), new("Wood", 2)], 4),
            new Recipe("Blade of Dawn", [new("Sword", 1), new("Gem", 2), new("Dragon Scale", 1)], 30),
        };
        var bag = new List<Stack> { new(items[0], 7), new(items[1], 3), new(items[2], 2), new(items[5], 1), new(items[0], 1) };

        foreach (var g in items.GroupBy(i => i.Rarity).OrderByDescending(g => g.Key))
            sb.AppendLine($"{g.Key}: {string.Join(", ", g.OrderBy(i => i.Value).Select(i => i.Label))} (sum {g.Sum(i => i.Value)})");

        var byName = items.ToDictionary(i => i.Name);
        // The query is deferred and runs in the foreach below. Every needed name must exist in
        // byName, or the indexer throws. Blade of Dawn costs 60 + 2 * 40 + 500 = 640, so its
        // profit is 260.
        var costs = from r in recipes
                    let cost = r.Needs.Sum(n => byName[n.Item].Value * n.Count)
                    join i in items on r.Output equals i.Name
                    orderby i.Value - cost descending
                    select new { r.Output, cost, profit = i.Value - cost, r.Minutes };
        foreach (var c in costs) sb.AppendLine($"{c.Output}: cost {c.cost} profit {c.profit} per minute {c.profit / (double)c.Minutes:F2}");

        // what the bag can make, counting merged stacks of the same record
        var have = bag.GroupBy(s => s.Item).ToDictionary(g => g.Key, g => g.Sum(s => s.Count));
        foreach (var r in recipes)
        {
            // An item absent from the bag counts as 0. Recipes are checked independently and
            // nothing is deducted, so Sword and Axe can both claim the same Iron.
            var missing = r.Needs.Where(n => have.GetValueOrDefault(byName[n.Item]) < n.Count).Select(n => $"{n.Item} x{n.Count - have.GetValueOrDefault(byName[n.Item])}").ToList();
            sb.AppendLine($"{r.Output}: {(missing.Count == 0 ? "can craft" : "missing " + string.Join(", ", missing))}");
        }
        sb.AppendLine($"bag worth {bag.Sum(s => s.Worth)}, distinct {bag.Select(s => s.Item).Distinct().Count()}, best {bag.MaxBy(s => s.Worth)}");

        // A lookup returns an empty sequence for an unknown key, so Gold prints empty brackets
        // instead of throwing.
        var usedIn = recipes.SelectMany(r => r.Needs, (r, n) => (n.Item, r.Output)).ToLookup(p => p.Item, p => p.Output);
        foreach (var key in new[] { "Iron", "Gem", "Gold" }) sb.AppendLine($"{key} -> [{string.Join(", ", usedIn[key])}]");

        // non-destructive edits and record equality
        var sword = (Weapon)byName["Sword"];
        var sharp = sword with { Damage = sword.Damage + 3, Name = "Sharp Sword" };
        // The copy keeps the runtime type even through an Item variable, so plain is still a
        // Weapon and equals sharp while being a separate object.
        Item plain = sharp with { };
        sb.AppendLine($"{sharp} | {plain == sharp} {ReferenceEquals(plain, sharp)} {sword == byName["Sword"]} {sharp.Label}");
        var (name, rarity, value) = items[2];
        sb.AppendLine($"{name}/{rarity}/{value} {new Ingredient("Iron", 2) == new Ingredient("Iron", 2)} {new Stack(items[0], 2) with { Count = 5 }}");
        // "with" copies shallowly: the recipes differ in Minutes but share one Needs array, so the
        // second comparison is true.
        var recipe2 = recipes[0] with { Minutes = 6 };
        sb.AppendLine($"{recipe2 == recipes[0]} {recipe2.Needs == recipes[0].Needs} {string.Join("+", recipe2.NeedNames)}");

        var chunks = items.OrderBy(i => i.Name, StringComparer.Ordinal).Chunk(3).Select(c => string.Join("/", c.Select(i => i.Name)));
        sb.AppendLine(string.Join(" | ", chunks));
        // Differences between neighbouring values are -2, 39, 20, -35, 475 and 400; the extreme
        // seeds give way to the first one, ending at (-35, 475).
        var pairs = items.Zip(items.Skip(1), (a, b) => b.Value - a.Value).Aggregate((lo: int.MaxValue, hi: int.MinValue), (acc, d) => (Math.Min(acc.lo, d), Math.Max(acc.hi, d)));
        sb.AppendLine($"{pairs} {items.OfType<Weapon>().Average(w => w.Damage):F1} {items.Any(i => i is Weapon { Rarity: Rarity.Epic })} {items.IndexOf(byName["Gem"])}");
        // The clones equal their sources, so the extra Iron is a duplicate and the count stays 7.
        var set = new HashSet<Item>(items.Select(i => i with { })) { new Item("Iron", Rarity.Common, 3) };
        sb.AppendLine($"{set.Count} {set.Contains(new Weapon("Axe", Rarity.Common, 25, 9))} {items.Except([new Item("Wood", Rarity.Common, 1)]).Count()}");
        return sb.ToString();
    }
}
