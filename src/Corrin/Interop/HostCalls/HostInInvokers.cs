using System.Runtime.CompilerServices;
using Corrin.Execution;

namespace Corrin.Interop;

// Typed invokers of handlers that take host structs by `in` reference (a binder's `Add(in Vector3, in Vector3)`):
// the handler reads each struct where it lies, in the box its slot holds, so no copy of it is made on the way.
// Passing such a struct by value makes the JIT take a 12-byte vector apart into three registers and put it together
// again through memory for the call, which stalls the processor once per argument.

/// <summary>A static method of one struct parameter taken by reference (a value-type binder's handler shape).</summary>
public delegate TResult InFunc<T0, TResult>(in T0 a0) where T0 : struct;
/// <summary>A static method of two struct parameters taken by reference.</summary>
public delegate TResult InFunc<T0, T1, TResult>(in T0 a0, in T1 a1) where T0 : struct where T1 : struct;
/// <summary>A static method of a struct taken by reference and a value.</summary>
public delegate TResult InValueFunc<T0, T1, TResult>(in T0 a0, T1 a1) where T0 : struct;
/// <summary>A static method of two struct parameters taken by reference, its struct result written through <paramref name="result"/>.</summary>
/// <remarks>Returning a 12-byte vector makes the JIT put it together through memory for the return, a stall per call; written out it is stored once.</remarks>
public delegate void InOutFunc<T0, T1, TResult>(in T0 a0, in T1 a1, out TResult result) where T0 : struct where T1 : struct where TResult : struct;
/// <summary>A static method of a struct taken by reference and a value, its struct result written through <paramref name="result"/>.</summary>
public delegate void InValueOutFunc<T0, T1, TResult>(in T0 a0, T1 a1, out TResult result) where T0 : struct where TResult : struct;
/// <summary>A static method of a value and a struct taken by reference.</summary>
public delegate TResult ValueInFunc<T0, T1, TResult>(T0 a0, in T1 a1) where T1 : struct;

internal static class InArgs
{
    /// <summary>The struct in a slot's box, by reference; a slot without one reads as the default value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T Of<T>(ref Slot s) where T : struct
    {
        var o = s.O;
        if (o is T) return ref Unsafe.Unbox<T>(o);
        return ref Default<T>.Value;
    }

    private static class Default<T> where T : struct
    {
        public static T Value;
    }
}

/// <summary>(in T0) -> TResult.</summary>
internal sealed unsafe class HostInFunc<T0, TResult>(IntPtr fn, Delegate? d) : HostInvoker where T0 : struct
{
    private readonly delegate*<in T0, TResult> _fn = (delegate*<in T0, TResult>)fn;
    private readonly InFunc<T0, TResult>? _d = (InFunc<T0, TResult>?)d;

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 a0 = ref InArgs.Of<T0>(ref Unsafe.Add(ref f, A0));
        var r = _d != null ? _d(in a0) : _fn(in a0);
        WriteResult(ref Unsafe.Add(ref f, Result), r);
    }
}

/// <summary>(in T0, in T1) -> TResult.</summary>
internal sealed unsafe class HostInFunc<T0, T1, TResult>(IntPtr fn, Delegate? d) : HostInvoker where T0 : struct where T1 : struct
{
    private readonly delegate*<in T0, in T1, TResult> _fn = (delegate*<in T0, in T1, TResult>)fn;
    private readonly InFunc<T0, T1, TResult>? _d = (InFunc<T0, T1, TResult>?)d;

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 a0 = ref InArgs.Of<T0>(ref Unsafe.Add(ref f, A0));
        ref T1 a1 = ref InArgs.Of<T1>(ref Unsafe.Add(ref f, A1));
        var r = _d != null ? _d(in a0, in a1) : _fn(in a0, in a1);
        WriteResult(ref Unsafe.Add(ref f, Result), r);
    }
}

/// <summary>(in T0, T1) -> TResult.</summary>
internal sealed unsafe class HostInValueFunc<T0, T1, TResult>(IntPtr fn, Delegate? d) : HostInvoker where T0 : struct
{
    private readonly delegate*<in T0, T1, TResult> _fn = (delegate*<in T0, T1, TResult>)fn;
    private readonly InValueFunc<T0, T1, TResult>? _d = (InValueFunc<T0, T1, TResult>?)d;

    // a floating-point second argument may be a constant kept in the invoker (what `ldc.r8` would have written)
    public override bool TakesConstantA1 => typeof(T1) == typeof(float) || typeof(T1) == typeof(double);

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 a0 = ref InArgs.Of<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref A1IsConstant ? ref ConstantA1 : ref Unsafe.Add(ref f, A1));
        var r = _d != null ? _d(in a0, a1) : _fn(in a0, a1);
        WriteResult(ref Unsafe.Add(ref f, Result), r);
    }
}

/// <summary>(T0, in T1) -> TResult.</summary>
internal sealed unsafe class HostValueInFunc<T0, T1, TResult>(IntPtr fn, Delegate? d) : HostInvoker where T1 : struct
{
    private readonly delegate*<T0, in T1, TResult> _fn = (delegate*<T0, in T1, TResult>)fn;
    private readonly ValueInFunc<T0, T1, TResult>? _d = (ValueInFunc<T0, T1, TResult>?)d;

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        var a0 = SlotValue.Read<T0>(ref Unsafe.Add(ref f, A0));
        ref T1 a1 = ref InArgs.Of<T1>(ref Unsafe.Add(ref f, A1));
        var r = _d != null ? _d(a0, in a1) : _fn(a0, in a1);
        WriteResult(ref Unsafe.Add(ref f, Result), r);
    }
}

/// <summary>(in T0, in T1, out TResult).</summary>
internal sealed unsafe class HostInOutFunc<T0, T1, TResult>(IntPtr fn, Delegate? d) : HostInvoker where T0 : struct where T1 : struct where TResult : struct
{
    private readonly delegate*<in T0, in T1, out TResult, void> _fn = (delegate*<in T0, in T1, out TResult, void>)fn;
    private readonly InOutFunc<T0, T1, TResult>? _d = (InOutFunc<T0, T1, TResult>?)d;

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 a0 = ref InArgs.Of<T0>(ref Unsafe.Add(ref f, A0));
        ref T1 a1 = ref InArgs.Of<T1>(ref Unsafe.Add(ref f, A1));
        TResult r; // not the result's box itself: that may be an argument's box
        if (_d != null) _d(in a0, in a1, out r); else _fn(in a0, in a1, out r);
        WriteResult(ref Unsafe.Add(ref f, Result), r);
    }
}

/// <summary>(in T0, T1, out TResult).</summary>
internal sealed unsafe class HostInValueOutFunc<T0, T1, TResult>(IntPtr fn, Delegate? d) : HostInvoker where T0 : struct where TResult : struct
{
    private readonly delegate*<in T0, T1, out TResult, void> _fn = (delegate*<in T0, T1, out TResult, void>)fn;
    private readonly InValueOutFunc<T0, T1, TResult>? _d = (InValueOutFunc<T0, T1, TResult>?)d;

    public override bool TakesConstantA1 => typeof(T1) == typeof(float) || typeof(T1) == typeof(double);

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        ref T0 a0 = ref InArgs.Of<T0>(ref Unsafe.Add(ref f, A0));
        var a1 = SlotValue.Read<T1>(ref A1IsConstant ? ref ConstantA1 : ref Unsafe.Add(ref f, A1));
        TResult r;
        if (_d != null) _d(in a0, a1, out r); else _fn(in a0, a1, out r);
        WriteResult(ref Unsafe.Add(ref f, Result), r);
    }
}
