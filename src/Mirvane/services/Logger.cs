using System.Globalization;
using System.Reflection;
using System.Text;
using Hearth.Core;
using Hearth.Logging;

namespace Mirvane.Core;

/// <summary>
/// The log handler the boot sequence puts between the engine's default logger and the engine's own
/// handler: it filters by severity and, for exceptions that crossed interpreted code, writes the
/// interpreted call stack into the logged stack trace ahead of the native one. Keeps no state of its
/// own beyond its settings, so any thread may log through it.
/// </summary>
public sealed class Logger : ILogger
{
    /// <summary>Format of an untagged message.</summary>
    public const string KNoTagFormat = "{0}";
    /// <summary>Format of a tagged message.</summary>
    public const string KTagFormat = "{0}: {1}";

    /// <summary>Key under which the interpreter leaves an exception's interpreted call stack.</summary>
    public const string StackTraceKey = "StackTrace";
    /// <summary>Banner ahead of the interpreted call stack.</summary>
    public const string CorrinBanner = "==========Corrin StackTrace==========";
    /// <summary>Banner ahead of the native call stack.</summary>
    public const string NormalBanner = "==========Normal StackTrace=========";

    private const int MaxChain = 20;

    private readonly FieldInfo? _stackTraceString = ExceptionStackTraceText.Field;

    /// <summary>
    /// A logger with no handler; it stays switched off until given one. Its filter is left at the
    /// enumeration's first value (errors), so switching it on later lets only errors and exceptions through.
    /// </summary>
    public Logger()
    {
        logHandler = null!;
        logEnabled = false;
    }

    /// <summary>A logger that sends what passes its filter to <paramref name="defaultLogHandler"/>.</summary>
    public Logger(ILogHandler defaultLogHandler)
    {
        logHandler = defaultLogHandler;
        logEnabled = true;
        filterLogType = LogType.Log;
    }

    /// <inheritdoc />
    public ILogHandler logHandler { get; set; }
    /// <inheritdoc />
    public bool logEnabled { get; set; }
    /// <inheritdoc />
    public LogType filterLogType { get; set; }

    /// <inheritdoc />
    public bool IsLogTypeAllowed(LogType logType)
    {
        if (!logEnabled) return false;
        if (logType == LogType.Exception) return true;
        return filterLogType != LogType.Exception && logType <= filterLogType;
    }

    /// <inheritdoc />
    public void Log(LogType logType, object? message) => Send(logType, null, KNoTagFormat, GetString(message));
    /// <inheritdoc />
    public void Log(LogType logType, object? message, EngineObject? context) => Send(logType, context, KNoTagFormat, GetString(message));
    /// <inheritdoc />
    public void Log(LogType logType, string tag, object? message) => Send(logType, null, KTagFormat, tag, GetString(message));
    /// <inheritdoc />
    public void Log(LogType logType, string tag, object? message, EngineObject? context) => Send(logType, context, KTagFormat, tag, GetString(message));
    /// <inheritdoc />
    public void Log(object? message) => Send(LogType.Log, null, KNoTagFormat, GetString(message));
    /// <inheritdoc />
    public void Log(string tag, object? message) => Send(LogType.Log, null, KTagFormat, tag, GetString(message));
    /// <inheritdoc />
    public void Log(string tag, object? message, EngineObject? context) => Send(LogType.Log, context, KTagFormat, tag, GetString(message));
    /// <inheritdoc />
    public void LogWarning(string tag, object? message) => Send(LogType.Warning, null, KTagFormat, tag, GetString(message));
    /// <inheritdoc />
    public void LogWarning(string tag, object? message, EngineObject? context) => Send(LogType.Warning, context, KTagFormat, tag, GetString(message));
    /// <inheritdoc />
    public void LogError(string tag, object? message) => Send(LogType.Error, null, KTagFormat, tag, GetString(message));
    /// <inheritdoc />
    public void LogError(string tag, object? message, EngineObject? context) => Send(LogType.Error, context, KTagFormat, tag, GetString(message));
    /// <inheritdoc />
    public void LogFormat(LogType logType, string format, params object?[] args) => Send(logType, null, format, args);
    /// <inheritdoc />
    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) => Send(logType, context, format, args);

    /// <inheritdoc />
    public void LogException(Exception exception) => LogException(exception, null);

    /// <inheritdoc />
    public void LogException(Exception exception, EngineObject? context)
    {
        if (!logEnabled || logHandler == null) return;
        if (exception.Data[StackTraceKey] != null)
        {
            exception = ExceptionDemystifier.Demystify(exception);
            string trace = GetAllExceptionStackTrace(exception);
            if (_stackTraceString != null)
                SetStackTracesString(exception, CorrinBanner + "\n" + trace + "\n\n" + NormalBanner + "\n" + exception.StackTrace);
        }
        logHandler.LogException(exception, context);
    }

    /// <summary>
    /// The interpreted call stacks of <paramref name="exception"/> and its inner exceptions (at most
    /// 20, stopping at the first without one), innermost first, separated by a blank line.
    /// </summary>
    public static string GetAllExceptionStackTrace(Exception exception)
    {
        var chain = new List<Exception>();
        for (var e = exception; e != null && chain.Count < MaxChain; e = e.InnerException)
        {
            if (e.Data[StackTraceKey] == null) break;
            chain.Add(e);
            if (ReferenceEquals(e.InnerException, e)) break;
        }
        chain.Reverse();
        var text = new StringBuilder();
        foreach (var e in chain)
        {
            string? trace = e.Data[StackTraceKey]?.ToString();
            if (trace == null) continue;
            if (text.Length > 0) text.Append("\n\n");
            text.Append(trace);
        }
        return text.ToString();
    }

    /// <summary>Replaces the stack-trace text of <paramref name="exception"/> where this runtime allows it.</summary>
    public static void SetStackTracesString(Exception exception, string value) => ExceptionStackTraceText.TrySet(exception, value);

    private void Send(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType) && logHandler != null) logHandler.LogFormat(logType, context, format, args);
    }

    private static string GetString(object? message) => message switch
    {
        null => "Null",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };
}
