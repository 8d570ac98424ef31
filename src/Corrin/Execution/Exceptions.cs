using System.Runtime.ExceptionServices;
using Corrin.Debugging;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Transform;

namespace Corrin.Execution;

/// <summary>
/// Exception dispatch inside interpreted frames. Handlers are found in the first pass (filters run there,
/// as the runtime does), finally and fault handlers of frames being left run in the second pass.
/// </summary>
internal static class Exceptions
{
    /// <summary>The host exception to throw for an interpreted throw of <paramref name="o"/>.</summary>
    public static Exception ToThrowable(object? o)
    {
        switch (o)
        {
            case null: return new NullReferenceException();
            case Exception e: return e;
            case CorrinObject co:
                if (co.CLRInstance is Exception ce) return ce;
                return CorrinErrors.ThrownNonException(co.Type.FullName);
            default: return new InvalidProgramException($"throw of a non-exception {o.GetType()}");
        }
    }

    public static void Rethrow(object? o)
    {
        var e = ToThrowable(o);
        ExceptionDispatchInfo.Capture(e).Throw();
    }

    /// <summary>What interpreted code sees of a caught exception: the interpreted instance behind an adaptor.</summary>
    public static object Seen(Exception e) => e is ICrossBindingAdaptorInstance a && a.ILInstance != null ? a.ILInstance : e;

    private static bool Applies(ExceptionClause c, int ip, ExceptionClause? inHandler, int lo, int hi)
    {
        if (c.TryStart < lo || c.TryEnd > hi) return false;
        if (inHandler != null)
            return !ReferenceEquals(c, inHandler) && c.TryStart <= inHandler.HandlerStart && inHandler.HandlerEnd <= c.TryEnd;
        return c.TryContains(ip);
    }

    /// <summary>
    /// First pass for a dispatch loop whose base frame (<paramref name="mc"/> at <paramref name="depth"/>) called
    /// down to <paramref name="topDepth"/>, where the exception arose at <paramref name="topIp"/>: records the
    /// interpreted trace and the base frame's position (<paramref name="ip"/>), then looks in the base frame for a
    /// catch or a filter that accepts (frames called inside the same loop have no handlers).
    /// </summary>
    public static bool FindHandler(ThreadContext ctx, MethodCode mc, int fp, int depth, int topDepth, int topIp, ExceptionClause? inHandler,
        int lo, int hi, Exception ex, out ExceptionClause? found, out int ip)
    {
        found = null;
        ip = topDepth == depth ? topIp : ctx.Frames[depth].Ip;
        if (topDepth <= ctx.Depth) ctx.Frames[topDepth].Ip = topIp;
        if (ex is not CorrinStackOverflowException || !ex.Data.Contains(StackTraces.DataKey))
            StackTraces.Attach(ex, ctx, depth);
        if (mc.Clauses.Length == 0) return false;
        object seen = Seen(ex);
        foreach (var c in mc.Clauses)
        {
            if (!Applies(c, ip, inHandler, lo, hi)) continue;
            if (c.Kind == ClauseKind.Catch)
            {
                if (Values.IsInstance(seen, c.CatchType!)) { found = c; return true; }
            }
            else if (c.Kind == ClauseKind.Filter)
            {
                if (RunFilter(ctx, mc, fp, depth, c, seen)) { found = c; return true; }
            }
        }
        return false;
    }

    private static bool RunFilter(ThreadContext ctx, MethodCode mc, int fp, int depth, ExceptionClause c, object seen)
    {
        int savedDepth = ctx.Depth, savedTop = ctx.Top;
        // The filter runs on top of this frame, where the frames the exception is leaving still are: their
        // finally and fault handlers run after it, so their slots and call records are put back afterwards.
        int from = fp + c.StackSlot;
        var savedSlots = ctx.Stack.AsSpan(from, Math.Max(savedTop, from + 1) - from).ToArray();
        var savedFrames = ctx.Frames.AsSpan(depth + 1, Math.Max(savedDepth - depth, 0)).ToArray();
        try
        {
            ctx.Depth = depth;
            ctx.Top = fp + mc.FrameSize;
            ctx.Stack[c.StackSlot + fp].O = seen;
            return Interpreter.RunRegion(ctx, mc, fp, c.FilterStart, depth, c.FilterStart, c.HandlerStart) != 0;
        }
        catch (Exception)
        {
            return false; // an exception inside a filter means "not handled here"
        }
        finally
        {
            savedSlots.CopyTo(ctx.Stack, from);
            savedFrames.CopyTo(ctx.Frames, depth + 1);
            ctx.Depth = savedDepth;
            ctx.Top = savedTop;
        }
    }

    /// <summary>Second pass inside the catching frame: inner finally handlers, then the handler entry.</summary>
    public static int EnterHandler(ThreadContext ctx, MethodCode mc, int fp, int depth, int ip, ExceptionClause? inHandler, ExceptionClause handler, Exception ex,
        out Exception? replaced, out ExceptionClause? replacedIn)
    {
        ctx.Depth = depth;
        ctx.Top = fp + mc.FrameSize;
        replaced = null;
        replacedIn = null;
        foreach (var c in mc.Clauses)
        {
            if (ReferenceEquals(c, handler)) break;
            if (c.Kind is ClauseKind.Finally or ClauseKind.Fault && Applies(c, ip, inHandler, 0, int.MaxValue)
                && c.TryStart >= handler.TryStart && c.TryEnd <= handler.TryEnd)
            {
                try { Interpreter.RunRegion(ctx, mc, fp, c.HandlerStart, depth, c.HandlerStart, c.HandlerEnd); }
                catch (Exception thrown)
                {
                    // an exception leaving a finally replaces the one being handled; it is dispatched from there
                    replaced = thrown;
                    replacedIn = c;
                    return -1;
                }
            }
        }
        object seen = Seen(ex);
        ctx.Stack[fp + handler.StackSlot].O = seen;
        if (handler.ExceptionSlot >= 0) ctx.Stack[fp + handler.ExceptionSlot].O = seen;
        return handler.HandlerStart;
    }

    /// <summary>Second pass for a frame the exception leaves: its finally and fault handlers, innermost first.</summary>
    public static void RunFaultHandlers(ThreadContext ctx, MethodCode mc, int fp, int depth, int ip, ExceptionClause? inHandler, int lo, int hi)
    {
        if (mc.Clauses.Length == 0) return;
        foreach (var c in mc.Clauses)
        {
            if (c.Kind is not (ClauseKind.Finally or ClauseKind.Fault) || !Applies(c, ip, inHandler, lo, hi)) continue;
            ctx.Depth = depth;
            ctx.Top = fp + mc.FrameSize;
            Interpreter.RunRegion(ctx, mc, fp, c.HandlerStart, depth, c.HandlerStart, c.HandlerEnd);
        }
    }
}
