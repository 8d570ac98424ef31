/*
 * Implements a log whose messages are built only if their level is high enough. The compiler turns
 * an interpolated argument of Write into a LogMessage, whose constructor compares the level with
 * the log's Minimum and reports whether the holes should be evaluated at all. Run proves this by
 * counting calls to Expensive, then formats a FormattableString under two cultures.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

/// <summary>
/// The order of the members matters, as levels are compared with &gt;=.
/// </summary>
public enum Level { Debug, Info, Warn }

[InterpolatedStringHandler]
public ref struct LogMessage
{
    private StringBuilder? _sb;
    public LogMessage(int literalLength, int formattedCount, GameLog log, Level level, out bool enabled)
    {
        // When enabled is false the compiler-generated code skips the Append calls, so _sb may
        // stay null and the expressions in the holes do not run.
        enabled = level >= log.Minimum;
        _sb = enabled ? new StringBuilder(literalLength + formattedCount * 8) : null;
        log.Built += enabled ? 1 : 0;
    }
    public void AppendLiteral(string s) => _sb!.Append(s);
    public void AppendFormatted<T>(T value) => _sb!.Append(value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString());
    public void AppendFormatted<T>(T value, string format) where T : IFormattable => _sb!.Append(value.ToString(format, CultureInfo.InvariantCulture));
    /// <summary>
    /// A span cannot be a type argument here, so it needs its own overload. PadLeft throws on a
    /// negative width, so alignment must be zero or more.
    /// </summary>
    public void AppendFormatted(ReadOnlySpan<char> s, int alignment) => _sb!.Append(s.ToString().PadLeft(alignment));
    public void AppendFormatted<T>(T value, int alignment) => _sb!.Append((value?.ToString() ?? "").PadLeft(alignment));
    public override string ToString() => _sb?.ToString() ?? "";
}

public sealed class GameLog
{
    public Level Minimum { get; set; } = Level.Info;
    public int Built;
    public List<string> Lines { get; } = new();
    /// <summary>
    /// The empty name stands for the receiver; it and level are handed to the handler's constructor
    /// as log and level.
    /// </summary>
    public void Write(Level level, [InterpolatedStringHandlerArgument("", "level")] ref LogMessage message)
    {
        if (level >= Minimum) Lines.Add($"[{level}] {message.ToString()}");
    }
}

public record struct Vec2(float X, float Y) : IFormattable
{
    public string ToString(string? format, IFormatProvider? provider) => $"<{X.ToString(format, provider)};{Y.ToString(format, provider)}>";
}

public static class Program
{
    static int _evaluated;
    static int Expensive() { _evaluated++; return 42; }

    public static string Run()
    {
        _evaluated = 0;
        var log = new GameLog();
        var pos = new Vec2(1.25f, -3.5f);
        // Below Minimum, so Expensive is not called. The run ends with 3 messages built and 2
        // evaluations.
        log.Write(Level.Debug, $"skipped {Expensive()}");
        log.Write(Level.Info, $"player at {pos} hp {Expensive()} speed {2.5:F2}");
        log.Write(Level.Warn, $"low ammo {3,4}|{"name".AsSpan(),6}|{pos:F1}");
        log.Minimum = Level.Debug;
        log.Write(Level.Debug, $"now shown {Expensive()}");
        var sb = new StringBuilder();
        foreach (var l in log.Lines) sb.AppendLine(l);
        sb.AppendLine($"built {log.Built} evaluated {_evaluated}");
        // Keeps the format and arguments apart, so one value can be rendered as 1.234,5 in German
        // and 1,234.5 invariantly.
        FormattableString fs = $"{pos:F2} and {1234.5:N1}";
        sb.AppendLine($"{fs.Format} {fs.ArgumentCount} {fs.ToString(CultureInfo.GetCultureInfo("de-DE"))} {FormattableString.Invariant(fs)}");
        return sb.ToString();
    }
}
