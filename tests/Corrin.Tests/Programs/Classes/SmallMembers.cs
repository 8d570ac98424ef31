/*
 * Run works through small groups of types and prints a line for each, so a wrong value points to
 * one kind of member. The groups cover linked nodes, initialized fields, inheritance chains,
 * structs, generics, virtual calls, null receivers and static initialization. Most groups are
 * independent, and the loops near the end repeat interface calls and short-lived allocations so
 * that errors would accumulate in a sum.
 */
using System;
using System.Text;

// Getters, setters and constructors small enough to be done at their call sites: field initializers,
// base constructor chains, constants of every kind, struct constructors, generic classes, null receivers,
// and constructors that look trivial but must still run their type's initializer first.
public enum Mood { Calm = 3, Angry = 7 }

public class Node
{
    public int Value;
    public Node? Next;
    public Node(int value, Node? next) { Value = value; Next = next; }
    public int GetValue() => Value;
    public Node? Following => Next;
}

public class Settings
{
    public int Count = 5;
    public long Big = 1L << 40;
    public double Ratio = 0.25;
    public float Scale = 1.5f;
    public bool Enabled = true;
    public char Letter = 'q';
    public string Name = "default";
    public object? Tag = null;
    /// <summary>
    /// Mood has no member with value 0, so without an initializer this field would hold an unnamed
    /// value.
    /// </summary>
    public Mood Mood = Mood.Angry;
    public Settings() { }
    /// <summary>
    /// Field initializers run before this body, so Name and Scale are overwritten while the other
    /// fields keep their defaults.
    /// </summary>
    public Settings(string name, float scale) { Name = name; Scale = scale; }
}

public class Base { public int A = 1; public string Label = "base"; }
/// <summary>
/// Base's initializer sets Label to "base" first, and this body then replaces it, so a Leaf reports
/// "middle".
/// </summary>
public class Middle : Base { public int B = 2; public Middle() { Label = "middle"; } }
public class Leaf : Middle
{
    public int C;
    public Leaf(int c) { C = c; }
    /// <summary>
    /// Reads and writes the inherited A rather than storage of its own, so the update in Run also
    /// changes Sum.
    /// </summary>
    public int A2 { get => A; set => A = value; }
    public int Sum => A + B + C;
}

public struct Point
{
    public int X, Y;
    public Point(int x, int y) { X = x; Y = y; }
    public override string ToString() => $"({X}, {Y})";
}

public sealed class Box<T>
{
    public T Item;
    public Box(T item) { Item = item; }
    public T Get() => Item;
    public void Set(T item) => Item = item;
}

public class Holder
{
    private int _count;
    private Mood _mood = Mood.Calm;
    public int Count { get => _count; set => _count = value; }
    public int MoodNumber => (int)_mood;
    /// <summary>
    /// Called through a Holder reference, a DerivedHolder still answers 20; the other members are
    /// not virtual.
    /// </summary>
    public virtual int Virtual => 10;
    public int Twice() => Count * 2;
}

public class DerivedHolder : Holder { public override int Virtual => 20; }

public interface IUnit { int Health { get; } string Kind { get; } bool Flying { get; } double Speed { get; } }
public abstract class Unit : IUnit
{
    protected int health;
    public int Health => health;
    public abstract string Kind { get; }
    public virtual bool Flying => false;
    public abstract double Speed { get; }
}
public sealed class Walker : Unit { public Walker(int h) { health = h; } public override string Kind => "walker"; public override double Speed => 1.5; }
public sealed class Bird : Unit
{
    public Bird(int h) { health = h; }
    public override string Kind => "bird";
    public override bool Flying => true;
    public override double Speed => 4.25;
}
public sealed class Ghost : IUnit
{
    readonly int h = 3;
    public int Health => h;
    /// <summary>
    /// Returns null despite the non-nullable type; Run's ?? turns it into "none".
    /// </summary>
    public string Kind => null!;
    public bool Flying => true;
    public double Speed => speed;
    double speed = -2;
}

public class Counted
{
    public static int Made;
    public static readonly string Stamp;
    public int Id;
    /// <summary>
    /// An explicit static constructor must run before the first static access or instance creation,
    /// so Made is already 100 when first read.
    /// </summary>
    static Counted() { Stamp = "stamped"; Made = 100; }
    public Counted(int id) { Id = id; }
}

