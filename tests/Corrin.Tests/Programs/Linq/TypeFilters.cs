/*
 * Filters, casts and groups a mixed list of objects by runtime type, and prints which elements
 * match. Run asks the same kind of question through LINQ's OfType and Cast and through its own
 * generic helpers IsA, AsA and CountOf. The list mixes a small class hierarchy with a string, an
 * int and a struct, so inheritance and boxing both matter.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public abstract class Animal { public string Name = ""; public override string ToString() => Name; }
public class Cat : Animal { }
public class Dog : Animal { }
public sealed class Puppy : Dog { }
public struct Bone { public int Size; public override string ToString() => "bone" + Size; }

public static class Program
{
    static bool IsA<T>(object o) => o is T;
    /// <summary>
    /// The class constraint is what allows "as" with T; a failed test gives null instead of
    /// throwing.
    /// </summary>
    static T? AsA<T>(object o) where T : class => o as T;
    /// <summary>
    /// Takes the untyped IEnumerable, so items arrive as object and value types are matched in
    /// boxed form. Derived types count too: CountOf&lt;Dog&gt; finds rex and the Puppy bit, 2 in
    /// all.
    /// </summary>
    static int CountOf<T>(IEnumerable items) { int n = 0; foreach (var i in items) if (i is T) n++; return n; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var things = new List<object> { new Cat { Name = "tom" }, new Dog { Name = "rex" }, "text", new Puppy { Name = "bit" }, 42, new Bone { Size = 3 }, new Cat { Name = "kit" } };
        // Host LINQ tests each element against interpreted types.
        sb.AppendLine($"{string.Join(",", things.OfType<Cat>())} | {string.Join(",", things.OfType<Dog>())} | {string.Join(",", things.OfType<Animal>())} | {things.OfType<Bone>().Single()}");
        // Prints 4 1 2; the two ValueType matches are the boxed 42 and the Bone.
        sb.AppendLine($"{things.OfType<Animal>().Count()} {things.OfType<string>().Count()} {things.OfType<ValueType>().Count()}");
        var animals = things.Where(t => t is Animal).Cast<Animal>().ToList();
        sb.AppendLine($"{animals.Count} {string.Join(",", animals.Select(a => a.GetType().Name))}");
        // Cast throws at the first element that does not fit, here "text" at index 2, so ToList
        // never returns. The filtered query above avoids this by testing first.
        try { var bad = things.Cast<Animal>().ToList(); sb.AppendLine("cast all " + bad.Count); }
        catch (InvalidCastException) { sb.AppendLine("cannot cast text to Animal"); }
        sb.AppendLine($"{IsA<Cat>(things[0])} {IsA<Cat>(things[1])} {IsA<Dog>(things[3])} {IsA<Animal>(things[2])} {IsA<Bone>(things[5])} {IsA<object>(things[4])}");
        sb.AppendLine($"{AsA<Dog>(things[3])?.Name ?? "null"} {AsA<Cat>(things[3])?.Name ?? "null"} {CountOf<Dog>(things)} {CountOf<Bone>(things)}");
        // Groups by exact type name, so Puppy is separate from Dog. Ordinal sorting keeps the
        // order independent of culture.
        var byType = things.GroupBy(t => t.GetType().Name).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key}:{g.Count()}");
        sb.AppendLine(string.Join(" ", byType));
        var zoo = new Animal[] { new Dog { Name = "a" }, new Puppy { Name = "b" } };
        sb.AppendLine($"{zoo.All(z => z is Dog)} {zoo.Any(z => z is Puppy)} {typeof(Dog).IsAssignableFrom(typeof(Puppy))} {typeof(Cat).IsAssignableFrom(zoo[0].GetType())} {zoo[1].GetType().BaseType!.Name}");
        object cats = new List<Cat>();
        // The list is empty, so the answers come from its type argument: covariance makes it an
        // IEnumerable<Animal>, but it is no List<Dog>.
        sb.AppendLine($"{cats is List<Cat>} {cats is List<Dog>} {cats is IEnumerable<Animal>} {cats.GetType().Name} {typeof(List<Cat>) == typeof(List<Dog>)}");
        return sb.ToString();
    }
}
