/*
 * Demonstrates static members in interfaces and operators on type parameters. Sum, Clamp, Lerp and
 * Show are written once against constraints, and the type argument decides which operators,
 * constants or static methods they use. Square, Circle and Money supply those members, and Run
 * calls the helpers with them and with built-in numbers.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Text;

public interface IShape<TSelf> where TSelf : IShape<TSelf>
{
    static abstract string Kind { get; }
    static abstract TSelf Unit();
    double Area { get; }
    /// <summary>
    /// A default that an implementing type may replace. Square keeps it and gives "square 9.00" for
    /// side 3, while Circle's explicit version gives "round 2".
    /// </summary>
    static virtual string Describe(TSelf s) => $"{TSelf.Kind} {s.Area:F2}";
}
public readonly record struct Square(double Side) : IShape<Square>
{
    public static string Kind => "square";
    public static Square Unit() => new(1);
    public double Area => Side * Side;
}
public readonly record struct Circle(double R) : IShape<Circle>
{
    public static string Kind => "circle";
    public static Circle Unit() => new(1);
    public double Area => Math.PI * R * R;
    static string IShape<Circle>.Describe(Circle c) => $"round {c.R}";
}

public readonly struct Money : IAdditionOperators<Money, Money, Money>, IMultiplyOperators<Money, int, Money>, IComparable<Money>, IAdditiveIdentity<Money, Money>
{
    public readonly long Cents;
    public Money(long cents) => Cents = cents;
    public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);
    public static Money operator *(Money a, int k) => new(a.Cents * k);
    public static Money AdditiveIdentity => new(0);
    public int CompareTo(Money o) => Cents.CompareTo(o.Cents);
    /// <summary>
    /// The two-digit pattern keeps the leading zero of the cents: 120 prints as 1.20 and 905 would
    /// print as 9.05.
    /// </summary>
    public override string ToString() => $"{Cents / 100}.{Math.Abs(Cents % 100):00}";
}

public static class Program
{
    static T Sum<T>(IEnumerable<T> xs) where T : IAdditionOperators<T, T, T>, IAdditiveIdentity<T, T>
    {
        // Starting from the identity means an empty sequence returns it rather than failing.
        T total = T.AdditiveIdentity;
        foreach (var x in xs) total += x;
        return total;
    }
    /// <summary>
    /// The upper bound is applied first, so lo wins if the bounds are crossed. Clamp(15, 0, 10)
    /// takes Min 10, then Max 10.
    /// </summary>
    static T Clamp<T>(T v, T lo, T hi) where T : INumber<T> => T.Max(lo, T.Min(hi, v));
    static string Show<T>(T s) where T : IShape<T> => T.Describe(s) + " / unit " + T.Unit().Area.ToString("F3");
    /// <summary>
    /// t is not limited to 0..1; values outside it extrapolate beyond a and b.
    /// </summary>
    static T Lerp<T>(T a, T b, T t) where T : IFloatingPoint<T> => a + (b - a) * t;

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{Sum(new[] { 1, 2, 3 })} {Sum(new[] { 0.5, 0.25 })} {Sum(new[] { new Money(150), new Money(275) })} {new Money(199) * 3}");
        sb.AppendLine($"{Clamp(15, 0, 10)} {Clamp(-2.5f, -1f, 1f)} {Clamp<decimal>(3.3m, 1m, 5m)} {Lerp(0.0, 10.0, 0.25)} {Lerp(1f, 3f, 0.5f)}");
        sb.AppendLine($"{Show(new Square(3))} | {Show(new Circle(2))}");
        var wallet = new List<Money> { new(500), new(120), new(990) };
        // Sort and Max both go through Money.CompareTo, giving 1.20 5.00 9.90.
        wallet.Sort();
        sb.AppendLine($"{string.Join(" ", wallet)} max {wallet.Max()}");
        // Saturating caps 300 at 255, truncating keeps the low 16 bits of 70000 (70000 - 65536 =
        // 4464), and 3 to the 40th exceeds the range of long.
        sb.AppendLine($"{int.CreateChecked(12.0)} {byte.CreateSaturating(300)} {short.CreateTruncating(70000)} {BigInteger.Pow(3, 40)}");
        return sb.ToString();
    }
}
