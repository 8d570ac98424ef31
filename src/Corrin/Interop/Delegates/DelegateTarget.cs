using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The target object of every host delegate made from an interpreted method: one per (method, receiver),
/// so that two delegates made from the same method and receiver compare equal.
/// </summary>
public sealed class DelegateTarget
{
    internal DelegateTarget(Domain domain, CorrinMethod method, object? receiver)
    {
        Domain = domain;
        Method = method;
        Receiver = receiver;
        _frameReceiver = receiver is ICrossBindingAdaptorInstance a && a.ILInstance != null ? a.ILInstance : receiver;
        _first = ClosedOverFirst ? 1 : 0;
        _typedArity = !method.Params.Any(p => p.IsByRef) && (method.IsStatic || receiver != null) ? DelegateArity : -1;
        _writesReceiver = !(method.IsStatic && receiver == null);
        _lastArgSlot = method.ArgCount + 1;
        _noResult = method.ReturnType.Kind == ValueKind.Void;
        _isStatic = method.IsStatic;
    }

    /// <summary>A static method whose first argument the delegate holds (an extension method used as a delegate).</summary>
    internal bool ClosedOverFirst => Method.IsStatic && Receiver != null;

    /// <summary>The number of arguments the delegate itself is invoked with.</summary>
    internal int DelegateArity => Method.ParameterCount - (ClosedOverFirst ? 1 : 0);

    /// <summary>The domain the method runs in.</summary>
    public Domain Domain { get; }
    /// <summary>The interpreted method.</summary>
    public CorrinMethod Method { get; }
    /// <summary>The receiver for instance methods (an interpreted instance or a host object), else null.</summary>
    public object? Receiver { get; }

    internal readonly Dictionary<Type, Delegate> Delegates = new();

    /// <summary>The first delegate made over this target (of any type): what a making of that type again answers without a lock.</summary>
    internal Delegate? FirstDelegate;

    /// <summary>An instance method called with its receiver alone: what <see cref="InterpretedCall"/> takes.</summary>
    internal bool TakesReceiverOnly => _typedArity == 0 && !_isStatic && _frameReceiver != null;

    /// <summary>What the interpreted method sees as its receiver (the interpreted instance behind an adaptor).</summary>
    internal object? FrameReceiver => _frameReceiver;

    /// <summary>Slot 0 of the method's frame takes <see cref="FrameReceiver"/>: false for a static method that holds no first argument.</summary>
    internal bool WritesReceiver => _writesReceiver;

    // What the interpreted method sees as its receiver, and what each entry would otherwise read through the
    // method again: the arity the typed calls below apply to (-1: none), whether slot 0 takes the receiver (or
    // the held first argument), the stack room the arguments need, whether there is a result to read, and
    // whether the declaring type may need its initializer first.
    private readonly object? _frameReceiver;
    private readonly int _first;
    private readonly int _typedArity;
    private readonly bool _writesReceiver;
    private readonly int _lastArgSlot;
    private readonly bool _noResult;
    private readonly bool _isStatic;

    /// <summary>Calls the method with host arguments and answers its host result.</summary>
    public object? Invoke(params object?[] args)
        => ClosedOverFirst ? Domain.Invoke(Method, null, [Receiver, .. args]) : Domain.Invoke(Method, Receiver, args);

    // Typed calls for the delegate adapters: the arguments go straight into the interpreter's slots (numbers
    // unboxed), and the result comes back the same way; anything else goes through Invoke.

    internal TResult Call<TResult>()
    {
        if (!Fits(0)) return (TResult)Invoke()!;
        var ctx = ThreadContext.Current;
        int savedDepth = ctx.Depth, fp = ctx.Top;
        try
        {
            int k = Enter(ctx, fp, 0);
            return Finish<TResult>(ctx, fp, k);
        }
        finally { ctx.Depth = savedDepth; ctx.Top = fp; }
    }

    internal TResult Call<T1, TResult>(T1 a)
    {
        if (!Fits(1)) return (TResult)Invoke(a)!;
        var ctx = ThreadContext.Current;
        int savedDepth = ctx.Depth, fp = ctx.Top;
        try
        {
            int k = Enter(ctx, fp, 1);
            Put(ref ctx.Stack[fp + k], a, Method.Params[_first]);
            return Finish<TResult>(ctx, fp, k + 1);
        }
        finally { ctx.Depth = savedDepth; ctx.Top = fp; }
    }

