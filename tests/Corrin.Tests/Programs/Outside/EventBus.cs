/*
 * Demonstrates two ways of notifying listeners: a bus that finds handlers by message type, and C#
 * events on a unit that takes damage. Run subscribes to both and links them, since the unit's Died
 * event publishes a Died message on the bus. Handlers of one Damaging event share a single
 * argument object, so the order of subscription decides what each one sees. The last part of Run
 * shows how multicast delegates return values and match on removal.
 */
using System;
using System.Collections.Generic;
using System.Text;

public class DamageEventArgs : EventArgs
{
    public string Target { get; }
    public int Amount { get; set; }
    public bool Cancelled { get; set; }
    public DamageEventArgs(string target, int amount) { Target = target; Amount = amount; }
}

public interface IMessage { string Topic { get; } }
public readonly record struct Spawned(string Name, int X, int Y) : IMessage { public string Topic => "spawn"; }
public readonly record struct Died(string Name) : IMessage { public string Topic => "death"; }

public sealed class MessageBus
{
    private readonly Dictionary<Type, List<Delegate>> _handlers = new();
    public void Subscribe<T>(Action<T> handler) where T : IMessage
    {
        // The key is the static type argument, so a message published as T reaches handlers
        // subscribed with exactly that T.
        if (!_handlers.TryGetValue(typeof(T), out var list)) _handlers[typeof(T)] = list = new();
        list.Add(handler);
    }
    public bool Unsubscribe<T>(Action<T> handler) where T : IMessage => _handlers.TryGetValue(typeof(T), out var l) && l.Remove(handler);
    public int Publish<T>(T message) where T : IMessage
    {
        if (!_handlers.TryGetValue(typeof(T), out var list)) return 0;
        // Iterates over a copy because a handler may unsubscribe during dispatch, and changing a
        // list inside its own foreach throws. The count is read afterwards: the "elf" message runs
        // two handlers but returns 1, as one removed the other.
        foreach (var h in list.ToArray()) ((Action<T>)h)(message);
        return list.Count;
    }
}

public class Unit
{
    public string Name { get; }
    public int Hp { get; private set; } = 30;
    public event EventHandler<DamageEventArgs>? Damaging;
    public event EventHandler? Died;
    public Unit(string name) => Name = name;
    public void Hit(int amount)
    {
        var e = new DamageEventArgs(Name, amount);
        // Handlers may lower Amount or set Cancelled before the result is applied. Died is raised
        // on each uncancelled hit that leaves Hp at zero or below.
        Damaging?.Invoke(this, e);
        if (e.Cancelled) return;
        Hp -= e.Amount;
        if (Hp <= 0) Died?.Invoke(this, EventArgs.Empty);
    }
}

public static class Program
{
    static int _armorCalls;
    static void Armor(object? sender, DamageEventArgs e) { _armorCalls++; e.Amount = Math.Max(0, e.Amount - 4); }

    public static string Run()
    {
        _armorCalls = 0;
        var sb = new StringBuilder();
        var bus = new MessageBus();
        var names = new List<string>();
        Action<Spawned> onSpawn = s => names.Add($"{s.Name}@{s.X},{s.Y}");
        bus.Subscribe(onSpawn);
        bus.Subscribe<Spawned>(s => { if (s.X < 0) bus.Unsubscribe(onSpawn); });
        bus.Subscribe<Died>(d => names.Add("RIP " + d.Name));
        sb.AppendLine($"{bus.Publish(new Spawned("orc", 1, 2))} {bus.Publish(new Spawned("elf", -1, 0))} {bus.Publish(new Spawned("imp", 3, 3))}");
        var knight = new Unit("knight");
        int shield = 1;
        knight.Damaging += Armor;
        // The shield absorbs one hit. Armor is subscribed earlier, so the blocked hit of 10 is
        // already reduced to 6 when traced.
        knight.Damaging += (s, e) => { if (shield-- > 0) e.Cancelled = true; };
        knight.Died += (s, _) => bus.Publish(new Died(((Unit)s!).Name));
        EventHandler<DamageEventArgs> trace = (s, e) => sb.Append($"[{e.Target} {e.Amount}{(e.Cancelled ? " blocked" : "")}]");
        knight.Damaging += trace;
        // After the block, the hits cost 6, 8, 16 and 26, taking Hp from 30 to 24, 16, 0 and -26.
        foreach (var hit in new[] { 10, 10, 12, 20, 30 }) knight.Hit(hit);
        knight.Damaging -= trace;
        knight.Damaging -= Armor;
        knight.Hit(5);
        sb.AppendLine();
        sb.AppendLine($"hp {knight.Hp} armor {_armorCalls}");
        sb.AppendLine(string.Join("; ", names));
        Func<int, int> chain = x => x + 1;
        // A combined delegate returns the result of its last member, so chain(4) gives 40, while
        // the first part alone gives 5.
        chain += x => x * 10;
        var parts = chain.GetInvocationList();
        sb.AppendLine($"{chain(4)} {parts.Length} {((Func<int, int>)parts[0])(4)}");
        Action? none = null;
        none += () => sb.Append("a");
        none += () => sb.Append("b");
        // Removal compares target and method. This lambda is a separate method from the one added
        // above, so nothing is removed and "ab" is written.
        none -= () => sb.Append("a");
        none();
        return sb.ToString();
    }
}
