/*
 * Checks when a struct is copied and when it is changed in place, writing the values after each
 * step into one returned string. Vec carries the mutating Move, Body nests Vec values, and Holder
 * offers the same struct as a field, a property and a readonly field.
 */
using System.Collections.Generic;
using System.Text;

public struct Vec
{
    public int X, Y;
    public Vec(int x, int y) { X = x; Y = y; }
    public void Move(int dx) { X += dx; }
    public readonly int Sum => X + Y;
    public override string ToString() => $"<{X},{Y}>";
}

public struct Body
{
    public Vec Pos;
    public Vec Vel;
    public string Name;
}

public class Holder
{
    public Vec Field;
    public Vec Prop { get; set; }
    public readonly Vec ReadOnlyField = new Vec(1, 1);
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var a = new Vec(1, 2);
        var b = a; b.Move(10);
        sb.AppendLine($"{a} {b}");
        var arr = new Vec[3];
        // Array elements are variables, so Move changes the stored value itself: <5,7> between two
        // untouched <0,0>.
        arr[1].Move(5); arr[1].Y = 7;
        foreach (var v in arr) sb.Append(v);
        sb.AppendLine();
        var h = new Holder();
        h.Field.Move(3);
        var p = h.Prop; p.Move(3);           // a copy: the property keeps its value
        h.ReadOnlyField.Move(100);           // runs on a defensive copy
        sb.AppendLine($"{h.Field} {h.Prop} {h.ReadOnlyField}");
        var bodies = new Body[2];
        bodies[0].Pos.X = 4; bodies[0].Vel = new Vec(1, 1); bodies[0].Name = "first";
        // The nested Pos is copied along with the struct, so bodies[0] keeps X = 4 and "first".
        var copy = bodies[0]; copy.Pos.X = 99; copy.Name = "copy";
        bodies[1] = copy;
        sb.AppendLine($"{bodies[0].Pos}{bodies[0].Vel}{bodies[0].Name} {bodies[1].Pos}{bodies[1].Name}");
        var list = new List<Vec> { new Vec(1, 1) };
        // The list indexer returns a copy; without writing item back, the list would still hold
        // <1,1>.
        var item = list[0]; item.Move(1); list[0] = item;
        sb.AppendLine($"{list[0]} {list[0].Sum}");
        // The box was filled before Move, so it stays <1,2> while a becomes <2,2>.
        object boxed = a; a.Move(1);
        sb.AppendLine($"{boxed} {a} {((Vec)boxed).Sum} {boxed.Equals(new Vec(1, 2))} {default(Vec)}");
        Vec? maybe = null;
        sb.AppendLine($"{maybe.HasValue} {maybe.GetValueOrDefault()} {(maybe ?? new Vec(9, 9))}");
        maybe = a;
        sb.AppendLine($"{maybe.Value.Sum} {maybe is Vec { X: 2 }}");
        return sb.ToString();
    }
}
