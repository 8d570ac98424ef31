using System;
using System.Collections.Generic;
using System.Linq;

// Generic virtual methods at call sites that see several receiver classes and many type arguments
// (numbers, strings, interpreted structs, host generics over them, nullable), through an interface and
// an abstract class, with overrides calling their base and generic virtuals of two type parameters.
public interface ISink { string Put<T>(T v); }
public abstract class Store : ISink { public abstract string Put<T>(T v); public virtual string Both<A, B>(A a, B b) => Put(a) + "+" + Put(b); }
public class Plain : Store { public override string Put<T>(T v) => typeof(T).Name; }
public class Counting : Plain { public int N; public override string Put<T>(T v) { N++; return base.Put(v) + N; } }
public class Boxes : Store { public override string Put<T>(T v) => v is ValueType ? "val" : "ref"; public override string Both<A, B>(A a, B b) => "B:" + base.Both(b, a); }
public struct Tok { public int K; }
public static class Program
{
    static string Each<T>(IEnumerable<ISink> sinks, T v) => string.Join(",", sinks.Select(s => s.Put(v)));
    static string Direct<T>(Store[] stores, T v) { var r = ""; foreach (var s in stores) r += s.Put(v) + ";"; return r; }
    public static string Run()
    {
        var stores = new Store[] { new Plain(), new Counting(), new Boxes(), new Counting() };
        var r = new List<string>();
        foreach (var s in stores) r.Add(s.Put(1) + s.Put("x") + s.Put(new Tok()) + s.Put(new List<Tok>()) + s.Put<object>(null!) + s.Both(2.5, 'c') + s.Both(new Tok(), "z"));
        r.Add(Each(stores, 5) + " " + Each(stores, new Tok()) + " " + Each(stores, "s") + " " + Direct(stores, 1L) + Direct(stores, new Tok[0]) + Direct(stores, (Tok?)null));
        ISink sink = stores[1];
        for (int i = 0; i < 3; i++) r.Add(sink.Put(i) + sink.Put(i.ToString()) + sink.Put(new Tok { K = i }));
        return string.Join("\n", r);
    }
}
