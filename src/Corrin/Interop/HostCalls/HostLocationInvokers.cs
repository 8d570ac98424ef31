using System.Runtime.CompilerServices;
using Corrin.Execution;

namespace Corrin.Interop;

// Typed invokers for calls that pass a location: methods of host structs, whose receiver is a pointer to
// the value (T0), and methods whose last parameter is by reference (Try… patterns with an out result).

/// <summary>A method of host struct <typeparamref name="T0"/> with a result, the value by reference (a binder's typed handler has this shape).</summary>
public delegate TResult ValueFunc<T0, TResult>(ref T0 self) where T0 : struct;
/// <summary>A method of host struct <typeparamref name="T0"/> with 1 parameter and a result, the value by reference.</summary>
public delegate TResult ValueFunc<T0, T1, TResult>(ref T0 self, T1 a1) where T0 : struct;
/// <summary>A method of host struct <typeparamref name="T0"/> with 2 parameters and a result, the value by reference.</summary>
public delegate TResult ValueFunc<T0, T1, T2, TResult>(ref T0 self, T1 a1, T2 a2) where T0 : struct;
/// <summary>A method of host struct <typeparamref name="T0"/> with 3 parameters and a result, the value by reference.</summary>
public delegate TResult ValueFunc<T0, T1, T2, T3, TResult>(ref T0 self, T1 a1, T2 a2, T3 a3) where T0 : struct;
/// <summary>A method of host struct <typeparamref name="T0"/> without a result, the value by reference.</summary>
public delegate void ValueAction<T0>(ref T0 self) where T0 : struct;
/// <summary>A method of host struct <typeparamref name="T0"/> with 1 parameter, the value by reference.</summary>
public delegate void ValueAction<T0, T1>(ref T0 self, T1 a1) where T0 : struct;
/// <summary>A method of host struct <typeparamref name="T0"/> with 2 parameters, the value by reference.</summary>
public delegate void ValueAction<T0, T1, T2>(ref T0 self, T1 a1, T2 a2) where T0 : struct;
/// <summary>A method of host struct <typeparamref name="T0"/> with 3 parameters, the value by reference.</summary>
public delegate void ValueAction<T0, T1, T2, T3>(ref T0 self, T1 a1, T2 a2, T3 a3) where T0 : struct;
internal delegate TResult OutFunc<T0, T1, TResult>(T0 a0, ref T1 a1);
internal delegate TResult OutFunc<T0, T1, T2, TResult>(T0 a0, T1 a1, ref T2 a2);
internal delegate TResult OutFunc<T0, T1, T2, T3, TResult>(T0 a0, T1 a1, T2 a2, ref T3 a3);

