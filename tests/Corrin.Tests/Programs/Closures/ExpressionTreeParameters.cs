/*
 * Builds expression trees whose parameters, results or members are of program types, compiles them
 * and returns the results as text. Most trees come from lambdas; one is assembled by hand and one
 * set is made implicitly by a query over a list.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Linq.Expressions;
using System.Text;

public class Hero { public string Name { get; set; } = "Ayla"; public int Level = 1; public Stats Stats = new(); public Hero? Next; public List<string> Bag { get; } = new(); }
public class Stats { public int Hp = 10; public int Mp; }
public struct Pos { public int X, Y; public Pos(int x, int y) { X = x; Y = y; } public override string ToString() => $"({X},{Y})"; }
public class Node { public int Value; public Node? Next; public Pos At; }

public static class Program
{
    /// <summary>
    /// Changes the hero it is given and returns the same object, so a fresh hero comes back from
    /// the compiled tree at level 2.
    /// </summary>
    static Hero Promote(Hero h) { h.Level++; return h; }

    public static string Run()
    {
        var sb = new StringBuilder();
        // trees whose parameters or result are of program types
        Expression<Func<Hero, string>> name = h => h.Name;
        Expression<Func<Hero>> make = () => new Hero { Name = "Bo" };
        Expression<Func<Hero, Hero>> promote = h => Promote(h);
        Expression<Func<Pos, int, Pos>> shift = (p, d) => new Pos(p.X + d, p.Y);
        Expression<Func<Hero, bool>> strong = h => h.Level > 2 && h.Stats.Hp >= 10;
        // An expression tree cannot hold the ?. operator, so the missing Next is handled by a
        // conditional. A null h itself is not covered.
        Expression<Func<Hero?, string>> nextName = h => h!.Next == null ? "none" : h.Next.Name;
        sb.AppendLine($"{name.Compile()(new Hero())} {make.Compile()().Name} {promote.Compile()(new Hero()).Level} {shift.Compile()(new Pos(1, 2), 3)}");
        sb.AppendLine($"{strong.Compile()(new Hero { Level = 3 })} {nextName.Compile()(new Hero { Next = new Hero { Name = "Cy" } })} {nextName.Compile()(new Hero())}");
        sb.AppendLine($"{make.ReturnType.Name} {name.Parameters[0].Type.Name} {make.Body.NodeType} {promote}");
        // nested member initializers and collection initializers of members
        Expression<Func<Hero>> nested = () => new Hero { Name = "Di", Stats = { Hp = 40, Mp = 5 }, Bag = { "rope", "lamp" } };
        // Stats = { ... } and Bag = { ... } create no new objects: they set members of the Stats
        // that the field initializer made and call Add on the existing list, which is why the
        // get-only Bag can be filled.
        var made = nested.Compile()();
        sb.AppendLine($"{made.Name} {made.Stats.Hp} {made.Stats.Mp} {string.Join("+", made.Bag)}");
        // At is a struct field and must be written in place, since setting X on a copy would be
        // lost. For v = 4 the node prints as (8,0).
        Expression<Func<int, Node>> chain = v => new Node { Value = v, Next = new Node { Value = v + 1 }, At = { X = v * 2 } };
        var n = chain.Compile()(4);
        sb.AppendLine($"{n.Value} {n.Next!.Value} {n.At}");
        // a tree built by hand over a program type
        var p = Expression.Parameter(typeof(Hero), "h");
        // The body must use the same parameter object p that is passed to Lambda; another
        // parameter named "h" would not be bound. Level 5 gives 15.
        var byHand = Expression.Lambda<Func<Hero, int>>(Expression.Add(Expression.Field(p, nameof(Hero.Level)), Expression.Constant(10)), p);
        sb.AppendLine($"{byHand.Compile()(new Hero { Level = 5 })} {byHand}");
        // a query over program objects
        var heroes = new List<Hero> { new() { Name = "Ed", Level = 3 }, new() { Name = "Fa", Level = 1 }, new() { Name = "Gu", Level = 7 } };
        // On an IQueryable the lambdas become trees that the provider compiles. Level 1 is
        // filtered out, leaving Gu (7) before Ed (3).
        sb.AppendLine(string.Join(",", heroes.AsQueryable().Where(h => h.Level > 2).OrderByDescending(h => h.Level).Select(h => h.Name)));
        return sb.ToString();
    }
}
