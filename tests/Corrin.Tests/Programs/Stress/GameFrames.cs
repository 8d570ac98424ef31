/*
 * Simulates 30 frames of a tiny world and returns status lines, the event journal and some
 * formatting samples. Each frame calls World.Step, which updates the components and removes dead
 * entities, then sends that frame's script lines through Dispatch to the handlers in Handlers.
 * Handlers and Died subscribers report into the shared Journal. Because commands run after the
 * step, an entity killed in one frame stays in Entities until the end of the next step.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

// A small frame loop as game logic writes it: entities holding components in lists, updates
// through interfaces every frame, events when something dies, a message table of Action<string>,
// commands parsed from text with spans, and status lines formatted with invariant numbers.
public struct Vector2
{
    public float X, Y;
    public Vector2(float x, float y) { X = x; Y = y; }
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator *(Vector2 a, float k) => new(a.X * k, a.Y * k);
    public float LengthSquared => X * X + Y * Y;
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.###},{Y:0.###})");
}

/// <summary>
/// The owner is passed in on each call, so a component keeps no link to its entity.
/// </summary>
public interface IComponent { void Update(Entity owner, float dt); }

public sealed class Motion : IComponent
{
    public Vector2 Velocity;
    public Vector2 Gravity = new(0, -9.8f);
    public void Update(Entity owner, float dt)
    {
        // Velocity is updated first and the new value moves the entity, so swapping these two
        // lines would change each position.
        Velocity += Gravity * dt;
        owner.Position += Velocity * dt;
        // Below the floor, the height is clamped to 0 and the vertical speed is reversed and
        // halved. Position has to stay a field, since a property would return a copy that can't be
        // changed in place.
        if (owner.Position.Y < 0) { owner.Position.Y = 0; Velocity.Y = -Velocity.Y * 0.5f; owner.Bounces++; }
    }
}

public sealed class Health : IComponent
{
    public int Hp;
    public int RegenEvery;
    int frames;
    public Health(int hp, int regenEvery) { Hp = hp; RegenEvery = regenEvery; }
    public void Update(Entity owner, float dt)
    {
        // A RegenEvery of 0 turns healing off and also keeps the remainder from dividing by zero.
        // The Hp > 0 test stops a dead entity from healing in the step that is about to remove it.
        // There is no upper limit: the wheel starts at 10 and ends at 15.
        if (RegenEvery > 0 && ++frames % RegenEvery == 0 && Hp > 0) Hp++;
    }
    public void Damage(Entity owner, int amount)
    {
        // Further hits on a dead entity end here, so Died is raised once, when Hp reaches 0.
        if (Hp <= 0) return;
        Hp = Math.Max(0, Hp - amount);
        if (Hp == 0) owner.World.RaiseDied(owner);
    }
}

public sealed class Spinner : IComponent
{
    public double Angle;
    public double Speed;
    public void Update(Entity owner, float dt) { Angle = (Angle + Speed * dt) % 360; }
}

public sealed class Entity
{
    public readonly string Name;
    public readonly World World;
    public Vector2 Position;
    public int Bounces;
    public readonly List<IComponent> Components = new();
    public Entity(World world, string name) { World = world; Name = name; }
    /// <summary>
    /// Returns the first component of the type, or null if there is none.
    /// </summary>
    public T? Get<T>() where T : class, IComponent { foreach (var c in Components) if (c is T t) return t; return null; }
    public Entity With(IComponent c) { Components.Add(c); return this; }
}

public sealed class World
{
    public readonly List<Entity> Entities = new();
    public readonly Dictionary<string, Action<string>> Handlers = new(StringComparer.OrdinalIgnoreCase);
    public event Action<Entity>? Died;
    public readonly List<string> Journal = new();
    public int Frame;

    public Entity Spawn(string name) { var e = new Entity(this, name); Entities.Add(e); return e; }
    public void RaiseDied(Entity e) => Died?.Invoke(e);

    public void Step(float dt)
    {
        Frame++;
        // The entity list must not change during this loop, or the enumerator throws; removal
        // therefore waits until the updates are done.
        foreach (var e in Entities)
            for (int i = 0; i < e.Components.Count; i++) e.Components[i].Update(e, dt);
        // An entity without Health yields null, doesn't match the pattern and is kept.
        Entities.RemoveAll(e => e.Get<Health>() is { Hp: 0 });
    }

    /// <summary>
    /// Splits at the first space after trimming, so "  HIT rock 2 " gives the verb "HIT" and the
    /// rest "rock 2". The verb matches "hit" because Handlers ignores case. A line without a space
    /// passes an empty argument.
    /// </summary>
    public void Dispatch(string line)
    {
        ReadOnlySpan<char> text = line.AsSpan().Trim();
        int space = text.IndexOf(' ');
        var verb = (space < 0 ? text : text[..space]).ToString();
        var rest = space < 0 ? "" : text[(space + 1)..].TrimStart().ToString();
        if (Handlers.TryGetValue(verb, out var handler)) handler(rest);
        else Journal.Add($"unknown '{verb}'");
    }
}

public static class Program
{
    // "name=12.5;other=-3" into pairs, reading numbers from spans without making substrings first
    static List<(string, double)> ParsePairs(string text)
    {
        var result = new List<(string, double)>();
        ReadOnlySpan<char> rest = text;
        while (!rest.IsEmpty)
        {
            int semi = rest.IndexOf(';');
            var part = semi < 0 ? rest : rest[..semi];
            // Moves past the current part before any check, so the continue below can't loop
            // forever on the same text.
            rest = semi < 0 ? ReadOnlySpan<char>.Empty : rest[(semi + 1)..];
            int eq = part.IndexOf('=');
            // Skips parts with no '=' or with an empty name, such as "bad". "x=" gets past this
            // test but fails to parse, so it is dropped too.
            if (eq <= 0) continue;
            if (double.TryParse(part[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                result.Add((part[..eq].Trim().ToString(), value));
        }
        return result;
    }

    static int SumDigits(ReadOnlySpan<char> s)
    {
        int sum = 0;
        foreach (var ch in s) if (char.IsAsciiDigit(ch)) sum += ch - '0';
        return sum;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var world = new World();
        // Subscribers run in the order they were added, so the death entry comes before the bounce
        // entry.
        world.Died += e => world.Journal.Add($"{e.Name} died at frame {world.Frame}");
        world.Died += e => world.Journal.Add($"{e.Name} bounced {e.Bounces}");

        var ball = world.Spawn("ball").With(new Motion { Velocity = new Vector2(2, 5) }).With(new Health(3, 0));
        ball.Position = new Vector2(0, 10);
        var wheel = world.Spawn("wheel").With(new Spinner { Speed = 725.5 }).With(new Health(10, 4));
        var rock = world.Spawn("rock").With(new Health(5, 2));

        world.Handlers["hit"] = arg =>
        {
            var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var target = world.Entities.FirstOrDefault(e => e.Name == parts[0]);
            // A missing entity and one without Health both end up in the "no target" branch.
            if (target?.Get<Health>() is { } h) h.Damage(target, int.Parse(parts[1], CultureInfo.InvariantCulture));
            else world.Journal.Add("no target " + parts[0]);
        };
        world.Handlers["say"] = arg => world.Journal.Add("said " + arg);
        world.Handlers["tune"] = arg =>
        {
            // A speed value changes the wheel and leaves no journal entry; other pairs are only
            // logged, as with "tune gain=-15.00".
            foreach (var (key, value) in ParsePairs(arg))
                if (key == "speed" && wheel.Get<Spinner>() is { } sp) sp.Speed = value;
                else world.Journal.Add(string.Create(CultureInfo.InvariantCulture, $"tune {key}={value:F2}"));
        };
        Action<string> echo = s => world.Journal.Add("echo " + s);
        // Combines the two delegates and stores the result back, so one "say" line writes "said"
        // and then "echo".
        world.Handlers["say"] += echo;

        var script = new Dictionary<int, string[]>
        {
            [3] = new[] { "  HIT rock 2 ", "say hello world" },
            [7] = new[] { "hit rock 4", "hit ghost 1", "tune speed=90.25; gain = -1.5e1 ;bad;x=" },
            [12] = new[] { "hit ball 3", "dance now" },
            [20] = new[] { "hit wheel 2" },
        };

        for (int frame = 1; frame <= 30; frame++)
        {
            // Step raises world.Frame first, which keeps it equal to the loop's frame number.
            world.Step(1f / 30);
            // Rock heals every second frame, so it has 6 when hit for 2, is back at 6 by frame 7
            // and survives the hit for 4. Ball never heals and dies at frame 12.
            if (script.TryGetValue(frame, out var lines)) foreach (var l in lines) world.Dispatch(l);
            if (frame % 10 == 0)
            {
                var status = string.Join(" ", world.Entities.Select(e =>
                    string.Create(CultureInfo.InvariantCulture, $"{e.Name}@{e.Position} hp={e.Get<Health>()?.Hp} b={e.Bounces}")));
                var spin = wheel.Get<Spinner>()!.Angle;
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"frame {world.Frame,3}: {status} angle={spin:0.00} e={world.Entities.Count}"));
            }
        }
        sb.AppendLine(string.Join(" | ", world.Journal));

        // Only wheel and rock are left, which gives Healthx2,Spinnerx1.
        var totals = world.Entities.SelectMany(e => e.Components).GroupBy(c => c.GetType().Name).OrderBy(g => g.Key).Select(g => $"{g.Key}x{g.Count()}");
        double mean = new[] { 1.25, 2.5, 3.75 }.Average();
        sb.AppendLine(string.Join(",", totals) + FormattableString.Invariant($" mean={mean:N3} pct={0.4567:P1} big={1234567.891:N2} exp={0.00012345:E3} hex={255:X4} pad=[{-3.5,8:F1}]"));
        // Eight characters are too few for the line, so formatting has to move on to a larger
        // buffer.
        Span<char> scratch = stackalloc char[8];
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, scratch, $"scratch {1.5:F3} {world.Frame} {string.Join("/", world.Entities.Select(e => e.Name))}"));
        // Gives 14, 0 and 3; the last call sees only "30".
        sb.AppendLine($"digits {SumDigits("a1b22c333")} {SumDigits(ReadOnlySpan<char>.Empty)} {SumDigits("frame 30".AsSpan(6))}");
        return sb.ToString();
    }
}
