/*
 * Routes messages to subscribed handlers and returns the results as text. Bus keeps handler lists
 * keyed by subscribed type; Publish walks the message's class chain and then serves the IMessage
 * subscribers. Hub and Logger record what they receive, so Run can print the order and effect of
 * the deliveries. Run has to subscribe before it publishes, since a message that finds no handler
 * only returns 0. Wrap, Pair and Wide are separate checks of type arguments and of many values
 * held at once.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// A message bus as games write one: one class implementing a generic interface several times
// (implicitly and explicitly), handlers found by type tests, contravariant handlers, generic
// methods whose call sites see many instantiations, and a wide method with many locals and
// parameters that keeps every value apart.
public interface IMessage { string Describe(); }
public record Hit(int Amount) : IMessage { public string Describe() => "hit " + Amount; }
public record Heal(int Amount) : IMessage { public string Describe() => "heal " + Amount; }
public record CriticalHit(int Amount, double Factor) : Hit(Amount);
public struct Tick : IMessage { public int Frame; public string Describe() => "tick " + Frame; }

public interface IHandler<in T> where T : IMessage { void Handle(T message); }

/// <summary>
/// A CriticalHit fits both the Hit and the IMessage handler. The runtime picks among variant
/// matches by declaration order, so Hit, listed earlier, receives it.
/// </summary>
public class Hub : IHandler<Hit>, IHandler<Heal>, IHandler<Tick>, IHandler<IMessage>
{
    public readonly List<string> Seen = new();
    public int Health = 100;
    public void Handle(Hit m) { Health -= m.Amount; Seen.Add("H" + m.Amount); }
    void IHandler<Heal>.Handle(Heal m) { Health += m.Amount; Seen.Add("+" + m.Amount); }
    public void Handle(Tick t) => Seen.Add("t" + t.Frame);
    void IHandler<IMessage>.Handle(IMessage m) => Seen.Add("any:" + m.Describe());
}

public class Logger : IHandler<IMessage> { public readonly StringBuilder Text = new(); public void Handle(IMessage m) => Text.Append('[').Append(m.Describe()).Append(']'); }

public class Bus
{
    readonly Dictionary<Type, List<object>> handlers = new();
    public void Subscribe<T>(IHandler<T> h) where T : IMessage
    {
        if (!handlers.TryGetValue(typeof(T), out var list)) handlers[typeof(T)] = list = new List<object>();
        list.Add(h);
    }
    /// <summary>
    /// Returns the number of Handle calls made. T is the caller's compile-time type and selects the
    /// handler: a Hit passed as Hit reaches Hub's Hit method, but passed as IMessage it would reach
    /// Hub's IMessage method instead.
    /// </summary>
    public int Publish<T>(T message) where T : IMessage
    {
        int delivered = 0;
        // A BaseType chain holds no interfaces, so the IMessage list is not visited twice. A
        // CriticalHit finds nothing under its own type, then finds hub under Hit.
        for (var t = message.GetType(); t != null; t = t.BaseType)
            if (handlers.TryGetValue(t, out var list))
                foreach (var h in list)
                    if (h is IHandler<T> typed) { typed.Handle(message); delivered++; }
        // Contravariance needs reference types, so an IMessage handler is not an IHandler<Tick>;
        // casting to IHandler<IMessage> and boxing the struct lets it receive ticks too.
        if (handlers.TryGetValue(typeof(IMessage), out var any))
            foreach (var h in any) { ((IHandler<IMessage>)h).Handle(message); delivered++; }
        return delivered;
    }
}

public static class Program
{
    static string Wrap<T>(T value) => typeof(T).Name + ":" + value;
    static string Pair<A, B>(A a, B b) => Wrap(a) + "&" + Wrap(b);

    /// <summary>
    /// Feeds every parameter into the result, so a lost or corrupted value shows up in the sum. In
    /// the first call w0 is 59, w1 is 11 and v9 is 1333.
    /// </summary>
    static long Wide(int a0, int a1, int a2, int a3, int a4, int a5, int a6, int a7, int a8, int a9, long b0, long b1, double c0, double c1, float d0, string s, Tick t, Hit h, int a10, int a11)
    {
        int x0 = a0 + a1, x1 = a1 * a2, x2 = a2 - a3, x3 = a3 ^ a4, x4 = a4 | a5, x5 = a5 & a6, x6 = a6 << 2, x7 = a7 >> 1, x8 = a8 % 7, x9 = a9 / 3;
        long y0 = b0 * 3 + x0, y1 = b1 - x1, y2 = y0 ^ y1, y3 = y2 + a10 * a11;
        double z0 = c0 * c1 + x2, z1 = z0 / (d0 + 1), z2 = Math.Floor(z1 * 100) / 100;
        int w0 = x0 + x1 + x2 + x3 + x4 + x5 + x6 + x7 + x8 + x9, w1 = s.Length + t.Frame + h.Amount;
        int v0 = w0 * 2, v1 = v0 - w1, v2 = v1 * v1 % 1000, v3 = v2 + x9 - x8, v4 = v3 ^ x7, v5 = v4 + a0, v6 = v5 - a9, v7 = v6 * 3, v8 = v7 + 1, v9 = v8 - x0;
        return y3 + (long)(z2 * 1000) + w0 + w1 + v9 + v0 + v1 + v2 + v3 + v4 + v5 + v6 + v7 + v8;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var hub = new Hub(); var log = new Logger(); var bus = new Bus();
        bus.Subscribe<Hit>(hub); bus.Subscribe<Heal>(hub); bus.Subscribe<Tick>(hub); bus.Subscribe<IMessage>(log);
        IHandler<CriticalHit> contravariant = hub;   // a Hit handler takes critical hits
        IMessage[] stream = { new Hit(10), new Heal(4), new CriticalHit(30, 1.5), new Tick { Frame = 7 }, new Heal(1), new Hit(2) };
        int delivered = 0;
        // The switch recovers the concrete type so that it becomes T. Each of the six messages
        // reaches hub and log, giving 12 deliveries.
        foreach (var m in stream)
            delivered += m switch
            {
                CriticalHit c => bus.Publish(c),
                Hit h => bus.Publish(h),
                Heal h => bus.Publish(h),
                Tick t => bus.Publish(t),
                _ => 0,
            };
        contravariant.Handle(new CriticalHit(5, 2));
        ((IHandler<IMessage>)hub).Handle(new Heal(0));
        ((IHandler<Heal>)hub).Handle(new Heal(3));
        // log handles IMessage, so contravariance lets it pass the Hit and Heal tests too; the
        // string passes none.
        foreach (var h in new object[] { hub, log, "x" })
            sb.Append(h is IHandler<Hit> ? "hit-handler " : "").Append(h is IHandler<IMessage> ? "any-handler " : "").Append(h is IHandler<Heal> ? "heal-handler " : "");
        sb.AppendLine();
        sb.AppendLine($"bus {delivered} {hub.Health} {string.Join(",", hub.Seen)} {log.Text}");
        // Record equality also compares the record type, so the CriticalHit and the Hit with
        // Amount 3 are unequal.
        sb.AppendLine($"records {new CriticalHit(3, 1.5)} {new Hit(3) == new Hit(3)} {new CriticalHit(3, 1) == new Hit(3)} {(new Hit(3) with { Amount = 4 })} {new Heal(2).GetHashCode() == new Heal(2).GetHashCode()}");

        var generic = new StringBuilder();
        object[] values = { 1, "s", 2.5, new Hit(1), new Tick { Frame = 2 }, 'c', 3L, (byte)4, true, new List<int>() };
        // Wrap prints its type argument and not the runtime type, so the list in the default case
        // is labelled Object.
        foreach (var v in values) generic.Append(v switch { int i => Wrap(i), string s => Wrap(s), double d => Wrap(d), Hit h => Wrap(h), Tick t => Wrap(t), char c => Wrap(c), long l => Wrap(l), byte b => Wrap(b), bool b => Wrap(b), _ => Wrap(v) }).Append(' ');
        generic.Append(Pair(1, "a")).Append(' ').Append(Pair(new Tick(), 2.0)).Append(' ').Append(Pair<IMessage, object>(new Heal(1), 5));
        sb.AppendLine("generic " + generic);

        sb.AppendLine($"wide {Wide(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 1L << 40, -5, 2.5, -1.25, 0.5f, "text", new Tick { Frame = 3 }, new Hit(4), 11, 12)} {Wide(-1, int.MaxValue, 3, -4, 5, -6, 7, -8, 9, -10, long.MinValue / 4, 5, 1e10, 3, -0.5f, "", default, new Hit(-4), -11, 12)}");
        return sb.ToString();
    }
}