    internal TResult Call<T1, T2, TResult>(T1 a, T2 b)
    {
        if (!Fits(2)) return (TResult)Invoke(a, b)!;
        var ctx = ThreadContext.Current;
        int savedDepth = ctx.Depth, fp = ctx.Top;
        try
        {
            int k = Enter(ctx, fp, 2);
            var ps = Method.Params;
            Put(ref ctx.Stack[fp + k], a, ps[_first + 0]);
            Put(ref ctx.Stack[fp + k + 1], b, ps[_first + 1]);
            return Finish<TResult>(ctx, fp, k + 2);
        }
        finally { ctx.Depth = savedDepth; ctx.Top = fp; }
    }

    internal TResult Call<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        if (!Fits(3)) return (TResult)Invoke(a, b, c)!;
        var ctx = ThreadContext.Current;
        int savedDepth = ctx.Depth, fp = ctx.Top;
        try
        {
            int k = Enter(ctx, fp, 3);
            var ps = Method.Params;
            Put(ref ctx.Stack[fp + k], a, ps[_first + 0]);
            Put(ref ctx.Stack[fp + k + 1], b, ps[_first + 1]);
            Put(ref ctx.Stack[fp + k + 2], c, ps[_first + 2]);
            return Finish<TResult>(ctx, fp, k + 3);
        }
        finally { ctx.Depth = savedDepth; ctx.Top = fp; }
    }

    internal TResult Call<T1, T2, T3, T4, TResult>(T1 a, T2 b, T3 c, T4 d)
    {
        if (!Fits(4)) return (TResult)Invoke(a, b, c, d)!;
        var ctx = ThreadContext.Current;
        int savedDepth = ctx.Depth, fp = ctx.Top;
        try
        {
            int k = Enter(ctx, fp, 4);
            var ps = Method.Params;
            Put(ref ctx.Stack[fp + k], a, ps[_first + 0]);
            Put(ref ctx.Stack[fp + k + 1], b, ps[_first + 1]);
            Put(ref ctx.Stack[fp + k + 2], c, ps[_first + 2]);
            Put(ref ctx.Stack[fp + k + 3], d, ps[_first + 3]);
            return Finish<TResult>(ctx, fp, k + 4);
        }
        finally { ctx.Depth = savedDepth; ctx.Top = fp; }
    }

    // The procedures: the same calls, the result (if the method has one) dropped. A struct stands for "no result"
    // so that each call is compiled for its own shape (a reference type would share one body that looks its
    // type arguments up at run time) and the result handling drops out.
    internal void Run() => Call<NoResult>();
    internal void Run<T1>(T1 a) => Call<T1, NoResult>(a);
    internal void Run<T1, T2>(T1 a, T2 b) => Call<T1, T2, NoResult>(a, b);
    internal void Run<T1, T2, T3>(T1 a, T2 b, T3 c) => Call<T1, T2, T3, NoResult>(a, b, c);
    internal void Run<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Call<T1, T2, T3, T4, NoResult>(a, b, c, d);

    private struct NoResult;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Fits(int arguments) => _typedArity == arguments;

    /// <summary>Checks the stack room and writes the receiver (or the held first argument); answers where the delegate's arguments start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Enter(ThreadContext ctx, int fp, int arguments)
    {
        if (fp + _lastArgSlot >= ThreadContext.StackSlots) throw SlotsExhausted();
        if (!_writesReceiver) return 0;
        ref Slot s = ref ctx.Stack[fp];
        s.L = 0; // the payload half; the reference half is written next
        s.O = _frameReceiver;
        return 1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Exception SlotsExhausted() => CorrinErrors.SlotsExhausted(Method.FullName);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult Finish<TResult>(ThreadContext ctx, int fp, int count)
    {
        ctx.Top = fp + count;
        var m = Method;
        if (_isStatic && !m.DeclaringType.TypeInitialized) TypeInit.Run(ctx, m.DeclaringType);
        Interpreter.Execute(ctx, m, fp);
        if (typeof(TResult) == typeof(NoResult) || _noResult) return default!;
        var rt = m.ReturnType;
        if (rt.Kind.IsPrimitive() && typeof(TResult).IsPrimitive) return SlotValue.Read<TResult>(ref ctx.Stack[fp]);
        return (TResult)Values.ToHost(ref ctx.Stack[fp], rt)!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put<T>(ref Slot s, T value, CorrinType t)
    {
        s = default;
        if (t.Kind.IsPrimitive() && typeof(T).IsPrimitive) SlotValue.Write(ref s, value);
        else Values.FromHost(value, t, ref s);
    }
}
