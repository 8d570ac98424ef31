/*
 * Run collects lines in r, some added directly and some by the delegates it invokes, so the order
 * of calls is the order of output. A and B share the static calls counter, which is reset before
 * each measured multicast call. The list m is A, B, A and is reused by the later steps, as
 * combining and removing create new delegates.
 */
using System;
using System.Collections.Generic;
using System.Linq;

// Delegates at their edges: variance of interpreted generic delegates in type tests and conversions,
// multicast lists with results and a throwing member, removal, dynamic invocation and equality.
public delegate TOut Conv<in TIn, out TOut>(TIn x);
public delegate void Sink<in T>(T x);
public class Animal { public virtual string Name => "animal"; }
public class Cat : Animal { public override string Name => "cat"; }
public static class Program
{
    static int calls;
    static int A(int x) { calls++; return x + 1; }
    static int B(int x) { calls++; if (x > 5) throw new InvalidOperationException("b"); return x * 2; }
    public static string Run()
    {
        var r = new List<string>();
        Conv<Animal, Cat> c1 = a => new Cat();
        Conv<Cat, Animal> c2 = c1;
        object o = c1;
        // The input may narrow and the output may widen, so the first three tests hold;
        // Conv<object, Cat> fails because the lambda accepts just Animal.
        r.Add($"{c2(new Cat()).Name} {o is Conv<Cat, Animal>} {o is Conv<Animal, Animal>} {o is Conv<Cat, Cat>} {o is Conv<object, Cat>}");
        Sink<Animal> sa = a => r.Add("sink " + a.Name);
        Sink<Cat> sc = sa; sc(new Cat());
        object so = sa;
        r.Add($"{so is Sink<Cat>} {so is Sink<object>}");
        Func<int, int> m = A; m += B; m += A;
        calls = 0;
        // The value is that of the last target, A(1) = 2, and calls is read after the call, giving
        // 3.
        r.Add($"multi {m(1)} {calls} {m.GetInvocationList().Length}");
        calls = 0;
        // B throws on 10 as the second target, so the final A is skipped and calls is 2.
        try { m(10); } catch (InvalidOperationException) { r.Add("threw after " + calls); }
        var list = m.GetInvocationList().Cast<Func<int, int>>().Select(f => f(2));
        r.Add(string.Join(",", list));
        // Remove drops the last A, leaving A, B, so removed(1) returns B's 2.
        Func<int, int> removed = (Func<int, int>)Delegate.Remove(m, (Func<int, int>)A)!;
        r.Add($"removed {removed.GetInvocationList().Length} {removed(1)}");
        Func<int, int> dyn = A;
        r.Add($"dynamic {dyn.DynamicInvoke(4)} {((Delegate)dyn).Method.Name} {dyn.Target == null}");
        Func<int, int> f1 = A, f2 = A;
        r.Add($"equal {f1 == f2} {f1.Equals(f2)} {f1.GetHashCode() == f2.GetHashCode()} {(Func<int,int>)(x => x) == (Func<int,int>)(x => x)}");
        Action act = null!;
        act += () => r.Add("one"); act += () => r.Add("two");
        act.Invoke();
        act = (Action)Delegate.Combine(act, new Action(() => r.Add("three")))!;
        act();
        return string.Join("\n", r);
    }
}
