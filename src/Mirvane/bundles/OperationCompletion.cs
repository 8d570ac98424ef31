using Hearth.Async;
using Hearth.Core;

namespace Mirvane.Bundles;

/// <summary>Turns the engine's asynchronous operations into awaitable tasks completed on the main thread.</summary>
internal static class OperationCompletion
{
    /// <summary>A task that completes when <paramref name="operation"/> reports completion.</summary>
    public static HTask Of(AsyncOperation operation)
    {
        var task = new HTask();
        operation.completed += _ => task.TrySetResult();
        return task;
    }
}
