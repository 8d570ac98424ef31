/*
 * Creates delegates from static, instance, virtual and library methods and from lambdas, then
 * combines, invokes and searches with them. Run shares its StringBuilder with Record through the
 * static log field, which must be set before the Notify delegate is called. Results go into that
 * one builder, so Record's text lands between Run's own lines.
 */
using System;
using System.Collections.Generic;
using System.Text;

public delegate int Transform(int x);
public delegate void Notify(string message, ref int counter);

public class Multiplier
{
    public int Factor;
    public int Apply(int x) => x * Factor;
    public virtual string Name() => "multiplier";
}
public class Tripler : Multiplier { public override string Name() => "tripler"; }

public static class Program
{
    static int Inc(int x) => x + 1;
    static int Square(int x) => x * x;
    static StringBuilder? log;
    /// <summary>
    /// The counter is passed by reference through the whole invocation list, so two Records in one
    /// call write hit1 and hit2 and leave the caller's counter at 2.
    /// </summary>
    static void Record(string m, ref int c) { c++; log!.Append(m).Append(c).Append(' '); }

    public static string Run()
    {
        var sb = log = new StringBuilder();
        Transform t = Inc;
        t += Square;                         // a multicast delegate returns the last result
        // Both methods receive 5; Inc's 6 is discarded and Square's 25 is returned.
        sb.AppendLine($"{t(5)} {t.GetInvocationList().Length}");
        t -= Square;
        sb.AppendLine(t(5).ToString());
        var m = new Multiplier { Factor = 4 };
        Func<int, int> bound = m.Apply;
        // The delegate holds the object rather than its earlier Factor, so bound(3) gives 15.
        m.Factor = 5;
        sb.AppendLine($"{bound(3)} {bound.Target == m} {bound.Method.Name}");
        // The override is chosen from the runtime type, so this yields tripler.
        Func<string> virt = new Tripler().Name;
        sb.AppendLine(virt());
        Notify n = Record;
        n += Record;
        int counter = 0;
        n("hit", ref counter);
        sb.AppendLine($"| {counter}");
        var list = new List<int> { 5, 3, 8, 1 };
        sb.AppendLine(string.Join(",", list.ConvertAll(new Converter<int, string>(x => "#" + x))));
        list.Sort(Comparison);
        list.ForEach(x => sb.Append(x));
        sb.AppendLine();
        Predicate<int> even = x => x % 2 == 0;
        sb.AppendLine($"{list.FindIndex(even)} {list.Exists(x => x > 7)} {Array.Find(new[] { 1, 4, 6 }, even)}");
        Action? none = null;
        // The conditional call skips a null delegate, while the direct call below throws.
        none?.Invoke();
        try { none!(); } catch (NullReferenceException) { sb.AppendLine("null delegate"); }
        Delegate d = (Func<int, int, int>)Math.Max;
        sb.AppendLine(d.DynamicInvoke(3, 9)!.ToString());
        return sb.ToString();
    }

    /// <summary>
    /// Swapped operands sort descending, giving 8, 5, 3, 1.
    /// </summary>
    static int Comparison(int a, int b) => b.CompareTo(a);
}
