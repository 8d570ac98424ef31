using System.Reflection;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>Creation and invocation of delegates from interpreted code.</summary>
internal static class DelegateCalls
{
    /// <summary>newobj of a delegate type: target in <paramref name="a0"/>, method handle in the next slot.</summary>
    public static void Create(ref Slot a0, CorrinType delegateType)
    {
        var method = System.Runtime.CompilerServices.Unsafe.Add(ref a0, 1).O;
        var target = a0.O;
        var hostType = delegateType.HostRepresentation;
        var domain = delegateType.Sys.Domain;
        Delegate d;
        switch (method)
        {
            case CorrinMethod m:
                d = domain.Interop.MakeDelegate(hostType, m, m.IsStatic ? null : target);
                break;
            case HostMethodRef h:
                {
                    var mi = (MethodInfo)h.Method;
                    object? host = target is CorrinObject co ? Values.HostView(co, mi.IsStatic ? mi.GetParameters()[0].ParameterType : mi.DeclaringType!) : target;
                    d = mi.IsStatic && host == null ? Delegate.CreateDelegate(hostType, mi) : Delegate.CreateDelegate(hostType, host, mi);
                    break;
                }
            default: throw new InvalidProgramException("delegate construction without a method");
        }
        a0.O = d;
    }

    public static void Invoke(ThreadContext ctx, DelegateCallSite site, int argBase)
    {
        var stack = ctx.Stack;
        var d = stack[argBase].O as Delegate ?? throw new NullReferenceException();
        if (d.HasSingleTarget)
        {
            InvokeOne(ctx, site, argBase, d, true);
            return;
        }
        var list = d.GetInvocationList();
        int n = site.Parameters.Length;
        var saved = new Slot[n];
        Array.Copy(stack, argBase + 1, saved, 0, n);
        for (int k = 0; k < list.Length; k++)
        {
            Array.Copy(saved, 0, stack, argBase + 1, n);
            InvokeOne(ctx, site, argBase, list[k], k == list.Length - 1);
        }
    }

    private static void InvokeOne(ThreadContext ctx, DelegateCallSite site, int argBase, Delegate d, bool last)
    {
        var stack = ctx.Stack;
        int n = site.Parameters.Length;
        if ((d.Target is { } t && AdapterTarget(t) is { } target || DelegateShapes.DynamicTargets.TryGetValue(d, out target)) && target.Method.ParameterCount == n)
        {
            var m = target.Method;
            if (m.IsStatic)
            {
                Interpreter.Execute(ctx, m, argBase + 1);
                if (site.ReturnType.Kind != ValueKind.Void) stack[argBase] = stack[argBase + 1];
            }
            else
            {
                if (target.Receiver is CorrinObject co) stack[argBase].O = co;
                else stack[argBase].O = target.Receiver;
                Interpreter.Execute(ctx, m, argBase);
            }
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

    private static DelegateTarget? AdapterTarget(object t) => t as DelegateTarget ?? (t as IDelegateAdapter)?.Target;
}
