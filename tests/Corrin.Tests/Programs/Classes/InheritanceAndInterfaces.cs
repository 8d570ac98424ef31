/*
 * Exercises abstract and virtual members, default interface methods, type tests and casts on a
 * small shape hierarchy. Shape implements IShape and numbers instances, while its subclasses
 * supply names and areas. Run scales each shape through IScalable before describing it, so the
 * printed areas are those after scaling.
 */
using System;
using System.Collections.Generic;
using System.Text;

public interface IShape
{
    string Name { get; }
    double Area();
    /// <summary>
    /// Default body, used by any implementing type that provides no mapping of its own; it calls
    /// back into Name and Area on the actual object.
    /// </summary>
    string Describe() => $"{Name} with area {Area():F2}";
}

public interface IScalable { void Scale(double factor); }

public abstract class Shape : IShape
{
    private static int created;
    /// <summary>
    /// The counter is static and is not reset, so ids continue across repeated runs in one process.
    /// </summary>
    protected Shape() { Id = ++created; }
    public int Id { get; }
    public abstract string Name { get; }
    public abstract double Area();
    public override string ToString() => $"#{Id} {Name}";
}

public class Circle : Shape, IScalable
{
    public double Radius { get; private set; }
    public Circle(double r) { Radius = r; }
    public override string Name => "circle";
    public override double Area() => Math.PI * Radius * Radius;
    public void Scale(double factor) => Radius *= factor;
}

public class Rect : Shape, IScalable
{
    public double W, H;
    public Rect(double w, double h) { W = w; H = h; }
    public override string Name => W == H ? "square" : "rect";
    public override double Area() => W * H;
    public virtual void Scale(double factor) { W *= factor; H *= factor; }
    /// <summary>
    /// Does not implement IShape.Describe, because Rect does not list IShape again and Shape has no
    /// such member. Adding IShape to Rect's base list would change what interface calls return.
    /// </summary>
    public string Describe() => "a plain rect method";
}

public sealed class Square : Rect
{
    public Square(double s) : base(s, s) { }
    public override void Scale(double factor) { base.Scale(factor); Scaled++; }
    public int Scaled;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var shapes = new List<IShape> { new Circle(1), new Rect(2, 3), new Square(2) };
        foreach (var s in shapes)
        {
            if (s is IScalable sc) sc.Scale(2);
            // The last hole is empty unless the shape is a Square, which prints 1 after its single
            // Scale call.
            sb.AppendLine($"{s} | {s.Describe()} | {s.GetType().Name} | {s is Rect} | {(s as Square)?.Scaled}");
        }
        var r = new Rect(1, 1);
        // Same object, two answers: "a plain rect method" through the class, "square with area
        // 1.00" through the interface.
        sb.AppendLine(r.Describe() + " / " + ((IShape)r).Describe());
        object o = shapes[2];
        sb.AppendLine($"{o is Shape} {o is IScalable} {o.GetType().BaseType!.Name} {typeof(Square).IsAssignableFrom(o.GetType())}");
        try { var c = (Circle)o; sb.AppendLine(c.Name); }
        catch (InvalidCastException) { sb.AppendLine("invalid cast"); }
        return sb.ToString();
    }
}
