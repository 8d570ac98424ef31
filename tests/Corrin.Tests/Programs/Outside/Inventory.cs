/*
 * Models a weight-limited inventory of items stacked by name. Item records work out their own
 * value, Stack holds a count for one item, and Inventory checks the limit, updates its stacks and
 * raises Changed with a signed count. Run loads some loot, removes part of it, then reports the
 * contents by value and rarity, and finally shows record equality and copying.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

public enum Rarity { Common, Rare, Epic, Legendary }

public abstract record Item(string Name, int Weight, Rarity Rarity)
{
    /// <summary>
    /// Rarity counts from 0, so 1 is added to keep common items from being worthless. A Sword of
    /// weight 8, Rare, damage 12 is worth 8 * 2 + 36 = 52.
    /// </summary>
    public virtual int Value => Weight * ((int)Rarity + 1);
}
public sealed record Weapon(string Name, int Weight, Rarity Rarity, int Damage) : Item(Name, Weight, Rarity)
{
    public override int Value => base.Value + Damage * 3;
}
public sealed record Potion(string Name, int Weight, int Heal) : Item(Name, Weight, Rarity.Common);
public sealed record Gem(string Name, Rarity Rarity) : Item(Name, 1, Rarity)
{
    /// <summary>
    /// Each rarity step doubles the value: Epic is 100 &lt;&lt; 2 = 400, Legendary 800.
    /// </summary>
    public override int Value => 100 << (int)Rarity;
}

/// <summary>
/// Declared in the global namespace, so here it takes precedence over the imported generic Stack
/// collection.
/// </summary>
public class Stack<T> where T : Item
{
    public T Item { get; }
    public int Count { get; private set; }
    public Stack(T item, int count) { Item = item; Count = count; }
    /// <summary>
    /// Hands out no more than is held and returns the real amount. n must not be negative, or Count
    /// would grow.
    /// </summary>
    public int Take(int n) { int t = Math.Min(n, Count); Count -= t; return t; }
    public void Add(int n) => Count += n;
}

public class Inventory
{
    private readonly Dictionary<string, Stack<Item>> _slots = new();
    public int MaxWeight { get; init; } = 50;
    public event Action<Item, int>? Changed;
    public int Weight => _slots.Values.Sum(s => s.Item.Weight * s.Count);

    public bool TryAdd(Item item, int count = 1)
    {
        // The check covers the whole count, so an addition is accepted in full or refused with no
        // change and no event.
        if (Weight + item.Weight * count > MaxWeight) return false;
        // An existing stack keeps the item it was created with; the new one adds only to the
        // count.
        if (_slots.TryGetValue(item.Name, out var s)) s.Add(count);
        else _slots[item.Name] = new Stack<Item>(item, count);
        Changed?.Invoke(item, count);
        return true;
    }

    public int Remove(string name, int count)
    {
        if (!_slots.TryGetValue(name, out var s)) return 0;
        int taken = s.Take(count);
        // Empty stacks are dropped, so Contents lists no zero counts. s still refers to the stack,
        // so the event can name the item.
        if (s.Count == 0) _slots.Remove(name);
        Changed?.Invoke(s.Item, -taken);
        return taken;
    }

    /// <summary>
    /// A lazy view of the live slots: adding a new name while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<(Item item, int count)> Contents => _slots.Values.Select(s => (s.Item, s.Count));
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var inv = new Inventory { MaxWeight = 40 };
        var log = new List<string>();
        inv.Changed += (item, n) => log.Add($"{(n >= 0 ? "+" : "")}{n} {item.Name}");
        Item[] loot =
        [
            new Weapon("Sword", 8, Rarity.Rare, 12), new Potion("Tonic", 1, 20), new Gem("Ruby", Rarity.Epic),
            new Weapon("Axe", 12, Rarity.Common, 15), new Potion("Tonic", 1, 20), new Gem("Opal", Rarity.Legendary),
            new Weapon("Hammer", 20, Rarity.Epic, 30),
        ];
        // The Hammer is refused: the bag holds 28 by then, and 28 + 20 exceeds 40.
        foreach (var item in loot) sb.Append(inv.TryAdd(item, item is Potion ? 3 : 1) ? 'y' : 'n');
        sb.AppendLine($" weight {inv.Weight}");
        sb.AppendLine($"removed {inv.Remove("Tonic", 4)} {inv.Remove("Bow", 1)}");
        // Value decides the order: Opal 800, Ruby 400, Axe 57, Sword 52, Tonic 1.
        foreach (var (item, count) in inv.Contents.OrderByDescending(c => c.item.Value).ThenBy(c => c.item.Name, StringComparer.Ordinal))
        {
            // Narrow patterns must precede the general ones. Damage 12 is not above 12, so the
            // Sword is a plain weapon and the Axe, at 15, a heavy one.
            string kind = item switch
            {
                Weapon { Damage: > 12 } w => $"heavy weapon {w.Damage}",
                Weapon w => $"weapon {w.Damage}",
                Potion p => $"potion +{p.Heal}",
                Gem { Rarity: Rarity.Legendary } => "priceless gem",
                Gem => "gem",
                _ => "?",
            };
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,-7}|{1,3}|{2,8:N0}| {3}", item.Name, count, item.Value * 1000, kind));
        }
        var byRarity = inv.Contents.GroupBy(c => c.item.Rarity).OrderBy(g => g.Key)
            .Select(g => $"{g.Key}:{g.Sum(c => c.count)}");
        sb.AppendLine(string.Join(" ", byRarity));
        sb.AppendLine(string.Join(", ", log));
        var first = loot[1];
        var copy = first with { Weight = 2 };
        // Records compare by content, so the two separate Tonics are equal, while the copy with
        // weight 2 is not.
        sb.AppendLine($"{first == loot[4]} {copy == first} {copy}");
        sb.AppendLine(loot.OfType<Weapon>().MaxBy(w => w.Damage)!.ToString());
        return sb.ToString();
    }
}
