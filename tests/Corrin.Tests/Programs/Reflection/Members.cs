/*
 * Reads and drives a class through reflection: lists its members, collects BindAttribute data,
 * then creates an object and changes it by member name. Run does the listing first and works on
 * one Player afterwards. Name lists that could come back in varying order are sorted before
 * printing. The static Count is shared by all players, so the number of objects made before it is
 * printed matters.
 */
using System;
using System.Linq;
using System.Reflection;
using System.Text;

[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property)]
public sealed class BindAttribute : Attribute
{
    public string Key { get; }
    public int Order { get; set; }
    public BindAttribute(string key) { Key = key; }
}

public interface IUnit { string Describe(); }

[Bind("player", Order = 2)]
public class Player : IUnit
{
    [Bind("hp")] public int Health = 100;
    public string Name = "hero";
    private float speed = 1.5f;
    public static int Count;
    [Bind("lvl", Order = 1)] public int Level { get; set; } = 3;
    public bool Alive => Health > 0;
    public Player() { Count++; }
    /// <summary>
    /// Chains to the parameterless constructor, so Count goes up once per object whichever
    /// constructor is used.
    /// </summary>
    public Player(string name) : this() { Name = name; }
    public string Describe() => $"{Name} {Health} {speed}";
    public int Heal(int amount) { Health += amount; return Health; }
    private static string Secret() => "hidden";
}

public class Boss : Player { public int Phase = 1; }

public static class Program
{
    /// <summary>
    /// DeclaredOnly keeps the members inherited from object out of the lists; private ones need
    /// NonPublic.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static string Run()
    {
        var sb = new StringBuilder();
        var t = typeof(Player);
        sb.AppendLine($"{t.Name} {t.FullName} {t.BaseType!.Name} {t.IsClass} {t.IsValueType} {string.Join(",", t.GetInterfaces().Select(i => i.Name))} {typeof(IUnit).IsAssignableFrom(typeof(Boss))}");
        // Drops the backing field of Level, whose generated name contains '<'.
        sb.AppendLine("fields: " + string.Join(",", t.GetFields(Declared).Select(f => $"{f.Name}:{f.FieldType.Name}{(f.IsStatic ? ":static" : "")}{(f.IsPublic ? "" : ":private")}").Where(n => !n.Contains('<'))));
        sb.AppendLine("properties: " + string.Join(",", t.GetProperties().Select(p => $"{p.Name}:{p.PropertyType.Name}:{p.CanWrite}")));
        // Property accessors are methods with special names, so this filter leaves Describe, Heal
        // and Secret.
        sb.AppendLine("methods: " + string.Join(",", t.GetMethods(Declared).Where(m => !m.IsSpecialName).Select(m => $"{m.Name}({string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name))})").OrderBy(s => s, StringComparer.Ordinal)));
        sb.AppendLine("constructors: " + string.Join(",", t.GetConstructors().Select(c => c.GetParameters().Length).OrderBy(n => n)));
        var bind = t.GetCustomAttribute<BindAttribute>()!;
        // GetMembers returns public members of every kind; those without the attribute give null
        // and are dropped, leaving Health=hp/0 and Level=lvl/1.
        sb.AppendLine($"class bind {bind.Key} {bind.Order} | " + string.Join(",", t.GetMembers().Select(m => (m, a: m.GetCustomAttribute<BindAttribute>())).Where(x => x.a != null).Select(x => $"{x.m.Name}={x.a!.Key}/{x.a.Order}").OrderBy(s => s, StringComparer.Ordinal)));
        var p = (Player)Activator.CreateInstance(t, "ann")!;
        t.GetField("Health")!.SetValue(p, 50);
        t.GetProperty("Level")!.SetValue(p, 7);
        // Health was set to 50 above, so Heal(5) returns 55 and the object itself now holds 55.
        var healed = t.GetMethod("Heal")!.Invoke(p, new object[] { 5 });
        var speed = t.GetField("speed", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(p);
        sb.AppendLine($"{p.Describe()} {p.Level} {healed} {speed} {t.GetProperty("Alive")!.GetValue(p)} {Player.Count} {t.GetField("Count")!.GetValue(null)}");
        // Boss sees three public fields: Phase plus the inherited Health and Name. The inherited
        // static Count is left out unless FlattenHierarchy is asked for. The Boss created here
        // raises Count only after it was printed.
        sb.AppendLine($"{t.GetMethod("Secret", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null)} {typeof(Boss).GetField("Health")!.DeclaringType!.Name} {typeof(Boss).GetFields().Length} {p.GetType() == t} {new Boss().GetType().IsSubclassOf(t)}");
        return sb.ToString();
    }
}
