using System;
using System.Text;
using System.Text.RegularExpressions;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        // enumerators of host spans that are ref structs themselves
        const string config = "hp=10\nmp=4\r\nname=Ayla\n\nlast=1";
        foreach (var line in config.AsSpan().EnumerateLines())
            sb.Append('[').Append(line.ToString()).Append(']');
        sb.AppendLine();
        ReadOnlySpan<char> csv = "3,14,,15,92";
        int total = 0, parts = 0;
        foreach (var range in csv.Split(','))
        {
            parts++;
            if (int.TryParse(csv[range], out var v)) total += v;
        }
        sb.AppendLine($"{parts} {total}");
        int upper = 0;
        foreach (var rune in "Grüße, Ωmega".AsSpan().EnumerateRunes())
            if (Rune.IsUpper(rune)) upper++;
        sb.AppendLine($"upper {upper}");
        foreach (var m in Regex.EnumerateMatches("a1 b22 c333", @"\d+"))
            sb.Append(m.Index).Append(':').Append(m.Length).Append(' ');
        sb.AppendLine();
        var e = "x;y".AsSpan().Split(';');
        while (e.MoveNext()) sb.Append(e.Current.Start.Value).Append('-').Append(e.Current.End.Value).Append(' ');
        return sb.ToString();
    }
}
