namespace Hearth.Core;

/// <summary>
/// An operation that completes over frames: progress 0..1, a done flag and a completion event,
/// all on the main thread. A routine can yield it to wait until it is done, and async code can
/// await it: the continuation runs on the main thread when the completion is delivered (at once
/// when it already was).
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private readonly Lock _gate = new();
    private volatile bool _isDone;
    private float _progress;
    private bool _allowSceneActivation = true;
    private Action<AsyncOperation>? _completed;

    /// <summary>True once the operation has finished.</summary>
    public bool isDone => _isDone;

    /// <summary>
    /// True once the completion was delivered on the main thread. Subclasses may report
    /// <see cref="isDone"/> earlier (a web transfer that ended on a worker thread); awaiting and
    /// <see cref="completed"/> follow this flag.
    /// </summary>
    internal bool IsCompletionDelivered => _isDone;

    /// <summary>Progress from 0 to 1.</summary>
    public float progress => _isDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>Ordering hint among pending operations (kept for callers; operations run in start order).</summary>
    public int priority { get; set; }

    /// <summary>
    /// For scene openings: while false the opening stops at progress 0.9 and does not finish.
    /// Other operations ignore it.
    /// </summary>
    public bool allowSceneActivation
    {
        get => _allowSceneActivation;
        set
        {
            if (_allowSceneActivation == value) return;
            _allowSceneActivation = value;
            OnAllowSceneActivationChanged();
        }
    }

    /// <summary>
    /// Raised once on the main thread when the operation finishes. A handler added after that runs at once.
    /// </summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (value == null) return;
            lock (_gate)
            {
                if (!_isDone)
                {
                    _completed += value;
                    return;
                }
            }
            InvokeHandler(value);
        }
        remove
        {
            lock (_gate) _completed -= value;
        }
    }

    /// <summary>Gets the awaiter for <c>await operation</c>.</summary>
    public AsyncOperationAwaiter GetAwaiter() => new(this);

    /// <summary>Called when <see cref="allowSceneActivation"/> changes.</summary>
    protected virtual void OnAllowSceneActivationChanged() { }

    /// <summary>Reports progress (clamped to 0..1).</summary>
    protected internal void SetProgress(float value) => Volatile.Write(ref _progress, Math.Clamp(value, 0f, 1f));

    /// <summary>Marks the operation done and raises <see cref="completed"/>. Call on the main thread; later calls do nothing.</summary>
    protected internal void Complete()
    {
        Action<AsyncOperation>? handlers;
        lock (_gate)
        {
            if (_isDone) return;
            Volatile.Write(ref _progress, 1f);
            _isDone = true;
            handlers = _completed;
            _completed = null;
        }
        if (handlers == null) return;
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList()) InvokeHandler(handler);
    }

    private void InvokeHandler(Action<AsyncOperation>? handler)
    {
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { Lifecycle.ReportError(e, null); }
    }
}
