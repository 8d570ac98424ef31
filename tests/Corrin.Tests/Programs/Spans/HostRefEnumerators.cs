/*
 * Builds one string from enumerators that are ref structs, so any change in how they step or copy
 * shows in the text. Run first loops over lines, split ranges, runes and regex matches, then steps
 * split enumerators by hand. Next, Step and Holder pass them by value, by reference and as a
 * field.
 */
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
            // The empty part between the two commas fails to parse, so it counts in parts but adds
            // nothing: 5 parts, total 124.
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
        sb.AppendLine();
        // a copy keeps its own place: a local, an argument, a field of a ref struct; a ref argument is the same place
        var a = "1;2;3;4".AsSpan().Split(';');
        a.MoveNext();
        var b = a;
        a.MoveNext();
        // Next advances its own copy, so b still prints 0..1 after the call returns 2..3.
        sb.Append(b.Current).Append(' ').Append(a.Current).Append(' ').Append(Next(b)).Append(' ').Append(b.Current).Append(" | ");
        var holder = new Holder { Parts = a };
        holder.Parts.MoveNext();
        // Copying the holder copies the enumerator inside: held reaches 6..7, holder stays at 4..5
        // and a at 2..3.
        var held = holder;
        held.Parts.MoveNext();
        sb.Append(a.Current).Append(' ').Append(holder.Parts.Current).Append(' ').Append(held.Parts.Current).Append(" | ");
        Step(ref a);
        sb.Append(a.Current).Append(' ').Append(a.MoveNext());
        return sb.ToString();
    }

    private static Range Next(MemoryExtensions.SpanSplitEnumerator<char> parts) => parts.MoveNext() ? parts.Current : default;

    private static void Step(ref MemoryExtensions.SpanSplitEnumerator<char> parts) => parts.MoveNext();
}

public ref struct Holder
{
    /// <summary>
    /// Must stay writable; through a readonly field, MoveNext would advance a temporary copy.
    /// </summary>
    public MemoryExtensions.SpanSplitEnumerator<char> Parts;
}
