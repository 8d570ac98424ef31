using System.Runtime.CompilerServices;
using Corrin.Execution;

namespace Corrin.Interop;

// The typed invokers, one per shape: T0… are the receiver (for instance methods) and the parameters as host
// types, TResult the host result. Each calls a function pointer to the method where that is exact (static and
// non-virtual methods outside shared generic code), else an open delegate (virtual dispatch, shared generics).

/// <summary>Function of 0 arguments.</summary>
internal sealed unsafe class HostFunc<TResult> : HostInvoker
{
    private readonly delegate*<TResult> _fn;
    private readonly Func<TResult>? _d;

    public HostFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<TResult>)fn;
        _d = (Func<TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        var r = _d != null ? _d() : _fn();
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Function of 1 argument.</summary>
internal sealed unsafe class HostFunc<T0, TResult> : HostInvoker
{
    private readonly delegate*<T0, TResult> _fn;
    private readonly Func<T0, TResult>? _d;

    public HostFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, TResult>)fn;
        _d = (Func<T0, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var r = _d != null ? _d(a0) : _fn(a0);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Function of 2 arguments.</summary>
internal sealed unsafe class HostFunc<T0, T1, TResult> : HostInvoker
{
    private readonly delegate*<T0, T1, TResult> _fn;
    private readonly Func<T0, T1, TResult>? _d;

    public HostFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, T1, TResult>)fn;
        _d = (Func<T0, T1, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var r = _d != null ? _d(a0, a1) : _fn(a0, a1);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Function of 3 arguments.</summary>
internal sealed unsafe class HostFunc<T0, T1, T2, TResult> : HostInvoker
{
    private readonly delegate*<T0, T1, T2, TResult> _fn;
    private readonly Func<T0, T1, T2, TResult>? _d;

    public HostFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, T1, T2, TResult>)fn;
        _d = (Func<T0, T1, T2, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var r = _d != null ? _d(a0, a1, a2) : _fn(a0, a1, a2);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Function of 4 arguments.</summary>
internal sealed unsafe class HostFunc<T0, T1, T2, T3, TResult> : HostInvoker
{
    private readonly delegate*<T0, T1, T2, T3, TResult> _fn;
    private readonly Func<T0, T1, T2, T3, TResult>? _d;

    public HostFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, T1, T2, T3, TResult>)fn;
        _d = (Func<T0, T1, T2, T3, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var a3 = SlotValue.Read<T3>(ref Unsafe.Add(ref f, A3));
        var r = _d != null ? _d(a0, a1, a2, a3) : _fn(a0, a1, a2, a3);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Function of 5 arguments.</summary>
internal sealed unsafe class HostFunc<T0, T1, T2, T3, T4, TResult> : HostInvoker
{
    private readonly delegate*<T0, T1, T2, T3, T4, TResult> _fn;
    private readonly Func<T0, T1, T2, T3, T4, TResult>? _d;

    public HostFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, T1, T2, T3, T4, TResult>)fn;
        _d = (Func<T0, T1, T2, T3, T4, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var a3 = SlotValue.Read<T3>(ref Unsafe.Add(ref f, A3));
        var a4 = SlotValue.Read<T4>(ref Unsafe.Add(ref f, A4));
        var r = _d != null ? _d(a0, a1, a2, a3, a4) : _fn(a0, a1, a2, a3, a4);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Procedure of 0 arguments.</summary>
internal sealed unsafe class HostAction : HostInvoker
{
    private readonly delegate*<void> _fn;
    private readonly Action? _d;

    public HostAction(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<void>)fn;
        _d = (Action?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (_d != null) _d(); else _fn();
    }
}

/// <summary>Procedure of 1 argument.</summary>
internal sealed unsafe class HostAction<T0> : HostInvoker
{
    private readonly delegate*<T0, void> _fn;
    private readonly Action<T0>? _d;

    public HostAction(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, void>)fn;
        _d = (Action<T0>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        if (_d != null) _d(a0); else _fn(a0);
    }
}

/// <summary>Procedure of 2 arguments.</summary>
internal sealed unsafe class HostAction<T0, T1> : HostInvoker
{
    private readonly delegate*<T0, T1, void> _fn;
    private readonly Action<T0, T1>? _d;

    public HostAction(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, T1, void>)fn;
        _d = (Action<T0, T1>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        if (_d != null) _d(a0, a1); else _fn(a0, a1);
    }
}

/// <summary>Procedure of 3 arguments.</summary>
internal sealed unsafe class HostAction<T0, T1, T2> : HostInvoker
{
    private readonly delegate*<T0, T1, T2, void> _fn;
    private readonly Action<T0, T1, T2>? _d;

    public HostAction(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, T1, T2, void>)fn;
        _d = (Action<T0, T1, T2>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        if (_d != null) _d(a0, a1, a2); else _fn(a0, a1, a2);
    }
}

/// <summary>Procedure of 4 arguments.</summary>
internal sealed unsafe class HostAction<T0, T1, T2, T3> : HostInvoker
{
    private readonly delegate*<T0, T1, T2, T3, void> _fn;
    private readonly Action<T0, T1, T2, T3>? _d;

    public HostAction(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, T1, T2, T3, void>)fn;
        _d = (Action<T0, T1, T2, T3>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var a3 = SlotValue.Read<T3>(ref Unsafe.Add(ref f, A3));
        if (_d != null) _d(a0, a1, a2, a3); else _fn(a0, a1, a2, a3);
    }
}

/// <summary>Procedure of 5 arguments.</summary>
internal sealed unsafe class HostAction<T0, T1, T2, T3, T4> : HostInvoker
{
    private readonly delegate*<T0, T1, T2, T3, T4, void> _fn;
    private readonly Action<T0, T1, T2, T3, T4>? _d;

    public HostAction(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, T1, T2, T3, T4, void>)fn;
        _d = (Action<T0, T1, T2, T3, T4>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var a3 = SlotValue.Read<T3>(ref Unsafe.Add(ref f, A3));
        var a4 = SlotValue.Read<T4>(ref Unsafe.Add(ref f, A4));
        if (_d != null) _d(a0, a1, a2, a3, a4); else _fn(a0, a1, a2, a3, a4);
    }
}
