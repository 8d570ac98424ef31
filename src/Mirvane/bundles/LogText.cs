using System.Globalization;
using System.Text;

namespace Mirvane.Bundles;

/// <summary>
/// Text from outside (manifest lines, file names, server answers) as a log line may quote it: one
/// line, control characters shown as "?", and at most a few hundred characters, so a hostile
/// manifest line of megabytes does not become a log of megabytes.
/// </summary>
public static class LogText
{
    /// <summary>The most characters of outside text one quote keeps.</summary>
    public const int MaxQuoted = 200;

    /// <summary><paramref name="text"/> made safe to quote; a longer text is cut and says how long it was.</summary>
    public static string Quote(string? text, int max = MaxQuoted)
    {
        if (text == null) return "";
        int keep = Math.Min(text.Length, max);
        var line = new StringBuilder(keep + 32);
        for (int i = 0; i < keep; i++)
        {
            char c = text[i];
            line.Append(char.IsControl(c) || c == '\uFFFD' ? '?' : c);
        }
        if (text.Length > max)
            line.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return line.ToString();
    }
}
