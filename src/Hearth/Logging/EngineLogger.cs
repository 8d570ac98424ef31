/*
 * Every logging overload narrows to one private send step, which asks the severity filter and then
 * passes a format string with its arguments to the current handler. Messages become text before
 * that step, so an object's ToString runs even when the filter then drops the message. Exceptions
 * take their own path to the handler and heed only the on/off switch.
 */
using System.Globalization;
using Hearth.Core;

namespace Hearth.Logging;

/// <summary>The engine's own logger: a filter and a switch in front of a replaceable handler.</summary>
public sealed class EngineLogger : ILogger
{
    /// <summary>
    /// Message text travels as an argument, not as the format, so braces inside it, as in "{x}",
    /// are printed rather than parsed as placeholders.
    /// </summary>
    private const string NoTagFormat = "{0}";
    private const string TagFormat = "{0}: {1}";

    /// <summary>Creates a logger that writes to <paramref name="handler"/>.</summary>
    public EngineLogger(ILogHandler handler)
    {
        logHandler = handler;
    }

    /// <inheritdoc />
    public ILogHandler logHandler { get; set; }
    /// <inheritdoc />
    public bool logEnabled { get; set; } = true;
    /// <inheritdoc />
    public LogType filterLogType { get; set; } = LogType.Log;

    /// <inheritdoc />
    public bool IsLogTypeAllowed(LogType logType)
    {
        if (!logEnabled) return false;
        // Exceptions pass whatever the filter is; only the switch above stops them.
        if (logType == LogType.Exception) return true;
        // A lower number is more severe: with the filter at Warning (2), Error (0), Assert (1) and
        // Warning pass while Log (3) is dropped. Exception (4) is the highest number, so a plain
        // comparison would let everything through; the first test makes that filter mean
        // exceptions only.
        return filterLogType != LogType.Exception && logType <= filterLogType;
    }

    /// <inheritdoc />
    public void Log(LogType logType, object? message) => Send(logType, null, NoTagFormat, Text(message));
    /// <inheritdoc />
    public void Log(LogType logType, object? message, EngineObject? context) => Send(logType, context, NoTagFormat, Text(message));
    /// <inheritdoc />
    public void Log(LogType logType, string tag, object? message) => Send(logType, null, TagFormat, tag, Text(message));
    /// <inheritdoc />
    public void Log(LogType logType, string tag, object? message, EngineObject? context) => Send(logType, context, TagFormat, tag, Text(message));
    /// <inheritdoc />
    public void Log(object? message) => Send(LogType.Log, null, NoTagFormat, Text(message));
    /// <inheritdoc />
    public void Log(string tag, object? message) => Send(LogType.Log, null, TagFormat, tag, Text(message));
    /// <inheritdoc />
    public void Log(string tag, object? message, EngineObject? context) => Send(LogType.Log, context, TagFormat, tag, Text(message));
    /// <inheritdoc />
    public void LogWarning(string tag, object? message) => Send(LogType.Warning, null, TagFormat, tag, Text(message));
    /// <inheritdoc />
    public void LogWarning(string tag, object? message, EngineObject? context) => Send(LogType.Warning, context, TagFormat, tag, Text(message));
    /// <inheritdoc />
    public void LogError(string tag, object? message) => Send(LogType.Error, null, TagFormat, tag, Text(message));
    /// <inheritdoc />
    public void LogError(string tag, object? message, EngineObject? context) => Send(LogType.Error, context, TagFormat, tag, Text(message));
    /// <inheritdoc />
    public void LogFormat(LogType logType, string format, params object?[] args) => Send(logType, null, format, args);
    /// <inheritdoc />
    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) => Send(logType, context, format, args);
    /// <inheritdoc />
    public void LogException(Exception exception) => LogException(exception, null);
    /// <inheritdoc />
    public void LogException(Exception exception, EngineObject? context)
    {
        // Skips the filter check because IsLogTypeAllowed accepts exceptions whenever logging is
        // on.
        if (logEnabled) logHandler.LogException(exception, context);
    }

    private void Send(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType)) logHandler.LogFormat(logType, context, format, args);
    }

    /// <summary>
    /// Invariant culture keeps numbers and dates the same on every machine: 1.5 is "1.5" even where
    /// the decimal sign is a comma. A null message, or a ToString that returns null, becomes
    /// "Null".
    /// </summary>
    private static string Text(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };
}
