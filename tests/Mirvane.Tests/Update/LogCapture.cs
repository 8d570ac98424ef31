/*
 * Installs itself as the engine's log handler so that tests can assert on what was logged, without
 * passing lines on to the previous handler. Both logging methods append under a lock on the list,
 * and the queries read through Lines, which copies it under the same lock. Nested captures must be
 * disposed in reverse order, since each restores the handler it found.
 */
using Hearth.Core;
using Hearth.Logging;

namespace Mirvane.Tests.Update;

/// <summary>Records every engine log line while installed; puts the previous handler back on dispose.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;
    private readonly List<(LogType Type, string Text)> _lines = new();

    public LogCapture()
    {
        _previous = Debug.defaultLogger.logHandler;
        Debug.defaultLogger.logHandler = this;
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines { get { lock (_lines) return _lines.ToList(); } }

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public int Count(string startsWith) => Lines.Count(l => l.Text.StartsWith(startsWith, StringComparison.Ordinal));

    public bool Has(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        // Without arguments the text is kept as it is, since string.Format would throw on a lone
        // brace in it.
        string text = args.Length == 0 ? format : string.Format(format, args);
        lock (_lines) _lines.Add((logType, text));
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (_lines) _lines.Add((LogType.Exception, exception.ToString()));
    }

    public void Dispose() => Debug.defaultLogger.logHandler = _previous;

    public override string ToString() => string.Join("\n", Lines.Select(l => $"[{l.Type}] {l.Text}"));
}
