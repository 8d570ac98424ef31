using System.Reflection;
using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>Creation and invocation of delegates from interpreted code.</summary>
internal static class DelegateCalls
{
    /// <summary>newobj of a delegate type: target in <paramref name="a0"/>, method handle in the next slot.</summary>
    public static void Create(ref Slot a0, DelegateCreationSite site)
    {
        var method = Unsafe.Add(ref a0, 1).O;
        var target = a0.O;
        var shape = site.HostShape;
        var interop = site.DelegateType.Sys.Domain.Interop;
        Delegate d;
        switch (method)
        {
            case CorrinMethod m when shape.TakesSpans:
                // the slot keeps the interpreted target, which interpreted calls and the span routines run directly
                a0.O = interop.TargetOf(m, m.IsStatic ? null : target);
                return;
            case CorrinMethod m when target == null && site.LastStatic is { } last && ReferenceEquals(last.Method, m):
                d = last.Delegate;
                break;
            case CorrinMethod m:
                // a static method with a target holds its first argument
                d = shape.IsDelegateType ? DelegateShapes.Create(interop, shape.HostType, interop.TargetOf(m, target)) : interop.MakeDelegate(shape.HostType, m, target);
                if (target == null && m.IsStatic) site.LastStatic = new DelegateCreationSite.MadeStatic(m, d);
                break;
            case HostMethodRef h:
                {
                    var mi = (MethodInfo)h.Method;
                    object? host = target is CorrinObject co ? Values.HostView(co, mi.IsStatic ? mi.GetParameters()[0].ParameterType : mi.DeclaringType!) : target;
                    d = mi.IsStatic && host == null ? Delegate.CreateDelegate(shape.HostType, mi) : Delegate.CreateDelegate(shape.HostType, host, mi);
                    break;
                }
            default: throw new InvalidProgramException("delegate construction without a method");
        }
        a0.O = d;
    }

    public static void Invoke(ThreadContext ctx, DelegateCallSite site, int argBase)
    {
        var d = ctx.Stack[argBase].O;
        var recent = site.Recent;
        for (int k = 0; k < recent.Length; k++)
        {
            var b = recent[k];
            if (b != null && ReferenceEquals(b.Delegate, d))
            {
                if (b.Method != null) CallInterpreted(ctx, site, argBase, b.Method, b.Receiver);
                else site.HostInvoker!.Invoke(ctx, argBase, ref ctx.Stack[argBase]);
                return;
            }
        }
        if (d is DelegateTarget callback) { CallInterpreted(ctx, site, argBase, callback.Method, callback.Receiver); return; } // a span callback
        InvokeUncached(ctx, site, argBase, d as Delegate ?? throw new NullReferenceException());
    }

    /// <summary>
    /// A delegate call whose interpreted target the dispatch loop runs in its own loop: the arguments are laid out
    /// as that method's frame at <paramref name="argBase"/> and the method is answered. Null when the call was made
    /// here already (host targets, invocation lists, a delegate seen for the first time at this site).
    /// </summary>
    public static CorrinMethod? Enter(ThreadContext ctx, DelegateCallSite site, int argBase)
    {
        var d = ctx.Stack[argBase].O;
        if (d is Delegate bound && site.AdapterOf(bound) is { Body: null } adapter)
        {
            // a method not translated when its delegate was made: from now on the call enters it directly
            var m = adapter.Target.Method;
            var code = m.Code ?? Interpreter.Prepare(m);
            if (!code.OwnsHandlers)
            {
                adapter.Know(code);
                LayOut(ctx.Stack, argBase, site.Parameters.Length, adapter.WritesReceiver, adapter.FrameReceiver);
                return m;
            }
        }
        var recent = site.Recent;
        for (int k = 0; k < recent.Length; k++)
        {
            var b = recent[k];
            if (b != null && ReferenceEquals(b.Delegate, d))
            {
                var m = b.Method;
                if (m == null) { site.HostInvoker!.Invoke(ctx, argBase, ref ctx.Stack[argBase]); return null; }
                LayOut(ctx.Stack, argBase, site.Parameters.Length, !b.Shift, b.Receiver);
                return m;
            }
        }
        Invoke(ctx, site, argBase);
        return null;
    }

