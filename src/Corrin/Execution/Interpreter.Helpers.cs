using System.Runtime.CompilerServices;
using Corrin.Runtime;
using Corrin.Transform;
using Corrin.Types;

namespace Corrin.Execution;

internal static partial class Interpreter
{
    private static bool RefEquals(ref Slot a, ref Slot b) => ReferenceEquals(a.O, b.O);

    private static int SwitchTarget(int[] table, int value, int ip) => (uint)value < (uint)table.Length ? table[value] : ip + 1;

    /// <summary>
    /// A leave through finally handlers: they run in place, in the dispatch loop (an exception inside one is
    /// dispatched from where it is, as from any other code of the frame). Answers the first handler's start.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int BeginLeave(ThreadContext ctx, ExceptionClause[] finallys, int target)
    {
        if (ctx.LeaveCount == ctx.Leaves.Length) Array.Resize(ref ctx.Leaves, ctx.Leaves.Length * 2);
        ctx.Leaves[ctx.LeaveCount++] = new PendingLeave { Finallys = finallys, Next = 0, Target = target };
        return finallys[0].HandlerStart;
    }

    /// <summary>The end of a finally handler run for a leave: the next handler on the way, or the leave's target.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int EndFinallyOfLeave(ThreadContext ctx)
    {
        ref var leave = ref ctx.Leaves[ctx.LeaveCount - 1];
        if (++leave.Next < leave.Finallys.Length) return leave.Finallys[leave.Next].HandlerStart;
        int target = leave.Target;
        leave = default;
        ctx.LeaveCount--;
        return target;
    }

