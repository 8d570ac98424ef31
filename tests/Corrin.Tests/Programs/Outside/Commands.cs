/*
 * Interprets text lines as commands by reflection and returns a transcript of their output.
 * Execute matches the first word to a method's CommandAttribute, converts the remaining words to
 * its parameter types and invokes it on a Console, which changes the GameState it was given. Run
 * feeds in a fixed script, so each line sees the state left by the previous ones, then prints that
 * state with Dump and shows enum and property reflection.
 */
using System;
using System.Collections.Generic;
using System.ComponentModel;
using System.Linq;
using System.Reflection;
using System.Text;

[AttributeUsage(AttributeTargets.Method)]
public sealed class CommandAttribute : Attribute
{
    public string Name { get; }
    public string Help { get; set; } = "";
    public CommandAttribute(string name) => Name = name;
}

/// <summary>
/// Single-bit values let members combine with | and toggle with ^; All is 7.
/// </summary>
[Flags] public enum Cheats { None = 0, God = 1, NoClip = 2, InfiniteAmmo = 4, All = God | NoClip | InfiniteAmmo }

public class GameState
{
    public int Gold { get; set; } = 10;
    public string Zone { get; set; } = "town";
    public Cheats Cheats { get; set; }
    [Description("hidden")] public double Speed { get; set; } = 1.5;
    public int ReadOnly => Gold * 2;
}

/// <summary>
/// Inside this code the name means this class, since a type in the enclosing namespace wins over
/// System.Console imported by a using.
/// </summary>
public class Console
{
    private readonly GameState _state;
    public Console(GameState state) => _state = state;

    [Command("give", Help = "give <gold>")] public string Give(int amount) { _state.Gold += amount; return $"gold {_state.Gold}"; }
    [Command("go")] public string Go(string zone, bool fast = false) { _state.Zone = zone; return $"at {zone}{(fast ? " quickly" : "")}"; }
    /// <summary>
    /// XOR toggles, so giving the same cheat twice turns it off: god, noclip, GOD ends with NoClip
    /// alone.
    /// </summary>
    [Command("cheat")] public string Cheat(Cheats c) { _state.Cheats ^= c; return _state.Cheats.ToString(); }
    [Command("fail")] public string Fail() => throw new InvalidOperationException("nope");
    public string NotACommand() => "x";
}

public static class Program
{
    /// <summary>
    /// The line needs at least one word, because parts[0] is read for every lookup. Words beyond
    /// the parameter count are ignored.
    /// </summary>
    static string Execute(object target, string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var method = target.GetType().GetMethods()
            .FirstOrDefault(m => m.GetCustomAttribute<CommandAttribute>()?.Name == parts[0]);
        if (method == null) return $"unknown command {parts[0]}";
        var ps = method.GetParameters();
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            // Word 0 is the command, so parameter i comes from word i + 1. Enums take their own
            // branch because Convert.ChangeType does not turn a string into an enum.
            if (i + 1 < parts.Length)
                args[i] = ps[i].ParameterType.IsEnum ? Enum.Parse(ps[i].ParameterType, parts[i + 1], ignoreCase: true) : Convert.ChangeType(parts[i + 1], ps[i].ParameterType);
            else if (ps[i].HasDefaultValue) args[i] = ps[i].DefaultValue;
            else return $"usage: {method.GetCustomAttribute<CommandAttribute>()!.Help}";
        }
        // Invoke wraps whatever the command throws, so the useful message sits in InnerException.
        // Conversion errors arise before this try and reach the caller.
        try { return (string)method.Invoke(target, args)!; }
        catch (TargetInvocationException e) { return "error: " + e.InnerException!.Message; }
    }

    /// <summary>
    /// Ordinal sorting fixes the order, since reflection does not promise one. Properties without a
    /// setter are marked (ro).
    /// </summary>
    static string Dump(object o) => string.Join(", ", o.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .OrderBy(p => p.Name, StringComparer.Ordinal)
        .Select(p => $"{p.Name}={p.GetValue(o)}{(p.CanWrite ? "" : " (ro)")}{(p.GetCustomAttribute<DescriptionAttribute>() is { } d ? " [" + d.Description + "]" : "")}"));

    public static string Run()
    {
        var sb = new StringBuilder();
        var state = new GameState();
        var console = new Console(state);
        foreach (var line in new[] { "give 25", "give", "go cave", "go dungeon true", "cheat god", "cheat noclip", "cheat GOD", "fail", "dance" })
            sb.AppendLine($"> {line}: {Execute(console, line)}");
        sb.AppendLine(Dump(state));
        var commands = typeof(Console).GetMethods().Select(m => m.GetCustomAttribute<CommandAttribute>()).Where(a => a != null).Select(a => a!.Name).OrderBy(n => n);
        sb.AppendLine(string.Join(" ", commands));
        // The undefined value 8 prints as a number, while 3 prints as "God, NoClip". TryParse runs
        // before parsed is read, giving 5.
        sb.AppendLine($"{string.Join("|", Enum.GetValues<Cheats>())} {(Cheats)3} {(Cheats)8} {Cheats.All.HasFlag(Cheats.NoClip)} {Enum.TryParse<Cheats>("God, InfiniteAmmo", out var parsed)} {parsed} {(int)parsed}");
        var made = (GameState)Activator.CreateInstance(typeof(GameState))!;
        typeof(GameState).GetProperty("Zone")!.SetValue(made, "sky");
        sb.AppendLine($"{made.Zone} {made.Gold} {typeof(GameState).GetProperty("ReadOnly")!.GetValue(made)}");
        return sb.ToString();
    }
}
