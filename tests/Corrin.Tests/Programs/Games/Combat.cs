/*
 * Plays twelve rounds of random hits on a knight and two slimes and prints the log and the final
 * standings. Each hit goes through Take, which reduces the amount, lowers Health and raises Hurt,
 * where one handler shared by the actors appends to the log. The fixed seed makes a run repeatable
 * only while the draws keep their order: target, kind, amount.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public interface IDamageable { int Health { get; } void Take(int amount, DamageKind kind); bool Alive => Health > 0; }
[Flags] public enum DamageKind { None = 0, Physical = 1, Fire = 2, Ice = 4, Poison = 8 }

public abstract class Actor : IDamageable
{
    /// <summary>
    /// Shared by all actors, so ids follow construction order from 1 and can break ties in the
    /// final sort.
    /// </summary>
    private static int _nextId;
    public int Id { get; } = ++_nextId;
    public string Name { get; }
    public int Health { get; protected set; }
    public DamageKind Resist { get; init; }
    public event Action<Actor, int>? Hurt;
    protected Actor(string name, int health) { Name = name; Health = health; }
    public virtual void Take(int amount, DamageKind kind)
    {
        // One shared bit is enough to halve: a slime hit for 25 by Physical and Fire takes 12.
        if ((Resist & kind) != 0) amount /= 2;
        amount = Math.Max(0, amount - Armor);
        Health = Math.Max(0, Health - amount);
        // Reports damage after resistance and armour but before Health stops at zero, so it can
        // exceed the health lost.
        Hurt?.Invoke(this, amount);
    }
    protected virtual int Armor => 0;
    public override string ToString() => $"{Name}#{Id}({Health})";
}

public sealed class Knight : Actor
{
    public Knight() : base("Knight", 120) { }
    protected override int Armor => 5;
}

public sealed class Slime : Actor
{
    public int Splits { get; private set; }
    public Slime(int hp) : base("Slime", hp) { Resist = DamageKind.Poison | DamageKind.Physical; }
    public override void Take(int amount, DamageKind kind)
    {
        base.Take(amount, kind);
        // Health is read after the base call, so a fire hit that kills adds no split.
        if (Health > 0 && kind.HasFlag(DamageKind.Fire)) Splits++;
    }
}

public static class Program
{
    public static string Run()
    {
        var log = new StringBuilder();
        var rng = new Random(1234);
        var actors = new List<Actor> { new Knight(), new Slime(40), new Slime(25) };
        foreach (var a in actors) a.Hurt += (who, n) => log.Append($"{who.Name}-{n};");
        var kinds = Enum.GetValues<DamageKind>().Where(k => k != DamageKind.None).ToArray();
        for (int round = 0; round < 12; round++)
        {
            var target = actors[rng.Next(actors.Count)];
            var kind = kinds[rng.Next(kinds.Length)];
            if (round % 5 == 4) kind |= DamageKind.Fire;
            target.Take(rng.Next(5, 30), kind);
        }
        log.AppendLine();
        foreach (var a in actors.OrderBy(a => a.Health).ThenBy(a => a.Id))
            log.AppendLine($"{a} alive={((IDamageable)a).Alive} resist={a.Resist} {(a is Slime s ? "splits " + s.Splits : "")}");
        log.AppendLine(string.Join(",", actors.Select(a => a.Resist.ToString())));
        log.AppendLine((DamageKind.Fire | DamageKind.Ice).ToString() + " " + Enum.Parse<DamageKind>("Ice, Poison") + " " + ((DamageKind)16));
        return log.ToString();
    }
}
