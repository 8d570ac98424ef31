namespace Corrin.Tests.Harness;

/// <summary>
/// Runs a program body on a worker thread without a synchronization context, so awaits inside
/// programs resume inline rather than on the test framework's context, and a program that never
/// ends fails its test instead of hanging the run.
/// </summary>
public static class Isolated
{
    // A guard against hangs, far above any program's real running time.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    public static T Run<T>(Func<T> body)
    {
        var task = Task.Run(body);
        bool finished;
        try { finished = task.Wait(Limit); }
        catch (AggregateException) { finished = true; }   // rethrown unwrapped below
        if (!finished)
            throw new TimeoutException($"the program did not finish within {Limit.TotalSeconds} seconds");
        return task.GetAwaiter().GetResult();
    }
}
