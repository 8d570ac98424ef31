using Hearth.Events;
using Hearth.Logging;

namespace Hearth.UI;

/// <summary>
/// An event without an argument (a button's click): the calls authored in the scene run first,
/// then the listeners added by code, in the order they were added. Listeners may be added or
/// removed while the event runs; the change applies from the next invocation.
/// </summary>
[Serializable]
public class UIEvent
{
    /// <summary>The calls authored in the scene.</summary>
    [Core.SerializeField] private List<PersistentCall> persistentCalls = new();
    [NonSerialized] private List<EngineAction>? _listeners;

    /// <summary>Adds a listener called on every invocation.</summary>
    public void AddListener(EngineAction call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_listeners ??= new()).Add(call);
    }

    /// <summary>Removes one registration of the listener (nothing happens when it is not registered).</summary>
    public void RemoveListener(EngineAction call)
    {
        if (call != null) _listeners?.Remove(call);
    }

    /// <summary>Removes every listener added by code; the authored calls stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>How many calls are authored in the scene.</summary>
    public int GetPersistentEventCount() => persistentCalls.Count;

    /// <summary>Appends an authored call (scene building and tools).</summary>
    public void AddPersistentCall(PersistentCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        persistentCalls.Add(call);
    }

    /// <summary>
    /// Runs the authored calls and then the listeners. An exception in one of them is logged and
    /// the rest still run.
    /// </summary>
    public void Invoke()
    {
        foreach (var call in persistentCalls.ToArray()) call?.Invoke(null, null);
        if (_listeners == null || _listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
