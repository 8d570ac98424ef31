/*
 * Builds one filled-in save, sends it through System.Text.Json and back, and returns a text
 * transcript of what survived. Run writes and reads the save with one shared options object, since
 * both directions must agree on how enums are spelled. It then round-trips a list of records under
 * the web defaults, and reads the first JSON string again as an untyped document. A document with
 * a wrongly typed field comes last, to record the error path.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

public enum Difficulty { Easy, Normal, Hard }

public record Vec(int X, int Y);

public class QuestState
{
    public string Id { get; set; } = "";
    public int Step { get; set; }
    public bool Done { get; set; }
}

public class PlayerSave
{
    public string Name { get; set; } = "";
    public int Level { get; set; }
    public double Gold { get; set; }
    public Difficulty Difficulty { get; set; }
    public Vec Position { get; set; } = new(0, 0);
    public List<QuestState> Quests { get; set; } = new();
    public Dictionary<string, int> Skills { get; set; } = new();
    public int[] Hotbar { get; set; } = Array.Empty<int>();
    public DateTime SavedAt { get; set; }
    /// <summary>
    /// Lookups in the raw JSON must ask for "ver"; the initial 3 stays when that key is absent.
    /// </summary>
    [JsonPropertyName("ver")] public int Version { get; set; } = 3;
    /// <summary>
    /// Skipped in both directions, so a loaded save shows this initial text whatever the saved
    /// object held.
    /// </summary>
    [JsonIgnore] public string Cache { get; set; } = "not saved";
    public int? Guild { get; set; }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var save = new PlayerSave
        {
            Name = "Ayla \"the bold\"",
            Level = 12,
            Gold = 1234.5,
            Difficulty = Difficulty.Hard,
            Position = new Vec(-3, 7),
            Quests = { new QuestState { Id = "q1", Step = 2 }, new QuestState { Id = "q2", Done = true } },
            Skills = { ["fire"] = 3, ["ice"] = 1 },
            Hotbar = [4, 8, 15],
            SavedAt = new DateTime(2026, 12, 31, 23, 59, 0, DateTimeKind.Utc),
        };
        // The converter writes Difficulty as "Hard" instead of a number; reading that text back
        // without it would throw.
        var options = new JsonSerializerOptions { WriteIndented = false, Converters = { new JsonStringEnumConverter() } };
        string json = JsonSerializer.Serialize(save, options);
        sb.AppendLine(json);
        var back = JsonSerializer.Deserialize<PlayerSave>(json, options)!;
        sb.AppendLine($"{back.Name} {back.Level} {back.Gold} {back.Difficulty} {back.Position} {back.Cache} {back.Guild?.ToString() ?? "none"}");
        // Skills are sorted by key because a dictionary promises no order; the result ends in
        // "fire3,ice1".
        sb.AppendLine(string.Join(",", back.Quests.Select(q => $"{q.Id}:{q.Step}:{q.Done}")) + " " + string.Join(",", back.Skills.OrderBy(k => k.Key).Select(k => k.Key + k.Value)));
        sb.AppendLine($"{back.Hotbar.Sum()} {back.SavedAt:O} {back.Version}");
        // records and lists of them at the top level, camelCase names
        var web = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        var path = new List<Vec> { new(1, 2), new(3, 4) };
        string pj = JsonSerializer.Serialize(path, web);
        var pb = JsonSerializer.Deserialize<List<Vec>>(pj, web)!;
        // Vec is a record and compares by value, so the newly read elements equal the ones in
        // path.
        sb.AppendLine($"{pj} {pb[1]} {pb.SequenceEqual(path)}");
        // a document read without a type
        using var doc = JsonDocument.Parse(json);
        sb.AppendLine($"{doc.RootElement.GetProperty("Quests").GetArrayLength()} {doc.RootElement.GetProperty("ver").GetInt32()} {doc.RootElement.TryGetProperty("Cache", out _)}");
        // Text cannot become the int Level, so a JsonException is thrown and its Path gives
        // "$.Level".
        try { JsonSerializer.Deserialize<PlayerSave>("{\"Level\":\"high\"}"); }
        catch (JsonException e) { sb.AppendLine("bad: " + e.Path); }
        return sb.ToString();
    }
}
