/*
 * Run compares values through collections, comparers, operators, spans and records, and prints the
 * outcomes by group. Key and Ref define equality just through IEquatable<T>, so typed and object
 * comparisons of the same values can disagree. Op makes both agree, and Item and Rare rely on
 * record equality, which also compares the runtime type.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// The equalities host code asks of interpreted types: IEquatable<T> implemented without an
// Equals(object) override (host collections ask IEquatable<T>, object.Equals asks Equals(object)),
// operator overloads, records, and the span searches the compiler picks for array.Contains(x) on
// element types that implement IEquatable<T>.
public record Item(string Name, int Rank);
public record Rare(string Name, int Rank, double Luck) : Item(Name, Rank);
/// <summary>
/// Tag is ignored by the typed Equals, but the inherited ValueType.Equals(object) compares both
/// fields.
/// </summary>
public struct Key : IEquatable<Key> { public int Id; public int Tag; public bool Equals(Key o) => Id == o.Id; }
/// <summary>
/// Without an Equals(object) override, object comparison of two Ref instances falls back to
/// reference identity.
/// </summary>
public class Ref : IEquatable<Ref> { public int Id; public bool Equals(Ref? o) => o != null && o.Id == Id; }
public struct Op
{
    public int V;
    /// <summary>
    /// Compares the last digit, so 13 equals 3; GetHashCode must use the same remainder or equal
    /// values could miss each other in a HashSet.
    /// </summary>
    public static bool operator ==(Op a, Op b) => a.V % 10 == b.V % 10;
    public static bool operator !=(Op a, Op b) => !(a == b);
    public override bool Equals(object? o) => o is Op p && p == this;
    public override int GetHashCode() => V % 10;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var keys = new List<Key> { new Key { Id = 1, Tag = 5 } };
        var refs = new List<Ref> { new Ref { Id = 2 } };
        // Lookups by List<T> and EqualityComparer<T>.Default use IEquatable<T>, so a different Tag
        // still matches. Remove comes last because it empties refs.
        sb.AppendLine($"typed equality {keys.Contains(new Key { Id = 1, Tag = 9 })} {keys.IndexOf(new Key { Id = 1, Tag = 7 })} {EqualityComparer<Key>.Default.Equals(new Key { Id = 3 }, new Key { Id = 3, Tag = 1 })} {refs.Contains(new Ref { Id = 2 })} {EqualityComparer<Ref>.Default.Equals(new Ref { Id = 2 }, new Ref { Id = 2 })} {Array.IndexOf(new[] { new Key { Id = 4, Tag = 1 } }, new Key { Id = 4 })} {new[] { new Key { Id = 1 }, new Key { Id = 1, Tag = 2 } }.Distinct().Count()} {refs.Remove(new Ref { Id = 2 })}");
        object a = new Key { Id = 1, Tag = 1 }, b = new Key { Id = 1, Tag = 2 }, r1 = new Ref { Id = 1 }, r2 = new Ref { Id = 1 };
        // The variables are typed object, so the same Id with another Tag is unequal, as are r1
        // and r2.
        sb.AppendLine($"object equality {a.Equals(b)} {Equals(a, b)} {Equals(r1, r2)} {r1.Equals(r2)} {Equals(null, null)} {Equals(a, null)} {ReferenceEquals(a, a)}");
        sb.AppendLine($"operators {new Op { V = 13 } == new Op { V = 3 }} {Equals(new Op { V = 13 }, new Op { V = 23 })} {new HashSet<Op> { new Op { V = 1 }, new Op { V = 11 } }.Count} {Array.IndexOf(new[] { new Op { V = 5 } }, new Op { V = 15 })}");

        // The null and the Rare sharing the name and rank of "a" check that searches handle a null
        // element and do not take a derived record for its base.
        var items = new[] { new Item("a", 1), new Item("b", 2), null!, new Rare("a", 1, 0.5), new Item("a", 1) };
        var keyArr = new[] { new Key { Id = 1 }, new Key { Id = 2, Tag = 3 } };
        ReadOnlySpan<Item> ro = items;
        // Item("a", 1) is found at 0 and 4 and counted twice, since the Rare at 3 has another
        // runtime type.
        sb.AppendLine($"span searches {items.Contains(new Item("b", 2))} {items.Contains(new Item("b", 3))} {items.Contains(null!)} {items.Contains(new Rare("a", 1, 0.5))} {items.AsSpan().IndexOf(new Item("a", 1))} {items.AsSpan().LastIndexOf(new Item("a", 1))} {items.AsSpan().Count(new Item("a", 1))} {keyArr.Contains(new Key { Id = 2 })} {keyArr.AsSpan().IndexOf(new Key { Id = 2, Tag = 9 })} {keyArr.Contains(new Key { Id = 5 })}");
        // The run of "b" and null starts at 1; the two-element slice is unequal to a one-element
        // array because lengths must match.
        sb.AppendLine($"span runs {ro.SequenceEqual(items)} {ro.StartsWith(new[] { new Item("a", 1), new Item("b", 2) })} {ro.EndsWith(new[] { new Item("a", 1) })} {ro.IndexOf(new[] { new Item("b", 2), null! })} {ro[..2].SequenceEqual(new[] { new Item("a", 1) })} {ro.IndexOf(new[] { new Item("z", 0) })}");
        // Distinct, the set and the grouping each give 4: the two equal "a" items merge, while
        // null and the Rare stay separate.
        sb.AppendLine($"records {new Item("a", 1) == new Item("a", 1)} {new Rare("a", 1, 0.5) == new Item("a", 1)} {new Item("a", 1).Equals(new Rare("a", 1, 0.5))} {items.Distinct().Count()} {new HashSet<Item>(items).Count} {items.GroupBy(i => i).Count()}");
        return sb.ToString();
    }
}
