/*
 * Builds display lines for three units to exercise custom formatting from several entry points.
 * Health and Money each interpret their own format strings, and RunicNumbers takes over formatting
 * when it is passed as the provider. Run sends the same units through interpolation,
 * string.Format, AppendFormat and a stack buffer, so one ToString overload per type serves many
 * callers.
 */
using System;
using System.Globalization;
using System.Linq;
using System.Text;

// Heads-up display text: program types formatted through format strings, providers, alignment and spans.
[Flags] public enum Status { None = 0, Poisoned = 1, Burning = 2, Frozen = 4, Hasted = 8 }
public enum Team : byte { Red = 1, Blue = 2 }

public readonly struct Health : IFormattable
{
    public Health(int current, int max) { Current = current; Max = max; }
    public int Current { get; }
    public int Max { get; }
    /// <summary>
    /// The zero test keeps default(Health) from dividing by zero; the cast avoids integer division.
    /// </summary>
    public double Ratio => Max == 0 ? 0 : (double)Current / Max;

    /// <summary>
    /// "B" draws a ten-character bar. 34/40 gives 8.5, which Math.Round takes to the even 8, so
    /// eight marks and two dots. Current above Max makes the bar longer than ten, as PadRight does
    /// not cut.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => (format ?? "G") switch
    {
        "G" => $"{Current}/{Max}",
        "P" => Ratio.ToString("P0", provider),
        "B" => new string('#', (int)Math.Round(Ratio * 10)).PadRight(10, '.'),
        _ => throw new FormatException($"unknown health format '{format}'"),
    };

    public override string ToString() => ToString(null, CultureInfo.CurrentCulture);
}

public struct Money : ISpanFormattable
{
    public long Copper;
    public override string ToString() => ToString(null, null);
    /// <summary>
    /// Any format other than "c" falls back to the long form rather than throwing. 1234 becomes
    /// "12g 34s" and 7 becomes "0g 07s".
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => format == "c" ? $"{Copper}c" : $"{Copper / 100}g {Copper % 100:00}s";
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        var text = ToString(format.IsEmpty ? null : format.ToString(), provider);
        charsWritten = 0;
        // TryCopyTo writes nothing if the text does not fit, so charsWritten stays 0 on failure.
        if (!text.AsSpan().TryCopyTo(destination)) return false;
        charsWritten = text.Length;
        return true;
    }
}

public struct Plain { public int A; public string B; }
public record Unit(string Name, Team Team, Health Hp, Status Status, Money Purse);

public sealed class RunicNumbers : IFormatProvider, ICustomFormatter
{
    /// <summary>
    /// string.Format asks the provider for an ICustomFormatter; returning this object routes the
    /// arguments through Format below.
    /// </summary>
    public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : null;
    public string Format(string? format, object? arg, IFormatProvider? formatProvider)
    {
        // Each decimal digit indexes the rune string, so 2027 picks positions 2, 0, 2 and 7. The
        // number must not be negative, because a minus sign has no position.
        if (format == "R" && arg is int n) return string.Concat(n.ToString(CultureInfo.InvariantCulture).Select(c => "ᚠᚢᚦᚨᚱᚲᚷᚹᚺᚾ"[c - '0']));
        // The formatter also receives arguments it has no special case for, so it passes them on
        // to their own formatting.
        return arg is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : arg?.ToString() ?? "";
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var units = new[]
        {
            new Unit("Ayla", Team.Red, new Health(34, 40), Status.Hasted, new Money { Copper = 1234 }),
            new Unit("Borin", Team.Blue, new Health(5, 60), Status.Poisoned | Status.Burning, new Money { Copper = 7 }),
            new Unit("Cyx", Team.Red, new Health(0, 25), Status.None, new Money()),
        };
        foreach (var u in units)
            sb.AppendLine(string.Create(inv, $"|{u.Name,-6}|{u.Team,5}|{u.Hp,7}|{u.Hp:P}|{u.Hp:B}|{u.Status}|{u.Purse,10}|{u.Purse:c}|"));
        sb.AppendLine(units[1].ToString());
        sb.AppendLine(string.Format(inv, "{0:G} {1:x} {2:D} {3:F} {4}", Status.Frozen | Status.Hasted, Team.Blue, Team.Red, (Status)3, (Status)16));
        sb.AppendLine(string.Format(new RunicNumbers(), "{0:R} {1:B} {2}", 2027, units[0].Hp, units[0].Purse));
        // Plain has no ToString and prints its type name, default(Health) gives 0/0, and a null
        // Health gives empty text.
        sb.AppendLine($"{new Plain { A = 1 }} {default(Health)} {(Health?)null}|{(Health?)new Health(1, 2)}");
        sb.AppendLine(new StringBuilder().AppendFormat(inv, "{0,-8}!{1,8:P}!", units[2].Hp, units[0].Hp).Append(units[0].Purse).ToString());
        Span<char> buffer = stackalloc char[32];
        bool ok = buffer.TryWrite(inv, $"{units[0].Purse}+{units[1].Hp:G}", out int written);
        // "12g 34s" needs 7 characters, so the 3-character slice yields False and 0.
        sb.AppendLine($"{ok} {buffer[..written].ToString()} {units[0].Purse.TryFormat(buffer[..3], out int w2, "", null)} {w2}");
        // The failing hole comes first, so nothing has been appended when the exception arrives.
        try { sb.AppendLine($"{units[0].Hp:Q}"); } catch (FormatException e) { sb.AppendLine(e.Message); }
        sb.AppendLine(Enum.Parse<Status>("Burning, Frozen").ToString() + " " + Enum.GetName(Team.Blue) + " " + string.Join(",", Enum.GetValues<Status>()));
        sb.AppendLine(string.Join(" ", units.Select(u => u.Hp.Ratio.ToString("0.00", CultureInfo.GetCultureInfo("de-DE")))));
        return sb.ToString();
    }
}
