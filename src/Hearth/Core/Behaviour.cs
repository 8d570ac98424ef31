using System.Collections;

namespace Hearth.Core;

/// <summary>
/// A script component. The engine calls methods of these names, of any visibility, declared on the
/// behaviour's class or its bases: "Awake", "OnEnable", "Start", "FixedUpdate", "Update",
/// "LateUpdate", "OnDisable", "OnDestroy", "OnApplicationPause"(bool), "OnApplicationFocus"(bool)
/// and "OnApplicationQuit", plus the forwarded events of <see cref="EngineEvents"/> when an engine
/// part raises them. Behaviours also run routines and delayed calls.
/// </summary>
public class Behaviour : Component
{
    /// <summary>The warning the engine gives when a behaviour is created with the new operator instead of being added.</summary>
    public const string NewOperatorWarning =
        "A Behaviour was created with the 'new' operator. That is not supported: it belongs to no scene object and gets no callbacks. Add behaviours with SceneObject.AddComponent() instead.";

    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _enableDelivered;
    internal bool _started;
    internal bool _destroying;
    /// <summary>Bumped when the behaviour is enabled and when it is disabled; per-frame list entries made under another number are stale.</summary>
    internal int _registration;
    internal BehaviourCallbacks? _callbacks;

    /// <summary>Behaviours are created by <see cref="SceneObject.AddComponent(Type)"/>.</summary>
    public Behaviour() { }

    internal BehaviourCallbacks Callbacks => _callbacks ??= BehaviourCallbacks.For(GetType());

    /// <summary>
    /// Whether the behaviour receives its per-frame callbacks. Turning it on delivers "OnEnable",
    /// turning it off "OnDisable", when the scene object is active in the hierarchy.
    /// </summary>
    public bool enabled
    {
        get { ThrowIfDestroyed(); return _enabled; }
        set
        {
            ThrowIfDestroyed();
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>True when enabled and on a scene object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => !IsDestroyed && _enabled && _owner != null && _owner._activeInHierarchy;

    // ---- forwarded events --------------------------------------------------------------------

    /// <summary>
    /// Raises a forwarded engine event (one of <see cref="EngineEvents"/>, for example "OnMouseDown"
    /// or "OnRenderImage"(source, destination)) on this behaviour. It reaches the behaviour once it
    /// is awoken and its object is active, and only while it is enabled, except for contact events
    /// ("OnTriggerEnter", "OnCollisionExit2D", ...) which reach disabled behaviours too. An
    /// exception in the handler is logged. A lone null argument counts as one null argument.
    /// </summary>
    /// <returns>True when the behaviour has a handler that accepts the arguments and it was called.</returns>
    /// <exception cref="ArgumentException">The name is not a forwarded event, is one the engine delivers itself, or the argument count is wrong.</exception>
    public bool SendEngineEvent(string eventName, params object?[]? args)
    {
        ThrowIfDestroyed();
        args ??= [null];
        EngineEvents.CheckRaisable(eventName, args);
        return Lifecycle.DeliverEngineEvent(this, eventName, args);
    }

    // ---- routines ----------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine: the iterator runs at once up to its first yield, then resumes as its yielded
    /// values ask (null: next frame; <see cref="WaitForSeconds"/>; <see cref="WaitForSecondsRealtime"/>;
    /// <see cref="WaitForEndOfFrame"/>; a nested iterator; a <see cref="Coroutine"/>; an <see cref="AsyncOperation"/>).
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(routine);
        return RoutineScheduler.Start(this, routine, null);
    }

    /// <summary>Starts the routine returned by the named method (no parameters) of this behaviour.</summary>
    public Coroutine? StartCoroutine(string methodName) => StartCoroutineByName(methodName, null, false);

    /// <summary>Starts the routine returned by the named one-parameter method of this behaviour.</summary>
    public Coroutine? StartCoroutine(string methodName, object? value) => StartCoroutineByName(methodName, value, true);

    private Coroutine? StartCoroutineByName(string methodName, object? value, bool hasValue)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(methodName);
        var enumerator = MethodLookup.InvokeRoutineMethod(this, methodName, value, hasValue);
        return enumerator == null ? null : RoutineScheduler.Start(this, enumerator, methodName);
    }

    /// <summary>Stops the routine of this handle.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) RoutineScheduler.Stop(this, routine);
    }

    /// <summary>Stops the routine started from this iterator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine != null) RoutineScheduler.Stop(this, routine);
    }

    /// <summary>Stops every routine of this behaviour started by this method name.</summary>
    public void StopCoroutine(string methodName)
    {
        if (methodName != null) RoutineScheduler.Stop(this, methodName);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllCoroutines() => RoutineScheduler.StopAll(this);

    // ---- delayed calls -----------------------------------------------------------------------

    /// <summary>Calls the named parameterless method of this behaviour after <paramref name="time"/> scaled seconds.</summary>
    public void Invoke(string methodName, float time)
    {
        ThrowIfDestroyed();
        DelayedCalls.Schedule(this, methodName, time, repeatRate: 0f, repeating: false);
    }

    /// <summary>Calls the named method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        ThrowIfDestroyed();
        if (!(repeatRate > 0.00001f))
            throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "The repeat interval must be greater than 0.00001 seconds.");
        DelayedCalls.Schedule(this, methodName, time, repeatRate, repeating: true);
    }

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);

    /// <summary>Cancels the pending delayed calls of the named method.</summary>
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName ?? string.Empty);

    /// <summary>True when this behaviour has any pending delayed call.</summary>
    public bool IsInvoking() => DelayedCalls.IsPending(this, null);

    /// <summary>True when the named method has a pending delayed call.</summary>
    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName ?? string.Empty);
}
