using System.Runtime.CompilerServices;

namespace Hearth.Async;

/// <summary>
/// A single-completion awaitable. The operation that creates it completes it; completing it runs
/// every awaiting continuation synchronously, inside the completing call, on the completing thread
/// (the engine completes its operations on the main thread). Completing it twice is an error.
/// A task that fails while nobody awaits it reports the failure to <see cref="UnobservedException"/>.
/// </summary>
[AsyncMethodBuilder(typeof(HTaskMethodBuilder))]
public class HTask
{
    private static readonly Action<Exception> s_defaultReport = e => Logging.Debug.LogException(e);
    private object? _continuations; // null, an Action, or a List<Action>
    private Exception? _exception;
    private int _state; // 0 pending, 1 succeeded, 2 faulted
    private bool _observed; // someone awaited the task, read its failure or forgot it on purpose
    private bool _starting; // the async method that returns this task has not returned it yet
    private bool _heldBack; // a failure while starting, not reported yet

    /// <summary>
    /// Process-wide handler for failures of tasks nobody awaits. Starts with the engine's exception
    /// log; handlers added later come in addition (use <c>+=</c>).
    /// </summary>
    public static event Action<Exception>? UnobservedException = s_defaultReport;

    /// <summary>An already completed task.</summary>
    public static HTask CompletedTask
    {
        get { var t = new HTask(); t.SetResult(); return t; }
    }

    /// <summary>True once the task succeeded or failed.</summary>
    public bool IsCompleted => Volatile.Read(ref _state) != 0;

    /// <summary>True once the task failed.</summary>
    public bool IsFaulted => Volatile.Read(ref _state) == 2;

    /// <summary>The failure, once the task failed.</summary>
    public Exception? Exception => _exception;

    /// <summary>A task that has already succeeded with <paramref name="result"/>.</summary>
    public static HTask<T> FromResult<T>(T result)
    {
        var t = new HTask<T>();
        t.SetResult(result);
        return t;
    }

    /// <summary>A task that has already failed with <paramref name="exception"/>.</summary>
    public static HTask FromException(Exception exception)
    {
        var t = new HTask();
        t.SetException(exception);
        return t;
    }

    /// <summary>A task that completes when every given task has completed (failing with the first failure).</summary>
    public static HTask WhenAll(IEnumerable<HTask> tasks)
    {
        var all = new HTask();
        var list = tasks.ToList();
        int left = list.Count;
        if (left == 0) { all.SetResult(); return all; }
        Exception? first = null;
        foreach (var t in list)
        {
            t.OnCompleted(() =>
            {
                if (t.IsFaulted) first ??= t.Exception;
                if (--left == 0)
                {
                    if (first != null) all.SetException(first);
                    else all.SetResult();
                }
            });
        }
        return all;
    }

    /// <summary>Completes the task successfully. Throws when it was already completed.</summary>
    public void SetResult()
    {
        if (!TrySetResult()) throw new InvalidOperationException("The task has already been completed.");
    }

