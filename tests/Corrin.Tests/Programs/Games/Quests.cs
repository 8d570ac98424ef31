/*
 * Discovers quest classes by reflection, creates one of each, and checks them against a world with
 * three rat kills and no items. Each class carries its title and reward in an attribute, and a
 * passed check marks the quest done and adds the reward. The last lines print how nested types
 * appear to reflection.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Text;

[AttributeUsage(AttributeTargets.Class)]
public sealed class QuestAttribute(string title, int reward) : Attribute
{
    public string Title { get; } = title;
    public int Reward { get; } = reward;
}

public abstract class Quest
{
    public enum State { Locked, Active, Done }
    public State Status { get; set; }
    public abstract bool Check(World w);
    public class Step { public string Text = ""; public override string ToString() => Text; }
}

[Quest("Rats in the cellar", 50)]
public sealed class RatQuest : Quest { public override bool Check(World w) => w.Kills.GetValueOrDefault("rat") >= 3; }
[Quest("The lost ring", 120)]
public sealed class RingQuest : Quest { public override bool Check(World w) => w.Inventory.Contains("ring"); }

public sealed class World
{
    public Dictionary<string, int> Kills { get; } = new();
    public HashSet<string> Inventory { get; } = new();
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        // A new concrete subclass joins by itself, but needs a parameterless constructor and the
        // attribute, which is read without a null check. Sorting by name fixes the output order.
        var questTypes = typeof(Quest).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Quest)) && !t.IsAbstract)
            .OrderBy(t => t.Name).ToList();
        var quests = questTypes.Select(t => (Quest)Activator.CreateInstance(t)!).ToList();
        foreach (var q in quests) q.Status = Quest.State.Active;
        var world = new World();
        // The indexer would throw on the missing key, so the first pass starts from the default 0.
        for (int i = 0; i < 3; i++) world.Kills["rat"] = world.Kills.GetValueOrDefault("rat") + 1;
        int gold = 0;
        foreach (var q in quests)
        {
            var info = q.GetType().GetCustomAttribute<QuestAttribute>()!;
            if (q.Check(world)) { q.Status = Quest.State.Done; gold += info.Reward; }
            sb.AppendLine($"{info.Title}: {q.Status} ({info.Reward})");
        }
        // Only the rat quest passes, so this is 50; the ring quest stays Active.
        sb.AppendLine($"gold {gold}");
        // Reflection joins nested names with a plus sign, giving Quest+State.
        sb.AppendLine($"{typeof(Quest.State).FullName} {Quest.State.Done} {typeof(Quest.Step).IsNested} {typeof(Quest.Step).DeclaringType?.Name}");
        sb.AppendLine(string.Join(",", typeof(Quest).GetNestedTypes().Select(t => t.Name).Order()));
        sb.AppendLine(new Quest.Step { Text = "go north" }.ToString());
        return sb.ToString();
    }
}
