/*
 * Steps coroutine iterators and keeps the bookkeeping for their waits. Start, RunFrame and
 * RunEndOfFrame all hand a routine to Advance, which steps its top iterator until the routine ends
 * or yields something to wait for. A suspended routine sits in one of two wait lists, chosen by
 * its Wait kind, and is also indexed by its owner so the Stop methods can find it. Finish takes a
 * routine out of these collections, and its Finished flag covers routines already copied into a
 * running batch.
 */
using System.Collections;

namespace Hearth.Core;

/// <summary>
/// Runs routines. A routine runs at once up to its first yield; then, once per frame after the
/// updates (or at the end of the frame for <see cref="WaitForEndOfFrame"/>), each routine whose wait
/// is over resumes. Nested iterators run inside their parent's turn, and the parent continues in
/// the same turn when the nested one ends.
/// </summary>
internal static class RoutineScheduler
{
    /// <summary>
    /// Counts the root iterator too, so a root can have at most 255 nested iterators above it.
    /// </summary>
    private const int MaxNesting = 256;
    private static readonly List<Routine> s_waiting = new();
    /// <summary>
    /// Not readonly because RunEndOfFrame swaps in a new list before it resumes anything.
    /// </summary>
    private static List<Routine> s_endOfFrame = new();
    /// <summary>
    /// Unfinished routines by the owner's instance ID; Finish drops an entry when its list becomes
    /// empty.
    /// </summary>
    private static readonly Dictionary<int, List<Routine>> s_byOwner = new();

    /// <summary>
    /// Counts queued routines only: one being stepped, or taken into a batch and not yet reached,
    /// is left out.
    /// </summary>
    internal static int RunningCount => s_waiting.Count + s_endOfFrame.Count;

    internal static Coroutine Start(Behaviour owner, IEnumerator enumerator, string? methodName)
    {
        var routine = new Routine(owner, enumerator, methodName);
        if (owner._owner == null || !owner._owner._activeInHierarchy)
        {
            Logging.Debug.LogError($"Coroutine couldn't be started because the scene object '{owner.GetNameCore()}' is inactive!", owner);
            // The routine was never registered, so setting the flag is enough; another routine
            // that yields this handle continues at once.
            routine.Finished = true;
            return routine.Handle;
        }
        int id = owner.GetInstanceID();
        if (!s_byOwner.TryGetValue(id, out var list)) s_byOwner[id] = list = new List<Routine>(2);
        // Registered before the first step, so a stop call made inside that step can find the
        // routine.
        list.Add(routine);
        Advance(routine);
        return routine.Handle;
    }

    /// <summary>Resumes every routine whose wait for a frame, a time, another routine or an operation is over.</summary>
    internal static void RunFrame()
    {
        if (s_waiting.Count == 0) return;
        int frame = Time.frameCount;
        // Read once, so the whole batch is judged against the same clock values.
        double scaled = Time.timeAsDouble, real = Time.realtimeSinceStartupAsDouble;
        var batch = s_waiting.ToArray();
        // Advance queues routines here again while the batch runs, so new waits are first checked
        // on the next call. A routine waiting for another resumes in this call if the other
        // finishes earlier in the batch, otherwise in the next.
        s_waiting.Clear();
        foreach (var routine in batch)
        {
            if (routine.Finished) continue;
            if (!routine.IsReady(frame, scaled, real)) { s_waiting.Add(routine); continue; }
            // The routine is in no wait list now; None tells Finish there is nothing to remove.
            routine.Wait = Routine.WaitKind.None;
            Advance(routine);
        }
    }

    /// <summary>Resumes the routines that waited for the end of this frame.</summary>
    internal static void RunEndOfFrame()
    {
        if (s_endOfFrame.Count == 0) return;
        var batch = s_endOfFrame;
        // A routine that yields WaitForEndOfFrame again lands in the new list and waits for the
        // next call instead of looping in this one.
        s_endOfFrame = new List<Routine>();
        foreach (var routine in batch)
        {
            if (routine.Finished) continue;
            routine.Wait = Routine.WaitKind.None;
            Advance(routine);
        }
    }

