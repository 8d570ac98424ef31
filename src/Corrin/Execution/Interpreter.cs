using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Transform;
using Corrin.Types;

namespace Corrin.Execution;

/// <summary>
/// Runs translated methods. <see cref="Run"/> is the one dispatch loop: one switch over the op enum;
/// anything longer than a few lines lives in a helper so the loop stays small enough to be optimized.
/// </summary>
internal static partial class Interpreter
{
    /// <summary>Calls an interpreted method whose arguments are already in the slots at <paramref name="fp"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Execute(ThreadContext ctx, CorrinMethod m, int fp) => Execute(ctx, m, m.Code ?? Prepare(m), fp);

    /// <summary>
    /// Runs <paramref name="code"/> as a base frame at <paramref name="fp"/>: the body of <paramref name="m"/>, or a
    /// body made by Corrin itself (a host entry's driver), for which <paramref name="m"/> only names the call in errors.
    /// </summary>
    internal static unsafe void Execute(ThreadContext ctx, CorrinMethod m, MethodCode code, int fp)
    {
        int depth = ctx.Depth + 1;
        // The host stack is checked for real only every 32 KB of growth below the last point found sufficient.
        byte marker;
        nuint sp = (nuint)(&marker);
        if (sp < ctx.CheckedStack)
        {
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            {
                if (depth >= ThreadContext.MaxDepth) throw StackOverflow(m, depth);
                ContinueOnFreshStack(ctx, m, code, fp);
                return;
            }
            ctx.CheckedStack = sp - 32 * 1024;
        }
        int savedTop = ctx.Top;
        EnterFrame(ctx, m, code, fp, depth);
        Run(ctx, code, fp, 0, depth, 0, int.MaxValue);
        ctx.Depth = depth - 1;
        ctx.Top = savedTop;
    }

    /// <summary>
    /// Makes <paramref name="m"/> the frame at <paramref name="depth"/>: records it on the call stack, clears
    /// its locals and runs its type's initializer when the body needs it first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void EnterFrame(ThreadContext ctx, CorrinMethod m, MethodCode code, int fp, int depth)
    {
        int top = fp + code.FrameSize;
        if (!ThreadContext.WithinLimits(depth, top)) throw StackOverflow(m, depth);
        // in range: checked above, and the record array has a cell per depth up to the limit
        ref Frame frame = ref Unchecked(ctx.Frames, depth);
        // a loop or a recursion calls the same body at the same depth again: skip the GC write barrier then
        if (!ReferenceEquals(frame.Code, code)) { frame.Code = code; frame.Ops = code.Code; frame.FrameSize = code.FrameSize; }
        frame.Fp = fp;
        frame.Ip = 0;
        ctx.Depth = depth;
        ctx.Top = top;
        if (code.HasEntryWork) PrepareLocals(ctx, code, fp);
    }

    /// <summary>
    /// A call from the dispatch loop: records the caller's position, then makes the callee (whose body has no
    /// exception clauses) the next frame. Answers the callee's depth.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PushFrame(ThreadContext ctx, CorrinMethod m, MethodCode code, int fp, int callerPc)
    {
        int depth = ctx.Depth;
        ref Frame caller = ref Unchecked(ctx.Frames, depth);
        caller.Ip = callerPc;
        depth++;
        int top = fp + code.FrameSize;
        if (!ThreadContext.WithinLimits(depth, top)) throw StackOverflow(m, depth);
        ref Frame frame = ref Unsafe.Add(ref caller, 1);
        frame.Fp = fp;
        frame.Ip = 0;
        // last, and out of line: the loop then keeps no reference to the record across the write barriers
        if (!ReferenceEquals(frame.Code, code)) Rebind(ref frame, code);
        ctx.Depth = depth;
        ctx.Top = top;
        if (code.HasEntryWork) PrepareLocals(ctx, code, fp);
        return depth;
    }

    /// <summary>Makes the call record <paramref name="frame"/> one of <paramref name="code"/> (another body than last time at this depth).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Rebind(ref Frame frame, MethodCode code)
    {
        frame.FrameSize = code.FrameSize;
        frame.Ops = code.Code;
        frame.Code = code;
    }

    /// <summary>
    /// The slow start of a call from the dispatch loop: translates the callee on its first call, and runs it here
    /// when its body has exception clauses (answering true); otherwise the loop calls it as usual.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RunsInOwnLoop(ThreadContext ctx, CorrinMethod m, int fp, int callerPc)
    {
        // FlatCode is null both for a method not yet translated and for one whose body owns
        // handlers, so the two cases are told apart through Code.
        var code = m.Code ?? Prepare(m);
        if (!code.OwnsHandlers) return false;
        // PushFrame is not reached on this path, so the caller's position is recorded here, before
        // the nested loop can raise or trace anything.
        Current(ctx).Ip = callerPc;
        Execute(ctx, m, fp);
        return true;
    }

