using System.Runtime.CompilerServices;

namespace Hearth.Async;

/// <summary>Lets <c>async HTask</c> methods be written. Continuations run synchronously where the awaited task completes.</summary>
public struct HTaskMethodBuilder
{
    private HTask? _task;
    private IStateMachineRunner? _runner;

    /// <summary>Creates a builder.</summary>
    public static HTaskMethodBuilder Create() => default;
    /// <summary>The task the method returns.</summary>
    public HTask Task => _task ??= new HTask();
    /// <summary>Runs the method up to its first await.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        var task = Task;
        task.BeginStart();
        try { stateMachine.MoveNext(); }
        finally { task.EndStart(); }
    }
    /// <summary>Unused: the runner keeps the state machine.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine) { }
    /// <summary>Completes the method's task.</summary>
    public void SetResult() => Task.SetResult();
    /// <summary>Fails the method's task.</summary>
    public void SetException(Exception exception) => Task.SetException(exception);

    /// <summary>Suspends the method until <paramref name="awaiter"/> completes.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.OnCompleted(GetRunner(ref stateMachine).MoveNextAction);

    /// <summary>Suspends the method until <paramref name="awaiter"/> completes.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.UnsafeOnCompleted(GetRunner(ref stateMachine).MoveNextAction);

    private IStateMachineRunner GetRunner<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (_runner != null) return _runner;
        _ = Task; // the task must exist before the state machine (and this builder in it) is copied
        var runner = new StateMachineRunner<TStateMachine>();
        _runner = runner;
        runner.StateMachine = stateMachine;
        return runner;
    }
}

/// <summary>Lets <c>async HTask&lt;T&gt;</c> methods be written.</summary>
public struct HTaskMethodBuilder<T>
{
    private HTask<T>? _task;
    private IStateMachineRunner? _runner;

    /// <summary>Creates a builder.</summary>
    public static HTaskMethodBuilder<T> Create() => default;
    /// <summary>The task the method returns.</summary>
    public HTask<T> Task => _task ??= new HTask<T>();
    /// <summary>Runs the method up to its first await.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        var task = Task;
        task.BeginStart();
        try { stateMachine.MoveNext(); }
        finally { task.EndStart(); }
    }
    /// <summary>Unused: the runner keeps the state machine.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine) { }
    /// <summary>Completes the method's task with its result.</summary>
    public void SetResult(T result) => Task.SetResult(result);
    /// <summary>Fails the method's task.</summary>
    public void SetException(Exception exception) => Task.SetException(exception);

    /// <summary>Suspends the method until <paramref name="awaiter"/> completes.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.OnCompleted(GetRunner(ref stateMachine).MoveNextAction);

    /// <summary>Suspends the method until <paramref name="awaiter"/> completes.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine
        => awaiter.UnsafeOnCompleted(GetRunner(ref stateMachine).MoveNextAction);

    private IStateMachineRunner GetRunner<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        if (_runner != null) return _runner;
        _ = Task;
        var runner = new StateMachineRunner<TStateMachine>();
        _runner = runner;
        runner.StateMachine = stateMachine;
        return runner;
    }
}

internal interface IStateMachineRunner
{
    Action MoveNextAction { get; }
}

// Holds the boxed state machine after its first suspension, with one cached resume delegate.
internal sealed class StateMachineRunner<TStateMachine> : IStateMachineRunner where TStateMachine : IAsyncStateMachine
{
    public TStateMachine StateMachine = default!;
    private Action? _moveNext;
    public Action MoveNextAction => _moveNext ??= () => StateMachine.MoveNext();
}
