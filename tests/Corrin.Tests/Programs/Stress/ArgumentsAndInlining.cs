/*
 * Compares values before and after calls to show what a callee may change in its caller. Run has
 * four stages: arguments, readonly struct copies, member access through base types and null, and
 * initialization. The last stage reads Log.Text, which the static constructor and field
 * initializers write to, so Run clears it at the start and marks the stage with [start].
 */
using System;
using System.Collections.Generic;
using System.Text;

// Arguments passed in place: callees that write to their parameters (numbers, references,
// structs) must not change the caller's locals; struct methods on readonly fields and in
// parameters run on copies. Small members done at their call sites must keep what the call
// did: null receivers throw, overrides and hiding members are honoured, type initializers run.
public static class Log { public static readonly StringBuilder Text = new(); }

public struct Vec
{
    public int X, Y;
    public Vec(int x, int y) { X = x; Y = y; }
    /// <summary>
    /// Changes the receiver in place, so the effect lasts only when the call runs on the variable
    /// itself and not on a copy.
    /// </summary>
    public void Grow() { X *= 2; Y *= 2; }
    public int Sum => X + Y;
    public override string ToString() => $"({X},{Y})";
}

public class Unit
{
    int hp;
    public string Name;
    public Unit(string name, int hp) { Name = name; this.hp = hp; }
    public int Hp { get => hp; set => hp = value; }
    public virtual int Armor => 1;
    public int Level { get; set; } = 1;
}

public class Tank : Unit
{
    public Tank(string name) : base(name, 500) { }
    public override int Armor => 10;
    public new int Level => 99;   // hides the base property
}

public class Initialized
{
    static readonly int seed;
    /// <summary>
    /// An explicit static constructor must run before the first access to Seed returns, so a direct
    /// read of the field may not skip it.
    /// </summary>
    static Initialized() { Log.Text.Append("[Initialized cctor]"); seed = 41; }
    public static int Seed => seed;
    int v;
    public Initialized(int v) { this.v = v; }
    public int V => v;
}

public class WithInitializer
{
    /// <summary>
    /// Instance field initializers run for each construction, before the constructor body, so two
    /// objects log [field a] twice and their totals are 7 + 3 and 7 + 4.
    /// </summary>
    int a = Trace("field a");
    int b;
    public WithInitializer(int b) { this.b = b; }
    static int Trace(string what) { Log.Text.Append("[" + what + "]"); return 7; }
    public int Total => a + b;
}

public struct Counter
{
    int n;
    public Counter(int start) { n = start; }
    public int Next() => ++n;
    public readonly int Peek() => n;
}

public class Owner
{
    public readonly Counter Fixed = new Counter(10);
    public Counter Free = new Counter(10);
    public readonly Vec Origin = new Vec(1, 1);
}

public static class Program
{
    static int Mutate(int x) { x += 5; return x * 2; }
    /// <summary>
    /// The shift turns 7 into 56, and the cast truncates -2.5 toward zero, so the result is 54.
    /// </summary>
    static long MutateLong(long x, double d) { x <<= 3; d *= -1; return x + (long)d; }
    /// <summary>
    /// Both assignments rebind the parameters only: the result is "s!2", while the caller keeps "s"
    /// and its list with one element.
    /// </summary>
    static string Replace(string s, List<int> list) { s = s + "!"; list = new List<int> { 99 }; list.Add(1); return s + list.Count; }
    static Vec Shift(Vec v) { v.X += 100; v.Grow(); return v; }
    /// <summary>
    /// Sum is not marked readonly, so it runs on a copy of v; with v.Y set to 50 the result is 51.
    /// </summary>
    static int ReadIn(in Vec v) => v.Sum;
    static void Swap(ref int a, ref int b) { (a, b) = (b, a); }
    /// <summary>
    /// a and h are overwritten before they are used: with 3 everywhere, a becomes 6 and h 12,
    /// giving 6 + 9 - 3 + 9 - 3 + 12 = 30.
    /// </summary>
    static int Many(int a, int b, int c, int d, int e, int f, int g, int h) { a += h; h = a * 2; return a + b * c - d + e * f - g + h; }
    /// <summary>
    /// Both parameters change before the recursive call, which must receive the new values: Rec(5,
    /// 3) adds 4, 3, 2, 1 and 0 to reach 13.
    /// </summary>
    static int Rec(int n, int acc) { n--; acc += n; return n <= 0 ? acc : Rec(n, acc); }
    static T Echo<T>(T value) { var copy = value; return copy; }
    /// <summary>
    /// Only a refers to the caller's variable. Clearing b must leave the argument intact, so target
    /// becomes (1,2) and v keeps its value.
    /// </summary>
    static void Twice<T>(ref T a, T b) where T : struct { a = b; b = default; }

