using System.Collections.Concurrent;

namespace Hearth.Async;

/// <summary>
/// The engine's main thread: work posted from any thread runs there, in order, when the frame loop
/// (or a blocking wait on the main thread) drains the queue. Awaited work that captured
/// <see cref="Context"/> resumes on the main thread the same way.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    // Work held back until the next frame starts (see PostNextFrame).
    private static readonly ConcurrentQueue<Action> s_nextFrame = new();
    // Wakes a main thread that waits for work in RunPosted; set only while one waits.
    private static readonly ManualResetEventSlim s_posted = new(false);
    private static int s_waiting;
    private static int s_threadId = Environment.CurrentManagedThreadId;

    /// <summary>The synchronization context that posts to the main thread.</summary>
    public static SynchronizationContext Context { get; } = new MainThreadSynchronizationContext();

    /// <summary>True on the main thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>How many posted actions wait to run.</summary>
    public static int PendingCount => s_queue.Count;

    /// <summary>
    /// Makes the calling thread the main thread and installs <see cref="Context"/> on it. The frame
    /// loop calls this when it starts; tests that drive frames themselves call it too.
    /// </summary>
    public static void Bind()
    {
        s_threadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread. Callable from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
        // Enqueue is a full fence, and so is the waiter's exchange of the flag: either the waiter
        // sees this action in the queue or this sees the waiter and wakes it.
        if (Volatile.Read(ref s_waiting) != 0) s_posted.Set();
    }

    /// <summary>
    /// Queues <paramref name="action"/> to run on the main thread when the next frame starts, not in the rest of this
    /// one: work that posts itself again (a zero delay in a loop) then goes on once a frame instead of spinning
    /// through the frame's spare time. Callable from any thread.
    /// </summary>
    public static void PostNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_nextFrame.Enqueue(action);
    }

    /// <summary>
    /// The frame loop calls this as a frame starts, before its first drain: the work posted for the next frame joins
    /// the queue behind the work posted so far.
    /// </summary>
    public static void BeginFrame()
    {
        int count = s_nextFrame.Count;
        for (int i = 0; i < count && s_nextFrame.TryDequeue(out var action); i++) s_queue.Enqueue(action);
    }

    /// <summary>
    /// Waits for <paramref name="time"/>, running the actions posted meanwhile as they arrive, in
    /// order, instead of leaving them for the next drain. The frame loop spends the rest of a frame
    /// here, so work that hops from a worker thread to the main thread (a finished file read, a
    /// timer) goes on at once rather than a frame later. Returns how many actions ran.
    /// </summary>
    public static int RunPosted(TimeSpan time)
    {
        long end = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(time.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        int ran = Drain();
        while (true)
        {
            long left = end - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left <= 0) return ran;
            s_posted.Reset();
            Interlocked.Exchange(ref s_waiting, 1);
            if (s_queue.IsEmpty) s_posted.Wait(TimeSpan.FromSeconds((double)left / System.Diagnostics.Stopwatch.Frequency));
            Interlocked.Exchange(ref s_waiting, 0);
            ran += Drain();
        }
    }

    /// <summary>
    /// Runs the actions queued so far (not those they queue in turn, which wait for the next drain).
    /// An action that throws is logged and the rest still run; when the log handler throws as well,
    /// both go to standard error, so that nothing escapes into the frame. Returns how many ran.
    /// </summary>
    public static int Drain()
    {
        int count = s_queue.Count, ran = 0;
        while (ran < count && s_queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) { Core.Lifecycle.ReportError(e, null); }
        }
        return ran;
    }

    /// <summary>Drops every queued action. For tests that reset the engine.</summary>
    public static void Clear()
    {
        while (s_queue.TryDequeue(out _)) { }
        while (s_nextFrame.TryDequeue(out _)) { }
    }

    private sealed class MainThreadSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            MainThread.Post(() =>
            {
                try { d(state); }
                catch (Exception e) { error = e; }
                finally { done.Set(); }
            });
            done.Wait();
            if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
