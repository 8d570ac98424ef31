/*
 * Checks the identity of generic types and arrays built over user-defined types, and prints the
 * answers, mostly as True or False. Run compares closed generics that differ in one type argument,
 * then tests variance, nested types, array covariance, struct copies and failing casts. Cat and
 * Dog have the same shape on purpose of the comparisons: confusing them would flip a printed
 * answer. Two of the steps expect an exception and print a word from its catch block.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public abstract class Animal { public string Name = ""; public override string ToString() => Name; }
public class Cat : Animal { }
public class Dog : Animal { }
/// <summary>
/// Equals and GetHashCode both use Size, as hashed collections need: equal bones must give equal
/// hashes.
/// </summary>
public struct Bone : IEquatable<Bone> { public int Size; public bool Equals(Bone o) => Size == o.Size; public override int GetHashCode() => Size; public override string ToString() => "bone" + Size; }
public struct Vec { public float X; }
public class Box<T> { public T? Item; }
/// <summary>
/// Shares the simple name Node with the class nested in Garden, so the enclosing type alone tells
/// them apart by name.
/// </summary>
public static class Kennel { public class Node { public int Id; } }
public static class Garden { public class Node { public string Tag = ""; } }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        // each host instantiation over an interpreted type is its own type, with its own statics
        sb.AppendLine($"{typeof(Dictionary<Cat, int>) == typeof(Dictionary<Dog, int>)} {ReferenceEquals(EqualityComparer<Cat>.Default, EqualityComparer<Dog>.Default)} "
            + $"{ReferenceEquals(Array.Empty<Cat>(), Array.Empty<Dog>())} {ReferenceEquals(Array.Empty<Cat>(), Array.Empty<Cat>())} {ReferenceEquals(Array.Empty<Bone>(), Array.Empty<Vec>())}");
        object cats = new Dictionary<Cat, int> { [new Cat { Name = "tom" }] = 1 };
        // The declared type of cats is object, so these tests use the runtime type.
        // Dictionary<Dog, int> is the one that fails.
        sb.AppendLine($"{cats is Dictionary<Cat, int>} {cats is Dictionary<Dog, int>} {cats is IReadOnlyDictionary<Cat, int>} {cats.GetType() == typeof(Dictionary<Cat, int>)} {cats.GetType() != typeof(Dictionary<Dog, int>)} {cats.GetType().Equals(typeof(Dictionary<Cat, int>))}");
        // variance over interpreted classes, as the runtime has it
        object list = new List<Cat> { new Cat { Name = "kit" } };
        // IEnumerable and IReadOnlyList are covariant, so a List<Cat> passes for Animal. IList and
        // List are invariant and give False, as does the unrelated Dog.
        sb.AppendLine($"{list is IEnumerable<Animal>} {list is IReadOnlyList<Animal>} {list is IList<Animal>} {list is List<Animal>} {list is IEnumerable<Dog>}");
        // interpreted generic and nested types as host type arguments
        object boxes = new List<Box<Cat>>();
        sb.AppendLine($"{boxes is List<Box<Cat>>} {boxes is List<Box<Dog>>} {boxes.GetType() == typeof(List<Box<Cat>>)} {typeof(List<Box<Cat>>) == typeof(List<Box<Dog>>)}");
        var nodes = new List<object> { new Kennel.Node { Id = 1 }, new Garden.Node { Tag = "rose" }, new Kennel.Node { Id = 2 } };
        // OfType picks nodes by full type, so the ids add up to 1 + 2 = 3 and the Garden node
        // gives "rose".
        sb.AppendLine($"{nodes.OfType<Kennel.Node>().Sum(n => n.Id)} {string.Join(",", nodes.OfType<Garden.Node>().Select(n => n.Tag))}");
        // arrays made by host code keep the interpreted element type
        var arr = new List<Cat> { new Cat { Name = "a" }, new Cat { Name = "b" } }.ToArray();
        sb.AppendLine($"{arr.GetType().Name} {arr.GetType() == typeof(Cat[])} {arr is Animal[]} {arr is Dog[]} {arr.GetType().GetElementType() == typeof(Cat)}");
        Animal[] zoo = arr;
        // Array covariance lets zoo refer to a Cat[], but each store is checked against the real
        // element type, so putting in a Dog throws and "mismatch" is printed.
        try { zoo[0] = new Dog(); sb.AppendLine("stored"); }
        catch (ArrayTypeMismatchException) { sb.AppendLine("mismatch"); }
        // interpreted structs keep value semantics and their own equality in host collections
        var bones = new HashSet<Bone> { new Bone { Size = 1 }, new Bone { Size = 1 }, new Bone { Size = 2 } };
        var vecs = new List<Vec> { new Vec { X = 1 } };
        // The list indexer returns a copy of the struct, so setting v.X to 9 leaves vecs[0].X at
        // 1.
        var v = vecs[0]; v.X = 9;
        sb.AppendLine($"{bones.Count} {bones.Contains(new Bone { Size = 2 })} {vecs[0].X} {vecs.GetType() == typeof(List<Vec>)} {vecs.GetType() == typeof(List<Bone>)}");
        // host casts inside LINQ
        var mixed = new List<object> { new Cat { Name = "c" }, new Bone { Size = 3 }, 7 };
        // Counts 1, 1 and 3: Bone alone implements IEquatable<Bone>, and the boxed int alone
        // implements IComparable.
        sb.AppendLine($"{mixed.OfType<IEquatable<Bone>>().Count()} {mixed.OfType<IComparable>().Count()} {mixed.OfType<object>().Count()}");
        // Cast checks elements as they are reached: the Cat passes, then the Bone throws before n
        // is printed.
        try { int n = 0; foreach (var c in mixed.Cast<Cat>()) n += c.Name.Length; sb.AppendLine(n.ToString()); }
        catch (InvalidCastException) { sb.AppendLine("not all cats"); }
        // interpreted type tests against host interfaces answer what the interpreted type implements
        object kit = new Cat { Name = "kit" }, bone = new Bone();
        sb.AppendLine($"{kit is IComparable} {kit is IFormattable} {kit is IConvertible} {bone is IEquatable<Bone>} {bone is IComparable<Bone>} {kit is System.Runtime.CompilerServices.IAsyncStateMachine}");
        return sb.ToString();
    }
}
