using System;
using System.Collections.Generic;
using System.Text;

// Delegates made again and again: over one receiver's several methods (the first, then more), over closures made
// in a loop, over the same static method at one site, and removed from an event by a delegate made anew.
public class Panel
{
    public int Clicks;
    public event Action<int>? Pressed;
    public void OnClick(int n) => Clicks += n;
    public void OnHover(int n) => Clicks += 100 * n;
    public int Twice(int n) => 2 * n;
    public void Press(int n) => Pressed?.Invoke(n);
}

public static class Program
{
    static int Square(int x) => x * x;

    public static string Run()
    {
        var sb = new StringBuilder();
        var p = new Panel();
        Action<int> c1 = p.OnClick, h1 = p.OnHover, c2 = p.OnClick, h2 = p.OnHover;
        Func<int, int> t1 = p.Twice, t2 = p.Twice;
        sb.AppendLine($"{c1 == c2} {h1 == h2} {t1 == t2} {c1.Equals(h1)} {c1.GetHashCode() == c2.GetHashCode()} {t1(4)}");

        // an event handler added and removed by delegates made separately
        p.Pressed += p.OnClick;
        p.Pressed += p.OnHover;
        p.Press(1);
        p.Pressed -= p.OnClick;
        p.Press(2);
        p.Pressed -= p.OnHover;
        p.Press(3);
        sb.AppendLine($"{p.Clicks}");

        // closures made in a loop: each keeps its own value; made twice over one closure, they are equal
        var made = new List<Func<int>>();
        for (int i = 0; i < 4; i++) { int k = i * 10; made.Add(() => k + 1); }
        int shared = 5;
        var again = new List<Func<int>>();
        for (int i = 0; i < 2; i++) again.Add(() => shared * 2);
        sb.AppendLine($"{made[0]()} {made[3]()} {made[1] == made[2]} {again[0] == again[1]} {again[1]()}");

        // the same static method made into a delegate at one site, many times
        Func<int, int>? first = null;
        int sum = 0;
        bool allEqual = true;
        for (int i = 0; i < 5; i++)
        {
            var f = new Func<int, int>(Square);
            first ??= f;
            allEqual &= f == first;
            sum += f(i);
        }
        sb.AppendLine($"{sum} {allEqual} {first.Method.Name} {first.Target == null}");
        return sb.ToString();
    }
}
