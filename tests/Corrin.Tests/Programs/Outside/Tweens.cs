/*
 * Animates values by combining easing functions, and shows what delegates capture along the way.
 * Easings are plain functions that Then and Reverse wrap into new ones. Tween.At clamps the time,
 * eases it, blends the two end values with the supplied lerp and tells Updated handlers before
 * returning. Run samples the easings and tweens, then turns to closures, struct method groups,
 * variance and recursion.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// Tweens built from composed easing functions, closures over loop variables, struct method groups and variance.
public delegate float Easing(float t);

public struct Counter
{
    public int Value;
    public int Next() => ++Value;
    public readonly string Show() => $"#{Value}";
}

public abstract class Shape { public abstract string Name { get; } }
public sealed class Circle : Shape { public override string Name => "circle"; }

public readonly record struct Color(byte R, byte G, byte B)
{
    /// <summary>
    /// The byte differences are computed as int, so they may be negative. The cast drops the
    /// fraction, and t has to stay within 0 to 1 for the result to fit a byte.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}

public static class EasingExtensions
{
    public static Easing Then(this Easing first, Func<float, float> next) => t => next(first(t));
    /// <summary>
    /// Plays the curve backwards and upside down: quad at 0.25 becomes 1 - 0.75 * 0.75 = 0.4375.
    /// </summary>
    public static Easing Reverse(this Easing e) => t => 1 - e(1 - t);
    public static float Clamp01(this float v) => Math.Clamp(v, 0f, 1f);
}

public sealed class Tween<T>
{
    private readonly T _from, _to;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Easing _ease;
    public event Action<T>? Updated;
    public Tween(T from, T to, Func<T, T, float, T> lerp, Easing ease) { _from = from; _to = to; _lerp = lerp; _ease = ease; }
    /// <summary>
    /// Clamping comes before easing, so the easing only sees times from 0 to 1. Each call raises
    /// Updated, even for a repeated time.
    /// </summary>
    public T At(float t) { var v = _lerp(_from, _to, _ease(t.Clamp01())); Updated?.Invoke(v); return v; }
}

public static class Program
{
    static float Quad(float t) => t * t;

    public static string Run()
    {
        var sb = new StringBuilder();
        Easing linear = static t => t;
        Easing quad = Quad;
        var smooth = quad.Then(t => t * (2 - t));
        var outQuad = quad.Reverse();
        foreach (var (name, e) in new[] { ("linear", linear), ("quad", quad), ("smooth", smooth), ("out", outQuad) })
            sb.Append(name).Append(':').Append(string.Join(",", Enumerable.Range(0, 5).Select(i => e(i / 4f).ToString("0.###")))).Append(' ');
        sb.AppendLine();

        var fade = new Tween<Color>(new Color(255, 0, 0), new Color(0, 0, 255), Color.Lerp, smooth);
        var seen = new List<Color>();
        fade.Updated += seen.Add;
        fade.Updated += c => { if (c.B > 200) sb.Append("[blue]"); };
        // The handlers run while this line is being built. Time 2 is clamped to 1, giving full
        // blue and adding "[blue]"; seen.Count is read before the third call, so it is 2.
        sb.AppendLine($"{fade.At(0.5f)} {fade.At(2)} {seen.Count} {seen[0] == fade.At(0.5f)}");
        var move = new Tween<float>(10, -10, (a, b, t) => a + (b - a) * t, outQuad);
        sb.AppendLine(string.Join(" ", new[] { -1f, 0.25f, 0.5f, 1.5f }.Select(t => move.At(t).ToString("0.00"))));

        // closures capture each loop variable; a struct's method group captures a copy of it
        var actions = new List<Func<int>>();
        // One i serves the whole loop, so these three all return 30 when called later. The foreach
        // below has a fresh k each turn, giving 1, 2, 3.
        for (int i = 0; i < 3; i++) actions.Add(() => i * 10);
        foreach (var k in new[] { 1, 2, 3 }) actions.Add(() => k);
        int shared = 0;
        Action bump = () => shared++;
        // Joins the delegate to itself, so a single call adds 2 to shared.
        bump += bump;
        bump();
        var c = new Counter { Value = 5 };
        // The delegate keeps its own copy holding 5 and advances that, giving 6 and 7. The copy in
        // show stays at "#5", and neither sees c.Value become 100.
        Func<int> next = c.Next;
        Func<string> show = c.Show;
        c.Value = 100;
        sb.AppendLine($"{string.Join(",", actions.Select(a => a()))} {shared} {next()} {next()} {show()} {c.Value} {c.Next()}");

        // variance: a Func of a derived type as one of its base, an Action of the base as one of the derived
        Func<Circle> makeCircle = () => new Circle();
        // The conversion keeps the same delegate object, so the later test for Func<Circle> is
        // True.
        Func<Shape> makeShape = makeCircle;
        Action<Shape> describe = s => sb.Append(s.Name).Append(' ');
        Action<Circle> describeCircle = describe;
        describeCircle(new Circle());
        IEnumerable<Func<Shape>> factories = new List<Func<Circle>> { makeCircle };
        sb.AppendLine($"{makeShape().Name} {factories.Count()} {makeShape is Func<Circle>} {describeCircle.Method.Name.Contains('<')}");

        // local functions, recursion and a memoised closure
        var memo = new Dictionary<int, long>();
        // Stored results keep the double recursion from growing exponentially. Values below 2 are
        // returned without being stored, so Fib(60) leaves 59 entries, and the result needs a
        // long.
        long Fib(int n) => n < 2 ? n : memo.TryGetValue(n, out var v) ? v : memo[n] = Fib(n - 1) + Fib(n - 2);
        // Counts halvings down to zero: 1000 takes 10.
        static int Depth(int n) => n == 0 ? 0 : 1 + Depth(n / 2);
        Func<int, int> twice = x => x * 2, plusOne = x => x + 1;
        // Each step feeds the previous result onward, left to right: 5 becomes 10, 11, then 22.
        var pipeline = new[] { twice, plusOne, twice }.Aggregate((f, g) => x => g(f(x)));
        sb.AppendLine($"{Fib(60)} {memo.Count} {Depth(1000)} {pipeline(5)} {((Func<int, int>)(x => x))(7)}");
        return sb.ToString();
    }
}
