/*
 * Models game abilities through an interface with default members, an abstract base and overriding
 * subclasses, plus a small generic effect hierarchy. Unlocks lazily yields the abilities for a
 * level, and Rotation simulates which one is used each turn under cooldowns. Run combines them and
 * reports the results, including how interface dispatch, variance and deferred execution behave.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public interface IAbility
{
    string Name { get; }
    int Cooldown { get; }
    /// <summary>
    /// Classes that don't implement Cost get this default, which is reachable through the interface
    /// alone.
    /// </summary>
    int Cost => 0;
    string Label() => $"{Name} (cd {Cooldown}, cost {Cost})";
}
public interface IDamaging { int Damage(int power); }

public abstract class Ability : IAbility
{
    public abstract string Name { get; }
    public virtual int Cooldown => 1;
    /// <summary>
    /// The cast is needed because a default interface member is not a member of the class.
    /// </summary>
    public override string ToString() => ((IAbility)this).Label();
}
public class Strike : Ability, IDamaging
{
    public override string Name => "strike";
    public virtual int Damage(int power) => power;
}
/// <summary>
/// Listing IAbility again lets this class supply its own Cost; the explicit implementation makes
/// Label show 5.
/// </summary>
public sealed class HeavyStrike : Strike, IAbility
{
    public override string Name => "heavy " + base.Name;
    public override int Cooldown => base.Cooldown + 2;
    /// <summary>
    /// A power of 10 gives 10 * 2 + 1 = 21.
    /// </summary>
    public override int Damage(int power) => base.Damage(power) * 2 + 1;
    int IAbility.Cost => 5;
}
/// <summary>
/// This Cost does not take part in the interface mapping, as Heal does not list IAbility itself:
/// the interface reports 0, the class 99.
/// </summary>
public sealed class Heal : Ability { public override string Name => "heal"; public int Cost => 99; }

public abstract class Effect<TTarget> where TTarget : class
{
    public abstract void Apply(TTarget target, List<string> log);
    public virtual TResult Inspect<TResult>(Func<Effect<TTarget>, TResult> f) => f(this);
}
public sealed class Burn : Effect<string>
{
    public override void Apply(string target, List<string> log) => log.Add("burn " + target);
    public override TResult Inspect<TResult>(Func<Effect<string>, TResult> f) { var r = base.Inspect(f); return r; }
}

public static class Program
{
    static IEnumerable<IAbility> Unlocks(int level)
    {
        yield return new Strike();
        if (level < 3) yield break;
        yield return new Heal();
        // Adds one heavy strike per five levels, so level 10 yields strike, heal and two heavy
        // strikes.
        for (int l = 5; l <= level; l += 5) yield return new HeavyStrike();
    }

    static IEnumerable<(int turn, string what)> Rotation(IReadOnlyList<IAbility> abilities, int turns)
    {
        // Keys compare by reference, so the two heavy strikes cool down separately. Each value is
        // the first turn on which the ability may be used again.
        var ready = abilities.ToDictionary(a => a, _ => 0);
        for (int t = 0; t < turns; t++)
        {
            // The longest cooldown wins, and the stable sort settles ties by list order. In Run,
            // heavy strikes take turns 0 and 1, then strike beats heal on turn 2.
            var pick = abilities.Where(a => ready[a] <= t).OrderByDescending(a => a.Cooldown).FirstOrDefault();
            if (pick == null) { yield return (t, "wait"); continue; }
            ready[pick] = t + pick.Cooldown;
            yield return (t, pick.Name);
        }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var kit = Unlocks(10).ToList();
        foreach (var a in kit) sb.AppendLine(a.ToString());
        IEnumerable<Ability> asBase = kit.OfType<Strike>();
        IReadOnlyList<object> objects = kit;
        sb.AppendLine($"{asBase.Count()} {objects.Count} {kit.OfType<IDamaging>().Sum(d => d.Damage(10))} {((IAbility)new Heal()).Cost} {new Heal().Cost}");
        sb.AppendLine(string.Join(" ", Rotation(kit, 8).Select(x => $"{x.turn}:{x.what}")));
        // The lambda runs when Join enumerates the sequence, so the mark lands after "before ",
        // giving "before !strike".
        var lazy = Unlocks(0).Select(a => { sb.Append('!'); return a.Name; });
        sb.Append("before ");
        sb.AppendLine(string.Join(",", lazy));
        var log = new List<string>();
        Effect<string> burn = new Burn();
        burn.Apply("orc", log);
        sb.AppendLine($"{string.Join(";", log)} {burn.Inspect(e => e.GetType().Name)} {burn.Inspect(e => e is Burn ? 1 : 0)}");
        Func<IAbility, string> describe = a => a.Label();
        // Func accepts a more derived argument and a less derived result, so the same delegate
        // fits this type.
        Func<HeavyStrike, object> contra = describe;
        sb.AppendLine(contra(new HeavyStrike()).ToString());
        return sb.ToString();
    }
}
