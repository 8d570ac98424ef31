/*
 * Saves a quest journal as JSON and reads it back, then compares serializer options on types with
 * public fields, and finally calls console verbs through delegates built from reflection. The
 * attributes on QuestStep map each concrete step to a "kind" value, which lets a list of the
 * abstract type come back as the right classes. Verbs and LoudVerbs show that delegates and
 * compiled expressions made from the base method still dispatch to the override. Run collects the
 * results as text.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

// A quest journal saved as polymorphic JSON, with plain-field structs and console verbs bound by reflection.
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[JsonDerivedType(typeof(TalkStep), "talk")]
[JsonDerivedType(typeof(KillStep), "kill")]
[JsonDerivedType(typeof(BossStep), "boss")]
[JsonDerivedType(typeof(FetchStep), 7)]
public abstract class QuestStep
{
    public string Title { get; set; } = "";
    public bool Done { get; set; }
    public abstract string Describe();
}

public sealed class TalkStep : QuestStep { public string Npc { get; set; } = ""; public override string Describe() => $"talk to {Npc}"; }
public class KillStep : QuestStep { public string Target { get; set; } = ""; public int Count { get; set; } public override string Describe() => $"kill {Count} {Target}"; }
public sealed class BossStep : KillStep { public int Phases { get; set; } = 1; public override string Describe() => base.Describe() + $" (boss, {Phases} phases)"; }
public sealed class FetchStep : QuestStep { public List<string> Items { get; set; } = new(); public override string Describe() => "fetch " + string.Join(", ", Items); }

public struct MapPin { public int X, Y; public float Radius; [JsonPropertyName("lbl")] public string Label; [JsonIgnore] public int Cache; }

public class Waypoint
{
    public string Zone = "";
    public MapPin Pin;
    public readonly int Version = 2;
    public int Order { get; set; }
}

public class Journal
{
    public string Owner { get; set; } = "";
    public List<QuestStep> Steps { get; set; } = new();
    public QuestStep? Tracked { get; set; }
}

public class Verbs
{
    public virtual string Look() => "you see a road";
    public string Say(string words) => $"you say '{words}'";
}

public sealed class LoudVerbs : Verbs { public override string Look() => "YOU SEE A ROAD"; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var journal = new Journal
        {
            Owner = "Ada",
            Steps =
            {
                new TalkStep { Title = "Rumours", Npc = "Innkeeper", Done = true },
                new KillStep { Title = "Pests", Target = "rats", Count = 6 },
                new BossStep { Title = "King", Target = "rat king", Count = 1, Phases = 3 },
                new FetchStep { Title = "Supplies", Items = { "rope", "lamp" } },
            },
        };
        // Tracked is the same object as Steps[2], but the JSON holds it twice, so after loading
        // the two are separate BossStep objects and a change to one doesn't reach the other.
        journal.Tracked = journal.Steps[2];
        var json = JsonSerializer.Serialize(journal);
        sb.AppendLine(json);
        var back = JsonSerializer.Deserialize<Journal>(json)!;
        foreach (var step in back.Steps) sb.AppendLine($"{step.GetType().Name} {step.Title} {step.Done}: {step.Describe()}");
        sb.AppendLine($"tracked {back.Tracked?.GetType().Name} {(back.Tracked as BossStep)?.Phases}");
        // The type argument matters: serialized as a plain FetchStep, the object would be written
        // without its "kind".
        sb.AppendLine(JsonSerializer.Serialize<QuestStep>(new FetchStep { Title = "one" }));
        try { JsonSerializer.Deserialize<QuestStep>("{\"kind\":\"swim\",\"Title\":\"x\"}"); }
        catch (JsonException e) { sb.AppendLine("unknown kind: " + e.GetType().Name); }

        // Public fields are skipped by default, so this option is what brings in Zone, Pin and
        // Version. Without it, the second Serialize of wp below writes only the Order property.
        var fields = new JsonSerializerOptions { IncludeFields = true, WriteIndented = false };
        var wp = new Waypoint { Zone = "marsh", Pin = new MapPin { X = 3, Y = -4, Radius = 1.5f, Label = "hut", Cache = 99 }, Order = 1 };
        var text = JsonSerializer.Serialize(wp, fields);
        sb.AppendLine(text);
        sb.AppendLine(JsonSerializer.Serialize(wp));
        var wp2 = JsonSerializer.Deserialize<Waypoint>("{\"Zone\":\"fen\",\"Pin\":{\"X\":8,\"lbl\":\"well\",\"Cache\":5},\"Version\":9}", fields)!;
        // Prints "fen 8 well 0 2": Cache is ignored on reading as well as writing, and the JSON's
        // Version 9 can't replace a readonly field, which keeps its initial 2.
        sb.AppendLine($"{wp2.Zone} {wp2.Pin.X} {wp2.Pin.Label} {wp2.Pin.Cache} {wp2.Version}");
        // Web defaults turn X into x, but an explicit name such as lbl is used as it stands.
        // IgnoreReadOnlyFields leaves Version out.
        var camel = new JsonSerializerOptions(JsonSerializerDefaults.Web) { IncludeFields = true, IgnoreReadOnlyFields = true };
        sb.AppendLine(JsonSerializer.Serialize(new[] { wp.Pin, wp2.Pin }, camel) + " " + JsonSerializer.Serialize(wp2, camel));

        // console verbs: open delegates over the program's class, from its methods by name
        var look = (Func<Verbs, string>)Delegate.CreateDelegate(typeof(Func<Verbs, string>), typeof(Verbs).GetMethod(nameof(Verbs.Look))!);
        var say = typeof(Verbs).GetMethod(nameof(Verbs.Say))!.CreateDelegate<Func<Verbs, string, string>>();
        foreach (var v in new Verbs[] { new Verbs(), new LoudVerbs() }) sb.AppendLine($"{look(v)} / {say(v, "hi")}");
        // Binding works because a LoudVerbs can always stand in for the Verbs receiver that the
        // method expects.
        var loud = (Func<LoudVerbs, string>)Delegate.CreateDelegate(typeof(Func<LoudVerbs, string>), typeof(Verbs).GetMethod(nameof(Verbs.Look))!);
        sb.AppendLine(loud(new LoudVerbs()));
        try { look(null!); } catch (NullReferenceException) { sb.AppendLine("no receiver"); }
        var p = Expression.Parameter(typeof(Verbs), "v");
        // The call node is virtual as well, so the compiled lambda prints LoudVerbs' text.
        var lambda = Expression.Lambda(typeof(Func<Verbs, string>), Expression.Call(p, typeof(Verbs).GetMethod(nameof(Verbs.Look))!), p);
        sb.AppendLine(((Func<Verbs, string>)lambda.Compile())(new LoudVerbs()) + " " + lambda.Type.Name);
        return sb.ToString();
    }
}
