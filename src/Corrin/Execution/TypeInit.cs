using Corrin.Types;

namespace Corrin.Execution;

/// <summary>
/// Runs a type's static storage set-up and initializer once, on first need, the way the runtime does across threads:
/// the initializing thread (and recursion inside it) goes on, other threads wait until the initializer has finished
/// or failed, and a thread whose wait would close a cycle of threads initializing each other's types goes on instead.
/// Callers test <see cref="CorrinType.TypeInitialized"/> first; only the first accesses come here.
/// </summary>
internal static class TypeInit
{
    // One gate per domain for all its types (Domain.TypeInitGate): this path runs only while a type is not yet
    // initialized, so it is rare, and within a domain a single lock reads the wait graph consistently. The graph is
    // each waiting thread's ThreadContext.AwaitedType; a thread records its wait before looking for a cycle, so of
    // two threads of different domains closing one at once, at least one sees it and goes on.
    private const int MaxWaitChain = 1024;

    public static void Run(ThreadContext ctx, CorrinType t)
    {
        var gate = t.Sys.Domain.TypeInitGate;
        lock (gate)
        {
            while (true)
            {
                if (t.TypeInitialized) return;
                if (t.TypeInitError != null) throw new TypeInitializationException(t.FullName, t.TypeInitError);
                var owner = t.TypeInitOwner;
                if (owner == null) { t.TypeInitOwner = ctx; break; }
                if (owner == ctx) return; // recursion inside the initializer sees the type as it is
                Volatile.Write(ref ctx.AwaitedType, t);
                Interlocked.MemoryBarrier();
                if (WaitWouldDeadlock(owner, ctx)) { Volatile.Write(ref ctx.AwaitedType, null); return; }
                try { Monitor.Wait(gate); }
                finally { Volatile.Write(ref ctx.AwaitedType, null); }
            }
        }
        CorrinMethod? cctor;
        try
        {
            t.EnsureLoaded();
            t.InitStaticStorage();
            cctor = t.Methods.FirstOrDefault(m => m.IsConstructor && m.IsStatic);
        }
        catch
        {
            // the type cannot be laid out (a missing host type, say): that error as it is, and the next access tries again
            Finish(t, null, initialized: false);
            throw;
        }
        try
        {
            if (cctor != null) Interpreter.Execute(ctx, cctor, ctx.Top);
        }
        catch (Exception e)
        {
            // a failed initializer fails every later access too, as the runtime does
            Finish(t, e, initialized: false);
            throw new TypeInitializationException(t.FullName, e);
        }
        Finish(t, null, initialized: true);
    }

    private static void Finish(CorrinType t, Exception? error, bool initialized)
    {
        var gate = t.Sys.Domain.TypeInitGate;
        lock (gate)
        {
            if (error != null) t.TypeInitError = error;
            t.TypeInitialized = initialized;
            t.TypeInitOwner = null;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Whether <paramref name="ctx"/> waiting for a type <paramref name="owner"/> initializes closes a cycle.</summary>
    private static bool WaitWouldDeadlock(ThreadContext owner, ThreadContext ctx)
    {
        var thread = owner;
        for (int hops = 0; hops <= MaxWaitChain; hops++)
        {
            if (thread == ctx) return true;
            if (Volatile.Read(ref thread.AwaitedType) is not { } awaited || awaited.TypeInitOwner is not { } next) return false;
            thread = next;
        }
        return false; // a chain this long that does not reach this thread: it is not in it
    }
}
