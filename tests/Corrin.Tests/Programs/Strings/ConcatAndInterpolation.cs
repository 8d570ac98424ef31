/*
 * Builds strings by concatenation, interpolation and format specifiers, and returns them as lines
 * from one builder. Point supplies an object whose text comes from its ToString override, and the
 * null string nothing shows how a missing value is rendered.
 */
using System;
using System.Globalization;
using System.Text;

public static class Program
{
    sealed class Point
    {
        public int X, Y;
        public override string ToString() => $"({X}, {Y})";
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        string? nothing = null;
        object o = new Point { X = 1, Y = -2 };
        // Evaluation runs left to right from a string, so 'c' joins as text, not as a number, and
        // null adds nothing: "a1c2.5(1, -2)True".
        var s = "a" + 1 + 'c' + 2.5.ToString(CultureInfo.InvariantCulture) + nothing + o + true;
        sb.AppendLine(s);
        sb.AppendLine(string.Concat("x", "y", "z", "w", "v"));
        sb.AppendLine(string.Concat(new object?[] { 1, null, "two", o }));
        int n = 42; double d = Math.PI; var when = new DateTime(2024, 2, 29, 13, 5, 9);
        sb.AppendLine(FormattableString.Invariant($"[{n,6}] [{n,-6}] [{n:X4}] [{d:F3}] [{d,10:E2}] [{when:yyyy-MM-dd HH:mm:ss}]"));
        sb.AppendLine($"{{braces}} {o} {nothing ?? "null"} {n switch { > 40 => "big", _ => "small" }}");
        var text = "héllo wörld ✓";
        // The range end is exclusive: 2..7 takes five characters, "llo w".
        sb.AppendLine($"{text.Length} {text.ToUpperInvariant()} {text[1]} {(int)text[^1]} {text[2..7]} {text.IndexOf('w')}");
        sb.AppendLine(new string('-', 5) + new string(new[] { 'a', 'b' }) + string.Empty.Length);
        string built = "";
        for (int i = 0; i < 5; i++) built += i;
        sb.AppendLine(built + " " + string.IsNullOrEmpty(nothing) + " " + string.IsNullOrWhiteSpace(" \t"));
        return sb.ToString();
    }
}
