/*
 * Sends host and interpreted objects through shared call sites and returns four lines of text. Run
 * covers object members, interfaces, host calls and delegates in that order, collecting each group
 * in its own StringBuilder before adding it to the result. Named, Pair, Countdown, Tracker and
 * Score are the interpreted side of the mixed arrays, and Holder offers fields for out parameters
 * to write to. The host calls depend on what was stored before them, such as the Tint parsed into
 * Holder and then printed.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;

// Call sites whose receivers or targets alternate between host and interpreted code: object
// members on host values and interpreted instances, host interfaces implemented on both sides,
// host calls through typed invokers with enums, out parameters into fields and elements, struct
// results, null receivers and host exceptions, and delegate sites that change target every call.
public enum Tint { Red = 1, Green = 2, Blue = 4 }

/// <summary>
/// Equality rests on Name alone, and the constant hash agrees with it because equal objects must
/// return equal hashes.
/// </summary>
public class Named { public string Name = "named"; public override string ToString() => "Named(" + Name + ")"; public override int GetHashCode() => 77; public override bool Equals(object? o) => o is Named n && n.Name == Name; }
public class Bare { }
public struct Pair { public int A, B; public override string ToString() => $"<{A},{B}>"; }

public class Countdown : IEnumerable<int>
{
    readonly int from;
    public Countdown(int from) { this.from = from; }
    /// <summary>
    /// Each call starts a new iterator, so one Countdown can be read by foreach and again by Count;
    /// from = 0 yields nothing.
    /// </summary>
    public IEnumerator<int> GetEnumerator() { for (int i = from; i > 0; i--) yield return i; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public class Tracker : IDisposable
{
    public static int Disposed;
    public void Dispose() => Disposed++;
}

public class Score : IComparable<Score>, IComparable
{
    public int Value;
    /// <summary>
    /// A null other counts as int.MinValue, and the object overload sends anything that is not a
    /// Score here as null.
    /// </summary>
    public int CompareTo(Score? other) => Value.CompareTo(other?.Value ?? int.MinValue);
    public int CompareTo(object? o) => CompareTo(o as Score);
}

public class Holder { public int Parsed; public double Ratio; public Tint Tint; public Pair Pair; public Dictionary<string, int> Table = new() { ["a"] = 1 }; }

public static class Program
{
    static int Negate(int x) => -x;
    static string Describe(object? o) => o?.ToString() ?? "null";

    public static string Run()
    {
        var sb = new StringBuilder();

        // object members at one site over host and interpreted receivers (identity and default struct
        // hash codes differ from run to run, so only overridden and number hash codes are shown)
        object[] objs = { "text", 42, new Named(), new Bare(), 2.5, new Pair { A = 1, B = 2 }, Tint.Green, new List<int> { 1 }, (Tint)3, new Named { Name = "x" } };
        var om = new StringBuilder();
        // Only objs[2] itself earns the = mark, because the other Named has a different name.
        // String hashes vary between processes, so strings show 0 instead.
        for (int round = 0; round < 2; round++)
            foreach (var o in objs)
                om.Append(o.GetType() == typeof(Bare) ? "Bare" : o.ToString()).Append(o.Equals(objs[2]) ? "=" : "").Append(o is Bare or List<int> or Pair ? "" : "#" + (o is string ? 0 : o.GetHashCode() % 1000)).Append(' ');
        sb.AppendLine("object members " + om);

        // host interfaces implemented by host and interpreted types at the same site
        IEnumerable<int>[] sources = { new List<int> { 3, 4 }, new[] { 5, 6, 7 }, new Countdown(3), Enumerable.Range(10, 2), new HashSet<int> { 9 }, new Countdown(0) };
        var en = new StringBuilder();
        foreach (var s in sources) { int total = 0; foreach (var v in s) total += v; en.Append(total).Append(':').Append(s.Count()).Append(' '); }
        IDisposable[] disposables = { new Tracker(), new MemoryStream(), new Tracker(), new StringWriter() };
        foreach (var dsp in disposables) dsp.Dispose();
        // The using block disposes on exit, adding a third Tracker disposal to the two made by the
        // loop.
        using (new Tracker()) { }
        IComparable[] comps = { 5, "b", new Score { Value = 3 }, 2.5 };
        object[] others = { 4, "a", new Score { Value = 7 }, 2.5 };
        // Each pair shares a type because int, string and double throw when compared with another
        // type; the results are 1, 1, -1, 0.
        for (int i = 0; i < comps.Length; i++) en.Append(comps[i].CompareTo(others[i])).Append(',');
        var scores = new List<Score> { new() { Value = 5 }, new() { Value = -1 }, new() { Value = 3 } };
        sb.AppendLine($"interfaces {en} disposed {Tracker.Disposed} sorted {string.Join(",", scores.Order().Select(s => s.Value))} max {scores.Max()!.Value}");

        // host calls: enums, out parameters into fields, elements and locals, struct results, exceptions
        var h = new Holder();
        var hc = new StringBuilder();
        foreach (var text in new[] { "12", "x", "-7", "2147483648" })
        {
            // A failed parse also writes to the field, storing 0, so x after 12 shows False/0.
            // 2147483648 is one above int.MaxValue and fails the same way.
            bool ok = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out h.Parsed);
            hc.Append(ok).Append('/').Append(h.Parsed).Append(' ');
        }
        var parsed = new double[2];
        double.TryParse("0.125", NumberStyles.Float, CultureInfo.InvariantCulture, out parsed[1]);
        h.Table.TryGetValue("a", out var got); h.Table.TryGetValue("zz", out int missing);
        Enum.TryParse("Blue", out h.Tint);
        var tints = Enum.GetValues<Tint>();
        // Tint has no Flags attribute, so 6 and Red | Blue print as the numbers 6 and 5. A year
        // after 29 February 2024 is clamped to 2025-02-28.
        hc.Append($"{parsed[1]} {got} {missing} {h.Tint} {(Tint)6} {Tint.Red | Tint.Blue} {string.Join("", tints)} {Enum.IsDefined(typeof(Tint), 3)} {h.Tint.HasFlag(Tint.Blue)} {((int)h.Tint).ToString("D3")} {Math.Clamp(15, 0, 10)} {Math.Max(3L, -4L)} {Math.Abs(-2.5f)} {string.Concat("a", "b", "c", "d")} {TimeSpan.FromSeconds(90)} {new DateTime(2024, 2, 29).AddYears(1):yyyy-MM-dd} {KeyValuePair.Create("k", 3)} {Tuple.Create(1, "x")}");
        try { int.Parse("nope"); } catch (FormatException) { hc.Append(" parse-threw"); }
        // The increment reads before it writes, so the missing key throws and no entry is added.
        try { h.Table["none"]++; } catch (KeyNotFoundException) { hc.Append(" key-threw"); }
        string? nullText = null;
        // The ! operator only silences the compiler's null warning, so the call still meets null
        // at run time and throws.
        try { hc.Append(nullText!.Length); } catch (NullReferenceException) { hc.Append(" null-host-receiver"); }
        try { "abc".Substring(5); } catch (ArgumentOutOfRangeException e) { hc.Append(" " + e.ParamName); }
        List<int>? noList = null;
        try { noList!.Add(1); } catch (NullReferenceException) { hc.Append(" null-list"); }
        sb.AppendLine("host calls " + hc);

        // a delegate site whose target changes on every call: interpreted static, lambda, closure, host method, multicast, virtual target
        int captured = 3;
        var target = new Named { Name = "t" };
        Func<int, int>[] fs = { Negate, x => x * x, x => x + captured, Math.Abs, Convert.ToInt32, x => ((Func<int, int>)Negate)(x) + 1 };
        var dc = new StringBuilder();
        Func<int, int> f = fs[0];
        for (int i = 0; i < 18; i++)
        {
            // 7 leaves remainder 1 when divided by 6, so the index equals i % 6 and consecutive
            // calls use different targets.
            f = fs[(i * 7) % fs.Length];
            dc.Append(f(i - 9)).Append(' ');
            // The closure reads the variable itself and not its value at creation: fs[2] gives -4
            // at i = 2 and 2 at i = 8, then 105 at i = 14.
            if (i == 9) captured = 100;
        }
        // The delegate holds a reference to target, so the later rename is visible and virt
        // returns Named(changed).
        Func<string> virt = target.ToString; target.Name = "changed";
        Func<object?, string> desc = Describe;
        // Binding a struct method boxes the value, so the delegate carries its own Pair and
        // returns <5,6>.
        Func<string> fromStruct = new Pair { A = 5, B = 6 }.ToString;
        // Evaluating the condition appends 0 to dc while the delegate is still being built, so
        // that 0 comes before [m1]. Targets run in the order they were added.
        Action<int> multi = x => dc.Append("[m" + x + "]"); multi += dc.Append(0).GetHashCode() > 0 ? (x => dc.Append("[n" + x + "]")) : (x => { });
        multi(1);
        Predicate<int> isEven = x => x % 2 == 0;
        var evens = new List<int> { 1, 2, 3, 4, 5, 6 }.FindAll(isEven);
        Comparison<int> desc2 = (a, b) => b.CompareTo(a);
        evens.Sort(desc2);
        Func<int, int, int> add = (a, b) => a + b;
        // Without a seed, Aggregate starts from the first element, so this adds 2 to 5 onto 1 and
        // gives 15.
        var folded = Enumerable.Range(1, 5).Aggregate(add);
        Converter<int, string> conv = i => "v" + i;
        sb.AppendLine($"delegates {dc} {virt()} {desc(null)} {desc(target)} {fromStruct()} {string.Join(",", evens)} {folded} {string.Join(",", Array.ConvertAll(new[] { 1, 2 }, conv))} {fs[3].Method.Name} {fs[0].Method.Name}");
        return sb.ToString();
    }
}
