using Hearth.Core;
using Hearth.Logging;
using Hearth.Player;
using Hearth.Rendering;

namespace Hearth.Tests.Core;

/// <summary>
/// Base of tests that drive the engine: a fresh engine, a headless player on a simulated clock, a
/// temporary persistent data folder, a record of the log, and a shared journal that test
/// behaviours write their callbacks into.
/// </summary>
[Collection(EngineStateCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Engine.Reset();
        TempDir = Directory.CreateTempSubdirectory("hearth-test-").FullName;
        Application.SetPersistentDataPath(Path.Combine(TempDir, "data"));
        Log = new EngineLog();
        Backend = new HeadlessBackend(800, 600);
        Player = new EnginePlayer(Backend);
        Journal.Clear();
    }

    protected string TempDir { get; }
    protected EngineLog Log { get; }
    protected HeadlessBackend Backend { get; }
    protected EnginePlayer Player { get; }

    /// <summary>Callbacks as "object.Callback" in the order they happened.</summary>
    protected static List<string> Journal => Recorder.Journal;

    /// <summary>Runs one frame of 0.1 s.</summary>
    protected void Frame(float dt = 0.1f) => Player.Step(dt);

    /// <summary>The journal since the last call, then cleared.</summary>
    protected static string[] TakeJournal()
    {
        var items = Journal.ToArray();
        Journal.Clear();
        return items;
    }

    public virtual void Dispose()
    {
        Engine.Reset();
        Log.Dispose();
        try { Directory.Delete(TempDir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records what the engine logs while installed.</summary>
public sealed class EngineLog : ILogHandler, IDisposable
{
    private readonly ILogHandler _previous;
    private readonly List<(LogType Type, string Text)> _entries = new();

    public EngineLog()
    {
        _previous = Debug.defaultLogger.logHandler;
        Debug.defaultLogger.logHandler = this;
    }

    public IReadOnlyList<string> Errors => Of(LogType.Error, LogType.Exception);
    public IReadOnlyList<string> Warnings => Of(LogType.Warning);

    private List<string> Of(params LogType[] types)
    {
        lock (_entries) return _entries.Where(e => types.Contains(e.Type)).Select(e => e.Text).ToList();
    }

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        string text = args is { Length: > 0 } ? string.Format(format, args) : format;
        lock (_entries) _entries.Add((logType, text));
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        lock (_entries) _entries.Add((LogType.Exception, exception.GetType().Name + ": " + exception.Message));
    }

    public void Dispose() => Debug.defaultLogger.logHandler = _previous;
}