    public static string Run()
    {
        var sb = new StringBuilder();
        Log.Text.Clear();

        int a = 3; long l = 7; double d = 2.5; string s = "s"; var list = new List<int> { 1 }; var v = new Vec(1, 2);
        int r1 = Mutate(a), r2 = Mutate(a);
        long r3 = MutateLong(l, d);
        var r4 = Replace(s, list);
        var r5 = Shift(v); var r6 = Shift(v);
        int x = 1, y = 2; Swap(ref x, ref y);
        int m = Many(a, a, a, a, a, a, a, a);
        int rec = Rec(a + 2, a);
        var echoed = Echo(v); echoed.X = -1;
        var target = new Vec(); Twice(ref target, v); v.Y = 50;
        sb.AppendLine($"arguments {a} {r1} {r2} {l} {d} {r3} {s} {list.Count} {r4} {v} {r5} {r6} {x}{y} {m} {rec} {echoed} {target} {ReadIn(v)}");

        var owner = new Owner();
        // Fixed is readonly, so each Next works on a fresh copy: both calls return 11 and Peek
        // still gives 10. The Free field below advances to 11 and then 12.
        int n1 = owner.Fixed.Next(), n2 = owner.Fixed.Next();
        int f1 = owner.Free.Next(), f2 = owner.Free.Next();
        owner.Origin.Grow();
        var counters = new[] { new Counter(0), new Counter(5) };
        // The first call updates the array element to 6; cc is then a copy, so its own step to 7
        // does not reach the array.
        counters[1].Next(); var cc = counters[1]; cc.Next();
        sb.AppendLine($"readonly copies {n1} {n2} {owner.Fixed.Peek()} {f1} {f2} {owner.Free.Peek()} {owner.Origin} {counters[1].Peek()} {cc.Peek()}");

        var units = new Unit[] { new Unit("soldier", 10), new Tank("tank"), null! };
        var ul = new StringBuilder();
        foreach (var u in units)
        {
            // Armor is virtual and gives 10 for the tank, but Level is bound through the static
            // type Unit and gives 1. The null element throws at Hp, before the Append can run.
            try { u.Hp += 5; ul.Append($"{u.Name}:{u.Hp}:{u.Armor}:{u.Level} "); }
            catch (NullReferenceException) { ul.Append("null-unit "); }
        }
        var tank = new Tank("t2");
        ul.Append($"{tank.Level} {((Unit)tank).Level} {tank.Armor}");
        Unit? nobody = null;
        // The getter throws before Append is entered, so only the text from the handler is added.
        try { ul.Append(nobody!.Hp); } catch (NullReferenceException) { ul.Append(" getter-on-null"); }
        try { nobody!.Hp = 3; } catch (NullReferenceException) { ul.Append(" setter-on-null"); }
        try { ul.Append(nobody!.Level); } catch (NullReferenceException) { ul.Append(" auto-on-null"); }
        sb.AppendLine("members " + ul);

        Log.Text.Append("[start]");
        // Reading Seed triggers the static constructor, which logs after [start]; 41 + 1 then
        // makes V 42.
        var init = new Initialized(Initialized.Seed + 1);
        var wi = new WithInitializer(3);
        var wi2 = new WithInitializer(4);
        sb.AppendLine($"initialization {init.V} {wi.Total} {wi2.Total} {Log.Text}");
        return sb.ToString();
    }
}
