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
        => StateMachineRunner.Start(Task, ref stateMachine);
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
        return StateMachineRunner.Box(ref _runner, ref stateMachine);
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
        => StateMachineRunner.Start(Task, ref stateMachine);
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
        _ = Task; // the task must exist before the state machine (and this builder in it) is copied
        return StateMachineRunner.Box(ref _runner, ref stateMachine);
    }
}

internal interface IStateMachineRunner
{
    Action MoveNextAction { get; }
}

// What both builders do with the state machine.
internal static class StateMachineRunner
{
    // Runs the method up to its first await, the task knowing that it is starting.
    public static void Start<TStateMachine>(HTask task, ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine
    {
        task.BeginStart();
        try { stateMachine.MoveNext(); }
        finally { task.EndStart(); }
    }

    // The runner that keeps the state machine from its first suspension on. The builder's runner field lies inside
    // the state machine, so it is set before the copy: the boxed builder then finds its runner at later awaits.
    public static IStateMachineRunner Box<TStateMachine>(ref IStateMachineRunner? runner, ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        var boxed = new StateMachineRunner<TStateMachine>();
        runner = boxed;
        boxed.StateMachine = stateMachine;
        return boxed;
    }
}

// Holds the boxed state machine after its first suspension, with one cached resume delegate.
internal sealed class StateMachineRunner<TStateMachine> : IStateMachineRunner where TStateMachine : IAsyncStateMachine
{
    public TStateMachine StateMachine = default!;
    private Action? _moveNext;
    public Action MoveNextAction => _moveNext ??= () => StateMachine.MoveNext();
}
