/*
 * Builds a populated SaveData, serializes it with System.Text.Json, reads it back and gathers each
 * stage as text lines in the string that Run returns. The later steps use the deserialized copy,
 * so a property lost in the JSON shows up in the output. Item is also read and written separately,
 * as a list and as an array.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

public enum Faction { Neutral, Crown, Rebels }

public class Item
{
    public string Id { get; set; } = "";
    public int Count { get; set; }
    public double Weight { get; set; }
}

public class SaveData
{
    public string Player { get; set; } = "";
    public int Level { get; set; }
    public Faction Side { get; set; }
    public List<Item> Items { get; set; } = new();
    public Dictionary<string, int> Flags { get; set; } = new();
    public int[] Scores { get; set; } = Array.Empty<int>();
    /// <summary>
    /// Stays out of the JSON, so a deserialized object gets its value from this initializer.
    /// </summary>
    [JsonIgnore] public string Secret { get; set; } = "hidden";
    [JsonPropertyName("pos")] public float[] Position { get; set; } = new float[2];
}

public static class Program
{
    public static string Run()
    {
        var save = new SaveData
        {
            Player = "Ayla", Level = 7, Side = Faction.Rebels,
            Items = { new Item { Id = "sword", Count = 1, Weight = 3.5 }, new Item { Id = "potion", Count = 4, Weight = 0.25 } },
            Flags = { ["met_king"] = 1, ["gate"] = 0 },
            Scores = new[] { 10, 20, 30 },
            Position = new[] { 1.5f, -2f },
        };
        var sb = new StringBuilder();
        var json = JsonSerializer.Serialize(save);
        sb.AppendLine(json);
        var back = JsonSerializer.Deserialize<SaveData>(json)!;
        // Items[1] gives potionx4, the scores sum to 60 and Position[1] is -2.
        sb.AppendLine($"{back.Player} {back.Level} {back.Side} {back.Items.Count} {back.Items[1].Id}x{back.Items[1].Count} {back.Flags["met_king"]} {back.Scores.Sum()} {back.Secret} {back.Position[1]}");
        // The naming policy turns Id, Count and Weight into id, count and weight.
        var pretty = JsonSerializer.Serialize(back.Items, new JsonSerializerOptions { WriteIndented = false, PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
        sb.AppendLine(pretty);
        // Property matching is case-sensitive by default, so the keys here must be spelled like
        // the C# properties.
        var items = JsonSerializer.Deserialize<Item[]>("[{\"Id\":\"gem\",\"Count\":2,\"Weight\":0.1}]")!;
        sb.AppendLine($"{items[0].Id} {items[0].Count * 10}");
        return sb.ToString();
    }
}
