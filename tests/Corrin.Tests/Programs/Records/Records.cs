/*
 * Exercises the members that records get from the compiler: equality, hashing, printing,
 * with-copies and deconstruction. Run builds pairs that differ in one respect and prints how they
 * compare. Class records are copied by with and stay unchanged, while Point is a mutable struct
 * whose copies are independent.
 */
using System;
using System.Collections.Generic;
using System.Text;

public record Person(string Name, int Age)
{
    /// <summary>
    /// Record equality compares this array by reference. Two persons with default tags are equal
    /// because Array.Empty returns one shared instance; a new array makes them differ.
    /// </summary>
    public string[] Tags { get; init; } = Array.Empty<string>();
    public bool IsAdult => Age >= 18;
}

public record Employee(string Name, int Age, string Role) : Person(Name, Age);

public record struct Point(int X, int Y)
{
    public readonly double Length => Math.Sqrt(X * X + Y * Y);
}

public readonly record struct Range(int Start, int End);

public sealed record Custom(string Value)
{
    private bool PrintMembers(StringBuilder b) { b.Append("v=").Append(Value.ToUpperInvariant()); return true; }
    public bool Equals(Custom? other) => other is not null && string.Equals(Value, other.Value, StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// Must ignore case just as Equals does, or the set in Run could keep both "abc" and "ABC"; its
    /// count is 2.
    /// </summary>
    public override int GetHashCode() => StringComparer.OrdinalIgnoreCase.GetHashCode(Value);
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var ann = new Person("Ann", 30);
        var ann2 = new Person("Ann", 30);
        var older = ann with { Age = 31 };
        sb.AppendLine($"{ann} {ann == ann2} {ann.Equals(older)} {ReferenceEquals(ann, ann2)} {older.IsAdult}");
        var bob = new Employee("Bob", 40, "dev");
        Person asPerson = bob;
        var promoted = bob with { Role = "lead" };
        // False for the comparison: record equality also checks the runtime type, and an Employee
        // is not a plain Person.
        sb.AppendLine($"{bob} {asPerson == new Person("Bob", 40)} {promoted} {promoted.GetType().Name}");
        var (name, age) = ann;
        sb.AppendLine($"{name} {age} {ann.GetHashCode() == ann2.GetHashCode()}");
        var p = new Point(3, 4);
        var q = p with { Y = 0 };
        // q was copied before this, so it stays (3, 0) while p becomes (6, 4).
        p.X = 6;
        sb.AppendLine($"{p} {q} {p.Length} {q == new Point(3, 0)} {p != q}");
        var r = new Range(1, 5);
        sb.AppendLine($"{r} {r with { End = 9 }} {r.Equals(new Range(1, 5))}");
        var set = new HashSet<Custom> { new("abc"), new("ABC"), new("x") };
        sb.AppendLine($"{set.Count} {new Custom("q")} {new Custom("a") == new Custom("A")}");
        var tagged = ann with { Tags = new[] { "x" } };
        sb.AppendLine($"{tagged == ann} {tagged.Tags.Length} {ann.Tags.Length}");
        return sb.ToString();
    }
}
