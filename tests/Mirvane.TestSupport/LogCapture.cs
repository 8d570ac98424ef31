using System.Globalization;
using Hearth.Core;
using Hearth.Logging;

namespace Mirvane.TestSupport;

/// <summary>
/// Records what the engine's log receives while the capture is open, for the code running under it
/// only (an async-local scope, which work the test drives on its own thread shares), so tests that
/// run in parallel do not see each other's lines. Lines logged outside any capture go on to the
/// handler that was there before.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> s_current = new();
    private static readonly object s_gate = new();
    private readonly LogCapture? _outer;
    private readonly List<(LogType Type, string Text)> _messages = new();
    private readonly List<Exception> _exceptions = new();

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

    /// <summary>Every line logged so far, with its type (exceptions are in <see cref="Exceptions"/>).</summary>
    public IReadOnlyList<(LogType Type, string Text)> Messages { get { lock (_messages) return _messages.ToList(); } }

    /// <summary>Every exception logged so far.</summary>
    public IReadOnlyList<Exception> Exceptions { get { lock (_messages) return _exceptions.ToList(); } }

    /// <summary>Error lines, then the text of each exception.</summary>
    public IEnumerable<string> Errors =>
        Messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text).Concat(Exceptions.Select(e => e.ToString()));

    /// <summary>How many lines start with <paramref name="start"/>.</summary>
    public int Count(string start) => Messages.Count(m => m.Text.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Whether any line contains <paramref name="fragment"/>.</summary>
    public bool Has(string fragment) => Messages.Any(m => m.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => s_current.Value = _outer;

    public override string ToString() =>
        string.Join("\n", Messages.Select(m => $"[{m.Type}] {m.Text}").Concat(Exceptions.Select(e => "[Exception] " + e)));

    private sealed class Router(ILogHandler inner) : ILogHandler
    {
        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
        {
            if (s_current.Value is { } capture)
            {
                string text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
                lock (capture._messages) capture._messages.Add((logType, text));
            }
            else
                inner.LogFormat(logType, context, format, args);
        }

        public void LogException(Exception exception, EngineObject? context)
        {
            if (s_current.Value is { } capture)
            {
                lock (capture._messages) capture._exceptions.Add(exception);
            }
            else inner.LogException(exception, context);
        }
    }
}
