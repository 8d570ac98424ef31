using System;
using System.Collections.Generic;
using System.Linq;

// Delegate targets a call site cycles through: virtual methods bound when the delegate is made,
// interface methods, struct methods over their own boxed copy, extension and generic methods, closures
// over different objects invoked by host and interpreted code, and open lambdas over a hierarchy.
public interface IGet { int Get(); }
public class Base : IGet { public int V; public virtual string Describe() => "base" + V; public int Get() => V; }
public class Derived : Base { public override string Describe() => "derived" + V; }
public struct Clicker { public int N; public int Click() => ++N; }
public static class Ext { public static int Twice(this Base b) => b.V * 2; public static string Tag(this string s) => "#" + s; }
public static class Program
{
    static T Id<T>(T x) => x;
    public static string Run()
    {
        var r = new List<string>();
        Base[] objs = { new Base { V = 1 }, new Derived { V = 2 }, new Base { V = 3 }, new Derived { V = 4 } };
        var fs = new List<Func<string>>();
        foreach (var o in objs) fs.Add(o.Describe);          // virtual resolved when the delegate is made
        objs[0].V = 10;
        r.Add(string.Join(",", fs.Select(f => f())));
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < fs.Count * 2; i++) sb.Append(fs[i % fs.Count]()).Append(' ');   // one interpreted site, changing targets
        r.Add(sb.ToString());
        Func<int>[] gets = objs.Select(o => (Func<int>)((IGet)o).Get).ToArray();
        r.Add(string.Join(",", gets.Select(g => g())));
        var c = new Clicker();
        Func<int> click = c.Click;                           // the delegate holds its own boxed copy
        int a = click(), b = click();
        r.Add($"{a} {b} {c.N} {c.Click()} {c.N}");
        Func<int> twice = objs[1].Twice; Func<string> tag = "x".Tag; Func<int, int> id = Id; Func<string, string> ids = Id;
        objs[1].V = 50;
        r.Add($"{twice()} {tag()} {id(4)} {ids("s")} {twice.Method.Name} {twice.Target is Derived}");
        var actions = new List<Action>();
        int total = 0;
        for (int i = 0; i < 5; i++) { var o = objs[i % objs.Length]; actions.Add(() => total += o.Get()); }
        actions.ForEach(x => x());
        foreach (var x in actions) x();
        r.Add($"{total}");
        Action all = null!;                                  // host-side combining and removal of actions
        foreach (var x in actions) all += x;
        all -= actions[1];
        all();
        Action same = actions[2];
        r.Add($"{total} {all.GetInvocationList().Length} {same == actions[2]} {same.Target == actions[2].Target} {same.Method == actions[2].Method} {actions.IndexOf(actions[3])}");
        Func<Base, string> open = b => b.Describe();
        r.Add(string.Join(",", objs.Select(open)));
        return string.Join("\n", r);
    }
}
