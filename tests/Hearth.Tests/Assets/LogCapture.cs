/*
 * Installs itself as the default logger's handler when constructed and collects entries under a
 * lock, since logging may come from several threads. Nested captures must be disposed in reverse
 * order, because each one puts back the handler it found.
 */
using Hearth.Core;
using Hearth.Logging;

namespace Hearth.Tests.Assets;

/// <summary>Records what the engine logs while it is installed, and puts the old handler back on dispose.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;
    private readonly List<(LogType Type, string Text)> _entries = new();

    public LogCapture()
    {
        _previous = Debug.defaultLogger.logHandler;
        Debug.defaultLogger.logHandler = this;
    }

    public IReadOnlyList<string> Errors
    {
        // ToList copies inside the lock, so callers get a snapshot that later logging cannot
        // change.
        get { lock (_entries) return _entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text).ToList(); }
    }

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        // Without arguments the text is kept as it is, because braces in it, as in JSON, would
        // make string.Format throw.
        string text = args is { Length: > 0 } ? string.Format(format, args) : format;
        lock (_entries) _entries.Add((logType, text));
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (_entries) _entries.Add((LogType.Exception, exception.ToString()));
    }

    public void Dispose() => Debug.defaultLogger.logHandler = _previous;
}
