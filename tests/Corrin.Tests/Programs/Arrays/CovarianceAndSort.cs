/*
 * Exercises array covariance and the Array helpers for sorting and searching, writing each outcome
 * into one string that Run returns. Cat and Bird fix the leg count through the base constructor,
 * which gives ByLegsThenName something to group by. Score supplies its own ordering, so its array
 * sorts without a comparer. The steps share state: the zoo array is sorted twice in place and then
 * queried.
 */
using System;
using System.Collections.Generic;
using System.Text;

public class Animal { public string Name; public int Legs; public Animal(string n, int l) { Name = n; Legs = l; } public override string ToString() => Name; }
public class Cat : Animal { public Cat(string n) : base(n, 4) { } }
public class Bird : Animal { public Bird(string n) : base(n, 2) { } }

public class ByLegsThenName : IComparer<Animal>
{
    public int Calls;
    /// <summary>
    /// Leg count decides first; equal counts fall through to an ordinal name comparison, so bo
    /// comes before zed among the cats. Both arguments must be non-null.
    /// </summary>
    public int Compare(Animal? x, Animal? y)
    {
        Calls++;
        var c = x!.Legs.CompareTo(y!.Legs);
        return c != 0 ? c : string.CompareOrdinal(x.Name, y.Name);
    }
}

public struct Score : IComparable<Score>
{
    public int Value;
    /// <summary>
    /// The operands are swapped, so larger values sort first: 3, 9, 1 becomes 9, 3, 1.
    /// </summary>
    public int CompareTo(Score other) => other.Value.CompareTo(Value);   // descending
    public override string ToString() => Value.ToString();
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Cat[] cats = { new Cat("tom"), new Cat("felix") };
        Animal[] animals = cats;                      // array covariance
        sb.AppendLine($"{animals[0]} {animals.GetType().Name} {animals is Cat[]} {animals is object[]}");
        // The runtime object is still a Cat[], so storing a Bird throws before the element changes
        // and "stored" is not appended.
        try { animals[1] = new Bird("tweety"); sb.AppendLine("stored"); }
        catch (ArrayTypeMismatchException) { sb.AppendLine("array type mismatch"); }
        animals[1] = new Cat("garfield");
        object[] objs = new string[] { "a" };
        try { objs[0] = 1; } catch (ArrayTypeMismatchException) { sb.AppendLine("boxed int into string[]"); }
        // Both variables refer to one array, so the garfield written through animals shows up
        // here: tom garfield.
        IEnumerable<Animal> seq = cats;
        foreach (var a in seq) sb.Append(a.Name).Append(' ');
        sb.AppendLine();
        var zoo = new Animal[] { new Cat("zed"), new Bird("ava"), new Cat("bo"), new Bird("kiwi"), new Animal("snake", 0) };
        var cmp = new ByLegsThenName();
        Array.Sort(zoo, cmp);
        // Gives snake,ava,kiwi,bo,zed. Only Calls > 0 is printed, because the exact number of
        // comparisons depends on the sort algorithm.
        sb.AppendLine($"{string.Join(",", (object[])zoo)} {cmp.Calls > 0}");
        Array.Sort(zoo, (x, y) => string.CompareOrdinal(y.Name, x.Name));
        sb.AppendLine(string.Join(",", (object[])zoo) + " " + Array.BinarySearch(new[] { 1, 3, 5, 7 }, 5));
        var scores = new[] { new Score { Value = 3 }, new Score { Value = 9 }, new Score { Value = 1 } };
        Array.Sort(scores);
        sb.AppendLine(string.Join(",", scores));
        int[] keys = { 3, 1, 2 }; string[] items = { "c", "a", "b" };
        // Items move along with their keys: 1, 2, 3 pull "a", "b", "c" into order, giving abc.
        Array.Sort(keys, items);
        sb.AppendLine(string.Join("", items) + " " + Array.Exists(zoo, a => a.Legs == 0) + " " + Array.FindAll(zoo, a => a is Cat).Length);
        return sb.ToString();
    }
}
