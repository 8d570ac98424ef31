/*
 * Supplies host members with small, repeatable results, so native, reflective and bound calls can
 * be compared by their output. Much of it is pure calculation, while Counter, Box and Calc.Total
 * hold state. Names matter here: the tests expect them inside generated file names, a binder field
 * name and an error message, so a rename breaks those assertions.
 */
namespace Corrin.Tests.Generation.Host;

// Host types the binding package calls: statics, instance members, properties, an indexer, an event, fields,
// constructors, by-ref and out arguments, a struct with an operator and a changing method, and a host generic.

public enum Mode { Off, On, Auto }

public static class Calc
{
    public static int Total;
    public static readonly string Name = "calc";

    public static int Add(int a, int b) => a + b;
    /// <summary>
    /// The cast drops the fraction: Scale(7, 0.5) computes 3.5 and returns 3.
    /// </summary>
    public static long Scale(long value, double factor) => (long)(value * factor);
    public static string Describe(object o) => "obj:" + o;
    public static string Text(string s) => "<" + s + ">";
    /// <summary>
    /// Wraps around: Auto is 2, and (2 + 1) % 3 gives 0, which is Off.
    /// </summary>
    public static Mode Next(Mode m) => (Mode)(((int)m + 1) % 3);
    public static char Upper(char c) => char.ToUpperInvariant(c);
    public static T Pick<T>(T[] items, int index) => items[index];

    public static bool TryHalve(int value, out int half)
    {
        // The out value is set even when the result is false: 7 gives half 3 and false.
        half = value / 2;
        return value % 2 == 0;
    }

    public static void Swap(ref string a, ref string b) => (a, b) = (b, a);

    public static float Length(Vec2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);
    public static Vec2 Mid(Vec2 a, Vec2 b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);
}

public struct Vec2
{
    public float X;
    public float Y;

    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    /// <summary>
    /// Changes the struct in place, so a caller sees the effect only if the call works on its own
    /// storage or the changed copy is written back.
    /// </summary>
    public void Scale(float f)
    {
        X *= f;
        Y *= f;
    }

    public readonly float Dot(Vec2 o) => X * o.X + Y * o.Y;

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
}

public class Counter
{
    public string Label = "";

    public Counter(int start) => Value = start;

    public int Value { get; set; }
    public int this[int factor] => Value * factor;
    public event Action<int>? Changed;

    public void Increment()
    {
        Value++;
        // Raised after the increment, so handlers receive the new value. Setting Value directly
        // raises nothing.
        Changed?.Invoke(Value);
    }

    internal int Hidden() => -1;
}

public class Box<T>
{
    public T Item;
    public int Count;

    public Box(T item) => Item = item;

    public T Get() => Item;
}
