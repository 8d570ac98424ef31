using System.Reflection;
using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>The bound invoker of a host method over spans: its emitted stub and the interpreted types it converts with.</summary>
internal sealed class SpanInvoker(CorrinType[] types, SpanStubBody body) : HostInvoker
{
    /// <summary>Interpreted types: [0] receiver, [1..n] parameters (element types for spans), [n+1] result.</summary>
    public readonly CorrinType[] Types = types;
    private readonly SpanStubBody _body = body;

    // one object, so that threads sharing the call site never pair one class with another's override
    private sealed record Seen(CorrinType Type, CorrinMethod? Override);
    private Seen? _seen;

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (GuardReceiver && Unsafe.Add(ref f, A0).O is CorrinObject co && OverrideIn(co.Type) is { } impl) { RunOverride(ctx, fp, ref f, impl); return; }
        _body(this, ctx.Stack, fp);
    }

    /// <summary>The interpreted override of the host method in the receiver's class (the last class seen is remembered).</summary>
    private CorrinMethod? OverrideIn(CorrinType t)
    {
        var seen = _seen;
        if (seen != null && ReferenceEquals(seen.Type, t)) return seen.Override;
        var impl = Site.Method is MethodInfo { IsGenericMethod: false } mi ? t.FindHostOverride(mi) : null;
        _seen = new Seen(t, impl);
        return impl;
    }

    /// <summary>An interpreted override takes the interpreter's spans as they are: the arguments are lined up and it runs.</summary>
    private void RunOverride(ThreadContext ctx, int fp, ref Slot f, CorrinMethod impl)
    {
        Span<int> from = [A0, A1, A2, A3, A4, A5];
        var values = new Slot[ArgCount];
        for (int k = 0; k < ArgCount; k++) values[k] = Unsafe.Add(ref f, from[k]);
        for (int k = 0; k < ArgCount; k++) Unsafe.Add(ref f, Spill + k) = values[k];
        Interpreter.Execute(ctx, impl, fp + Spill);
        if (impl.ReturnType.Kind != ValueKind.Void) Unsafe.Add(ref f, Result) = Unsafe.Add(ref f, Spill);
    }
}
