/*
 * Compares the ways .NET orders and matches objects, using a list of players and a small version
 * type. Player ranks itself by score and name but is equal by name alone, so sorted and hashed
 * operations treat the two players called "amy" differently. Two separate comparers supply other
 * rules, and Run applies them all through sorting, sets, grouping, joins and searches.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public sealed class Player : IComparable<Player>, IEquatable<Player>
{
    public string Name { get; }
    public int Score { get; set; }
    public string Team { get; }
    public Player(string name, int score, string team) { Name = name; Score = score; Team = team; }
    /// <summary>
    /// Reversing the operands puts higher scores first, with ordinal name order for ties. A null
    /// sorts before any player. Score can be set, so changing it while a player sits in a sorted
    /// set would break the set's order.
    /// </summary>
    public int CompareTo(Player? other) => other is null ? 1 : other.Score != Score ? other.Score.CompareTo(Score) : string.CompareOrdinal(Name, other.Name);
    public bool Equals(Player? other) => other is not null && Name == other.Name;
    public override bool Equals(object? obj) => Equals(obj as Player);
    /// <summary>
    /// Uses Name alone to agree with Equals, and Name cannot change, so the hash stays stable.
    /// </summary>
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => $"{Name}({Score})";
}

/// <summary>
/// As a type in the global namespace, this is chosen here over System.Version.
/// </summary>
public readonly struct Version : IComparable<Version>, IComparable
{
    public readonly int Major, Minor;
    public Version(int major, int minor) { Major = major; Minor = minor; }
    public int CompareTo(Version o) => Major != o.Major ? Major.CompareTo(o.Major) : Minor.CompareTo(o.Minor);
    public int CompareTo(object? o) => o is Version v ? CompareTo(v) : throw new ArgumentException("not a version");
    public override string ToString() => $"{Major}.{Minor}";
}

public sealed class ByTeamThenName : IComparer<Player>
{
    /// <summary>
    /// The pattern stores the team comparison in t, so the name is compared only for equal teams.
    /// Both arguments must be non-null.
    /// </summary>
    public int Compare(Player? a, Player? b) => string.CompareOrdinal(a!.Team, b!.Team) is var t && t != 0 ? t : string.CompareOrdinal(a.Name, b.Name);
}

public sealed class NameLength : IEqualityComparer<Player>
{
    public bool Equals(Player? a, Player? b) => a?.Name.Length == b?.Name.Length;
    /// <summary>
    /// The hash is the length itself, so names that Equals treats as alike share a hash, as
    /// Distinct requires.
    /// </summary>
    public int GetHashCode(Player p) => p.Name.Length;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var players = new List<Player>
        {
            new("zed", 50, "red"), new("amy", 90, "blue"), new("bob", 50, "red"), new("cyd", 70, "blue"),
            new("dora", 90, "green"), new("eli", 10, "green"), new("amy", 5, "red"),
        };
        var sorted = players.ToList();
        sorted.Sort();
        sb.AppendLine(string.Join(" ", sorted));
        var arr = players.ToArray();
        Array.Sort(arr, new ByTeamThenName());
        sb.AppendLine(string.Join(" ", arr.Select(p => p.Team[0] + p.Name)));
        // Distinct leaves 6 names, or 2 by length (3 and 4). Contains and IndexOf match on name,
        // so the other scores and teams given here do not matter.
        sb.AppendLine($"{players.Distinct().Count()} {players.Distinct(new NameLength()).Count()} {players.Contains(new Player("cyd", 0, ""))} {players.IndexOf(new Player("eli", 1, "x"))}");
        var set = new SortedSet<Player>(players);
        // The set uses CompareTo, so both amys stay and the count is 7. "zed" falls outside the
        // view because it sorts after the bound "z" at the same score.
        sb.AppendLine($"{set.Count} {set.Min} {set.Max} {string.Join(",", set.GetViewBetween(new Player("a", 90, ""), new Player("z", 50, "")))}");
        var byTeam = players.ToLookup(p => p.Team);
        sb.AppendLine(string.Join(" ", byTeam.OrderBy(g => g.Key).Select(g => $"{g.Key}={g.Sum(p => p.Score)}/{g.Count()}")));
        var teams = new[] { ("red", "Rubies"), ("blue", "Sapphires"), ("gold", "Nuggets") };
        // GroupJoin keeps teams without players, so "Nuggets" appears with nothing after it, while
        // green has no entry and is left out.
        var joined = teams.GroupJoin(players, t => t.Item1, p => p.Team, (t, ps) => $"{t.Item2}:{string.Join("+", ps.OrderBy(p => p).Select(p => p.Name))}");
        sb.AppendLine(string.Join(" ", joined));
        var ranks = players.OrderBy(p => p).Select((p, i) => (p, rank: i + 1)).Where(x => x.rank <= 3).Select(x => $"#{x.rank} {x.p.Name}");
        sb.AppendLine(string.Join(", ", ranks));
        sb.AppendLine(string.Join("|", players.Chunk(3).Select(c => c.Aggregate(0, (acc, p) => acc + p.Score))));
        // Zip stops at the shorter sequence, so 7 players give 6 differences, starting with 50 -
        // 90 = -40.
        sb.AppendLine(string.Join(" ", players.Zip(players.Skip(1), (a, b) => a.Score - b.Score)));
        // Minor numbers compare as integers, so 1.2 comes before 1.10.
        var dict = new SortedDictionary<Version, string> { [new(1, 10)] = "b", [new(1, 2)] = "a", [new(0, 9)] = "z" };
        sb.AppendLine(string.Join(" ", dict.Select(kv => $"{kv.Key}{kv.Value}")));
        var versions = new[] { new Version(2, 0), new Version(1, 5), new Version(1, 12) };
        Array.Sort(versions);
        // BinarySearch needs the sorted array; after sorting to 1.5 1.12 2.0 it finds 1.12 at
        // index 1.
        sb.AppendLine($"{string.Join(" ", versions)} {Array.BinarySearch(versions, new Version(1, 12))} {versions.Max()} {Comparer<Version>.Default.Compare(versions[0], versions[1])}");
        IComparable boxed = new Version(3, 1);
        try { boxed.CompareTo("x"); } catch (ArgumentException e) { sb.AppendLine(e.Message); }
        var desc = players.OrderByDescending(p => p.Score).ThenByDescending(p => p.Name).Select(p => p.Name).First();
        var top = players.MaxBy(p => (p.Score, p.Name));
        // Min returns the top-ranked amy(90), since CompareTo places high scores first. The scores
        // total 365, an average of 52.14.
        sb.AppendLine($"{desc} {top} {players.Min()} {players.Sum(p => p.Score)} {players.Average(p => p.Score):F2}");
        return sb.ToString();
    }
}
