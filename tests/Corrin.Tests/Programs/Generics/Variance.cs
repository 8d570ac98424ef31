/*
 * Exercises variant conversions of interfaces and delegates, and a custom collection consumed by
 * LINQ. Run assigns producers, consumers, functions and comparers to variables with a different
 * type argument, then calls through them. Bag feeds Join and the LINQ operators through its
 * iterator.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public class Fruit { public string Name; public Fruit(string n) { Name = n; } public override string ToString() => Name; }
public class Apple : Fruit { public Apple(string n) : base(n) { } }

public interface IProducer<out T> { T Make(int i); }
public interface IConsumer<in T> { string Eat(T item); }

public class AppleTree : IProducer<Apple> { public Apple Make(int i) => new("apple" + i); }
public class Eater : IConsumer<Fruit> { public string Eat(Fruit f) => "ate " + f.Name; }

// An interpreted generic collection that host LINQ drives through IEnumerable<T>.
public class Bag<T> : IEnumerable<T>
{
    private readonly List<T> items = new();
    /// <summary>
    /// Returns the same bag, so calls chain and items keep their insertion order.
    /// </summary>
    public Bag<T> With(T item) { items.Add(item); return this; }
    /// <summary>
    /// A new enumerator is made per call, so one bag can be enumerated repeatedly, as the LINQ
    /// calls in Run do.
    /// </summary>
    public IEnumerator<T> GetEnumerator() { foreach (var i in items) yield return i; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public static class Program
{
    static string Names(IEnumerable<Fruit> fruit) => string.Join(",", fruit);

    public static string Run()
    {
        var sb = new StringBuilder();
        IProducer<Fruit> producer = new AppleTree();          // covariance
        IConsumer<Apple> consumer = new Eater();              // contravariance
        // Both type tests look at the object and not at the variable's type, so they print True.
        sb.AppendLine($"{producer.Make(1)} {consumer.Eat(new Apple("green"))} {producer is IProducer<Apple>} {consumer is IConsumer<Fruit>}");
        var apples = new List<Apple> { new("a"), new("b") };
        sb.AppendLine(Names(apples) + " " + Names(new Bag<Apple>().With(new Apple("c"))));
        Func<Apple> makeApple = () => new Apple("f");
        Func<Fruit> makeFruit = makeApple;                                   // delegate covariance
        Func<Fruit, string> describeFruit = f => f.Name.ToUpperInvariant();
        Func<Apple, string> describe = describeFruit;                        // delegate contravariance
        Action<Fruit> sinkFruit = f => sb.Append("sink " + f + " ");
        Action<Apple> sink = sinkFruit;
        // Writes "sink s " to sb at once, so this text comes ahead of the next AppendLine on the
        // same output line.
        sink(new Apple("s"));
        sb.AppendLine($"{makeFruit()} {describe(new Apple("d"))}");
        // Comparer<Fruit> is a class and so not variant itself. The conversion works through its
        // IComparer<Fruit> interface, whose parameter is contravariant.
        IComparer<Apple> byName = Comparer<Fruit>.Create((x, y) => string.CompareOrdinal(x.Name, y.Name));
        apples.Add(new Apple("0"));
        // Ordinal order puts the digit before the letters, giving "0,a,b".
        apples.Sort(byName);
        sb.AppendLine(Names(apples));
        var bag = new Bag<int>().With(3).With(1).With(2);
        sb.AppendLine($"{bag.Sum()} {string.Join("", bag.OrderBy(x => x))} {bag.Select(x => x * 2).Last()} {bag.Count()} {bag.Contains(2)}");
        // Variance applies only to reference type arguments: a Bag<string> converts to
        // IEnumerable<object>, whereas a Bag<int> would not compile here.
        IEnumerable<object> objs = new Bag<string>().With("x").With("y");
        sb.AppendLine(string.Join("+", objs) + " " + (objs is IEnumerable<string>));
        return sb.ToString();
    }
}