    /// <summary>
    /// An exception is caught by <paramref name="handler"/>: leaves of this loop whose finally handler does not
    /// contain that handler are abandoned (the exception left their finally handler).
    /// </summary>
    private static void DropLeaves(ThreadContext ctx, int leaveBase, ExceptionClause handler)
    {
        while (ctx.LeaveCount > leaveBase)
        {
            ref var leave = ref ctx.Leaves[ctx.LeaveCount - 1];
            if (leave.Finallys[leave.Next].HandlerContains(handler.HandlerStart)) break;
            leave = default;
            ctx.LeaveCount--;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ReceiverTarget ResolveVirtual(VirtualCallSite site, object? receiver)
    {
        var seen = site.Seen;
        if (receiver != null)
        {
            // by host class first: no type test through the bases of the class built for an interpreted type
            var cls = HostClass.Of(receiver);
            foreach (var known in seen)
                if (known.HostClass == cls && Unsafe.As<CorrinObject>(receiver).IsOfType(known.Type)) return known;
        }
        if (receiver is CorrinObject co)
        {
            var type = co.Type;
            var target = type.ResolveVirtual(site.Declared);
            var entry = new ReceiverTarget(HostClass.Of(co), type, target, InPlaceBody(target));
            if (seen.Length < VirtualCallSite.MaxSeen) site.Seen = [.. seen, entry]; // a racing append may drop one: it is only a cache
            site.Last = entry;
            return entry;
        }
        if (receiver == null) throw new NullReferenceException();
        throw new InvalidCastException($"{receiver.GetType().FullName} is not an interpreted object and cannot run {site.Declared.FullName}");
    }

    /// <summary>The body a virtual call site may do itself (see <see cref="ReceiverTarget.InPlace"/>), or null.</summary>
    private static TrivialBody? InPlaceBody(CorrinMethod target)
    {
        if ((target.DeclaringType.Sys.Domain.Flags & (JitFlags.ForceInline | JitFlags.NoJIT)) != JitFlags.ForceInline) return null;
        var body = TrivialBody.Of(target);
        return body is { Kind: TrivialBody.Shape.Constant } || body is { Kind: TrivialBody.Shape.Getter, Field.FieldType.CopiedOnLoad: false } ? body : null;
    }

    /// <summary>A virtual call whose target is a field getter or a constant, done at the call site: the result takes the receiver's slot.</summary>
    private static void RunInPlace(TrivialBody body, ref Slot receiver)
    {
        if (body.Kind == TrivialBody.Shape.Constant) receiver = body.Value;
        else receiver = CorrinObject.FieldSlot(receiver.O!, body.Field!.Slot);
    }

    private static object VirtualFunction(object? receiver, object method)
    {
        if (receiver == null) throw new NullReferenceException();
        if (method is CorrinMethod m && receiver is CorrinObject co && m.IsVirtual) return co.Type.ResolveVirtual(m);
        if (method is HostMethodRef h && receiver is CorrinObject co2 && h.Method is System.Reflection.MethodInfo mi && mi.IsVirtual)
            return (object?)co2.Type.FindHostOverride(mi) ?? method;
        return method;
    }

    /// <summary>
    /// The start of <c>newobj</c> of an interpreted type: makes the instance and puts it before the constructor's
    /// arguments. Answers the constructor body for the caller's loop to run, or null when the constructor has
    /// already run here (it has exception handlers, so it needs a loop of its own).
    /// </summary>
    private static MethodCode? NewObject(ThreadContext ctx, CorrinMethod ctor, int argBase, bool value)
    {
        var t = ctor.DeclaringType;
        if (!t.TypeInitialized) TypeInit.Run(ctx, t);
        t.EnsureLoaded();
        var obj = t.NewObject();
        var stack = ctx.Stack;
        int n = ctor.ParameterCount;
        for (int k = n; k > 0; k--) stack[argBase + k] = stack[argBase + k - 1];
        stack[argBase].O = obj;
        stack[argBase].L = 0;
        var code = ctor.Code ?? Prepare(ctor);
        if (!code.OwnsHandlers) return code; // the receiver slot still holds the instance when the body returns
        Execute(ctx, ctor, argBase);
        stack[argBase].O = obj;
        return null;
    }

    /// <summary>A <c>newobj</c> whose constructor only stores arguments and constants (see <see cref="ObjectInit"/>).</summary>
    private static void NewInitialized(ThreadContext ctx, ObjectInit init, ref Slot f, int result)
    {
        var t = init.Type;
        if (!t.TypeInitialized) TypeInit.Run(ctx, t);
        t.EnsureLoaded();
        var obj = t.NewObject();
        foreach (var s in init.Stores)
        {
            ref Slot d = ref obj.Field(s.Field);
            switch (s.Source)
            {
                case ObjectInit.From.Payload: d.L = Unsafe.Add(ref f, s.Slot).L; break;
                // the whole slot, as stfld stores it: a span or a reference kept in a field has its index beside the object
                case ObjectInit.From.Reference: d = Unsafe.Add(ref f, s.Slot); break;
                default: d = s.Constant; break;
            }
        }
        ref Slot r = ref Unsafe.Add(ref f, result);
        r.O = obj;
        r.L = 0;
    }

    private static void FieldAddress(ref Slot dst, ref Slot obj, int slot, int valueField)
    {
        var o = (CorrinObject?)obj.O ?? throw new NullReferenceException();
        if (valueField != 0) { dst.O = o.Field(slot).O; dst.L = 0; }
        else o.FieldRef(ref dst, slot);
    }
}

internal static partial class Interpreter
{
    /// <summary>Runs a handler or filter region of a frame that is already set up.</summary>
    public static int RunRegion(ThreadContext ctx, MethodCode mc, int fp, int ip, int depth, int lo, int hi)
        => Run(ctx, mc, fp, ip, depth, lo, hi);
}

internal static partial class Interpreter
{
    /// <summary>Frame slots [<paramref name="from"/>, <paramref name="to"/>) made fresh: the locals of a body inlined at its call site.</summary>
    private static void ClearSlots(ref Slot f, int from, int to)
    {
        for (int s = from; s < to; s++) Unsafe.Add(ref f, s) = default;
    }
}
