/*
 * Calls small generic helpers with user-defined and built-in types and returns one line of results
 * per topic. Total, SumNumbers and Accumulate get their start value and operators from the type
 * argument, so the same loop follows different rules for each type. Run also covers nullable
 * structs, variance, default comparers and a Scanner that walks through a span.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Text;

// Generic code over interpreted and host types at once: static abstract interface members and
// generic math, new() constraints for classes and structs, nullable interpreted structs, variance
// of interpreted interfaces, comparers over type parameters, and a user-written ref struct parser.
public interface IUnit<TSelf> where TSelf : IUnit<TSelf>
{
    static abstract TSelf Zero { get; }
    static abstract TSelf operator +(TSelf a, TSelf b);
    /// <summary>
    /// A default body for types that don't declare their own: Gold replaces it, while Xp doesn't
    /// and so reports "unit".
    /// </summary>
    static virtual string Kind => "unit";
    int Amount { get; }
}

public readonly struct Gold : IUnit<Gold>
{
    public int Amount { get; }
    public Gold(int amount) { Amount = amount; }
    public static Gold Zero => new(0);
    public static Gold operator +(Gold a, Gold b) => new(a.Amount + b.Amount);
    public static string Kind => "gold";
}

public sealed class Xp : IUnit<Xp>
{
    public int Amount { get; init; }
    public static Xp Zero { get; } = new() { Amount = 0 };
    /// <summary>
    /// Counts the right operand twice, so the order of operands matters. Total over 1 and 5 gives 0
    /// + 2 = 2, then 2 + 10 = 12.
    /// </summary>
    public static Xp operator +(Xp a, Xp b) => new() { Amount = a.Amount + b.Amount * 2 };
}

public readonly struct Mana : IAdditionOperators<Mana, Mana, Mana>, IAdditiveIdentity<Mana, Mana>
{
    public readonly int Points;
    public Mana(int points) { Points = points; }
    /// <summary>
    /// Not a neutral value: Accumulate starts from it, so points 1 and 2 give 103, which shows that
    /// the type's own identity was used.
    /// </summary>
    public static Mana AdditiveIdentity => new(100);
    public static Mana operator +(Mana a, Mana b) => new(a.Points + b.Points);
}

public interface IProducer<out T> { T Make(int i); }
public class Animal { public virtual string Name => "animal"; }
public class Cat : Animal { public override string Name => "cat"; }
public class CatMaker : IProducer<Cat> { public Cat Make(int i) => new Cat(); }

public struct Spot { public int X; public Spot(int x) { X = x; } public override string ToString() => "spot" + X; }
public class Crate { public int Size = 3; public override string ToString() => "crate" + Size; }

/// <summary>
/// Has to be a ref struct because it holds a span. Next changes the fields, so a copy of the
/// scanner would advance separately.
/// </summary>
public ref struct Scanner
{
    private ReadOnlySpan<char> rest;
    public int Read;
    public Scanner(ReadOnlySpan<char> text) { rest = text; Read = 0; }
    /// <summary>
    /// Reads one integer after skipping spaces, moves past it and counts it in Read. If no number
    /// follows, value is 0 and Read stays as it was.
    /// </summary>
    public bool Next(out int value)
    {
        rest = rest.TrimStart(' ');
        int n = 0;
        while (n < rest.Length && (char.IsAsciiDigit(rest[n]) || (n == 0 && rest[n] == '-'))) n++;
        // Rejects a lone '-' before int.Parse would throw on it.
        if (n == 0 || (n == 1 && rest[0] == '-')) { value = 0; return false; }
        value = int.Parse(rest[..n]);
        rest = rest[n..];
        Read++;
        return true;
    }
}

public static class Program
{
    static T Total<T>(IEnumerable<T> items) where T : IUnit<T>
    {
        // T.Zero is looked up on the type itself, so an empty sequence still gives a valid result.
        T sum = T.Zero;
        foreach (var i in items) sum += i;
        return sum;
    }

    static string KindOf<T>() where T : IUnit<T> => T.Kind;

    static T SumNumbers<T>(T[] xs) where T : INumber<T>
    {
        T s = T.Zero;
        foreach (var x in xs) s += x * T.One;
        return s;
    }

    static T Accumulate<T>(T[] xs) where T : IAdditionOperators<T, T, T>, IAdditiveIdentity<T, T>
    {
        T s = T.AdditiveIdentity;
        foreach (var x in xs) s = s + x;
        return s;
    }

    /// <summary>
    /// A struct without its own parameterless constructor comes back zeroed, giving "spot0", while
    /// Crate runs its initializer and gives "crate3".
    /// </summary>
    static T Fresh<T>() where T : new() => new T();
    /// <summary>
    /// The default comparer decides what equal means. Spot compares by its fields and Crate by
    /// reference, so both counts are 2. It also treats NaN as equal to NaN and accepts null.
    /// </summary>
    static int CountEqual<T>(T[] xs, T probe) { int n = 0; var c = EqualityComparer<T>.Default; foreach (var x in xs) if (c.Equals(x, probe)) n++; return n; }
    /// <summary>
    /// The any flag lets the first item win without a comparison; otherwise a list of negative
    /// numbers would lose to the default 0. An empty input returns default.
    /// </summary>
    static T Largest<T>(IEnumerable<T> xs) where T : IComparable<T> { T best = default!; bool any = false; foreach (var x in xs) if (!any || x.CompareTo(best) > 0) { best = x; any = true; } return best; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var gold = Total(new[] { new Gold(3), new Gold(4), Gold.Zero });
        var xp = Total(new List<Xp> { new() { Amount = 1 }, new() { Amount = 5 } });
        sb.AppendLine($"static abstract {gold.Amount} {xp.Amount} {KindOf<Gold>()} {KindOf<Xp>()} {SumNumbers(new[] { 1, 2, 3 })} {SumNumbers(new[] { 0.5, 0.25 })} {SumNumbers(new[] { 1.5m, 2m })} {SumNumbers(new long[] { long.MaxValue / 2, 1 })} {Accumulate(new[] { new Mana(1), new Mana(2) }).Points} {Accumulate(new[] { 5, 6 })}");

        var spot = Fresh<Spot>(); var crate = Fresh<Crate>(); var list = Fresh<List<Spot>>(); list.Add(new Spot(2));
        sb.AppendLine($"new() {spot} {crate} {list[0]} {Fresh<int>()} {Fresh<Gold>().Amount}");

        Spot? none = null; Spot? some = new Spot(5);
        // Value returns a copy, so setting X to 99 leaves both some and copy at spot5.
        var copy = some; var inner = copy.Value; inner.X = 99;
        // Boxing an empty nullable gives a plain null, and boxing a filled one gives a boxed Spot.
        object? boxedNone = none, boxedSome = some;
        Spot?[] maybe = { null, new Spot(1), null };
        sb.AppendLine($"nullable {none.HasValue} {some.HasValue} {some.Value} {copy!.Value} {none.GetValueOrDefault()} {boxedNone == null} {boxedSome} {boxedSome is Spot} {maybe.Count(m => m.HasValue)} {(none ?? new Spot(7))} {some?.X} {none?.X ?? -1}");

        IProducer<Animal> maker = new CatMaker();
        IEnumerable<Animal> animals = new List<Cat> { new(), new() };
        Func<Cat> fc = () => new Cat(); Func<Animal> fa = fc;
        // The delegate writes to sb right away, so "[cat]" comes before the variance text on the
        // same line.
        Action<Animal> aa = a => sb.Append("[" + a.Name + "]"); Action<Cat> ac = aa; ac(new Cat());
        sb.AppendLine($" variance {maker.Make(1).Name} {animals.Count()} {fa().Name} {maker is IProducer<object>} {animals is IEnumerable<object>}");

        var spots = new[] { new Spot(1), new Spot(2), new Spot(1) };
        var crates = new[] { crate, new Crate(), crate };
        sb.AppendLine($"comparers {CountEqual(spots, new Spot(1))} {CountEqual(crates, crate)} {CountEqual(new[] { 1.0, double.NaN, double.NaN }, double.NaN)} {CountEqual(new float[] { float.NaN }, float.NaN)} {CountEqual(new string?[] { null, "a", null }, null)} {Largest(new[] { 3, 9, 2 })} {Largest(new[] { "pear", "apple" })} {Largest(Array.Empty<int>())}");

        // Reads 12, -7 and 300, then stops at 'x' without reaching the 4, so the sum is 305 and
        // Read is 3.
        var scan = new Scanner("  12 -7 300 x 4");
        int sum = 0;
        while (scan.Next(out var v)) sum += v;
        sb.AppendLine($"ref struct {sum} {scan.Read}");
        return sb.ToString();
    }
}