    private static void Advance(Routine routine)
    {
        while (!routine.Finished)
        {
            var top = routine.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Lifecycle.ReportCallbackError(e, routine.Owner);
                // An exception in a nested iterator ends the whole routine; the iterators below it
                // are not resumed.
                Finish(routine);
                return;
            }
            // Going on would queue a routine that Finish has already removed.
            if (routine.Finished) return; // stopped from inside its own step
            if (!moved)
            {
                routine.Frames.Pop();
                if (routine.Frames.Count == 0) { Finish(routine); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    WaitFor(routine, Routine.WaitKind.NextFrame);
                    return;
                case WaitForSeconds w:
                    // Stored as an absolute time: a 2.5 second wait yielded at 10.0 ends in the
                    // first later frame at 12.5 or beyond.
                    routine.WaitUntil = Time.timeAsDouble + w.Seconds;
                    WaitFor(routine, Routine.WaitKind.ScaledTime);
                    return;
                case WaitForSecondsRealtime w:
                    routine.WaitUntil = Time.realtimeSinceStartupAsDouble + w.Seconds;
                    WaitFor(routine, Routine.WaitKind.RealTime);
                    return;
                case WaitForEndOfFrame:
                    routine.Wait = Routine.WaitKind.EndOfFrame;
                    s_endOfFrame.Add(routine);
                    return;
                case Coroutine other:
                    if (other.Routine.Finished) continue;
                    // Only its own end could set the flag it would wait for, so this wait would
                    // never finish.
                    if (ReferenceEquals(other.Routine, routine))
                    {
                        Logging.Debug.LogError("A routine cannot wait for itself.", routine.Owner);
                        Finish(routine);
                        return;
                    }
                    routine.WaitRoutine = other.Routine;
                    WaitFor(routine, Routine.WaitKind.OtherRoutine);
                    return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    routine.WaitOperation = op;
                    WaitFor(routine, Routine.WaitKind.Operation);
                    return;
                case IEnumerator nested:
                    // Nested iterators start within the same turn, so endless nesting would
                    // otherwise never give control back to the frame.
                    if (routine.Frames.Count >= MaxNesting)
                    {
                        Logging.Debug.LogError($"Routine nesting deeper than {MaxNesting} levels; the routine is stopped.", routine.Owner);
                        Finish(routine);
                        return;
                    }
                    routine.Frames.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame.
                    WaitFor(routine, Routine.WaitKind.NextFrame);
                    return;
            }
        }
    }

    private static void WaitFor(Routine routine, Routine.WaitKind kind)
    {
        routine.Wait = kind;
        // IsReady asks for a later frame than this one, so a routine started in frame 7 before
        // RunFrame is not resumed by that frame's call.
        routine.WaitFrame = Time.frameCount;
        s_waiting.Add(routine);
    }

    /// <summary>
    /// Ends a routine once; repeated calls do nothing. Wait is left unchanged because it selects
    /// the list to clean up.
    /// </summary>
    private static void Finish(Routine routine)
    {
        if (routine.Finished) return;
        routine.Finished = true;
        routine.WaitRoutine = null;
        routine.WaitOperation = null;
        if (s_byOwner.TryGetValue(routine.Owner.GetInstanceID(), out var list))
        {
            list.Remove(routine);
            if (list.Count == 0) s_byOwner.Remove(routine.Owner.GetInstanceID());
        }
        // Stale entries in the wait lists are skipped by the Finished flag and dropped here.
        if (routine.Wait == Routine.WaitKind.EndOfFrame) s_endOfFrame.Remove(routine);
        else if (routine.Wait != Routine.WaitKind.None) s_waiting.Remove(routine);
    }

    internal static void Stop(Behaviour owner, Coroutine handle)
    {
        // A handle belonging to another owner is ignored.
        if (ReferenceEquals(handle.Routine.Owner, owner)) Finish(handle.Routine);
    }

    /// <summary>
    /// Matches only the iterator the routine was started with, not one nested in it.
    /// </summary>
    internal static void Stop(Behaviour owner, IEnumerator root)
    {
        foreach (var r in OwnedBy(owner))
            if (ReferenceEquals(r.Root, root)) Finish(r);
    }

    internal static void Stop(Behaviour owner, string methodName)
    {
        foreach (var r in OwnedBy(owner))
            if (r.MethodName == methodName) Finish(r);
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var r in OwnedBy(owner)) Finish(r);
    }

    /// <summary>
    /// Returns a copy because Finish removes entries from the owner's list while the callers loop.
    /// </summary>
    private static Routine[] OwnedBy(Behaviour owner) =>
        s_byOwner.TryGetValue(owner.GetInstanceID(), out var list) ? list.ToArray() : [];

    /// <summary>
    /// Empties the collections without calling Finish, so the routines' Finished flags stay as they
    /// were.
    /// </summary>
    internal static void Reset()
    {
        s_waiting.Clear();
        s_endOfFrame.Clear();
        s_byOwner.Clear();
    }
}
