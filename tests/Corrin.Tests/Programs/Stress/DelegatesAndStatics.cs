/*
 * Run exercises static initialization, closures, multicast delegates, events, mixed call targets
 * and tasks in turn, appending a line for each to one report. Initializers write to Trace.Log as
 * they run, so the order in which Run first touches each type is part of the result. The log is
 * cleared at the start and after it is printed. Join blocks Run until its chain of Branch and Leaf
 * tasks has finished.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading.Tasks;

// Statics per generic instantiation, type initializers with side effects in the order they run,
// closures over loop variables, multicast delegates and removal, events, one call site seeing host
// and interpreted targets, and chains of interpreted tasks joined with Task.WhenAll.
public static class Trace { public static readonly StringBuilder Log = new(); }

public class Registry<T>
{
    /// <summary>
    /// Each closed type has its own Count and Label, so adding to Registry&lt;int&gt; leaves
    /// Registry&lt;string&gt; alone.
    /// </summary>
    public static int Count;
    public static readonly string Label = Init();
    static Registry() { }   // precise initialization: at first access, in program order
    static string Init() { Trace.Log.Append("[init " + typeof(T).Name + "]"); return typeof(T).Name + "s"; }
    public static void Add() => Count++;
}

public class Config
{
    public static readonly int Width = Log("Width", 640);
    /// <summary>
    /// Field initializers run in textual order, so Width is already 640 here and Height becomes
    /// 480; swapping the two fields would give 0.
    /// </summary>
    public static readonly int Height = Log("Height", Width * 3 / 4);
    static Config() { Trace.Log.Append("[Config cctor]"); }
    static int Log(string name, int v) { Trace.Log.Append($"[{name}={v}]"); return v; }
}

/// <summary>
/// With no static constructor, the runtime has freedom over when Hits is initialized, and Touch
/// reads no static field to force it.
/// </summary>
public class Lazy2 { public static int Hits = Bump(); static int Bump() { Trace.Log.Append("[Lazy2]"); return 1; } public static void Touch() { } }
/// <summary>
/// Reading Own logs the field initializer before the constructor body, and does not by itself
/// initialize the statics of Lazy2.
/// </summary>
public class Derived2 : Lazy2 { public static int Own = Mark(); static Derived2() { Trace.Log.Append("[Derived2 cctor]"); } static int Mark() { Trace.Log.Append("[Derived2 field]"); return 2; } }

public struct Tick { public int N; public static int Made; static Tick() { Trace.Log.Append("[Tick cctor]"); } public Tick(int n) { N = n; Made++; } }

public class Emitter
{
    public event Action<string>? Fired;
    public event EventHandler<int>? Counted;
    int total;
    /// <summary>
    /// The null-conditional calls allow an event without subscribers, and total still advances.
    /// </summary>
    public void Fire(string what) { Fired?.Invoke(what); total++; Counted?.Invoke(this, total); }
}

public class Listener
{
    public readonly List<string> Heard = new();
    public string Name;
    public Listener(string name) { Name = name; }
    public void On(string s) => Heard.Add(Name + ":" + s);
    public void OnCount(object? sender, int n) => Heard.Add(Name + "#" + n);
}

public static class Program
{
    static int Twice(int x) => x * 2;

    static async Task<int> Leaf(int n)
    {
        await Task.Yield();
        // Runs after the yield; the exception is stored in the task and surfaces where that task
        // is awaited.
        if (n % 5 == 4) throw new InvalidOperationException("leaf " + n);
        return n * n;
    }

    /// <summary>
    /// Each failed leaf costs 1 and the loop goes on: Branch(6) is 0+1+4+9-1+25 = 38.
    /// </summary>
    static async Task<int> Branch(int n)
    {
        int sum = 0;
        for (int i = 0; i < n; i++)
        {
            try { sum += await Leaf(i); }
            catch (InvalidOperationException) { sum -= 1; }
        }
        return sum;
    }

    static async Task<string> Join(int width)
    {
        var tasks = Enumerable.Range(1, width).Select(Branch).ToArray();
        var results = await Task.WhenAll(tasks);
        // The FromResult task is already complete, so first holds -1 whatever Leaf(2) does.
        var first = await Task.WhenAny(Task.FromResult(-1), Leaf(2));
        int[] none = await Task.WhenAll(Array.Empty<Task<int>>());
        // Awaiting rethrows one exception, taken in task order and not completion order, so "leaf
        // 4" is reported.
        try { await Task.WhenAll(Leaf(4), Leaf(9), Leaf(1)); }
        catch (InvalidOperationException e) { return string.Join(",", results) + " any " + await first + " none " + none.Length + " first error " + e.Message; }
        return "no error";
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        Trace.Log.Clear();

        Registry<int>.Add(); Registry<int>.Add(); Registry<string>.Add(); Registry<Listener>.Add(); Registry<List<int>>.Add();
        // Reading Registry<long>.Count is the first access to that type, so its init entry lands
        // before "[before]" while its count is 0.
        sb.AppendLine($"per instantiation {Registry<int>.Count} {Registry<string>.Count} {Registry<Listener>.Count} {Registry<List<int>>.Count} {Registry<long>.Count} {Registry<Listener>.Label} {Registry<List<int>>.Label}");

        Trace.Log.Append("[before]");
        int area = Config.Height * Config.Width;
        Lazy2.Touch();
        int own = Derived2.Own;
        // default(Tick) runs no constructor, so Made is 1 and the sum of N is 3.
        var t = new Tick(3); var t2 = default(Tick);
        sb.AppendLine($"initializers {area} {own} {Tick.Made} {t.N + t2.N} {Trace.Log}");
        Trace.Log.Clear();

        var actions = new List<Func<int>>();
        // The for loop has one i for all its lambdas, so these four return 40; foreach gives a
        // fresh v each time, and copy does the same by hand below.
        for (int i = 0; i < 4; i++) actions.Add(() => i * 10);
        foreach (var v in new[] { 1, 2, 3 }) actions.Add(() => v);
        int shared = 0;
        for (int i = 0; i < 3; i++) { int copy = i; actions.Add(() => copy + shared); }
        shared = 100;
        var counters = new List<Action>(); int hits = 0;
        for (int i = 0; i < 3; i++) counters.Add(() => hits += i);
        // By now i is 3, so three calls make hits 9.
        counters.ForEach(a => a());
        sb.AppendLine($"closures {string.Join(",", actions.Select(f => f()))} hits {hits}");

        var log = new List<string>();
        Action<string> a1 = s => log.Add("a1" + s), a2 = s => log.Add("a2" + s), a3 = s => log.Add("a3" + s);
        var multi = a1 + a2 + a3 + a2;
        multi("x");
        multi -= a2;          // removes the last a2
        multi("y");
        multi -= a1 + a3;     // not a contiguous run: nothing removed
        multi("z");
        // Removing the last remaining target yields null, not an empty delegate.
        multi -= a2; multi -= a3; multi -= a1;
        sb.AppendLine($"multicast {string.Join(" ", log)} {(multi == null ? "empty" : "left")} {(a1 + a2 - a2 == a1)}");

        var em = new Emitter();
        var l1 = new Listener("one"); var l2 = new Listener("two");
        em.Fired += l1.On; em.Fired += l2.On; em.Counted += l1.OnCount;
        em.Fire("go");
        // l1.On here is a new delegate, but it equals the subscribed one because target and method
        // match.
        em.Fired -= l1.On; em.Counted += l2.OnCount; em.Counted -= l1.OnCount;
        em.Fire("again");
        em.Fired -= new Listener("two").On;   // another target: not removed
        em.Fire("third");
        sb.AppendLine($"events {string.Join(" ", l1.Heard)} | {string.Join(" ", l2.Heard)}");

        // one call site, targets that are interpreted lambdas, interpreted statics, host methods and host lambdas
        var funcs = new Func<int, int>[] { Twice, x => x + 1, Math.Abs, int.RotateLeft(1, 0) == 1 ? new Func<int, int>(Convert.ToInt32) : Twice, new List<int> { 3, -7, 13 }.IndexOf, Math.Sign, Twice };
        var mixed = new StringBuilder();
        // The argument is -7 in the first round and 13 in the second, so each target is met twice
        // at the same call site.
        for (int round = 0; round < 2; round++)
            foreach (var f in funcs) mixed.Append(f(-7 + round * 20)).Append(' ');
        Func<string, string> up = s => s.ToUpperInvariant();
        Func<string, string> chain = up;
        // Each target receives the original argument, not the previous result, so chain("abc")
        // returns "abc!" and not "ABC!".
        chain += string.Intern; chain += s => s + "!";
        Func<double, double> host = Math.Sqrt; host += Math.Floor;
        sb.AppendLine($"mixed sites {mixed} {chain("abc")} {host(10)} {funcs.Count(f => f.Target != null)}");

        sb.AppendLine("async " + Join(6).GetAwaiter().GetResult());
        return sb.ToString();
    }
}