public static class Program
{
    static string Describe(Settings s) => $"{s.Count} {s.Big} {s.Ratio} {s.Scale} {s.Enabled} {s.Letter} {s.Name} {s.Tag ?? "null"} {s.Mood}";

    public static string Run()
    {
        var sb = new StringBuilder();
        Node? list = null;
        // Each node goes in front of the previous ones, so the walk visits 16, 9, 4, 1, 0 and
        // totals 30.
        for (int i = 0; i < 5; i++) list = new Node(i * i, list);
        int total = 0;
        for (var n = list; n != null; n = n.Following) total += n.GetValue();
        sb.AppendLine("list " + total);

        sb.AppendLine(Describe(new Settings()));
        sb.AppendLine(Describe(new Settings("named", 0.1f)));

        var leaf = new Leaf(30);
        // A goes from 1 to 41, so Sum is 41 + 2 + 30 = 73.
        leaf.A2 = leaf.A2 + 40;
        sb.AppendLine($"leaf {leaf.A} {leaf.B} {leaf.C} {leaf.Sum} {leaf.Label}");

        var p = new Point(3, 4);
        // Struct assignment copies, so p stays (3, 4) while q becomes (9, 4).
        var q = p;
        q.X = 9;
        sb.AppendLine($"points {p} {q} {new Point(-1, -2)}");

        var box = new Box<string>("first");
        box.Set(box.Get() + "+second");
        var ibox = new Box<int>(41);
        ibox.Set(ibox.Get() + 1);
        var pbox = new Box<Point>(new Point(5, 6));
        // Get returns a copy of the struct, so the box still holds (5, 6) after copy.Y changes.
        var copy = pbox.Get();
        copy.Y = 60;
        sb.AppendLine($"boxes {box.Item} {ibox.Item} {pbox.Item} {copy}");

        var h = new Holder();
        h.Count = 21;
        Holder d = new DerivedHolder();
        d.Count = 4;
        sb.AppendLine($"holders {h.Count} {h.Twice()} {h.MoodNumber} {h.Virtual} {d.Virtual} {d.Count}");

        Holder? missing = null;
        // The getter only reads a field, yet a null receiver must still throw, even when the call
        // is replaced by a direct field read.
        try { sb.AppendLine("read " + missing!.Count); }
        catch (NullReferenceException) { sb.AppendLine("null read"); }
        // The setter must fail in the same way, before "no error" is appended.
        try { missing!.Count = 1; sb.AppendLine("no error"); }
        catch (NullReferenceException) { sb.AppendLine("null write"); }
        Node? none = null;
        try { sb.AppendLine("value " + none!.GetValue()); }
        catch (NullReferenceException) { sb.AppendLine("null call"); }

        // Reading Made triggers the static constructor. Creating a Counted does not change Made,
        // so both reads print 100.
        int before = Counted.Made;
        var c = new Counted(7);
        sb.AppendLine($"counted {before} {c.Id} {Counted.Made} {Counted.Stamp}");

        // The array mixes types that inherit Health from Unit with Ghost, which implements the
        // interface directly, so one call site meets several implementations.
        IUnit[] units = { new Walker(10), new Bird(7), new Ghost(), new Walker(1) };
        long health = 0; int flying = 0; double speed = 0; var kinds = new StringBuilder();
        // Each round adds 21 health, 2 flyers and 5.25 speed, giving 1050, 100 and 262.5 after 50
        // rounds. These speeds are exact in binary, so no rounding appears.
        for (int round = 0; round < 50; round++)
            foreach (var u in units)
            {
                health += u.Health;
                if (u.Flying) flying++;
                speed += u.Speed;
                if (round == 0) kinds.Append(u.Kind ?? "none").Append(',');
            }
        Unit asBase = new Bird(2);
        sb.AppendLine($"units {health} {flying} {speed} {kinds} {asBase.Health} {asBase.Flying} {asBase.Kind}");

        long sum = 0;
        for (int i = 0; i < 1000; i++)
        {
            var node = new Node(i, null);
            var pt = new Point(i, -i);
            // Each pass adds i + i - (-i) = 3i, for a total of 1498500.
            sum += node.Value + pt.X - pt.Y;
        }
        sb.AppendLine("sum " + sum);
        return sb.ToString();
    }
}
