/*
 * Checks what a delegate holds on to: its receiver, its method and its place in an invocation
 * list. Run binds methods of a struct, a class and a derived class, as well as generic methods and
 * lambdas, then changes or compares them. The printed values show whether the receiver was copied
 * or shared and when two delegates count as equal.
 */
using System;
using System.Collections.Generic;
using System.Text;

public struct Meter
{
    public int Value;
    public int Add(int x) => Value + x;
}

public class Greeter
{
    public string Name = "";
    public string Greet(string who) => $"{Name} greets {who}";
    public static string Shout(string s) => s.ToUpperInvariant();
    public virtual string Kind() => "greeter";
}

public class LoudGreeter : Greeter { public override string Kind() => "loud"; }

public static class Program
{
    static T Identity<T>(T x) => x;

    public static string Run()
    {
        var sb = new StringBuilder();
        var m = new Meter { Value = 10 };
        Func<int, int> add = m.Add;                  // the struct receiver is boxed at creation
        m.Value = 100;
        // The delegate still sees 10 and gives 11, while the direct call sees 100 and gives 101.
        sb.AppendLine($"{add(1)} {m.Add(1)}");
        var g = new Greeter { Name = "ann" };
        // Delegates are equal when method and target match. Here c has an equal Name but another
        // Greeter as target, so a == c is False.
        Func<string, string> a = g.Greet, b = g.Greet, c = new Greeter { Name = "ann" }.Greet;
        sb.AppendLine($"{a == b} {a == c} {a.Equals(b)} {a("bob")} {Greeter.Shout("hey")}");
        Func<string> kind = new LoudGreeter().Kind;
        Func<int, int> id = Identity;
        Func<string, string> ids = Identity<string>;
        sb.AppendLine($"{kind()} {id(5)} {ids("x")} {kind.Method.Name} {id.Method.IsGenericMethod}");
        Action all = () => sb.Append("one ");
        Action two = () => sb.Append("two ");
        // Removal takes out the last match, leaving one and two, so the list length is 2.
        all += two; all += two; all -= two;
        all();
        sb.AppendLine($"| {all.GetInvocationList().Length}");
        var handlers = new Dictionary<string, Func<int, int>> { ["sq"] = x => x * x };
        // Reads the entry, combines it and stores the new delegate back. Calling it with 4 returns
        // 5, the result of the last lambda, not 16.
        handlers["sq"] += x => x + 1;
        sb.AppendLine($"{handlers["sq"](4)} {(handlers["sq"].Target == null ? "no target" : "target")}");
        Func<object, string> describe = o => o?.ToString() ?? "null";
        Func<string, string> narrowed = describe;     // contravariant conversion of the same object
        sb.AppendLine($"{narrowed("n")} {ReferenceEquals(describe, narrowed)}");
        return sb.ToString();
    }
}
