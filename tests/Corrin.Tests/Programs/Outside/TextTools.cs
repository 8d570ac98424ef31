/*
 * Formats chat lines and tries out common string, encoding and regex calls, gathering the results
 * as text. Render marks mentions of online users and then swaps emote codes for glyphs; Wrap
 * breaks text on word boundaries. Run calls both on fixed samples and does the remaining
 * conversions inline.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;

public record ChatMessage(string From, string Text, int Channel);

public static class Program
{
    static readonly Regex Mention = new(@"@(\w+)", RegexOptions.Compiled);
    static readonly Dictionary<string, string> Emotes = new() { [":)"] = "🙂", [":("] = "🙁", ["<3"] = "❤" };

    static string Render(ChatMessage m, ISet<string> online)
    {
        var text = Mention.Replace(m.Text, x => online.Contains(x.Groups[1].Value) ? $"[{x.Groups[1].Value.ToUpperInvariant()}]" : x.Value);
        foreach (var (code, glyph) in Emotes) text = text.Replace(code, glyph, StringComparison.Ordinal);
        return $"#{m.Channel:00} <{m.From}> {text}";
    }

    static string Wrap(string text, int width)
    {
        var sb = new StringBuilder();
        int col = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The extra 1 is the joining space, and a line may fill the width exactly: "jumps
            // over" fits in 10. A word longer than the width is not split but gets a line of its
            // own.
            if (col > 0 && col + 1 + word.Length > width) { sb.Append('\n'); col = 0; }
            else if (col > 0) { sb.Append(' '); col++; }
            sb.Append(word);
            col += word.Length;
        }
        return sb.ToString();
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var online = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "ayla", "BO" };
        var msgs = new[]
        {
            new ChatMessage("cid", "hi @Ayla :) and @zed", 1),
            new ChatMessage("bo", "gg <3 @bo", 12),
        };
        foreach (var m in msgs) sb.AppendLine(Render(m, online));
        sb.AppendLine(Wrap("  the quick   brown fox jumps over the lazy dog  ", 10).Replace("\n", "|"));
        var name = "  Élodie O'Brien-Smith ";
        sb.AppendLine($"{name.Trim().ToUpperInvariant()} {name.Trim().Length} {string.Concat(name.Where(char.IsLetter))} {name.Count(char.IsWhiteSpace)}");
        byte[] utf8 = Encoding.UTF8.GetBytes("héllo ❤");
        // é takes two bytes in UTF-8, so six bytes hold exactly "héllo" and three hold "hé". A cut
        // inside a character would not decode to it.
        sb.AppendLine($"{utf8.Length} {Convert.ToBase64String(utf8)} {Encoding.UTF8.GetString(utf8, 0, 6)} {Convert.ToHexString(utf8[..3])}");
        // Writes the number in base 26 from the right, with A as zero: remainders 21, 6 and 18
        // give V, G and S, and the rest pads to "AAAAASGV".
        var code = string.Create(8, 12345, (span, v) => { for (int i = span.Length - 1; i >= 0; i--) { span[i] = (char)('A' + v % 26); v /= 26; } });
        sb.AppendLine($"{code} {code.IndexOf('B')} {code[^2..]} {code.Contains("AA")} {string.Join("-", code.Chunk(3).Select(c => new string(c)))}");
        var words = "one two three two one two".Split(' ');
        // Equal counts fall back to ordinal word order, so the output does not depend on grouping
        // order.
        var freq = words.GroupBy(w => w).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key}×{g.Count()}");
        sb.AppendLine(string.Join(" ", freq));
        var tmpl = "Hello {name}, you have {n} new {what}";
        var vals = new Dictionary<string, object> { ["name"] = "Ayla", ["n"] = 3, ["what"] = "quests" };
        // A placeholder with no value is put back unchanged, braces included.
        sb.AppendLine(Regex.Replace(tmpl, @"\{(\w+)\}", m => vals.TryGetValue(m.Groups[1].Value, out var v) ? v.ToString()! : m.Value));
        sb.AppendLine($"{string.Compare("apple", "Apple", StringComparison.OrdinalIgnoreCase)} {"Straße".Equals("STRASSE", StringComparison.InvariantCultureIgnoreCase)} {"abc".CompareTo("abd")} {"x".PadLeft(4, '.')}{"y".PadRight(3, '_')}|");
        return sb.ToString();
    }
}
