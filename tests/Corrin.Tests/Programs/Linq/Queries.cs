/*
 * Runs LINQ operators over a fixed list of six units and appends each result as text. Army builds
 * the list anew per call, and Run shares one copy among its queries, none of which changes it. The
 * data has ties in Level and Team so that ordering and grouping rules become visible.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public class Unit
{
    public string Name = ""; public string Team = ""; public int Level; public double Power;
    public override string ToString() => Name;
}

public static class Program
{
    static List<Unit> Army() => new()
    {
        new() { Name = "ash", Team = "red", Level = 3, Power = 10.5 },
        new() { Name = "bea", Team = "blue", Level = 7, Power = 3.25 },
        new() { Name = "cy", Team = "red", Level = 7, Power = 8 },
        new() { Name = "dot", Team = "green", Level = 1, Power = 1 },
        new() { Name = "eli", Team = "blue", Level = 5, Power = 12 },
        new() { Name = "fay", Team = "red", Level = 5, Power = 0.5 },
    };

    public static string Run()
    {
        var sb = new StringBuilder();
        var army = Army();
        sb.AppendLine(string.Join(",", army.Where(u => u.Level >= 5).Select(u => u.Name.ToUpperInvariant())));
        // ThenBy settles equal levels by name, giving bea, cy, eli, fay, ash, dot.
        sb.AppendLine(string.Join(",", army.OrderByDescending(u => u.Level).ThenBy(u => u.Name)));
        // Groups come in order of first appearance, so they are sorted by key to print blue,
        // green, red. Red sums to 10.5 + 8 + 0.5 = 19.
        foreach (var g in army.GroupBy(u => u.Team).OrderBy(g => g.Key))
            sb.Append($"{g.Key}:{g.Count()}:{g.Sum(u => u.Power)}:{g.Max(u => u.Level)} ");
        sb.AppendLine();
        // Nothing runs until the Select below is joined. The filter drops dot and fay, and the
        // scores sort as eli 60, cy 56, ash 31.5, bea 22.75.
        var query = from u in army
                    where u.Power > 2
                    let score = u.Level * u.Power
                    orderby score descending
                    select new { u.Name, Score = score };
        sb.AppendLine(string.Join(" ", query.Select(q => $"{q.Name}={q.Score}")));
        var byTeam = army.ToDictionary(u => u.Name, u => u.Team);
        var lookup = army.ToLookup(u => u.Level);
        // A lookup returns an empty sequence for an absent key, so lookup[2] counts 0 where a
        // dictionary indexer would throw.
        sb.AppendLine($"{byTeam["cy"]} {lookup[7].Count()} {lookup[2].Count()} {string.Join("", lookup[5])}");
        // bea and cy tie at level 7, and MaxBy keeps the first, bea. The average is 28 / 6, shown
        // as 4.667.
        sb.AppendLine($"{army.Any(u => u.Team == "green")} {army.All(u => u.Level > 0)} {army.Count(u => u.Team == "red")} {army.Average(u => u.Level):F3} {army.MinBy(u => u.Power)} {army.MaxBy(u => u.Level)}");
        var teams = new[] { "red", "blue", "black" };
        // Keeps each outer team even without a match, so black prints empty brackets; green is not
        // in teams and drops out.
        var joined = teams.GroupJoin(army, t => t, u => u.Team, (t, us) => $"{t}[{string.Join("", us.Select(u => u.Name[0]))}]");
        sb.AppendLine(string.Join(" ", joined));
        sb.AppendLine(string.Join(",", army.SelectMany(u => u.Name.Take(2), (u, c) => char.ToUpperInvariant(c)).Distinct()));
        // Index times level gives 0, 7, 14, 3, 20, 25; skipping one and taking three leaves 7, 14,
        // 3.
        sb.AppendLine(string.Join(",", army.Select((u, i) => i * u.Level).Skip(1).Take(3)) + " " + army.Select(u => u.Team).Distinct().Count());
        sb.AppendLine(string.Join(",", army.Chunk(4).Select(c => c.Length)) + " " + string.Join("", army.Select(u => u.Name).Order().Reverse().Take(2)));
        var first = army.FirstOrDefault(u => u.Level > 10);
        // No unit is above level 10, so first is null and "none" is printed.
        sb.AppendLine($"{first?.Name ?? "none"} {army.Single(u => u.Name == "dot").Level} {army.ElementAt(4)} {army.Last(u => u.Team == "red")}");
        return sb.ToString();
    }
}
