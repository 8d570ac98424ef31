using Hearth.Core;

namespace Hearth.Logging;

/// <summary>A logger: a severity filter and a switch in front of a <see cref="ILogHandler"/>.</summary>
public interface ILogger : ILogHandler
{
    /// <summary>The handler allowed messages go to.</summary>
    ILogHandler logHandler { get; set; }
    /// <summary>Master switch; when false nothing is logged.</summary>
    bool logEnabled { get; set; }
    /// <summary>The most verbose severity let through.</summary>
    LogType filterLogType { get; set; }

    /// <summary>Whether a message of this severity passes the filter.</summary>
    bool IsLogTypeAllowed(LogType logType);
    /// <summary>Logs a message at a severity.</summary>
    void Log(LogType logType, object? message);
    /// <summary>Logs a message at a severity with a context object.</summary>
    void Log(LogType logType, object? message, EngineObject? context);
    /// <summary>Logs a tagged message at a severity.</summary>
    void Log(LogType logType, string tag, object? message);
    /// <summary>Logs a tagged message at a severity with a context object.</summary>
    void Log(LogType logType, string tag, object? message, EngineObject? context);
    /// <summary>Logs an informational message.</summary>
    void Log(object? message);
    /// <summary>Logs a tagged informational message.</summary>
    void Log(string tag, object? message);
    /// <summary>Logs a tagged informational message with a context object.</summary>
    void Log(string tag, object? message, EngineObject? context);
    /// <summary>Logs a tagged warning.</summary>
    void LogWarning(string tag, object? message);
    /// <summary>Logs a tagged warning with a context object.</summary>
    void LogWarning(string tag, object? message, EngineObject? context);
    /// <summary>Logs a tagged error.</summary>
    void LogError(string tag, object? message);
    /// <summary>Logs a tagged error with a context object.</summary>
    void LogError(string tag, object? message, EngineObject? context);
    /// <summary>Logs a formatted message at a severity.</summary>
    void LogFormat(LogType logType, string format, params object?[] args);
    /// <summary>Logs an exception.</summary>
    void LogException(Exception exception);
}
