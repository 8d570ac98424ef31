/*
 * Plays out a short fight to show how events behave as handlers change data, cancel, unsubscribe
 * and throw. Fighter.Hit passes one DamageEventArgs through the Damaged handlers, then applies
 * whatever amount is left and raises AnyoneHit and perhaps Died. Announcer turns those events into
 * lines, while every subscription change to Damaged goes into an audit list shared by the
 * fighters. AnyoneHit is static, so Run clears it before returning.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// A skirmish announcer: combat events with custom arguments, accessors, static events and handlers coming and going.
public class DamageEventArgs : EventArgs
{
    public DamageEventArgs(string target, int amount, bool critical) { Target = target; Amount = amount; Critical = critical; }
    public string Target { get; }
    /// <summary>
    /// Settable so that a handler can change the damage; later handlers and Hit itself see the new
    /// value.
    /// </summary>
    public int Amount { get; set; }
    public bool Critical { get; }
    public bool Cancel { get; set; }
}

public interface ICombatant
{
    string Name { get; }
    event EventHandler<DamageEventArgs>? Damaged;
    event Action<ICombatant>? Died;
}

public class Fighter : ICombatant
{
    private EventHandler<DamageEventArgs>? _damaged;
    private readonly List<string> _audit;
    public Fighter(string name, int hp, List<string> audit) { Name = name; Hp = hp; _audit = audit; }
    public string Name { get; }
    public int Hp { get; private set; }

    public event EventHandler<DamageEventArgs>? Damaged
    {
        add { _audit.Add($"+{Name}"); _damaged += value; }
        // Logged before the removal and whether or not a handler is found, so taking one off twice
        // leaves two entries.
        remove { _audit.Add($"-{Name}"); _damaged -= value; }
    }

    public event Action<ICombatant>? Died;
    public static event Action<string>? AnyoneHit;
    public int HandlerCount => _damaged?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Handlers run before Hp changes, so one that throws leaves Hp untouched. Cancel is read only
    /// after all of them have run, so cancelling does not silence later handlers. Died is raised on
    /// each landed hit that leaves Hp at zero or less, not just the first.
    /// </summary>
    public void Hit(int amount, bool critical)
    {
        var args = new DamageEventArgs(Name, amount, critical);
        _damaged?.Invoke(this, args);
        if (args.Cancel) return;
        Hp -= args.Amount;
        AnyoneHit?.Invoke($"{Name}-{args.Amount}");
        if (Hp <= 0) Died?.Invoke(this);
    }

    /// <summary>
    /// Only the declaring class may assign the event, and this also drops lambdas that no caller
    /// kept a reference to.
    /// </summary>
    public static void ClearStatic() => AnyoneHit = null;
}

public sealed class Announcer
{
    public readonly List<string> Lines = new();
    public void OnDamaged(object? sender, DamageEventArgs e) => Lines.Add($"{((ICombatant)sender!).Name} takes {e.Amount}{(e.Critical ? "!" : "")}");
    public void OnDied(ICombatant c) => Lines.Add($"{c.Name} falls");
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var audit = new List<string>();
        var ann = new Announcer();
        var knight = new Fighter("Knight", 20, audit);
        var ghost = new Fighter("Ghost", 8, audit);
        ICombatant[] all = [knight, ghost];
        // The announcer subscribes first, so it reports the amount before armor lowers it: "Knight
        // takes 5" is followed by "[Knight-3]".
        foreach (var c in all) { c.Damaged += ann.OnDamaged; c.Died += ann.OnDied; }

        EventHandler<DamageEventArgs> armor = (s, e) => { if (!e.Critical) e.Amount = Math.Max(0, e.Amount - 2); };
        // Assigns Cancel outright, replacing any earlier handler's choice; only critical hits
        // reach the ghost.
        EventHandler<DamageEventArgs> ethereal = (s, e) => e.Cancel = !e.Critical;
        knight.Damaged += armor;
        ghost.Damaged += ethereal;
        int hits = 0;
        Action<string> counter = s => hits++;
        Fighter.AnyoneHit += counter;
        Fighter.AnyoneHit += s => ann.Lines.Add("[" + s + "]");

        knight.Hit(5, false);
        ghost.Hit(5, false);
        ghost.Hit(9, true);
        knight.Damaged -= armor;
        knight.Hit(7, false);
        knight.Damaged -= ann.OnDamaged;
        knight.Damaged -= ann.OnDamaged; // removing twice leaves it as it is
        Fighter.AnyoneHit -= counter;
        knight.Hit(9, true);
        sb.AppendLine(string.Join(" | ", ann.Lines));
        sb.AppendLine($"{knight.Hp} {ghost.Hp} hits {hits} handlers {knight.HandlerCount}/{ghost.HandlerCount} audit {string.Join(",", audit)}");

        // a handler that unsubscribes itself while the event is raised, and an exception from a handler
        var once = new List<string>();
        // Declared before the lambda is assigned, because the lambda has to name the variable in
        // order to remove itself.
        EventHandler<DamageEventArgs>? self = null;
        self = (s, e) => { once.Add(e.Target); ghost.Damaged -= self; };
        ghost.Damaged += self;
        ghost.Damaged += (s, e) => once.Add("after");
        // Removal builds a new delegate and leaves the running one alone, so "after" still fires
        // this time. The two hits give "Ghost,after,after".
        ghost.Hit(1, true);
        ghost.Hit(1, true);
        sb.AppendLine(string.Join(",", once));
        ghost.Damaged += (s, e) => throw new InvalidOperationException("handler failed on " + e.Target);
        try { ghost.Hit(1, true); } catch (InvalidOperationException e) { sb.AppendLine(e.Message + " " + ghost.Hp); }

        Action a = () => sb.Append('a'), b = () => sb.Append('b');
        var ab = a + b + a;
        (ab - a)!();
        (ab - (a + b))!();
        // Subtraction drops the last matching run: a,b,a minus a leaves a,b, and minus a+b leaves
        // a, so "aba" precedes this text.
        sb.AppendLine($" {ab.GetInvocationList().Length} {(ab - a - a - b) is null} {Delegate.Combine(a, null) == a}");
        Fighter.ClearStatic();
        return sb.ToString();
    }
}
