/*
 * Exercises the ways a delegate can be made, converted, combined and called, and returns the
 * results as text. Run sorts and filters a small monster list with method groups and lambdas, then
 * covers struct receivers, multicast calls with a ref argument, delegates built by reflection, and
 * function composition. The list's final order, highest Hp first, decides which monsters the
 * reflection part uses.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Text;

public delegate bool Filter<in T>(T item);
public delegate void Hit(ref int hp, int damage);

public struct Dice
{
    private uint _state;
    public Dice(uint seed) => _state = seed;
    /// <summary>
    /// The uint state wraps on overflow by design of the arithmetic, and the shift leaves 0 to
    /// 65535, so the cast cannot go negative and the result lies in 1 to sides. Seed 7 gives 15648
    /// after the shift, and 15648 % 6 + 1 is 1.
    /// </summary>
    public int Roll(int sides) { _state = _state * 1664525 + 1013904223; return (int)(_state >> 16) % sides + 1; }
}

public class Monster
{
    public string Name = "";
    public int Hp;
    public static int ByHp(Monster a, Monster b) => a.Hp.CompareTo(b.Hp);
    public bool IsAlive() => Hp > 0;
    public string Shout(string s) => $"{Name}: {s}!";
}

public static class Program
{
    static void Armor(ref int hp, int damage) => hp -= Math.Max(0, damage - 2);

    public static string Run()
    {
        var sb = new StringBuilder();
        var ms = new List<Monster> { new() { Name = "orc", Hp = 12 }, new() { Name = "imp", Hp = 0 }, new() { Name = "troll", Hp = 30 }, new() { Name = "rat", Hp = 3 } };
        ms.Sort(Monster.ByHp);
        sb.AppendLine(string.Join(",", ms.Select(m => m.Name)));
        ms.Sort((a, b) => -a.Hp.CompareTo(b.Hp));
        Predicate<Monster> alive = m => m.IsAlive();
        Func<Monster, bool> aliveF = new(alive);
        Filter<Monster> big = m => m.Hp > 10;
        Filter<object> any = _ => true;
        // Allowed because T is declared "in": a filter that accepts any object also accepts a
        // Monster.
        Filter<Monster> contra = any;
        sb.AppendLine($"{ms.FindAll(alive).Count} {ms.Count(aliveF)} {ms.Where(m => big(m)).Count()} {contra(ms[0])} {ms.TrueForAll(m => m.Hp >= 0)} {ms.Exists(m => m.Name == "imp")}");
        var dice = new Dice(7);
        // Binding a struct method boxes a copy of dice, so a and b advance that copy while c
        // starts from the untouched seed and equals a.
        Func<int, int> roll = dice.Roll;
        int a = roll(6), b = roll(6), c = dice.Roll(6);
        sb.AppendLine($"{a} {b} {c}");
        Hit hit = Armor;
        // Handlers run in the order added and share one ref: 20 loses 4 to Armor, then 3 here,
        // leaving 13.
        hit += (ref int hp, int d) => hp -= d / 2;
        int health = 20;
        hit(ref health, 6);
        sb.AppendLine($"hp {health}");
        var shout = typeof(Monster).GetMethod(nameof(Monster.Shout))!;
        var bound = (Func<string, string>)Delegate.CreateDelegate(typeof(Func<string, string>), ms[0], shout);
        // An open delegate has no stored target, so the receiver becomes its first argument.
        var open = shout.CreateDelegate<Func<Monster, string, string>>();
        sb.AppendLine($"{bound("charge")} {open(ms[1], "flee")} {bound.Method.Name} {bound.Target == ms[0]}");
        Delegate dyn = new Func<int, int, int>((x, y) => x * y);
        sb.AppendLine($"{dyn.DynamicInvoke(6, 7)} {dyn.GetType().Name}");
        static int Twice(int v) => v * 2;
        Func<int, int> compose = x => Twice(x) + 1;
        // Each Aggregate step wraps the function so far, so they apply left to right: 5 becomes
        // 11, 22, then 19.
        var pipeline = new[] { compose, Twice, x => x - 3 }.Aggregate((f, g) => x => g(f(x)));
        sb.AppendLine($"{pipeline(5)} {Enumerable.Range(1, 4).Select(Twice).Sum()}");
        Action<string> say = Console.Out.Write;
        sb.AppendLine($"{say.Method.Name} {say.Target?.GetType().Name is not null}");
        return sb.ToString();
    }
}