    /// <summary>Fresh locals (zeroed, struct locals given a default value) and the type initializer the body needs.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PrepareLocals(ThreadContext ctx, MethodCode code, int fp)
    {
        var stack = ctx.Stack;
        // The range is relative to the frame: ClearStart 2 and ClearEnd 5 at fp 100 clear slots
        // 102 to 104. Equal ends mean that nothing needs clearing.
        if (code.ClearEnd != code.ClearStart) stack.AsSpan(fp + code.ClearStart, code.ClearEnd - code.ClearStart).Clear();
        // Struct locals come after the clearing, which would wipe their default values if it ran
        // second.
        foreach (var (slot, type) in code.ValueLocals) Values.InitDefault(ref stack[fp + slot], type);
        // The pattern fails for a null type as well as for an initialized one. The initializer
        // runs last, with the locals complete.
        if (code.TypeInitBefore is { TypeInitialized: false } ti) TypeInit.Run(ctx, ti);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static CorrinStackOverflowException StackOverflow(CorrinMethod m, int depth)
        => CorrinErrors.StackTooDeep(m.FullName, depth);

    /// <summary>An element whose index the caller has already checked (frame entry checks depth and frame end).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref T Unchecked<T>(T[] array, int index) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), index);

    /// <summary>The record of the innermost interpreted frame (the loop's current one while it runs).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Frame Current(ThreadContext ctx) => ref Unchecked(ctx.Frames, ctx.Depth);

    /// <summary>Set CORRIN_DUMP=1 to print every translated method (for diagnosing the transform).</summary>
    private static readonly bool DumpCode = Environment.GetEnvironmentVariable("CORRIN_DUMP") == "1";

    /// <summary>
    /// The host stack of this thread is nearly used up while the interpreted depth limit is not: the call goes on
    /// on a helper thread with a large stack (same interpreter stack), and this thread waits for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ContinueOnFreshStack(ThreadContext ctx, CorrinMethod m, MethodCode code, int fp)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var saved = ctx.CheckedStack;
        var t = new Thread(() =>
        {
            ctx.CheckedStack = nuint.MaxValue; // another stack: nothing checked on it yet
            ThreadContext.Adopt(ctx); // host code calling back into interpreted code here continues the same calls
            try { Execute(ctx, m, code, fp); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }, 256 * 1024 * 1024);
        t.Start();
        t.Join();
        ctx.CheckedStack = saved;
        failure?.Throw();
    }

    /// <summary>
    /// The translated body of <paramref name="m"/> for inlining it into a caller being translated, translating it now
    /// if needed; null when that cannot be done at once: the method is being translated further up on this thread (a
    /// recursion), another thread is translating it (waiting could deadlock), or it cannot be translated (then its own
    /// call fails, as before).
    /// </summary>
    internal static MethodCode? PrepareForInlining(CorrinMethod m)
    {
        if (Volatile.Read(ref m.Code) is { } done) return done;
        // a long chain of small callees would translate one inside the other: the host stack sets a limit
        if (_inliningNesting >= MaxInliningNesting || Monitor.IsEntered(m) || !Monitor.TryEnter(m)) return null;
        _inliningNesting++;
        try { return Prepare(m); }
        catch (Exception e) when (e is CorrinTransformException or CorrinLinkException) { return null; }
        finally { _inliningNesting--; Monitor.Exit(m); }
    }

    private const int MaxInliningNesting = 8;
    [ThreadStatic] private static int _inliningNesting;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static MethodCode Prepare(CorrinMethod m)
    {
        lock (m)
        {
            if (m.Code != null) return m.Code;
            var domain = m.DeclaringType.Sys.Domain;
            var code = new Transformer(m, (domain.Flags & JitFlags.NoJIT) == 0).Run();
            code.Method = m;
            (code.ClearStart, code.ClearEnd) = (domain.Flags & JitFlags.NoJIT) != 0
                ? (code.LocalsStart, code.LocalsEnd) // the reference form clears every local
                : LocalClearing.Range(m.Definition, code);
            code.HasEntryWork = code.ClearEnd != code.ClearStart || code.ValueLocals.Length != 0 || code.TypeInitBefore != null;
            // published complete: other threads read these without the lock
            Volatile.Write(ref m.Code, code);
            if (!code.OwnsHandlers) Volatile.Write(ref m.FlatCode, code);
            domain.CountTransformedMethod();
            if (DumpCode) Console.Error.WriteLine($"== {m.FullName}\n{Disassembler.Format(code)}");
            return code;
        }
    }
}
