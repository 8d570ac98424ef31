/*
 * Exercises character tests, encodings, spans, comparers and escaping, and returns the results as
 * lines of one string. Run encodes a phrase with Caesar and decodes it with the negated shift,
 * then counts digits in a trimmed span through Digits.
 */
using System;
using System.Globalization;
using System.Text;

public static class Program
{
    static string Caesar(string s, int shift)
    {
        var chars = new char[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Only ASCII letters move; the rest is copied unchanged. Adding 26 keeps the remainder
            // non-negative for shifts down to -26: 'K' with -3 gives (10 - 3 + 26) % 26 = 7, which
            // is 'H'.
            chars[i] = char.IsLetter(c) && c < 128
                ? (char)((char.IsUpper(c) ? 'A' : 'a') + (c - (char.IsUpper(c) ? 'A' : 'a') + shift + 26) % 26)
                : c;
        }
        return new string(chars);
    }

    static int Digits(ReadOnlySpan<char> text) { int n = 0; foreach (var c in text) if (char.IsDigit(c)) n++; return n; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var secret = Caesar("Hello, World! 123", 3);
        sb.AppendLine($"{secret} {Caesar(secret, -3)}");
        sb.AppendLine($"{char.ToUpperInvariant('ß')} {char.IsWhiteSpace('\t')} {char.IsPunctuation('!')} {(int)char.GetNumericValue('7')} {char.IsSurrogate("😀"[0])} {"😀".Length}");
        var bytes = Encoding.UTF8.GetBytes("héllo ✓");
        // 'é' takes two bytes and '✓' three, so 7 characters become 10 bytes.
        sb.AppendLine($"{bytes.Length} {BitConverter.ToString(bytes, 0, 4)} {Encoding.UTF8.GetString(bytes)} {Encoding.ASCII.GetString(new byte[] { 72, 105 })}");
        var text = "  id=42; name=corrin  ".AsSpan().Trim();
        var eq = text.IndexOf('=');
        // The '=' sits at index 2 of the trimmed text, so the slice from 3 with length 2 is "42".
        sb.AppendLine($"[{text.ToString()}] {text.Slice(0, eq).ToString()} {int.Parse(text.Slice(eq + 1, 2), CultureInfo.InvariantCulture)} {Digits(text)} {text.StartsWith("id")}");
        sb.AppendLine($"{string.Equals(null, null)} {string.Equals("a", null)} {StringComparer.OrdinalIgnoreCase.Equals("X", "x")} {StringComparer.Ordinal.Compare("a", "B")} {"abc".GetHashCode() == "abc".GetHashCode()}");
        sb.AppendLine($"{Convert.ToBase64String(new byte[] { 1, 2, 3, 250 })} {Convert.ToHexString(new byte[] { 0xCA, 0xFE })} {Uri.EscapeDataString("a b&c")} {"Tab\there".Replace("\t", "\\t")}");
        return sb.ToString();
    }
}
