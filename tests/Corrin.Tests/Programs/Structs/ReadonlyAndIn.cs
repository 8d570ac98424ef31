/*
 * Checks which struct calls reach the stored value and which work on a copy, and returns the
 * results as text. Store hands out references to its private fields, read-only through At and
 * writable through Counter, and Run changes the counter through them and reads it back with
 * Current.
 */
using System;
using System.Text;

public struct Mutable
{
    public int Value;
    public int Bump() => ++Value;              // mutates: a defensive copy protects readonly places
}

public readonly struct Matrix2
{
    public readonly double A, B, C, D;
    public Matrix2(double a, double b, double c, double d) { A = a; B = b; C = c; D = d; }
    public double Determinant => A * D - B * C;
    /// <summary>
    /// Row-by-column product, this on the left: [1 2; 3 4] times [0 1; 1 0] gives [2 1; 4 3].
    /// </summary>
    public Matrix2 Times(in Matrix2 o) => new(A * o.A + B * o.C, A * o.B + B * o.D, C * o.A + D * o.C, C * o.B + D * o.D);
    public override string ToString() => $"[{A} {B}; {C} {D}]";
}

public class Store
{
    private Matrix2[] items = { new(1, 2, 3, 4), new(0, 1, 1, 0) };
    private Mutable counter;
    public readonly Mutable Frozen;
    public ref readonly Matrix2 At(int i) => ref items[i];
    public ref Mutable Counter => ref counter;
    public int Current => counter.Value;
}

public static class Program
{
    static int Peek(in Mutable m) => m.Bump();   // runs on a copy: the caller's value stays
    static double Det(in Matrix2 m) => m.Determinant;
    static void Reset(ref Mutable m) => m = default;

    public static string Run()
    {
        var sb = new StringBuilder();
        var store = new Store();
        ref readonly var first = ref store.At(0);
        var product = first.Times(store.At(1));
        sb.AppendLine($"{first} {product} {Det(product)} {Det(in first)} {store.At(1).Determinant}");
        var m = new Mutable { Value = 5 };
        // Both calls print 6, since each bumps a fresh copy of 5, and m.Value is still 5.
        sb.AppendLine($"{Peek(m)} {Peek(in m)} {m.Value}");
        store.Counter.Bump(); store.Counter.Bump();
        ref var c = ref store.Counter;
        c.Value *= 10;
        // The counter is 2 * 10 = 20. Frozen.Bump() returns 1 from a copy, so Frozen.Value still
        // reads 0.
        sb.AppendLine($"{store.Current} {store.Frozen.Bump()} {store.Frozen.Value}");
        Reset(ref store.Counter);
        sb.AppendLine($"{store.Current} {new Matrix2(2, 0, 0, 2).Times(new Matrix2(1, 1, 1, 1))}");
        return sb.ToString();
    }
}
