using System.Runtime.CompilerServices;

namespace Hearth.Core;

/// <summary>
/// Awaiter of <see cref="AsyncOperation"/>. The continuation runs on the main thread inside the
/// delivery of the operation's completion, or at once when the completion was already delivered,
/// whichever thread registers it.
/// </summary>
public readonly struct AsyncOperationAwaiter : ICriticalNotifyCompletion
{
    private readonly AsyncOperation _operation;

    internal AsyncOperationAwaiter(AsyncOperation operation) =>
        _operation = operation ?? throw new ArgumentNullException(nameof(operation));

    /// <summary>True once the operation's completion was delivered.</summary>
    public bool IsCompleted => _operation.IsCompletionDelivered;

    /// <summary>Ends the await. An operation has no result of its own: read it from the operation (its asset, bundle or request).</summary>
    public void GetResult()
    {
        if (!_operation.IsCompletionDelivered)
            throw new InvalidOperationException("The operation has not completed yet; await it instead of reading its result.");
    }

    /// <inheritdoc />
    public void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        _operation.completed += _ => continuation();
    }

    /// <inheritdoc />
    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
}
