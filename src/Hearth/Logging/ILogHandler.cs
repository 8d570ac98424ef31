using Hearth.Core;

namespace Hearth.Logging;

/// <summary>Where formatted log messages end up. May be called from any thread that logs.</summary>
public interface ILogHandler
{
    /// <summary>Formats <paramref name="format"/> with <paramref name="args"/> and writes it at the given severity.</summary>
    void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args);

    /// <summary>Writes an exception, with its stack trace.</summary>
    void LogException(Exception exception, EngineObject? context);
}
