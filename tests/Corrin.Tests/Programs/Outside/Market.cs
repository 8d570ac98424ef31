/*
 * Exercises value-type prices, immutable snapshots and concurrent bookkeeping, and returns the
 * outcome as text. Good serves as a key by value in both the price dictionary and the order book,
 * while Price rounds in its constructor, so sums and products come back to two decimals. Four
 * threads share the book and one Trader, and Run reads their totals only after joining them. The
 * local keys array is sorted in place early on and reused later for the maximum, minimum and sum.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;

// A market simulation: prices as comparable structs with lifted operators, immutable snapshots, concurrent books.
public readonly record struct Good(string Name, int Tier);

public readonly struct Price : IComparable<Price>, IEquatable<Price>
{
    /// <summary>
    /// Round sends midpoints to the even digit, so 1.005 becomes 1.00. Operators build their
    /// results through this constructor, so rounding happens at each step of a chain, not once at
    /// the end.
    /// </summary>
    public Price(decimal amount) => Amount = decimal.Round(amount, 2);
    public decimal Amount { get; }
    public static Price operator +(Price a, Price b) => new(a.Amount + b.Amount);
    public static Price operator *(Price a, decimal k) => new(a.Amount * k);
    public static bool operator <(Price a, Price b) => a.Amount < b.Amount;
    public static bool operator >(Price a, Price b) => a.Amount > b.Amount;
    public int CompareTo(Price other) => Amount.CompareTo(other.Amount);
    public bool Equals(Price other) => Amount == other.Amount;
    public override bool Equals(object? obj) => obj is Price p && Equals(p);
    /// <summary>
    /// Equal decimals hash alike whatever their scale, which keeps this in step with Equals.
    /// </summary>
    public override int GetHashCode() => Amount.GetHashCode();
    public override string ToString() => Amount.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class Trader
{
    private long _gold;
    private int _trades;
    public Trader(string name, long gold) { Name = name; _gold = gold; }
    public string Name { get; }
    public long Gold => Interlocked.Read(ref _gold);
    public int Trades => _trades;
    public bool Pay(long amount)
    {
        while (true)
        {
            long before = Interlocked.Read(ref _gold);
            if (before < amount) return false;
            // The exchange succeeds only if the balance is still the one just checked; otherwise
            // another thread got in between and the loop reads and checks again. That keeps two
            // payers from spending the same gold, and a trade is counted only once the payment has
            // gone through.
            if (Interlocked.CompareExchange(ref _gold, before - amount, before) == before) { Interlocked.Increment(ref _trades); return true; }
        }
    }
    public void Earn(long amount) => Interlocked.Add(ref _gold, amount);
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        string[] names = ["ore", "herb", "silk", "gem", "salt", "wine"];
        var goods = Enumerable.Range(0, 6).Select(i => new Good(names[i], i % 3 + 1)).ToArray();
        var prices = goods.ToImmutableDictionary(g => g, g => new Price(3.5m * g.Tier + g.Name.Length));
        // SetItem and Remove return new dictionaries, so prices still holds six goods while after
        // holds five. Silk goes from 14.50 to 16.0225, stored as 16.02.
        var after = prices.SetItem(goods[2], prices[goods[2]] * 1.105m).Remove(goods[5]);
        sb.AppendLine($"{prices.Count}->{after.Count} silk {prices[goods[2]]}->{after[goods[2]]} has wine {after.ContainsKey(goods[5])}");
        var list = ImmutableList.CreateRange(after.Values.OrderBy(p => p));
        // The list must be sorted by the same order the search uses. 9.50 is absent and belongs
        // before index 2, so BinarySearch returns the complement of 2, which is -3.
        sb.AppendLine($"{string.Join(" ", list)} idx {list.BinarySearch(new Price(9.5m), Comparer<Price>.Default)} {list.IndexOf(after[goods[0]])}");

        // sort goods by price with the prices as keys; comparers made from lambdas
        var keys = goods.Select(g => prices[g]).ToArray();
        var sorted = (Good[])goods.Clone();
        // Reorders both arrays together by price. Sorting a clone leaves goods in its first order,
        // on which later indexes such as goods[1] rely; goods of equal price may land in either
        // order.
        Array.Sort(keys, sorted);
        sb.AppendLine(string.Join(" ", sorted.Select(g => g.Name)) + " | " + string.Join(" ", keys));
        var byTierDesc = Comparer<Good>.Create((a, b) => b.Tier != a.Tier ? b.Tier.CompareTo(a.Tier) : string.CompareOrdinal(a.Name, b.Name));
        var bag = new List<Good>(goods);
        bag.Sort(byTierDesc);
        // The search must be given the comparer that sorted the bag: silk, wine, herb, salt, gem,
        // ore puts herb at 2.
        sb.AppendLine($"{string.Join(",", bag.Select(g => g.Name))} {bag.BinarySearch(new Good("herb", 2), byTierDesc)} {Comparer<Price>.Default.Compare(keys[0], keys[^1])} {EqualityComparer<Price>.Default.Equals(new Price(1.001m), new Price(1m))}");

        // lifted operators over nullable program structs
        Price? discount = null, fee = new Price(0.25m);
        // A null operand makes a lifted sum null and a lifted comparison false, so total has no
        // value and discount < fee is False.
        Price? total = prices[goods[1]] + discount;
        Price? withFee = prices[goods[1]] + fee;
        sb.AppendLine($"{total.HasValue} {withFee} {(withFee > fee)} {(discount < fee)} {keys.Max()} {keys.Min()} {keys.Aggregate((a, b) => a + b)}");

        // a concurrent order book filled from several tasks, then read in order
        var book = new ConcurrentDictionary<Good, int>();
        var ann = new Trader("ann", 1000);
        var lazyTax = new Lazy<decimal>(() => { sb.Append("[tax computed]"); return 0.05m; });
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                var g = goods[(t + i) % goods.Length];
                // The update lambda can run more than once under contention, so it must do nothing
                // but compute the new count.
                book.AddOrUpdate(g, 1, (_, n) => n + 1);
                // Each thread pays 50 and earns back 25, so four threads leave 900 gold and 200
                // trades.
                if (ann.Pay(1)) ann.Earn(i % 2);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        sb.AppendLine($"{string.Join(" ", book.OrderBy(kv => kv.Key.Name).Select(kv => $"{kv.Key.Name}:{kv.Value}"))} total {book.Values.Sum()} trades {ann.Trades} gold {ann.Gold}");
        // The interpolated text goes into sb piece by piece, so the factory's marker lands in the
        // middle of this line, after False. It appears once because Lazy keeps the value.
        sb.AppendLine($"{lazyTax.IsValueCreated} {lazyTax.Value} {lazyTax.Value} {new Price(10m) * (1 + lazyTax.Value)}");

        // in-place updates through references into an array of program structs, and overflow checks
        var stock = goods.Select(g => (good: g, count: g.Tier * 10)).ToArray();
        // The ref points at the array element itself; a plain local would be a copy and the change
        // would be lost. Ore goes from 10 to 7, then doubles to 14.
        ref var first = ref stock[0];
        first.count -= 3;
        foreach (ref var s in stock.AsSpan()) s.count *= 2;
        var (goodName, tier) = stock[1].good;
        sb.AppendLine($"{stock[0].count} {stock[^1].count} {goodName}/{tier}");
        try { checked { int big = int.MaxValue - 1; big += stock.Length; sb.AppendLine(big.ToString()); } }
        catch (OverflowException) { sb.AppendLine("overflow"); }
        decimal most = decimal.MaxValue;
        try { sb.AppendLine((most * stock.Length).ToString()); } catch (OverflowException e) { sb.AppendLine(e.GetType().Name); }
        return sb.ToString();
    }
}
