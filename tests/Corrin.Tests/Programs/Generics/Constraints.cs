/*
 * Exercises generic methods whose bodies depend on their constraints: interface, new(), struct,
 * class, and static abstract members. Run calls the small helpers with classes, structs and
 * built-in types and prints the results. Crate and Pebble supply the weights, while Money supplies
 * the zero and the addition that Sum needs.
 */
using System;
using System.Collections.Generic;
using System.Text;

public interface IHasWeight { int Weight { get; } }
public class Crate : IHasWeight, IComparable<Crate>
{
    public int Weight { get; set; }
    /// <summary>
    /// A null other counts as weight 0, so a crate of weight 0 compares equal to null.
    /// </summary>
    public int CompareTo(Crate? other) => Weight.CompareTo(other?.Weight ?? 0);
    public override string ToString() => "crate" + Weight;
}
public struct Pebble : IHasWeight { public int Weight => 1; }

/// <summary>
/// The constraint on T itself lets the operator take and return the implementing type, and lets
/// generic code reach Zero through the type parameter.
/// </summary>
public interface IZero<T> where T : IZero<T> { static abstract T Zero { get; } static abstract T operator +(T a, T b); }
public readonly struct Money : IZero<Money>
{
    public readonly int Cents;
    public Money(int c) { Cents = c; }
    public static Money Zero => new(0);
    public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);
    /// <summary>
    /// D2 pads the cents to two digits, so 430 prints as $4.30 and 0 as $0.00.
    /// </summary>
    public override string ToString() => $"${Cents / 100}.{Cents % 100:D2}";
}

public static class Program
{
    static int TotalWeight<T>(IEnumerable<T> items) where T : IHasWeight
    {
        int sum = 0; foreach (var i in items) sum += i.Weight; return sum;
    }
    static T Make<T>() where T : new() => new T();
    /// <summary>
    /// On a tie the first argument is returned.
    /// </summary>
    static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
    static string Kind<T>(T value) where T : struct => typeof(T).Name + ":" + value;
    static string NullName<T>(T? value) where T : class => value?.ToString() ?? "null:" + typeof(T).Name;
    /// <summary>
    /// Starting from T.Zero makes an empty call valid: Sum&lt;Money&gt;() returns zero cents.
    /// </summary>
    static T Sum<T>(params T[] xs) where T : IZero<T> { var acc = T.Zero; foreach (var x in xs) acc += x; return acc; }
    /// <summary>
    /// Without a constraint, T? on a value type is just T, so an empty List&lt;int&gt; gives 0 and
    /// not null. An empty List&lt;string&gt; does give null.
    /// </summary>
    static T? FirstOrDefault<T>(List<T> xs) => xs.Count > 0 ? xs[0] : default;

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{TotalWeight(new[] { new Crate { Weight = 3 }, new Crate { Weight = 4 } })} {TotalWeight(new Pebble[5])}");
        sb.AppendLine($"{Make<Crate>()} {Make<Pebble>().Weight} {Make<List<int>>().Count} {Make<int>()}");
        sb.AppendLine($"{Max(3, 8)} {Max("pear", "apple")} {Max(new Crate { Weight = 9 }, new Crate { Weight = 2 })}");
        sb.AppendLine($"{Kind(4.5)} {Kind(new Pebble().Weight)} {NullName<string>(null)} {NullName(new Crate())}");
        sb.AppendLine($"{Sum(new Money(150), new Money(275), new Money(5))} {Sum<Money>()}");
        sb.AppendLine($"{FirstOrDefault(new List<int>())} {FirstOrDefault(new List<string>()) ?? "none"} {FirstOrDefault(new List<Crate> { new() { Weight = 1 } })}");
        return sb.ToString();
    }
}
