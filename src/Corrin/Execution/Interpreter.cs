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
    public static unsafe void Execute(ThreadContext ctx, CorrinMethod m, int fp)
    {
        var code = m.Code ?? Prepare(m);
        int depth = ctx.Depth + 1;
        // The host stack is checked for real only every 32 KB of growth below the last point found sufficient.
        byte marker;
        nuint sp = (nuint)(&marker);
        if (sp < ctx.CheckedStack)
        {
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            {
                if (depth >= ThreadContext.MaxDepth) throw StackOverflow(m, depth);
                ContinueOnFreshStack(ctx, m, fp);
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
        // one unsigned compare per limit: a negative or too large value fails both
        if ((uint)depth >= ThreadContext.MaxDepth || (uint)top >= ThreadContext.StackSlots)
            throw StackOverflow(m, depth);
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
        if ((uint)depth >= ThreadContext.MaxDepth || (uint)top >= ThreadContext.StackSlots)
            throw StackOverflow(m, depth);
        ref Frame frame = ref Unsafe.Add(ref caller, 1);
        if (!ReferenceEquals(frame.Code, code)) { frame.Code = code; frame.Ops = code.Code; frame.FrameSize = code.FrameSize; }
        frame.Fp = fp;
        frame.Ip = 0;
        ctx.Depth = depth;
        ctx.Top = top;
        if (code.HasEntryWork) PrepareLocals(ctx, code, fp);
        return depth;
    }

    /// <summary>
    /// The slow start of a call from the dispatch loop: translates the callee on its first call, and runs it here
    /// when its body has exception clauses (answering true); otherwise the loop calls it as usual.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RunsInOwnLoop(ThreadContext ctx, CorrinMethod m, int fp, int callerPc)
    {
        var code = m.Code ?? Prepare(m);
        if (!code.OwnsHandlers) return false;
        Current(ctx).Ip = callerPc;
        Execute(ctx, m, fp);
        return true;
    }

    /// <summary>Fresh locals (zeroed, struct locals given a default value) and the type initializer the body needs.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PrepareLocals(ThreadContext ctx, MethodCode code, int fp)
    {
        var stack = ctx.Stack;
        if (code.ClearEnd != code.ClearStart) stack.AsSpan(fp + code.ClearStart, code.ClearEnd - code.ClearStart).Clear();
        foreach (var (slot, type) in code.ValueLocals) Values.InitDefault(ref stack[fp + slot], type);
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
    private static void ContinueOnFreshStack(ThreadContext ctx, CorrinMethod m, int fp)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var saved = ctx.CheckedStack;
        var t = new Thread(() =>
        {
            ctx.CheckedStack = nuint.MaxValue; // another stack: nothing checked on it yet
            ThreadContext.Adopt(ctx); // host code calling back into interpreted code here continues the same calls
            try { Execute(ctx, m, fp); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }, 256 * 1024 * 1024);
        t.Start();
        t.Join();
        ctx.CheckedStack = saved;
        failure?.Throw();
    }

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

    /// <summary>
    /// The dispatch loop. Runs the frame it is started with (the base frame) from <paramref name="ip"/> until a
    /// return, or the end of the finally/filter handler it was started in; exception clauses inside
    /// [<paramref name="lo"/>, <paramref name="hi"/>) are its own. Calls to interpreted methods without
    /// exception clauses push a frame and go on in this loop; their return pops it. Only the base frame can
    /// have handlers, so an exception leaving a called frame is the base frame's to handle at its call site.
    /// </summary>
    // Not marked for aggressive optimization: a precompiled (ReadyToRun) runner then carries the loop ready-made
    // instead of compiling its 20 KB of IL at full optimization on the first call, and a hot loop still reaches
    // fully optimized code through tiering (on-stack replacement, then tier 1) with the same steady-state speed.
    private static int Run(ThreadContext ctx, MethodCode baseCode, int baseFp, int ip, int baseDepth, int lo, int hi)
    {
        // ip and lastDepth tell the handlers below where the innermost frame of this loop is; baseIp is where the
        // base frame was left. The loop itself works on locals of the try block, which no handler reads, so the
        // JIT keeps them in registers.
        int lastDepth = baseDepth, baseIp = ip;
        // leaves above this mark were begun in this loop; a finally handler ending with none of them pending
        // is a handler this loop was started to run (by exception dispatch), and the loop returns
        int leaveBase = ctx.LeaveCount;
        ExceptionClause? inHandler = null;
        Exception? pending = null;
        bool finished = false;
        try
        {
            while (true)
            {
                try
                {
                    if (pending != null)
                    {
                        var e = pending;
                        pending = null;
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
                    }
                    // Few values live through the loop, so that they stay in registers: the frame's depth, body and
                    // the slot stack are read from the context where an op needs them.
                    var code = baseCode.Code;
                    int fp = baseFp, pc = ip;
                    ref Slot f = ref ctx.Stack[fp];
                    while (true)
                    {
                        ip = pc; // what the handlers see: the op that is running
                        ref Instruction i = ref code[pc];
                        switch (i.Op)
                        {
                            case Op.Nop: pc++; continue;
                            case Op.Mov: Unsafe.Add(ref f, i.A) = Unsafe.Add(ref f, i.B); pc++; continue;
                            case Op.MovPayload: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L; pc++; continue;
                            case Op.MovI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.MovClone: Unsafe.Add(ref f, i.A).O = Values.CloneValue(Unsafe.Add(ref f, i.B).O); pc++; continue;
                            case Op.MovValue: Values.StoreBlock(ref Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B).O); pc++; continue;
                            case Op.LdcI4: Unsafe.Add(ref f, i.A).I = (int)i.K; pc++; continue;
                            case Op.LdcI8: Unsafe.Add(ref f, i.A).L = i.K; pc++; continue;
                            case Op.LdcR8: Unsafe.Add(ref f, i.A).L = i.K; pc++; continue;
                            case Op.LdNull: Unsafe.Add(ref f, i.A).O = null; pc++; continue;
                            case Op.LdStr: Unsafe.Add(ref f, i.A).O = i.R; pc++; continue;
                            case Op.LdLoca: Unsafe.Add(ref f, i.A).O = ctx.Stack; Unsafe.Add(ref f, i.A).L = fp + i.B; pc++; continue;
                            case Op.LdLocaValue: Unsafe.Add(ref f, i.A).O = Unsafe.Add(ref f, i.B).O; pc++; continue;

                            case Op.AddI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.SubI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I - Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.MulI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I * Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.DivI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I / Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.DivUnI4: Unsafe.Add(ref f, i.A).I = (int)((uint)Unsafe.Add(ref f, i.B).I / (uint)Unsafe.Add(ref f, i.C).I); pc++; continue;
                            case Op.RemI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I % Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.RemUnI4: Unsafe.Add(ref f, i.A).I = (int)((uint)Unsafe.Add(ref f, i.B).I % (uint)Unsafe.Add(ref f, i.C).I); pc++; continue;
                            case Op.AndI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.OrI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I | Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.XorI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I ^ Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.ShlI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I << Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.ShrI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I >> Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.ShrUnI4: Unsafe.Add(ref f, i.A).I = (int)((uint)Unsafe.Add(ref f, i.B).I >> Unsafe.Add(ref f, i.C).I); pc++; continue;
                            case Op.AddOvfI4: Unsafe.Add(ref f, i.A).I = checked(Unsafe.Add(ref f, i.B).I + Unsafe.Add(ref f, i.C).I); pc++; continue;
                            case Op.AddOvfUnI4: Unsafe.Add(ref f, i.A).I = (int)checked(unchecked((uint)Unsafe.Add(ref f, i.B).I) + unchecked((uint)Unsafe.Add(ref f, i.C).I)); pc++; continue;
                            case Op.SubOvfI4: Unsafe.Add(ref f, i.A).I = checked(Unsafe.Add(ref f, i.B).I - Unsafe.Add(ref f, i.C).I); pc++; continue;
                            case Op.SubOvfUnI4: Unsafe.Add(ref f, i.A).I = (int)checked(unchecked((uint)Unsafe.Add(ref f, i.B).I) - unchecked((uint)Unsafe.Add(ref f, i.C).I)); pc++; continue;
                            case Op.MulOvfI4: Unsafe.Add(ref f, i.A).I = checked(Unsafe.Add(ref f, i.B).I * Unsafe.Add(ref f, i.C).I); pc++; continue;
                            case Op.MulOvfUnI4: Unsafe.Add(ref f, i.A).I = (int)checked(unchecked((uint)Unsafe.Add(ref f, i.B).I) * unchecked((uint)Unsafe.Add(ref f, i.C).I)); pc++; continue;
                            case Op.NegI4: Unsafe.Add(ref f, i.A).I = -Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.NotI4: Unsafe.Add(ref f, i.A).I = ~Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.AddI4Imm: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + (int)i.K; pc++; continue;
                            case Op.SubI4Imm: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I - (int)i.K; pc++; continue;
                            case Op.MulI4Imm: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I * (int)i.K; pc++; continue;
                            case Op.AndI4Imm: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I & (int)i.K; pc++; continue;
                            case Op.OrI4Imm: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I | (int)i.K; pc++; continue;
                            case Op.XorI4Imm: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I ^ (int)i.K; pc++; continue;
                            case Op.AddI4Fld: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + CorrinObject.FieldSlot(Unsafe.Add(ref f, i.C).O!, i.K).I; pc++; continue;
                            case Op.SubI4Fld: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I - CorrinObject.FieldSlot(Unsafe.Add(ref f, i.C).O!, i.K).I; pc++; continue;
                            case Op.AddI4Elem: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + Unsafe.As<int[]>(Unsafe.Add(ref f, i.C).O!)[Unsafe.Add(ref f, (int)i.K).I]; pc++; continue;
                            case Op.ShlI4Imm: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I << (int)i.K; pc++; continue;
                            case Op.ShrI4Imm: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I >> (int)i.K; pc++; continue;

                            case Op.AddI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L + Unsafe.Add(ref f, i.C).L; pc++; continue;
                            case Op.AddI8I4: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L + Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.SubI8I4: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L - Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.SubI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L - Unsafe.Add(ref f, i.C).L; pc++; continue;
                            case Op.MulI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L * Unsafe.Add(ref f, i.C).L; pc++; continue;
                            case Op.DivI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L / Unsafe.Add(ref f, i.C).L; pc++; continue;
                            case Op.DivUnI8: Unsafe.Add(ref f, i.A).L = (long)((ulong)Unsafe.Add(ref f, i.B).L / (ulong)Unsafe.Add(ref f, i.C).L); pc++; continue;
                            case Op.RemI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L % Unsafe.Add(ref f, i.C).L; pc++; continue;
                            case Op.RemUnI8: Unsafe.Add(ref f, i.A).L = (long)((ulong)Unsafe.Add(ref f, i.B).L % (ulong)Unsafe.Add(ref f, i.C).L); pc++; continue;
                            case Op.AndI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L & Unsafe.Add(ref f, i.C).L; pc++; continue;
                            case Op.OrI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L | Unsafe.Add(ref f, i.C).L; pc++; continue;
                            case Op.XorI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L ^ Unsafe.Add(ref f, i.C).L; pc++; continue;
                            case Op.ShlI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L << Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.ShrI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).L >> Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.ShrUnI8: Unsafe.Add(ref f, i.A).L = (long)((ulong)Unsafe.Add(ref f, i.B).L >> Unsafe.Add(ref f, i.C).I); pc++; continue;
                            case Op.AddOvfI8: Unsafe.Add(ref f, i.A).L = checked(Unsafe.Add(ref f, i.B).L + Unsafe.Add(ref f, i.C).L); pc++; continue;
                            case Op.AddOvfUnI8: Unsafe.Add(ref f, i.A).L = (long)checked(unchecked((ulong)Unsafe.Add(ref f, i.B).L) + unchecked((ulong)Unsafe.Add(ref f, i.C).L)); pc++; continue;
                            case Op.SubOvfI8: Unsafe.Add(ref f, i.A).L = checked(Unsafe.Add(ref f, i.B).L - Unsafe.Add(ref f, i.C).L); pc++; continue;
                            case Op.SubOvfUnI8: Unsafe.Add(ref f, i.A).L = (long)checked(unchecked((ulong)Unsafe.Add(ref f, i.B).L) - unchecked((ulong)Unsafe.Add(ref f, i.C).L)); pc++; continue;
                            case Op.MulOvfI8: Unsafe.Add(ref f, i.A).L = checked(Unsafe.Add(ref f, i.B).L * Unsafe.Add(ref f, i.C).L); pc++; continue;
                            case Op.MulOvfUnI8: Unsafe.Add(ref f, i.A).L = (long)checked(unchecked((ulong)Unsafe.Add(ref f, i.B).L) * unchecked((ulong)Unsafe.Add(ref f, i.C).L)); pc++; continue;
                            case Op.NegI8: Unsafe.Add(ref f, i.A).L = -Unsafe.Add(ref f, i.B).L; pc++; continue;
                            case Op.NotI8: Unsafe.Add(ref f, i.A).L = ~Unsafe.Add(ref f, i.B).L; pc++; continue;

                            case Op.AddR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D + Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.SubR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D - Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.MulR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D * Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.DivR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D / Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.RemR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D % Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.NegR8: Unsafe.Add(ref f, i.A).D = -Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.SqrtR8: Unsafe.Add(ref f, i.A).D = Math.Sqrt(Unsafe.Add(ref f, i.B).D); pc++; continue;
                            case Op.AddR8Fld: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D + CorrinObject.FieldSlot(Unsafe.Add(ref f, i.C).O!, i.K).D; pc++; continue;
                            case Op.SubR8Fld: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D - CorrinObject.FieldSlot(Unsafe.Add(ref f, i.C).O!, i.K).D; pc++; continue;
                            case Op.MulR8Fld: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D * CorrinObject.FieldSlot(Unsafe.Add(ref f, i.C).O!, i.K).D; pc++; continue;
                            case Op.AddR8Elem: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D + Unsafe.As<double[]>(Unsafe.Add(ref f, i.C).O!)[Unsafe.Add(ref f, (int)i.K).I]; pc++; continue;
                            case Op.SubR8Elem: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D - Unsafe.As<double[]>(Unsafe.Add(ref f, i.C).O!)[Unsafe.Add(ref f, (int)i.K).I]; pc++; continue;
                            case Op.MulR8Elem: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D * Unsafe.As<double[]>(Unsafe.Add(ref f, i.C).O!)[Unsafe.Add(ref f, (int)i.K).I]; pc++; continue;
                            case Op.AddR8ToFld: CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K).D = Unsafe.Add(ref f, i.B).D + Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.SubR8ToFld: CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K).D = Unsafe.Add(ref f, i.B).D - Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.MulR8ToFld: CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K).D = Unsafe.Add(ref f, i.B).D * Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.AddR8Mul: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D + Unsafe.Add(ref f, i.C).D * Unsafe.Add(ref f, (int)i.K).D; pc++; continue;
                            case Op.SubR8Mul: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).D - Unsafe.Add(ref f, i.C).D * Unsafe.Add(ref f, (int)i.K).D; pc++; continue;
                            case Op.AddR8InFld: CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K).D += Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.SubR8InFld: CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K).D -= Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.AddR8MulInFld: CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K).D += Unsafe.Add(ref f, i.B).D * Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.SubR8MulInFld: CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K).D -= Unsafe.Add(ref f, i.B).D * Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.AddR4: Unsafe.Add(ref f, i.A).D = (float)Unsafe.Add(ref f, i.B).D + (float)Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.SubR4: Unsafe.Add(ref f, i.A).D = (float)Unsafe.Add(ref f, i.B).D - (float)Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.MulR4: Unsafe.Add(ref f, i.A).D = (float)Unsafe.Add(ref f, i.B).D * (float)Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.DivR4: Unsafe.Add(ref f, i.A).D = (float)Unsafe.Add(ref f, i.B).D / (float)Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.RemR4: Unsafe.Add(ref f, i.A).D = (float)Unsafe.Add(ref f, i.B).D % (float)Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.CkFinite:
                                if (!double.IsFinite(Unsafe.Add(ref f, i.B).D)) throw new ArithmeticException("Number is not a finite value.");
                                Unsafe.Add(ref f, i.A) = Unsafe.Add(ref f, i.B); pc++; continue;

                            case Op.CeqI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I == Unsafe.Add(ref f, i.C).I ? 1 : 0; pc++; continue;
                            case Op.CgtI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I > Unsafe.Add(ref f, i.C).I ? 1 : 0; pc++; continue;
                            case Op.CgtUnI4: Unsafe.Add(ref f, i.A).I = (uint)Unsafe.Add(ref f, i.B).I > (uint)Unsafe.Add(ref f, i.C).I ? 1 : 0; pc++; continue;
                            case Op.CltI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I < Unsafe.Add(ref f, i.C).I ? 1 : 0; pc++; continue;
                            case Op.CltUnI4: Unsafe.Add(ref f, i.A).I = (uint)Unsafe.Add(ref f, i.B).I < (uint)Unsafe.Add(ref f, i.C).I ? 1 : 0; pc++; continue;
                            case Op.CeqI8: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).L == Unsafe.Add(ref f, i.C).L ? 1 : 0; pc++; continue;
                            case Op.CgtI8: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).L > Unsafe.Add(ref f, i.C).L ? 1 : 0; pc++; continue;
                            case Op.CgtUnI8: Unsafe.Add(ref f, i.A).I = (ulong)Unsafe.Add(ref f, i.B).L > (ulong)Unsafe.Add(ref f, i.C).L ? 1 : 0; pc++; continue;
                            case Op.CltI8: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).L < Unsafe.Add(ref f, i.C).L ? 1 : 0; pc++; continue;
                            case Op.CltUnI8: Unsafe.Add(ref f, i.A).I = (ulong)Unsafe.Add(ref f, i.B).L < (ulong)Unsafe.Add(ref f, i.C).L ? 1 : 0; pc++; continue;
                            case Op.CeqR8: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).D == Unsafe.Add(ref f, i.C).D ? 1 : 0; pc++; continue;
                            case Op.CgtR8: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).D > Unsafe.Add(ref f, i.C).D ? 1 : 0; pc++; continue;
                            case Op.CgtUnR8: Unsafe.Add(ref f, i.A).I = !(Unsafe.Add(ref f, i.B).D <= Unsafe.Add(ref f, i.C).D) ? 1 : 0; pc++; continue;
                            case Op.CltR8: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).D < Unsafe.Add(ref f, i.C).D ? 1 : 0; pc++; continue;
                            case Op.CltUnR8: Unsafe.Add(ref f, i.A).I = !(Unsafe.Add(ref f, i.B).D >= Unsafe.Add(ref f, i.C).D) ? 1 : 0; pc++; continue;
                            case Op.CeqRef: Unsafe.Add(ref f, i.A).I = RefEquals(ref Unsafe.Add(ref f, i.B), ref Unsafe.Add(ref f, i.C)) ? 1 : 0; pc++; continue;
                            case Op.CgtUnRef: Unsafe.Add(ref f, i.A).I = RefEquals(ref Unsafe.Add(ref f, i.B), ref Unsafe.Add(ref f, i.C)) ? 0 : 1; pc++; continue;
                            case Op.CeqI4Imm: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I == (int)i.K ? 1 : 0; pc++; continue;

                            case Op.ConvI1: Unsafe.Add(ref f, i.A).I = (sbyte)Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.ConvU1: Unsafe.Add(ref f, i.A).I = (byte)Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.ConvI2: Unsafe.Add(ref f, i.A).I = (short)Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.ConvU2: Unsafe.Add(ref f, i.A).I = (ushort)Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.ConvI4ToI8: Unsafe.Add(ref f, i.A).L = Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.ConvU4ToI8: Unsafe.Add(ref f, i.A).L = (uint)Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.ConvI8ToI4: Unsafe.Add(ref f, i.A).I = (int)Unsafe.Add(ref f, i.B).L; pc++; continue;
                            case Op.ConvI4ToR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.ConvU4ToR8: Unsafe.Add(ref f, i.A).D = (uint)Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.ConvI8ToR8: Unsafe.Add(ref f, i.A).D = Unsafe.Add(ref f, i.B).L; pc++; continue;
                            case Op.ConvU8ToR8: Unsafe.Add(ref f, i.A).D = (ulong)Unsafe.Add(ref f, i.B).L; pc++; continue;
                            case Op.ConvI4ToR4: Unsafe.Add(ref f, i.A).D = (float)Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.ConvI8ToR4: Unsafe.Add(ref f, i.A).D = (float)Unsafe.Add(ref f, i.B).L; pc++; continue;
                            case Op.ConvU4ToR4: Unsafe.Add(ref f, i.A).D = (float)(uint)Unsafe.Add(ref f, i.B).I; pc++; continue;
                            case Op.ConvU8ToR4: Unsafe.Add(ref f, i.A).D = (float)(ulong)Unsafe.Add(ref f, i.B).L; pc++; continue;
                            case Op.ConvR8ToR4: Unsafe.Add(ref f, i.A).D = (float)Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.ConvR8ToI1: Unsafe.Add(ref f, i.A).I = (sbyte)Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.ConvR8ToU1: Unsafe.Add(ref f, i.A).I = (byte)Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.ConvR8ToI2: Unsafe.Add(ref f, i.A).I = (short)Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.ConvR8ToU2: Unsafe.Add(ref f, i.A).I = (ushort)Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.ConvR8ToI4: Unsafe.Add(ref f, i.A).I = (int)Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.ConvR8ToU4: Unsafe.Add(ref f, i.A).I = (int)(uint)Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.ConvR8ToI8: Unsafe.Add(ref f, i.A).L = (long)Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.ConvR8ToU8: Unsafe.Add(ref f, i.A).L = (long)(ulong)Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.ConvOvf: Conversions.Checked(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), i.C, (ValueKind)i.K); pc++; continue;

                            case Op.Br: pc = (int)i.K; continue;
                            case Op.BrTrueI4: pc = Unsafe.Add(ref f, i.A).I != 0 ? (int)i.K : pc + 1; continue;
                            case Op.BrFalseI4: pc = Unsafe.Add(ref f, i.A).I == 0 ? (int)i.K : pc + 1; continue;
                            case Op.BrTrueI8: pc = Unsafe.Add(ref f, i.A).L != 0 ? (int)i.K : pc + 1; continue;
                            case Op.BrFalseI8: pc = Unsafe.Add(ref f, i.A).L == 0 ? (int)i.K : pc + 1; continue;
                            case Op.BrTrueRef: pc = Unsafe.Add(ref f, i.A).O != null ? (int)i.K : pc + 1; continue;
                            case Op.BrFalseRef: pc = Unsafe.Add(ref f, i.A).O == null ? (int)i.K : pc + 1; continue;
                            case Op.BeqI4: pc = Unsafe.Add(ref f, i.A).I == Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BneI4: pc = Unsafe.Add(ref f, i.A).I != Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BltI4: pc = Unsafe.Add(ref f, i.A).I < Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BleI4: pc = Unsafe.Add(ref f, i.A).I <= Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BgtI4: pc = Unsafe.Add(ref f, i.A).I > Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BgeI4: pc = Unsafe.Add(ref f, i.A).I >= Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BltUnI4: pc = (uint)Unsafe.Add(ref f, i.A).I < (uint)Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BleUnI4: pc = (uint)Unsafe.Add(ref f, i.A).I <= (uint)Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BgtUnI4: pc = (uint)Unsafe.Add(ref f, i.A).I > (uint)Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BgeUnI4: pc = (uint)Unsafe.Add(ref f, i.A).I >= (uint)Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BeqI4Imm: pc = Unsafe.Add(ref f, i.A).I == i.C ? (int)i.K : pc + 1; continue;
                            case Op.BneI4Imm: pc = Unsafe.Add(ref f, i.A).I != i.C ? (int)i.K : pc + 1; continue;
                            case Op.BltI4Imm: pc = Unsafe.Add(ref f, i.A).I < i.C ? (int)i.K : pc + 1; continue;
                            case Op.BleI4Imm: pc = Unsafe.Add(ref f, i.A).I <= i.C ? (int)i.K : pc + 1; continue;
                            case Op.BgtI4Imm: pc = Unsafe.Add(ref f, i.A).I > i.C ? (int)i.K : pc + 1; continue;
                            case Op.BgeI4Imm: pc = Unsafe.Add(ref f, i.A).I >= i.C ? (int)i.K : pc + 1; continue;
                            case Op.BltI4Len: pc = Unsafe.Add(ref f, i.A).I < ((Array)Unsafe.Add(ref f, i.B).O!).Length ? (int)i.K : pc + 1; continue;
                            case Op.BrTrueElemU1: pc = Unsafe.As<byte[]>(Unsafe.Add(ref f, i.A).O!)[Unsafe.Add(ref f, i.B).I] != 0 ? (int)i.K : pc + 1; continue;
                            case Op.BrFalseElemU1: pc = Unsafe.As<byte[]>(Unsafe.Add(ref f, i.A).O!)[Unsafe.Add(ref f, i.B).I] == 0 ? (int)i.K : pc + 1; continue;
                            case Op.BrTrueFldI4: pc = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.C).I != 0 ? (int)i.K : pc + 1; continue;
                            case Op.BrFalseFldI4: pc = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.C).I == 0 ? (int)i.K : pc + 1; continue;
                            case Op.BrTrueFldRef: pc = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.C).O != null ? (int)i.K : pc + 1; continue;
                            case Op.BrFalseFldRef: pc = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.C).O == null ? (int)i.K : pc + 1; continue;
                            case Op.BeqI4FldImm: pc = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.C).I == i.B ? (int)i.K : pc + 1; continue;
                            case Op.BneI4FldImm: pc = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.C).I != i.B ? (int)i.K : pc + 1; continue;
                            case Op.BltI4FldImm: pc = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.C).I < i.B ? (int)i.K : pc + 1; continue;
                            case Op.BleI4FldImm: pc = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.C).I <= i.B ? (int)i.K : pc + 1; continue;
                            case Op.BgtI4FldImm: pc = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.C).I > i.B ? (int)i.K : pc + 1; continue;
                            case Op.BgeI4FldImm: pc = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.C).I >= i.B ? (int)i.K : pc + 1; continue;
                            case Op.BrTrueAndI4Imm: pc = (Unsafe.Add(ref f, i.A).I & i.C) != 0 ? (int)i.K : pc + 1; continue;
                            case Op.BrFalseAndI4Imm: pc = (Unsafe.Add(ref f, i.A).I & i.C) == 0 ? (int)i.K : pc + 1; continue;
                            // loop steps: the add and the loop test in one op; on fall-through the repeated test that follows is skipped
                            case Op.AddBltI4: { ref Slot x = ref Unsafe.Add(ref f, i.A); x.I += i.C; pc = x.I < Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 2; continue; }
                            case Op.AddBleI4: { ref Slot x = ref Unsafe.Add(ref f, i.A); x.I += i.C; pc = x.I <= Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 2; continue; }
                            case Op.AddBltI4Imm: { ref Slot x = ref Unsafe.Add(ref f, i.A); x.I += i.C; pc = x.I < i.B ? (int)i.K : pc + 2; continue; }
                            case Op.AddBleI4Imm: { ref Slot x = ref Unsafe.Add(ref f, i.A); x.I += i.C; pc = x.I <= i.B ? (int)i.K : pc + 2; continue; }
                            case Op.AddBltI4Len: { ref Slot x = ref Unsafe.Add(ref f, i.A); x.I += i.C; pc = x.I < ((Array)Unsafe.Add(ref f, i.B).O!).Length ? (int)i.K : pc + 2; continue; }
                            case Op.AddBleI8I4: { ref Slot x = ref Unsafe.Add(ref f, i.A); x.L += Unsafe.Add(ref f, i.C).I; pc = x.L <= Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 2; continue; }
                            case Op.AddBltI8I4: { ref Slot x = ref Unsafe.Add(ref f, i.A); x.L += Unsafe.Add(ref f, i.C).I; pc = x.L < Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 2; continue; }
                            case Op.BeqI8: pc = Unsafe.Add(ref f, i.A).L == Unsafe.Add(ref f, i.B).L ? (int)i.K : pc + 1; continue;
                            case Op.BneI8: pc = Unsafe.Add(ref f, i.A).L != Unsafe.Add(ref f, i.B).L ? (int)i.K : pc + 1; continue;
                            case Op.BltI8: pc = Unsafe.Add(ref f, i.A).L < Unsafe.Add(ref f, i.B).L ? (int)i.K : pc + 1; continue;
                            case Op.BleI8: pc = Unsafe.Add(ref f, i.A).L <= Unsafe.Add(ref f, i.B).L ? (int)i.K : pc + 1; continue;
                            case Op.BgtI8: pc = Unsafe.Add(ref f, i.A).L > Unsafe.Add(ref f, i.B).L ? (int)i.K : pc + 1; continue;
                            case Op.BgeI8: pc = Unsafe.Add(ref f, i.A).L >= Unsafe.Add(ref f, i.B).L ? (int)i.K : pc + 1; continue;
                            case Op.BltI8I4: pc = Unsafe.Add(ref f, i.A).L < Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BleI8I4: pc = Unsafe.Add(ref f, i.A).L <= Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BgtI8I4: pc = Unsafe.Add(ref f, i.A).L > Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BgeI8I4: pc = Unsafe.Add(ref f, i.A).L >= Unsafe.Add(ref f, i.B).I ? (int)i.K : pc + 1; continue;
                            case Op.BltUnI8: pc = (ulong)Unsafe.Add(ref f, i.A).L < (ulong)Unsafe.Add(ref f, i.B).L ? (int)i.K : pc + 1; continue;
                            case Op.BleUnI8: pc = (ulong)Unsafe.Add(ref f, i.A).L <= (ulong)Unsafe.Add(ref f, i.B).L ? (int)i.K : pc + 1; continue;
                            case Op.BgtUnI8: pc = (ulong)Unsafe.Add(ref f, i.A).L > (ulong)Unsafe.Add(ref f, i.B).L ? (int)i.K : pc + 1; continue;
                            case Op.BgeUnI8: pc = (ulong)Unsafe.Add(ref f, i.A).L >= (ulong)Unsafe.Add(ref f, i.B).L ? (int)i.K : pc + 1; continue;
                            case Op.BeqR8: pc = Unsafe.Add(ref f, i.A).D == Unsafe.Add(ref f, i.B).D ? (int)i.K : pc + 1; continue;
                            case Op.BneUnR8: pc = !(Unsafe.Add(ref f, i.A).D == Unsafe.Add(ref f, i.B).D) ? (int)i.K : pc + 1; continue;
                            case Op.BltR8: pc = Unsafe.Add(ref f, i.A).D < Unsafe.Add(ref f, i.B).D ? (int)i.K : pc + 1; continue;
                            case Op.BleR8: pc = Unsafe.Add(ref f, i.A).D <= Unsafe.Add(ref f, i.B).D ? (int)i.K : pc + 1; continue;
                            case Op.BgtR8: pc = Unsafe.Add(ref f, i.A).D > Unsafe.Add(ref f, i.B).D ? (int)i.K : pc + 1; continue;
                            case Op.BgeR8: pc = Unsafe.Add(ref f, i.A).D >= Unsafe.Add(ref f, i.B).D ? (int)i.K : pc + 1; continue;
                            case Op.BltUnR8: pc = !(Unsafe.Add(ref f, i.A).D >= Unsafe.Add(ref f, i.B).D) ? (int)i.K : pc + 1; continue;
                            case Op.BleUnR8: pc = !(Unsafe.Add(ref f, i.A).D > Unsafe.Add(ref f, i.B).D) ? (int)i.K : pc + 1; continue;
                            case Op.BgtUnR8: pc = !(Unsafe.Add(ref f, i.A).D <= Unsafe.Add(ref f, i.B).D) ? (int)i.K : pc + 1; continue;
                            case Op.BgeUnR8: pc = !(Unsafe.Add(ref f, i.A).D < Unsafe.Add(ref f, i.B).D) ? (int)i.K : pc + 1; continue;
                            case Op.BeqRef: pc = RefEquals(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B)) ? (int)i.K : pc + 1; continue;
                            case Op.BneRef: pc = !RefEquals(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B)) ? (int)i.K : pc + 1; continue;
                            case Op.Switch: pc = SwitchTarget((int[])i.R!, Unsafe.Add(ref f, i.A).I, pc); continue;

                            case Op.Call:
                                {
                                    if (i.B != 0 && Unsafe.Add(ref f, i.A).O == null) throw new NullReferenceException();
                                    var target = Unsafe.As<CorrinMethod>(i.R!);
                                    var callee = target.FlatCode;
                                    if (callee == null && RunsInOwnLoop(ctx, target, fp + i.A, pc)) { pc++; continue; }
                                    lastDepth = PushFrame(ctx, target, callee ??= target.FlatCode!, fp + i.A, pc);
                                    fp += i.A; code = callee.Code; pc = 0;
                                    f = ref Unchecked(ctx.Stack, fp);
                                    continue;
                                }
                            case Op.CallVirt:
                                {
                                    var site = Unsafe.As<VirtualCallSite>(i.R!);
                                    var last = site.Last;
                                    var receiver = Unsafe.Add(ref f, i.A).O;
                                    var hit = receiver != null && HostClass.Of(receiver) == last.HostClass
                                        && ReferenceEquals(Unsafe.As<CorrinObject>(receiver).Type, last.Type)
                                        ? last : ResolveVirtual(site, receiver);
                                    if (hit.InPlace != null) { RunInPlace(hit.InPlace, ref Unsafe.Add(ref f, i.A)); pc++; continue; }
                                    var target = hit.Method!;
                                    var callee = target.FlatCode;
                                    if (callee == null && RunsInOwnLoop(ctx, target, fp + i.A, pc)) { pc++; continue; }
                                    lastDepth = PushFrame(ctx, target, callee ??= target.FlatCode!, fp + i.A, pc);
                                    fp += i.A; code = callee.Code; pc = 0;
                                    f = ref Unchecked(ctx.Stack, fp);
                                    continue;
                                }
                            case Op.CallHostI4I4:
                                Current(ctx).Ip = pc;
                                unsafe { Unsafe.Add(ref f, i.A).L = ((delegate*<int, int, int>)i.K)(Unsafe.Add(ref f, i.B).I, Unsafe.Add(ref f, i.C).I); }
                                pc++; continue;
                            case Op.CallHostI4:
                                Current(ctx).Ip = pc;
                                unsafe { Unsafe.Add(ref f, i.A).L = ((delegate*<int, int>)i.K)(Unsafe.Add(ref f, i.B).I); }
                                pc++; continue;
                            case Op.CallHostI8I8:
                                Current(ctx).Ip = pc;
                                unsafe { Unsafe.Add(ref f, i.A).L = ((delegate*<long, long, long>)i.K)(Unsafe.Add(ref f, i.B).L, Unsafe.Add(ref f, i.C).L); }
                                pc++; continue;
                            case Op.CallHostR8R8:
                                Current(ctx).Ip = pc;
                                unsafe { Unsafe.Add(ref f, i.A).D = ((delegate*<double, double, double>)i.K)(Unsafe.Add(ref f, i.B).D, Unsafe.Add(ref f, i.C).D); }
                                pc++; continue;
                            case Op.CallHostR4R4:
                                Current(ctx).Ip = pc;
                                unsafe { Unsafe.Add(ref f, i.A).D = ((delegate*<float, float, float>)i.K)((float)Unsafe.Add(ref f, i.B).D, (float)Unsafe.Add(ref f, i.C).D); }
                                pc++; continue;
                            case Op.CallHostBound: Current(ctx).Ip = pc; Unsafe.As<Interop.HostInvoker>(i.R!).Invoke(ctx, fp, ref f); pc++; continue;
                            case Op.CallHost: Current(ctx).Ip = pc; Interop.HostCalls.Call(ctx, (Interop.HostCallSite)i.R!, fp + i.A); pc++; continue;
                            case Op.CallDelegate:
                                {
                                    Current(ctx).Ip = pc;
                                    // a delegate over an interpreted method seen here before runs in this loop, like a call
                                    var target = Interop.DelegateCalls.Enter(ctx, Unsafe.As<Interop.DelegateCallSite>(i.R!), fp + i.A);
                                    if (target == null) { pc++; continue; }
                                    var callee = target.Code ?? Prepare(target);
                                    if (callee.OwnsHandlers) { Execute(ctx, target, fp + i.A); pc++; continue; }
                                    int depth = ctx.Depth + 1;
                                    EnterFrame(ctx, target, callee, fp + i.A, depth);
                                    lastDepth = depth; fp += i.A; code = callee.Code; pc = 0;
                                    f = ref Unchecked(ctx.Stack, fp);
                                    continue;
                                }
                            case Op.NewObj:
                            case Op.NewObjValue:
                                {
                                    var target = Unsafe.As<CorrinMethod>(i.R!);
                                    Current(ctx).Ip = pc;
                                    var callee = NewObject(ctx, target, fp + i.A, i.Op == Op.NewObjValue);
                                    if (callee == null) { pc++; continue; }
                                    lastDepth = PushFrame(ctx, target, callee, fp + i.A, pc);
                                    fp += i.A; code = callee.Code; pc = 0;
                                    f = ref Unchecked(ctx.Stack, fp);
                                    continue;
                                }
                            case Op.NewObjInit: Current(ctx).Ip = pc; NewInitialized(ctx, Unsafe.As<ObjectInit>(i.R!), ref f, i.A); pc++; continue;
                            case Op.NewObjHost: Current(ctx).Ip = pc; Interop.HostCalls.Construct(ctx, (Interop.HostCallSite)i.R!, fp + i.A); pc++; continue;
                            case Op.NewDelegate: Interop.DelegateCalls.Create(ref Unsafe.Add(ref f, i.A), (CorrinType)i.R!); pc++; continue;
                            case Op.Ret:
                                f = Unsafe.Add(ref f, i.A);
                                goto case Op.RetVoid;
                            case Op.RetI4:
                                f.I = Unsafe.Add(ref f, i.A).I;
                                goto case Op.RetVoid;
                            case Op.RetPayload:
                                f.L = Unsafe.Add(ref f, i.A).L; // the number only: copying the reference would need a GC write barrier
                                goto case Op.RetVoid;
                            case Op.RetVoid:
                                {
                                    int depth = ctx.Depth;
                                    if (depth == baseDepth) { finished = true; return 0; }
                                    ref Frame caller = ref Unchecked(ctx.Frames, lastDepth = --depth);
                                    code = caller.Ops!; fp = caller.Fp; pc = caller.Ip + 1;
                                    ctx.Depth = depth;
                                    ctx.Top = fp + caller.FrameSize;
                                    f = ref Unchecked(ctx.Stack, fp);
                                    continue;
                                }
                            case Op.LdFtn: Unsafe.Add(ref f, i.A).O = i.R; pc++; continue;
                            case Op.LdVirtFtn: Unsafe.Add(ref f, i.A).O = VirtualFunction(Unsafe.Add(ref f, i.B).O, i.R!); pc++; continue;

                            case Op.LdFld: Unsafe.Add(ref f, i.A) = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.B).O!, i.K); pc++; continue;
                            case Op.LdFldPrim: Unsafe.Add(ref f, i.A).L = CorrinObject.FieldSlot(Unsafe.Add(ref f, i.B).O!, i.K).L; pc++; continue;
                            case Op.LdFldClone: Unsafe.Add(ref f, i.A).O = Values.CloneValue(CorrinObject.FieldSlot(Unsafe.Add(ref f, i.B).O!, i.K).O); pc++; continue;
                            case Op.StFld: CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K) = Unsafe.Add(ref f, i.B); pc++; continue;
                            case Op.StFldPrim: CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K).L = Unsafe.Add(ref f, i.B).L; pc++; continue;
                            case Op.StFldR4: CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K).D = (float)Unsafe.Add(ref f, i.B).D; pc++; continue;
                            case Op.StFldValue: Values.StoreBlock(ref CorrinObject.FieldSlot(Unsafe.Add(ref f, i.A).O!, i.K), Unsafe.Add(ref f, i.B).O); pc++; continue;
                            case Op.LdFlda: FieldAddress(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), (int)i.K, i.C); pc++; continue;
                            case Op.LdFldHost: Interop.HostFields.Load(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), (Interop.HostFieldSite)i.R!); pc++; continue;
                            case Op.StFldHost: Interop.HostFields.Store(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), (Interop.HostFieldSite)i.R!); pc++; continue;
                            case Op.LdFldaHost: Interop.HostFields.Address(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), (Interop.HostFieldSite)i.R!); pc++; continue;
                            case Op.LdsFld:
                                if (Unsafe.As<CorrinType>(i.R!).TypeInitialized) Unsafe.Add(ref f, i.A) = Unsafe.As<CorrinType>(i.R!).Statics[i.K];
                                else Statics.Load(ctx, ref Unsafe.Add(ref f, i.A), (CorrinType)i.R!, (int)i.K, false);
                                pc++; continue;
                            case Op.LdsFldClone: Statics.Load(ctx, ref Unsafe.Add(ref f, i.A), (CorrinType)i.R!, (int)i.K, true); pc++; continue;
                            case Op.StsFld: Statics.Store(ctx, ref Unsafe.Add(ref f, i.B), (CorrinType)i.R!, (int)i.K, i.C); pc++; continue;
                            case Op.LdsFlda: Statics.Address(ctx, ref Unsafe.Add(ref f, i.A), (CorrinType)i.R!, (int)i.K, i.B != 0); pc++; continue;
                            case Op.LdsFldThread: Statics.LoadThread(ctx, ref Unsafe.Add(ref f, i.A), (CorrinField)i.R!, i.B != 0); pc++; continue;
                            case Op.StsFldThread: Statics.StoreThread(ctx, ref Unsafe.Add(ref f, i.B), (CorrinField)i.R!, i.C); pc++; continue;
                            case Op.LdsFldaThread: Statics.AddressThread(ctx, ref Unsafe.Add(ref f, i.A), (CorrinField)i.R!, i.B != 0); pc++; continue;
                            case Op.LdsFldHost: Interop.HostFields.LoadStatic(ref Unsafe.Add(ref f, i.A), (Interop.HostFieldSite)i.R!); pc++; continue;
                            case Op.StsFldHost: Interop.HostFields.StoreStatic(ref Unsafe.Add(ref f, i.B), (Interop.HostFieldSite)i.R!); pc++; continue;
                            case Op.LdsFldaHost: Interop.HostFields.StaticAddress(ref Unsafe.Add(ref f, i.A), (Interop.HostFieldSite)i.R!); pc++; continue;

                            case Op.LdInd: Pointers.Load(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), (CorrinType)i.R!); pc++; continue;
                            case Op.StInd: Pointers.Store(ref Unsafe.Add(ref f, i.A), ref Unsafe.Add(ref f, i.B), (CorrinType)i.R!); pc++; continue;
                            case Op.InitObj: Pointers.InitObj(ref Unsafe.Add(ref f, i.A), (CorrinType)i.R!); pc++; continue;
                            case Op.CpObj:
                                {
                                    Slot tmp = default;
                                    Pointers.Load(ref tmp, ref Unsafe.Add(ref f, i.B), (CorrinType)i.R!);
                                    Pointers.Store(ref Unsafe.Add(ref f, i.A), ref tmp, (CorrinType)i.R!);
                                    pc++; continue;
                                }

                            case Op.Box: Unsafe.Add(ref f, i.A).O = Values.Box(ref Unsafe.Add(ref f, i.B), (CorrinType)i.R!); pc++; continue;
                            case Op.UnboxAny: Values.Unbox(Unsafe.Add(ref f, i.B).O, (CorrinType)i.R!, ref Unsafe.Add(ref f, i.A)); pc++; continue;
                            case Op.Unbox: Pointers.Unbox(ref Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B).O, (CorrinType)i.R!); pc++; continue;
                            case Op.CastClass: Unsafe.Add(ref f, i.A).O = Values.CastChecked(Unsafe.Add(ref f, i.B).O, (CorrinType)i.R!); pc++; continue;
                            case Op.IsInst: Unsafe.Add(ref f, i.A).O = Values.IsInstanceOrNull(Unsafe.Add(ref f, i.B).O, (CorrinType)i.R!); pc++; continue;
                            case Op.Throw: Current(ctx).Ip = pc; throw Exceptions.ToThrowable(Unsafe.Add(ref f, i.A).O);
                            case Op.Rethrow: Current(ctx).Ip = pc; Exceptions.Rethrow(Unsafe.Add(ref f, i.A).O); continue;
                            case Op.Leave:
                                // finally handlers on the way run in place, then execution goes on at the target
                                pc = i.R is ExceptionClause[] { Length: > 0 } finallys ? BeginLeave(ctx, finallys, (int)i.K) : (int)i.K;
                                continue;
                            case Op.EndFinally:
                                if (ctx.LeaveCount > leaveBase) { pc = EndFinallyOfLeave(ctx); continue; }
                                finished = true; return 0;
                            case Op.EndFilter: finished = true; return Unsafe.Add(ref f, i.A).I;
                            case Op.LdTypeObj: Unsafe.Add(ref f, i.A).O = ((CorrinType)i.R!).ReflectionType; pc++; continue;
                            case Op.LdToken: Unsafe.Add(ref f, i.A).O = i.R; pc++; continue;
                            case Op.SizeOf: Unsafe.Add(ref f, i.A).I = (int)i.K; pc++; continue;

                            case Op.NewArr: Unsafe.Add(ref f, i.A).O = Arrays.New((CorrinType)i.R!, Unsafe.Add(ref f, i.B).I); pc++; continue;
                            case Op.LdLen: Unsafe.Add(ref f, i.A).L = ((Array)Unsafe.Add(ref f, i.B).O!).Length; pc++; continue;
                            case Op.LdElemI1: Unsafe.Add(ref f, i.A).I = Unsafe.As<sbyte[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; pc++; continue;
                            case Op.LdElemU1: Unsafe.Add(ref f, i.A).I = Unsafe.As<byte[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; pc++; continue;
                            case Op.LdElemI2: Unsafe.Add(ref f, i.A).I = Unsafe.As<short[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; pc++; continue;
                            case Op.LdElemU2: Unsafe.Add(ref f, i.A).I = Unsafe.As<ushort[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; pc++; continue;
                            case Op.LdElemI4: Unsafe.Add(ref f, i.A).I = Unsafe.As<int[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; pc++; continue;
                            case Op.LdElemI8: Unsafe.Add(ref f, i.A).L = Unsafe.As<long[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; pc++; continue;
                            case Op.LdElemR4: Unsafe.Add(ref f, i.A).D = Unsafe.As<float[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; pc++; continue;
                            case Op.LdElemR8: Unsafe.Add(ref f, i.A).D = Unsafe.As<double[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; pc++; continue;
                            case Op.LdElemRef: Unsafe.Add(ref f, i.A).O = Arrays.LoadRef(Unsafe.Add(ref f, i.B).O, Unsafe.Add(ref f, i.C).I); pc++; continue;
                            case Op.LdElemInst: Unsafe.Add(ref f, i.A).O = Unsafe.As<object[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; pc++; continue;
                            case Op.LdElemValue: Unsafe.Add(ref f, i.A).O = Unsafe.As<CorrinObject[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I].Clone(); pc++; continue;
                            case Op.LdElemBlock: Unsafe.Add(ref f, i.A).O = Unsafe.As<CorrinObject[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; pc++; continue;
                            case Op.LdElemAny: Arrays.Load(ref Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B).O, Unsafe.Add(ref f, i.C).I, (CorrinType)i.R!); pc++; continue;
                            case Op.StElemI1: Unsafe.As<byte[]>(Unsafe.Add(ref f, i.A).O!)[Unsafe.Add(ref f, i.B).I] = (byte)Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.StElemI1Imm: Unsafe.As<byte[]>(Unsafe.Add(ref f, i.A).O!)[Unsafe.Add(ref f, i.B).I] = (byte)i.K; pc++; continue;
                            case Op.StElemI2: Unsafe.As<short[]>(Unsafe.Add(ref f, i.A).O!)[Unsafe.Add(ref f, i.B).I] = (short)Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.StElemI4: Unsafe.As<int[]>(Unsafe.Add(ref f, i.A).O!)[Unsafe.Add(ref f, i.B).I] = Unsafe.Add(ref f, i.C).I; pc++; continue;
                            case Op.StElemI4Imm: Unsafe.As<int[]>(Unsafe.Add(ref f, i.A).O!)[Unsafe.Add(ref f, i.B).I] = (int)i.K; pc++; continue;
                            case Op.StElemI8: Unsafe.As<long[]>(Unsafe.Add(ref f, i.A).O!)[Unsafe.Add(ref f, i.B).I] = Unsafe.Add(ref f, i.C).L; pc++; continue;
                            case Op.StElemR4: Unsafe.As<float[]>(Unsafe.Add(ref f, i.A).O!)[Unsafe.Add(ref f, i.B).I] = (float)Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.StElemR8: Unsafe.As<double[]>(Unsafe.Add(ref f, i.A).O!)[Unsafe.Add(ref f, i.B).I] = Unsafe.Add(ref f, i.C).D; pc++; continue;
                            case Op.StElemRef: Arrays.StoreRef(Unsafe.Add(ref f, i.A).O, Unsafe.Add(ref f, i.B).I, Unsafe.Add(ref f, i.C).O); pc++; continue;
                            case Op.StElemAny: Arrays.Store(Unsafe.Add(ref f, i.A).O, Unsafe.Add(ref f, i.B).I, ref Unsafe.Add(ref f, i.C), (CorrinType)i.R!); pc++; continue;
                            case Op.StElemValue: Arrays.StoreBlock(Unsafe.Add(ref f, i.A).O, Unsafe.Add(ref f, i.B).I, Unsafe.Add(ref f, i.C).O); pc++; continue;
                            case Op.LdElema: Arrays.Address(ref Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B).O, Unsafe.Add(ref f, i.C).I, (CorrinType)i.R!); pc++; continue;
                            case Op.LdElemaValue: Unsafe.Add(ref f, i.A).O = Unsafe.As<CorrinObject[]>(Unsafe.Add(ref f, i.B).O!)[Unsafe.Add(ref f, i.C).I]; Unsafe.Add(ref f, i.A).L = 0; pc++; continue;
                            case Op.ArrayOp: Arrays.MultiDim(ref Unsafe.Add(ref f, i.A), (Interop.ArrayOpSite)i.R!); pc++; continue;
                            case Op.InitArray: Arrays.Initialize(Unsafe.Add(ref f, i.A).O, (byte[])i.R!); pc++; continue;
                            case Op.InlineArray: Arrays.InlineArray(ref Unsafe.Add(ref f, i.A), (int)i.K, (CorrinType[])i.R!); pc++; continue;
                            // stackalloc and constant data: rare, so one call keeps the loop small
                            case Op.LocAlloc: case Op.AddPtr: case Op.CpBlk: case Op.InitBlk: case Op.LdData: case Op.LdSpanConst:
                                Spans.RawMemory(ref f, in i); pc++; continue;
                            case Op.SpanItem: Spans.ElementRef(ref Unsafe.Add(ref f, i.A), Spans.At(ref Unsafe.Add(ref f, i.A)), Unsafe.Add(ref f, i.A + 1).I, (CorrinType)i.R!); pc++; continue;
                            case Op.SpanLoad: Spans.Load(ref Unsafe.Add(ref f, i.A), Spans.At(ref Unsafe.Add(ref f, i.A)), Unsafe.Add(ref f, i.A + 1).I, (CorrinType)i.R!); pc++; continue;
                            case Op.SpanLength: Unsafe.Add(ref f, i.A).I = Spans.Length(Spans.At(ref Unsafe.Add(ref f, i.A))); pc++; continue;
                            case Op.SpanItemLocal: Spans.ElementRef(ref Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B), Unsafe.Add(ref f, i.C).I, (CorrinType)i.R!); pc++; continue;
                            case Op.SpanLoadLocal: Spans.Load(ref Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B), Unsafe.Add(ref f, i.C).I, (CorrinType)i.R!); pc++; continue;
                            case Op.SpanLengthLocal: Unsafe.Add(ref f, i.A).I = Spans.Length(Unsafe.Add(ref f, i.B)); pc++; continue;
                            case Op.SpanStoreLocal: Spans.Store(Unsafe.Add(ref f, i.A), Unsafe.Add(ref f, i.B).I, ref Unsafe.Add(ref f, i.C), (CorrinType)i.R!); pc++; continue;
                            case Op.EnsureTypeInit: if (!((CorrinType)i.R!).TypeInitialized) TypeInit.Run(ctx, (CorrinType)i.R!); pc++; continue;
                            default:
                                throw CorrinErrors.NoOpHandler(i.Op);
                        }
                    }
                }
                catch (Exception ex) when (Exceptions.FindHandler(ctx, baseCode, baseFp, baseDepth, lastDepth, ip, inHandler, lo, hi, ex, out var clause, out baseIp))
                {
                    // the frames called from the base frame are left: the handler runs in the base frame
                    lastDepth = baseDepth;
                    DropLeaves(ctx, leaveBase, clause!);
                    int entry = Exceptions.EnterHandler(ctx, baseCode, baseFp, baseDepth, baseIp, inHandler, clause!, ex, out pending, out var replacedIn);
                    inHandler = null;
                    if (pending != null) { inHandler = replacedIn; ip = baseIp; }
                    else ip = entry;
                }
            }
        }
        finally
        {
            // the first pass (the filter above) has recorded where the base frame was left
            if (!finished) ctx.LeaveCount = leaveBase; // finally handlers run in place are left by the exception
            if (!finished) Exceptions.RunFaultHandlers(ctx, baseCode, baseFp, baseDepth, baseIp, inHandler, lo, hi);
        }
    }
}
