using Hearth.Events;
using Hearth.Logging;

namespace Hearth.UI;

/// <summary>
/// An event with one argument (a slider's new value). Authored calls in
/// <see cref="PersistentListenerMode.EventDefined"/> mode receive the argument; the others their
/// authored value. Listeners may be changed while the event runs; the change applies next time.
/// </summary>
[Serializable]
public class UIEvent<T>
{
    /// <summary>The calls authored in the scene.</summary>
    [Core.SerializeField] private List<PersistentCall> persistentCalls = new();
    [NonSerialized] private List<EngineAction<T>>? _listeners;

    /// <summary>Adds a listener called on every invocation.</summary>
    public void AddListener(EngineAction<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_listeners ??= new()).Add(call);
    }

    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(EngineAction<T> call)
    {
        if (call != null) _listeners?.Remove(call);
    }

    /// <summary>Removes every listener added by code; the authored calls stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>How many calls are authored in the scene.</summary>
    public int GetPersistentEventCount() => persistentCalls.Count;

    /// <summary>Appends an authored call.</summary>
    public void AddPersistentCall(PersistentCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        persistentCalls.Add(call);
    }

    /// <summary>Runs the authored calls, then the listeners; an exception in one is logged and the rest still run.</summary>
    public void Invoke(T argument)
    {
        foreach (var call in persistentCalls.ToArray()) call?.Invoke(typeof(T), argument);
        if (_listeners == null || _listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(argument); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
