using System;
using System.Collections.Generic;

// Constructors that only store arguments and constants, through chains of base constructors: fields of
// every number kind, enums, chars, bools, null and strings, in classes built in loops and structs stored
// into array elements.
public enum Kind : short { None, Big = 300 }
public class Base { protected int a; protected string s; public Base(int a) { this.a = a; s = "base"; } }
public class Mid : Base { protected double d; protected Kind k; public Mid(int a, double d) : base(a) { this.d = d; k = Kind.Big; } }
public class Leaf : Mid
{
    float f; bool on; char c; long l; object? o; byte b;
    public Leaf(int a, double d, float f, long l) : base(a, d) { this.f = f; on = true; c = 'z'; this.l = l; o = null; b = 200; }
    public override string ToString() => $"{a} {s} {d} {k} {f} {on} {c} {l} {o == null} {b}";
}
public struct Pt { public float X; public long Y; public Kind K; public Pt(float x, long y) { X = x; Y = y; K = Kind.Big; } }
public static class Program
{
    public static string Run()
    {
        var leaves = new List<Leaf>();
        for (int i = 0; i < 3; i++) leaves.Add(new Leaf(i, i * 0.5, i + 0.25f, long.MinValue + i));
        var pts = new Pt[2]; pts[0] = new Pt(1.5f, -3); pts[1] = new Pt(pts[0].X * 2, pts[0].Y << 40);
        return string.Join(" | ", leaves) + " | " + $"{pts[0].X} {pts[0].Y} {pts[0].K} {pts[1].X} {pts[1].Y} {(short)pts[1].K}";
    }
}