    /// <summary>
    /// Makes the delegate's slot at <paramref name="argBase"/> the first slot of its method's frame: it takes the receiver
    /// (closures keep theirs, extension methods get their first argument), or for a static method the arguments move
    /// down one onto it, so that the result lands where the caller reads it.
    /// </summary>
    private static void LayOut(Slot[] stack, int argBase, int arguments, bool writesReceiver, object? receiver)
    {
        if (writesReceiver) stack[argBase] = new Slot { O = receiver };
        else for (int a = 0; a < arguments; a++) stack[argBase + a] = stack[argBase + a + 1];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CallInterpreted(ThreadContext ctx, DelegateCallSite site, int argBase, CorrinMethod m, object? receiver)
    {
        if (m.IsStatic && receiver == null)
        {
            Interpreter.Execute(ctx, m, argBase + 1);
            if (site.ReturnType.Kind != ValueKind.Void) ctx.Stack[argBase] = ctx.Stack[argBase + 1];
        }
        else
        {
            ctx.Stack[argBase].O = receiver; // closures keep their receiver; extension methods get their first argument
            Interpreter.Execute(ctx, m, argBase);
        }
    }

    private static void InvokeUncached(ThreadContext ctx, DelegateCallSite site, int argBase, Delegate d)
    {
        if (d.HasSingleTarget)
        {
            if (InterpretedTarget(d, site.Parameters.Length) is { } target)
            {
                // remembered for the next calls here (the oldest of the recent ones makes way)
                site.Recent[site.NextRecent++ & (site.Recent.Length - 1)] = new DelegateBinding(d, target.Method, target.Receiver);
                CallInterpreted(ctx, site, argBase, target.Method, target.Receiver);
                return;
            }
            if (site.HostInvoker != null)
            {
                site.Recent[site.NextRecent++ & (site.Recent.Length - 1)] = new DelegateBinding(d, null, null);
                site.HostInvoker.Invoke(ctx, argBase, ref ctx.Stack[argBase]);
                return;
            }
            InvokeOne(ctx, site, argBase, d);
            return;
        }
        var stack = ctx.Stack;
        var list = d.GetInvocationList();
        int n = site.Parameters.Length;
        var saved = new Slot[n];
        Array.Copy(stack, argBase + 1, saved, 0, n);
        for (int k = 0; k < list.Length; k++)
        {
            Array.Copy(saved, 0, stack, argBase + 1, n);
            InvokeOne(ctx, site, argBase, list[k]);
        }
    }

    /// <summary>The interpreted method and receiver behind a delegate made by the interpreter, if it is one.</summary>
    private static DelegateTarget? InterpretedTarget(Delegate d, int parameterCount)
    {
        if ((d.Target is { } t && AdapterTarget(t) is { } target || DelegateShapes.DynamicTargets.TryGetValue(d, out target)) && target.DelegateArity == parameterCount)
            return target;
        return null;
    }

    private static void InvokeOne(ThreadContext ctx, DelegateCallSite site, int argBase, Delegate d)
    {
        var stack = ctx.Stack;
        int n = site.Parameters.Length;
        if (InterpretedTarget(d, n) is { } target)
        {
            CallInterpreted(ctx, site, argBase, target.Method, target.Receiver);
            return;
        }
        var args = new object?[n];
        bool anyRef = false;
        for (int i = 0; i < n; i++)
        {
            var pt = site.Parameters[i];
            if (pt.IsByRef) { args[i] = HostCalls.ByRefArgument(ref stack[argBase + 1 + i], pt.ElementType!); anyRef = true; }
            else args[i] = Values.ToHost(ref stack[argBase + 1 + i], pt);
        }
        object? result;
        try { result = d.DynamicInvoke(args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        if (anyRef)
            for (int i = 0; i < n; i++)
            {
                var pt = site.Parameters[i];
                if (!pt.IsByRef) continue;
                Slot tmp = default;
                Values.FromHost(args[i], pt.ElementType!, ref tmp);
                Pointers.Store(ref stack[argBase + 1 + i], ref tmp, pt.ElementType!);
            }
        if (site.ReturnType.Kind != ValueKind.Void) Values.FromHost(result, site.ReturnType, ref stack[argBase]);
    }

    /// <summary>Runs the interpreted method behind a delegate with the call's arguments where they are.</summary>
    internal static void InvokeTarget(ThreadContext ctx, DelegateCallSite site, int argBase, DelegateTarget target)
        => CallInterpreted(ctx, site, argBase, target.Method, target.Receiver);

    private static DelegateTarget? AdapterTarget(object t) => t as DelegateTarget ?? (t as IDelegateAdapter)?.Target;
}
