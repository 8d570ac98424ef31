using System;
using System.Collections.Generic;

// Mutating interface methods of structs called through constrained generic code: by reference the
// caller's variable changes, by value a copy does, boxed values change in the box, array elements and
// fields of generic holders change in place, list elements never.
public interface IMut { int Inc(); int Value { get; } }
public struct M : IMut { public int N; public int Inc() => ++N; public int Value => N; }
public class Holder<T> where T : IMut { public T Item; public int Bump() => Item.Inc(); }
public static class Program
{
    static void ByRef<T>(ref T t) where T : IMut { t.Inc(); t.Inc(); }
    static int ByVal<T>(T t) where T : IMut { t.Inc(); return t.Value; }
    static int ViaArray<T>(T[] a) where T : IMut { a[0].Inc(); return a[0].Value; }
    public static string Run()
    {
        var r = new List<string>();
        var m = new M();
        ByRef(ref m); int v = ByVal(m);
        IMut boxed = m; boxed.Inc(); boxed.Inc();
        ((IMut)m).Inc();
        var arr = new[] { new M() }; ViaArray(arr); arr[0].Inc();
        var h = new Holder<M>(); h.Bump(); h.Bump(); h.Item.Inc();
        var list = new List<M> { new M() };
        var copy = list[0]; copy.Inc();
        var hb = new Holder<IMut> { Item = new M() }; hb.Bump(); hb.Bump();
        r.Add($"{m.N} {v} {boxed.Value} {arr[0].N} {h.Item.N} {list[0].N} {copy.N} {hb.Item.Value}");
        return string.Join("\n", r);
    }
}