    /// <summary>Completes the task successfully unless it already completed; answers whether it did.</summary>
    public bool TrySetResult()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return false;
        RunContinuations();
        return true;
    }

    /// <summary>Completes the task with a failure. Throws when it was already completed.</summary>
    public void SetException(Exception exception)
    {
        if (!TrySetException(exception)) throw new InvalidOperationException("The task has already been completed.");
    }

    /// <summary>Completes the task with a failure unless it already completed; answers whether it did.</summary>
    public bool TrySetException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        _exception = exception;
        if (Interlocked.CompareExchange(ref _state, 2, 0) != 0) return false;
        if (Volatile.Read(ref _continuations) == null)
        {
            // A method that fails before returning its task has a caller that may still await it:
            // reporting now would log a failure that the caller also receives. Such a failure is
            // reported when the task is forgotten, or at the next main-thread drain when nobody took it.
            if (!_starting) ReportUnobserved(exception);
            else
            {
                _heldBack = true;
                MainThread.Post(() => { if (!_observed) { _observed = true; ReportUnobserved(exception); } });
            }
        }
        RunContinuations();
        return true;
    }

    /// <summary>Starts nothing; marks that the caller deliberately does not await the task. Failures go to <see cref="UnobservedException"/>.</summary>
    public void Forget()
    {
        if (_starting || _observed) return;
        _observed = true;
        // A failure reached before the caller had the task was held back; the caller does not want it.
        if (IsFaulted && _heldBack) ReportUnobserved(_exception!);
    }

    internal void BeginStart() => _starting = true;

    internal void EndStart() => _starting = false;

    /// <summary>Gets the awaiter for <c>await</c>.</summary>
    public HTaskAwaiter GetAwaiter() => new(this);

    /// <summary>Registers a continuation; runs it at once when the task is already complete.</summary>
    public void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        _observed = true;
        lock (this)
        {
            if (!IsCompleted)
            {
                switch (_continuations)
                {
                    case null: _continuations = continuation; break;
                    case Action single: _continuations = new List<Action> { single, continuation }; break;
                    case List<Action> list: list.Add(continuation); break;
                }
                return;
            }
        }
        continuation();
    }

    /// <summary>Throws the failure when the task failed; used by awaiters.</summary>
    public void ThrowIfFaulted()
    {
        if (!IsCompleted) throw new InvalidOperationException("The task has not completed yet.");
        _observed = true;
        if (_exception != null && IsFaulted)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(_exception).Throw();
    }

    private void RunContinuations()
    {
        object? continuations;
        lock (this)
        {
            continuations = _continuations;
            _continuations = null;
        }
        switch (continuations)
        {
            case Action single: single(); break;
            case List<Action> list: foreach (var c in list) c(); break;
        }
    }

    internal static void ReportUnobserved(Exception exception)
    {
        var handler = UnobservedException;
        if (handler == null) return;
        foreach (Action<Exception> h in handler.GetInvocationList())
        {
            try { h(exception); }
            catch { /* a failing reporter must not hide the other reporters */ }
        }
    }
}

/// <summary>A single-completion awaitable carrying a result; see <see cref="HTask"/>.</summary>
[AsyncMethodBuilder(typeof(HTaskMethodBuilder<>))]
public class HTask<T> : HTask
{
    private T _result = default!;

    /// <summary>The result; throws the failure when the task failed, and an error while still pending.</summary>
    public T Result
    {
        get { ThrowIfFaulted(); return _result; }
    }

    /// <summary>Completes the task with <paramref name="result"/>. Throws when it was already completed.</summary>
    public void SetResult(T result)
    {
        if (!TrySetResult(result)) throw new InvalidOperationException("The task has already been completed.");
    }

    /// <summary>Completes the task with <paramref name="result"/> unless it already completed.</summary>
    public bool TrySetResult(T result)
    {
        if (IsCompleted) return false;
        _result = result;
        return TrySetResult();
    }

    /// <summary>Gets the awaiter for <c>await</c>.</summary>
    public new HTaskAwaiter<T> GetAwaiter() => new(this);
}

/// <summary>Awaiter of <see cref="HTask"/>.</summary>
public readonly struct HTaskAwaiter : ICriticalNotifyCompletion
{
    private readonly HTask _task;
    internal HTaskAwaiter(HTask task) => _task = task;
    /// <summary>Whether the task has completed.</summary>
    public bool IsCompleted => _task.IsCompleted;
    /// <summary>Rethrows the task's failure, if any.</summary>
    public void GetResult() => _task.ThrowIfFaulted();
    /// <inheritdoc />
    public void OnCompleted(Action continuation) => _task.OnCompleted(continuation);
    /// <inheritdoc />
    public void UnsafeOnCompleted(Action continuation) => _task.OnCompleted(continuation);
}

/// <summary>Awaiter of <see cref="HTask{T}"/>.</summary>
public readonly struct HTaskAwaiter<T> : ICriticalNotifyCompletion
{
    private readonly HTask<T> _task;
    internal HTaskAwaiter(HTask<T> task) => _task = task;
    /// <summary>Whether the task has completed.</summary>
    public bool IsCompleted => _task.IsCompleted;
    /// <summary>The task's result, or its failure rethrown.</summary>
    public T GetResult() => _task.Result;
    /// <inheritdoc />
    public void OnCompleted(Action continuation) => _task.OnCompleted(continuation);
    /// <inheritdoc />
    public void UnsafeOnCompleted(Action continuation) => _task.OnCompleted(continuation);
}
