using Hearth.Core;

namespace Hearth.Logging;

/// <summary>
/// Class-wide log entry of the engine. Every call goes through <see cref="defaultLogger"/>'s handler,
/// which the shell may replace to filter or rewrite messages.
/// </summary>
public static class Debug
{
    /// <summary>The handler the process started with.</summary>
    public static DefaultLogHandler DefaultHandler { get; } = new();

    /// <summary>The default logger; its <see cref="ILogger.logHandler"/> can be read and replaced.</summary>
    public static ILogger defaultLogger { get; } = new EngineLogger(DefaultHandler);

    /// <summary>Logs an informational message.</summary>
    public static void Log(object? message) => defaultLogger.Log(LogType.Log, message);
    /// <summary>Logs an informational message with a context object.</summary>
    public static void Log(object? message, EngineObject? context) => defaultLogger.Log(LogType.Log, message, context);
    /// <summary>Logs a warning.</summary>
    public static void LogWarning(object? message) => defaultLogger.Log(LogType.Warning, message);
    /// <summary>Logs a warning with a context object.</summary>
    public static void LogWarning(object? message, EngineObject? context) => defaultLogger.Log(LogType.Warning, message, context);
    /// <summary>Logs an error.</summary>
    public static void LogError(object? message) => defaultLogger.Log(LogType.Error, message);
    /// <summary>Logs an error with a context object.</summary>
    public static void LogError(object? message, EngineObject? context) => defaultLogger.Log(LogType.Error, message, context);
    /// <summary>Logs a formatted informational message.</summary>
    public static void LogFormat(string format, params object?[] args) => defaultLogger.LogFormat(LogType.Log, format, args);
    /// <summary>Logs a formatted warning.</summary>
    public static void LogWarningFormat(string format, params object?[] args) => defaultLogger.LogFormat(LogType.Warning, format, args);
    /// <summary>Logs a formatted error.</summary>
    public static void LogErrorFormat(string format, params object?[] args) => defaultLogger.LogFormat(LogType.Error, format, args);
    /// <summary>Logs an exception.</summary>
    public static void LogException(Exception exception) => defaultLogger.LogException(exception, null);
    /// <summary>Logs an exception with a context object.</summary>
    public static void LogException(Exception exception, EngineObject? context) => defaultLogger.LogException(exception, context);
}