/// <summary>Method of a host struct with 0 parameters and a result.</summary>
internal sealed unsafe class HostValueFunc<T0, TResult> : HostInvoker
    where T0 : struct
{
    private readonly delegate*<ref T0, TResult> _fn;
    private readonly ValueFunc<T0, TResult>? _d;

    public HostValueFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<ref T0, TResult>)fn;
        _d = (ValueFunc<T0, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 self = ref ValueReceiver<T0>(ref f);
        if (Unsafe.IsNullRef(ref self)) { Fallback(ctx, fp, ref f); return; }
        var r = _d != null ? _d(ref self) : _fn(ref self);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Method of a host struct with 1 parameter and a result.</summary>
internal sealed unsafe class HostValueFunc<T0, T1, TResult> : HostInvoker
    where T0 : struct
{
    private readonly delegate*<ref T0, T1, TResult> _fn;
    private readonly ValueFunc<T0, T1, TResult>? _d;

    public HostValueFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<ref T0, T1, TResult>)fn;
        _d = (ValueFunc<T0, T1, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 self = ref ValueReceiver<T0>(ref f);
        if (Unsafe.IsNullRef(ref self)) { Fallback(ctx, fp, ref f); return; }
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var r = _d != null ? _d(ref self, a1) : _fn(ref self, a1);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Method of a host struct with 2 parameters and a result.</summary>
internal sealed unsafe class HostValueFunc<T0, T1, T2, TResult> : HostInvoker
    where T0 : struct
{
    private readonly delegate*<ref T0, T1, T2, TResult> _fn;
    private readonly ValueFunc<T0, T1, T2, TResult>? _d;

    public HostValueFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<ref T0, T1, T2, TResult>)fn;
        _d = (ValueFunc<T0, T1, T2, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 self = ref ValueReceiver<T0>(ref f);
        if (Unsafe.IsNullRef(ref self)) { Fallback(ctx, fp, ref f); return; }
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var r = _d != null ? _d(ref self, a1, a2) : _fn(ref self, a1, a2);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Method of a host struct with 3 parameters and a result.</summary>
internal sealed unsafe class HostValueFunc<T0, T1, T2, T3, TResult> : HostInvoker
    where T0 : struct
{
    private readonly delegate*<ref T0, T1, T2, T3, TResult> _fn;
    private readonly ValueFunc<T0, T1, T2, T3, TResult>? _d;

    public HostValueFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<ref T0, T1, T2, T3, TResult>)fn;
        _d = (ValueFunc<T0, T1, T2, T3, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 self = ref ValueReceiver<T0>(ref f);
        if (Unsafe.IsNullRef(ref self)) { Fallback(ctx, fp, ref f); return; }
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var a3 = SlotValue.Read<T3>(ref Unsafe.Add(ref f, A3));
        var r = _d != null ? _d(ref self, a1, a2, a3) : _fn(ref self, a1, a2, a3);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Method of a host struct with 0 parameters.</summary>
internal sealed unsafe class HostValueAction<T0> : HostInvoker
    where T0 : struct
{
    private readonly delegate*<ref T0, void> _fn;
    private readonly ValueAction<T0>? _d;

    public HostValueAction(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<ref T0, void>)fn;
        _d = (ValueAction<T0>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 self = ref ValueReceiver<T0>(ref f);
        if (Unsafe.IsNullRef(ref self)) { Fallback(ctx, fp, ref f); return; }
        if (_d != null) _d(ref self); else _fn(ref self);
    }
}

/// <summary>Method of a host struct with 1 parameter.</summary>
internal sealed unsafe class HostValueAction<T0, T1> : HostInvoker
    where T0 : struct
{
    private readonly delegate*<ref T0, T1, void> _fn;
    private readonly ValueAction<T0, T1>? _d;

    public HostValueAction(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<ref T0, T1, void>)fn;
        _d = (ValueAction<T0, T1>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 self = ref ValueReceiver<T0>(ref f);
        if (Unsafe.IsNullRef(ref self)) { Fallback(ctx, fp, ref f); return; }
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        if (_d != null) _d(ref self, a1); else _fn(ref self, a1);
    }
}

/// <summary>Method of a host struct with 2 parameters.</summary>
internal sealed unsafe class HostValueAction<T0, T1, T2> : HostInvoker
    where T0 : struct
{
    private readonly delegate*<ref T0, T1, T2, void> _fn;
    private readonly ValueAction<T0, T1, T2>? _d;

    public HostValueAction(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<ref T0, T1, T2, void>)fn;
        _d = (ValueAction<T0, T1, T2>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 self = ref ValueReceiver<T0>(ref f);
        if (Unsafe.IsNullRef(ref self)) { Fallback(ctx, fp, ref f); return; }
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        if (_d != null) _d(ref self, a1, a2); else _fn(ref self, a1, a2);
    }
}

/// <summary>Method of a host struct with 3 parameters.</summary>
internal sealed unsafe class HostValueAction<T0, T1, T2, T3> : HostInvoker
    where T0 : struct
{
    private readonly delegate*<ref T0, T1, T2, T3, void> _fn;
    private readonly ValueAction<T0, T1, T2, T3>? _d;

    public HostValueAction(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<ref T0, T1, T2, T3, void>)fn;
        _d = (ValueAction<T0, T1, T2, T3>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 self = ref ValueReceiver<T0>(ref f);
        if (Unsafe.IsNullRef(ref self)) { Fallback(ctx, fp, ref f); return; }
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var a3 = SlotValue.Read<T3>(ref Unsafe.Add(ref f, A3));
        if (_d != null) _d(ref self, a1, a2, a3); else _fn(ref self, a1, a2, a3);
    }
}

/// <summary>Function of 2 arguments, the last one by reference.</summary>
internal sealed unsafe class HostOutFunc<T0, T1, TResult> : HostInvoker
{
    private readonly delegate*<T0, ref T1, TResult> _fn;
    private readonly OutFunc<T0, T1, TResult>? _d;

    public HostOutFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, ref T1, TResult>)fn;
        _d = (OutFunc<T0, T1, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        ref Slot cell = ref Location(ref Unsafe.Add(ref f, A1));
        if (Unsafe.IsNullRef(ref cell)) { Fallback(ctx, fp, ref f); return; }
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref cell);
        var r = _d != null ? _d(a0, ref a1) : _fn(a0, ref a1);
        SlotValue.Write(ref cell, a1);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Function of 3 arguments, the last one by reference.</summary>
internal sealed unsafe class HostOutFunc<T0, T1, T2, TResult> : HostInvoker
{
    private readonly delegate*<T0, T1, ref T2, TResult> _fn;
    private readonly OutFunc<T0, T1, T2, TResult>? _d;

    public HostOutFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, T1, ref T2, TResult>)fn;
        _d = (OutFunc<T0, T1, T2, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        ref Slot cell = ref Location(ref Unsafe.Add(ref f, A2));
        if (Unsafe.IsNullRef(ref cell)) { Fallback(ctx, fp, ref f); return; }
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref cell);
        var r = _d != null ? _d(a0, a1, ref a2) : _fn(a0, a1, ref a2);
        SlotValue.Write(ref cell, a2);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}

/// <summary>Function of 4 arguments, the last one by reference.</summary>
internal sealed unsafe class HostOutFunc<T0, T1, T2, T3, TResult> : HostInvoker
{
    private readonly delegate*<T0, T1, T2, ref T3, TResult> _fn;
    private readonly OutFunc<T0, T1, T2, T3, TResult>? _d;

    public HostOutFunc(IntPtr fn, Delegate? d)
    {
        _fn = (delegate*<T0, T1, T2, ref T3, TResult>)fn;
        _d = (OutFunc<T0, T1, T2, T3, TResult>?)d;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        if (!typeof(T0).IsValueType && Instance && TookGeneralPath(ctx, fp, ref f)) return; // folds away for numbers
        ref Slot cell = ref Location(ref Unsafe.Add(ref f, A3));
        if (Unsafe.IsNullRef(ref cell)) { Fallback(ctx, fp, ref f); return; }
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref Unsafe.Add(ref f, A1));
        var a2 = SlotValue.Read<T2>(ref Unsafe.Add(ref f, A2));
        var a3 = SlotValue.Read<T3>(ref cell);
        var r = _d != null ? _d(a0, a1, a2, ref a3) : _fn(a0, a1, a2, ref a3);
        SlotValue.Write(ref cell, a3);
        ref Slot result = ref Unsafe.Add(ref f, Result);
        WriteResult(ref result, r);
        if (!typeof(TResult).IsValueType && UnwrapResult) Unwrap(ref result);
    }
}
