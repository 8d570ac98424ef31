/*
 * Serializes and reads world settings using two custom converters, then works on the same data as
 * editable nodes, as a read-only document and through runtime types. Vec2Converter is registered
 * in the shared options and so reaches nested, list and dictionary values, whereas Upper is
 * attached to one property. Run passes those options to each of its JSON calls, because the text
 * form of Vec2, the enum names and the camel-case property names all depend on them.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

// World settings in JSON with converters the program writes itself, JSON nodes and documents.
public readonly struct Vec2
{
    public Vec2(float x, float y) { X = x; Y = y; }
    public float X { get; }
    public float Y { get; }
    public override string ToString() => $"<{X},{Y}>";
}

// "x,y" instead of an object
public sealed class Vec2Converter : JsonConverter<Vec2>
{
    /// <summary>
    /// Expects a string token with at least two comma-separated numbers; "1.5,-2" gives X 1.5 and Y
    /// -2. It must mirror the format that Write emits.
    /// </summary>
    public override Vec2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var parts = reader.GetString()!.Split(',');
        return new Vec2(float.Parse(parts[0]), float.Parse(parts[1]));
    }

    public override void Write(Utf8JsonWriter writer, Vec2 value, JsonSerializerOptions options) => writer.WriteStringValue($"{value.X},{value.Y}");
}

public enum Difficulty { Story, Normal, Brutal }

/// <summary>
/// Uppercases on write and lowercases on read, so "eu" is stored as "EU" and comes back as "eu". A
/// value with mixed case would come back in lowercase.
/// </summary>
public sealed class Upper : JsonConverter<string>
{
    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetString()!.ToLowerInvariant();
    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToUpperInvariant());
}

public class Settings
{
    public string Title { get; set; } = "";
    [JsonConverter(typeof(Upper))] public string Region { get; set; } = "eu";
    public Difficulty Difficulty { get; set; }
    public Vec2 Spawn { get; set; }
    public List<Vec2> Checkpoints { get; set; } = new();
    public Dictionary<string, int> Keys { get; set; } = new();
    /// <summary>
    /// Left out of the JSON while it is 0, so the serialized node has no "seed" until Run assigns
    /// one.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int Seed { get; set; }
    /// <summary>
    /// Properties without an order count as 0, so -1 puts the version first in the output.
    /// </summary>
    [JsonPropertyOrder(-1)] public int Version { get; set; } = 4;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        // The key policy acts on writing only: "JumpKey" is written as "jump_key", and reading
        // keeps "jump_key" rather than restoring the first spelling.
        var options = new JsonSerializerOptions
        {
            Converters = { new Vec2Converter(), new JsonStringEnumConverter() },
            DictionaryKeyPolicy = JsonNamingPolicy.SnakeCaseLower,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        };
        var s = new Settings { Title = "Isle", Difficulty = Difficulty.Brutal, Spawn = new Vec2(1.5f, -2), Checkpoints = { new(3, 4), new(5, 6) }, Keys = { ["JumpKey"] = 32, ["FireKey"] = 1 } };
        var json = JsonSerializer.Serialize(s, options);
        sb.AppendLine(json);
        var back = JsonSerializer.Deserialize<Settings>(json, options)!;
        sb.AppendLine($"{back.Title} {back.Region} {back.Difficulty} {back.Spawn} {string.Join("", back.Checkpoints)} {string.Join(",", back.Keys.Select(k => k.Key + "=" + k.Value))} {back.Version}");

        var node = JsonSerializer.SerializeToNode(s, options)!;
        node["seed"] = 77;
        // The new entry is a plain string; it becomes a Vec2 only when the node is deserialized
        // and Vec2Converter parses it, giving a third checkpoint.
        node["checkpoints"]!.AsArray().Add("9,9");
        ((JsonObject)node).Remove("keys");
        // With "keys" removed, the property initializer's empty dictionary remains, so the count
        // is 0.
        var edited = node.Deserialize<Settings>(options)!;
        sb.AppendLine($"{node.ToJsonString()} -> {edited.Seed} {edited.Checkpoints.Count} {edited.Checkpoints[^1]} {edited.Keys.Count}");

        // The elements read below are views into this document, so it has to stay undisposed until
        // they are done with; the using declaration holds it to the end of the method.
        using var doc = JsonDocument.Parse("""{"title":"Dune","difficulty":"Story","spawn":"0,1","extra":[1,2,3]}""");
        var root = doc.RootElement;
        sb.AppendLine($"{root.GetProperty("extra").GetArrayLength()} {root.TryGetProperty("missing", out _)} {root.Deserialize<Settings>(options)!.Spawn}");
        // "region" is absent, so the default "eu" stays and the Upper converter is not run.
        var fromElement = JsonSerializer.Deserialize<Settings>(root, options)!;
        sb.AppendLine($"{fromElement.Title} {fromElement.Difficulty} {fromElement.Region}");
        var points = JsonSerializer.Deserialize<Vec2[]>("[\"1,2\",\"3,4\"]", options)!;
        sb.AppendLine($"{points.Length} {points[1]} {JsonSerializer.Serialize(new Dictionary<string, Vec2> { ["HomeBase"] = new(7, 8) }, options)}");
        object boxed = s;
        // Passing the runtime type writes the full Settings even though the variable is declared
        // as object.
        var untyped = (Settings)JsonSerializer.Deserialize(JsonSerializer.Serialize(boxed, boxed.GetType(), options), typeof(Settings), options)!;
        sb.AppendLine($"{untyped.Title} {untyped.Spawn} {options.GetTypeInfo(typeof(Settings)).Kind} {JsonSerializer.SerializeToElement(s.Spawn, typeof(Vec2), options)}");
        // A name outside the enum raises JsonException, whose Path locates the value:
        // $.difficulty.
        try { JsonSerializer.Deserialize<Settings>("{\"difficulty\":\"Insane\"}", options); }
        catch (JsonException e) { sb.AppendLine("bad: " + e.Path); }
        return sb.ToString();
    }
}
