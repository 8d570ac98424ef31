using System;
using System.Collections.Generic;
using System.Linq;

// Structs inside structs inside classes, arrays, lists, dictionaries, nullables and tuples: nested
// fields assigned and compound-assigned in place, a reference to a nested field passed and reassigned,
// and copies that must stay apart while an array they hold stays shared.
public struct Inner { public int A; public int[] Arr; }
public struct Outer { public Inner In; public Inner In2; public string Name; public Outer(int a) { In = new Inner { A = a, Arr = new[] { a } }; In2 = default; Name = "o" + a; } }
public class Holder { public Outer O; public Outer[] Many = new Outer[2]; public List<Outer> List = new(); }
public static class Program
{
    static Outer Make(int a) => new Outer(a);
    static void SetInner(ref Inner i, int v) { i.A = v; i = new Inner { A = v * 2, Arr = i.Arr }; }
    public static string Run()
    {
        var r = new List<string>();
        var h = new Holder();
        h.O = Make(1); h.O.In.A += 5; h.O.In2 = h.O.In; h.O.In2.A = 99;
        SetInner(ref h.O.In, 7);
        h.Many[0] = h.O; h.Many[0].In.A = -1; h.Many[1].In = h.Many[0].In; h.Many[1].In.Arr[0] = 42;
        h.List.Add(h.Many[1]); var x = h.List[0]; x.In.A = 1000;
        Outer local = h.O; local.In.A = 555; ref Outer rl = ref h.Many[1]; rl.Name = "renamed"; rl.In2.A = 3;
        Inner? ni = h.O.In; var copyN = ni.Value; copyN.A = 8;
        var tuple = (h.O, 5); tuple.Item1.In.A = 77;
        r.Add($"{h.O.In.A} {h.O.In2.A} {h.Many[0].In.A} {h.Many[1].In.A} {h.Many[1].Name} {h.Many[1].In2.A} {h.List[0].In.A} {x.In.A} {local.In.A} {ni.Value.A} {tuple.Item1.In.A} {h.O.In.Arr[0]} {h.O.In.Arr == h.Many[1].In.Arr}");
        var d = new Dictionary<int, Outer> { [1] = h.O };
        var fromD = d[1]; fromD.In.A = -9; d[2] = fromD; 
        r.Add($"{d[1].In.A} {d[2].In.A} {d.Values.Sum(o => o.In.A)}");
        return string.Join("\n", r);
    }
}
