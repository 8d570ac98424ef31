using System.Globalization;
using Hearth.Core;
using Hearth.Logging;

namespace Mirvane.Tests.Services;

/// <summary>
/// Records what the engine's log receives while the capture is open, for the code running under it
/// only (an async-local scope), so tests that run in parallel do not see each other's messages.
/// Messages logged outside any capture go on to the handler that was there before.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> s_current = new();
    private static readonly object s_gate = new();
    private readonly LogCapture? _outer;

    public List<(LogType Type, string Text)> Messages { get; } = new();
    public List<Exception> Exceptions { get; } = new();

    public LogCapture()
    {
        lock (s_gate)
        {
            if (Debug.defaultLogger.logHandler is not Router)
                Debug.defaultLogger.logHandler = new Router(Debug.defaultLogger.logHandler);
        }
        _outer = s_current.Value;
        s_current.Value = this;
    }

    public IEnumerable<string> Errors => Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text);

    public void Dispose() => s_current.Value = _outer;

    private sealed class Router(ILogHandler inner) : ILogHandler
    {
        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
        {
            var capture = s_current.Value;
            if (capture != null)
            {
                string text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
                lock (capture.Messages) capture.Messages.Add((logType, text));
                return;
            }
            inner.LogFormat(logType, context, format, args);
        }

        public void LogException(Exception exception, EngineObject? context)
        {
            var capture = s_current.Value;
            if (capture != null)
            {
                lock (capture.Exceptions) capture.Exceptions.Add(exception);
                return;
            }
            inner.LogException(exception, context);
        }
    }
}
