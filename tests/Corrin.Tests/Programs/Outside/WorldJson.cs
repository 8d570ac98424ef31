/*
 * Round-trips a small game world through System.Text.Json and reports what survives. Run fills a
 * World, serializes it with string enums and nulls left out, adds an unknown property to the text,
 * and reads it back to print the parts. It then checks constructor-based reading with Settings,
 * and finally serializes and reads records, structs and enums under default options, where enums
 * are numbers.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

public abstract class Prop { public string Id { get; set; } = ""; }
public sealed class Door : Prop { public bool Locked { get; set; } public string? Key { get; set; } }
public sealed class Lever : Prop { public List<string> Targets { get; set; } = new(); }

public enum Biome { Forest, Desert, Tundra }
public record struct Point(int X, int Y);
public record Region(string Name, Biome Biome, Point Origin, int Size = 8);

public class World
{
    public int Seed { get; init; }
    public Dictionary<Biome, Region> Regions { get; set; } = new();
    public List<Door> Doors { get; set; } = new();
    public Lever? Lever { get; set; }
    public Point[] Spawns { get; set; } = [];
    /// <summary>
    /// JsonInclude brings this private field into the JSON under its own name; that is how the
    /// count from Touch returns after reading, as Revision has no setter.
    /// </summary>
    [JsonInclude] private int _revision;
    public int Revision => _revision;
    public void Touch() => _revision++;
    /// <summary>
    /// Collects JSON properties that match no member, and stays null if there are none. The
    /// injected "future" array lands here.
    /// </summary>
    [JsonExtensionData] public Dictionary<string, JsonElement>? Extra { get; set; }
}

public class Settings
{
    public int Volume { get; }
    public string Language { get; }
    /// <summary>
    /// The properties have no setters, so values enter through this constructor, with parameters
    /// matched to properties by name. Clamping therefore applies to JSON as well: 140 is stored as
    /// 100.
    /// </summary>
    [JsonConstructor] public Settings(int volume, string language) { Volume = Math.Clamp(volume, 0, 100); Language = language; }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var world = new World
        {
            Seed = 42,
            Regions = { [Biome.Forest] = new("Elderwood", Biome.Forest, new(0, 0)), [Biome.Tundra] = new("Frostreach", Biome.Tundra, new(5, -9), 12) },
            Doors = { new Door { Id = "d1", Locked = true, Key = "k7" }, new Door { Id = "d2" } },
            Lever = new Lever { Id = "l1", Targets = { "d1", "d2" } },
            Spawns = [new(1, 1), new(2, 3)],
        };
        world.Touch(); world.Touch();
        var options = new JsonSerializerOptions { Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) }, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
        var json = JsonSerializer.Serialize(world, options);
        sb.AppendLine(json);
        // Inserts just before the closing brace. The leading comma is valid only because the
        // object already has properties.
        var extra = json.Insert(json.Length - 1, ",\"future\":[1,2]");
        var back = JsonSerializer.Deserialize<World>(extra, options)!;
        sb.AppendLine($"{back.Seed} {back.Revision} {back.Regions[Biome.Tundra]} {back.Spawns[1]} {back.Extra?["future"].GetArrayLength()}");
        // Cast<Prop> gives doors and lever a common element type so that Append accepts the lever;
        // the switch then separates them by runtime type.
        foreach (var p in back.Doors.Cast<Prop>().Append(back.Lever!))
            sb.AppendLine(p switch { Door d => $"door {d.Id} {d.Locked} {d.Key}", Lever l => $"lever {l.Id} -> {string.Join("+", l.Targets)}", _ => "?" });
        var s = JsonSerializer.Deserialize<Settings>("{\"volume\":140,\"language\":\"fi\"}", new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
        sb.AppendLine($"{s.Volume} {s.Language} {JsonSerializer.Serialize(s)}");
        object boxed = new Region("Dunes", Biome.Desert, new(3, 3));
        sb.AppendLine(JsonSerializer.Serialize(boxed) + " " + JsonSerializer.Serialize(new Point(7, 8)) + " " + JsonSerializer.Serialize(new[] { Biome.Desert }));
        // Size is absent from the JSON, so the constructor default 8 applies, and the record
        // equals one built without a Size.
        var many = JsonSerializer.Deserialize<List<Region>>("[{\"Name\":\"A\",\"Biome\":1,\"Origin\":{\"X\":1,\"Y\":2}}]")!;
        sb.AppendLine($"{many[0]} {many[0] == new Region("A", Biome.Desert, new(1, 2))}");
        return sb.ToString();
    }
}
