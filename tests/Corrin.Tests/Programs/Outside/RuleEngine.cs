/*
 * Evaluates named conditions on heroes, keeping each condition both as an expression tree that can
 * be printed and as a compiled delegate that can be called. And combines two trees into one, and
 * Run lists the names of the matching rules for each hero in the order of the rules list. A LINQ
 * query over the same heroes ends the run.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Linq.Expressions;
using System.Text;

public enum Class { Warrior, Mage, Rogue }

public class Hero
{
    public string Name { get; set; } = "";
    public int Level { get; set; }
    public Class Class { get; set; }
    public List<string> Tags { get; } = new();
    public Hero? Mentor { get; set; }
    public override string ToString() => $"{Name}/{Level}";
}

public sealed class Rule
{
    public string Name { get; }
    public Expression<Func<Hero, bool>> Condition { get; }
    private readonly Func<Hero, bool> _test;
    /// <summary>
    /// Compiling is costly, so it is done once here and Applies just calls the delegate.
    /// </summary>
    public Rule(string name, Expression<Func<Hero, bool>> condition) { Name = name; Condition = condition; _test = condition.Compile(); }
    public bool Applies(Hero h) => _test(h);
}

public static class Program
{
    static Expression<Func<Hero, bool>> And(Expression<Func<Hero, bool>> a, Expression<Func<Hero, bool>> b)
    {
        var h = Expression.Parameter(typeof(Hero), "h");
        // Each lambda has its own parameter, so the bodies can't simply be joined; invoking both
        // with the new h feeds them the same hero. AndAlso skips b when a is false.
        var body = Expression.AndAlso(Expression.Invoke(a, h), Expression.Invoke(b, h));
        return Expression.Lambda<Func<Hero, bool>>(body, h);
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var elders = new HashSet<string> { "Ayla", "Bo" };
        var rules = new List<Rule>
        {
            new("veteran", h => h.Level >= 10),
            new("caster", h => h.Class == Class.Mage || h.Tags.Contains("arcane")),
            new("mentored", h => h.Mentor != null && h.Mentor.Level > h.Level),
            new("elder", h => elders.Contains(h.Name)),
            new("named", h => h.ToString().StartsWith("C")),
            new("veteran caster", And(h => h.Level >= 10, h => h.Class == Class.Mage)),
        };
        var ayla = new Hero { Name = "Ayla", Level = 12, Class = Class.Mage };
        var heroes = new[]
        {
            ayla,
            new Hero { Name = "Cid", Level = 3, Class = Class.Rogue, Mentor = ayla, Tags = { "arcane" } },
            new Hero { Name = "Bo", Level = 10, Class = Class.Warrior },
        };
        // Cid, at level 3, matches caster through the arcane tag, mentored because Ayla's 12
        // exceeds 3, and named because the text starts with C.
        foreach (var h in heroes)
            sb.AppendLine($"{h}: {string.Join(", ", rules.Where(r => r.Applies(h)).Select(r => r.Name))}");
        foreach (var r in rules.Take(3)) sb.AppendLine(r.Condition.ToString());
        // Nothing runs until the Join below enumerates the query, which gives Ayla=24 and Bo=20.
        var byLevel = heroes.AsQueryable().Where(h => h.Level > 5).OrderBy(h => h.Name).Select(h => new { h.Name, Double = h.Level * 2 });
        sb.AppendLine(string.Join(" ", byLevel.Select(x => $"{x.Name}={x.Double}")));
        return sb.ToString();
    }
}
