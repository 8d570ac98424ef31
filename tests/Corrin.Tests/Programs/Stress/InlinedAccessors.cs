using System;
using System.Collections.Generic;

// Properties over one field of every kind (float, double, long, bool, byte, char, string, object, struct)
// and generic properties over numbers, structs and strings, used with compound assignments: the shapes
// done at their call sites when small bodies are inlined.
public struct V { public float X; public double D; public V(float x, double d) { X = x; D = d; } }
public class Box<T> { T value; public Box(T v) { value = v; } public T Value { get => value; set => this.value = value; } }
public class Body
{
    float mass; double speed; long ticks; bool on; byte level; char mark; string? name; object? tag; V pos;
    public float Mass { get => mass; set => mass = value; }
    public double Speed { get => speed; set => speed = value; }
    public long Ticks { get => ticks; set => ticks = value; }
    public bool On { get => on; set => on = value; }
    public byte Level { get => level; set => level = value; }
    public char Mark { get => mark; set => mark = value; }
    public string? Name { get => name; set => name = value; }
    public object? Tag { get => tag; set => tag = value; }
    public V Pos { get => pos; set => pos = value; }
    public Body(float m, long t, string n) { mass = m; ticks = t; name = n; }
}
public static class Program
{
    public static string Run()
    {
        var b = new Body(1.1f, long.MaxValue, "b");
        b.Mass = b.Mass * 3; b.Speed = b.Mass + 0.1; b.Ticks -= 7; b.On = !b.On; b.Level = (byte)(b.Level - 1); b.Mark = (char)(b.Mark + 65);
        b.Name += "!"; b.Tag = b; b.Pos = new V(b.Mass, b.Speed); var p = b.Pos; p.X = -1;
        var bi = new Box<int>(5); bi.Value += 3; var bv = new Box<V>(new V(1, 2)); var vv = bv.Value; vv.X = 9; bv.Value = new V(vv.X * 2, vv.D);
        var bs = new Box<string?>(null); bs.Value ??= "set"; var bl = new Box<long>(-1); bl.Value <<= 40;
        return $"{b.Mass:R} {b.Speed:R} {b.Ticks} {b.On} {b.Level} {(int)b.Mark} {b.Name} {b.Tag == b} {b.Pos.X:R} {b.Pos.D:R} {p.X} {bi.Value} {bv.Value.X} {bs.Value} {bl.Value}";
    }
}
