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
        _typed = !method.Params.Any(p => p.IsByRef) && (method.IsStatic || receiver != null);
        _first = ClosedOverFirst ? 1 : 0;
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

    // what the interpreted method sees as its receiver; whether the typed calls below apply
    private readonly object? _frameReceiver;
    private readonly bool _typed;
    private readonly int _first;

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

    // The procedures: the same calls, the result (if the method has one) dropped.
    internal void Run() => Call<object?>();
    internal void Run<T1>(T1 a) => Call<T1, object?>(a);
    internal void Run<T1, T2>(T1 a, T2 b) => Call<T1, T2, object?>(a, b);
    internal void Run<T1, T2, T3>(T1 a, T2 b, T3 c) => Call<T1, T2, T3, object?>(a, b, c);
    internal void Run<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Call<T1, T2, T3, T4, object?>(a, b, c, d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Fits(int arguments) => _typed && DelegateArity == arguments;

    /// <summary>Checks the stack room and writes the receiver (or the held first argument); answers where the delegate's arguments start.</summary>
    private int Enter(ThreadContext ctx, int fp, int arguments)
    {
        if (fp + Method.ArgCount + 1 >= ThreadContext.StackSlots)
            throw CorrinErrors.SlotsExhausted(Method.FullName);
        if (Method.IsStatic && Receiver == null) return 0;
        ctx.Stack[fp] = default;
        ctx.Stack[fp].O = _frameReceiver;
        return 1;
    }

    private TResult Finish<TResult>(ThreadContext ctx, int fp, int count)
    {
        ctx.Top = fp + count;
        if (Method.IsStatic && !Method.DeclaringType.TypeInitialized) TypeInit.Run(ctx, Method.DeclaringType);
        Interpreter.Execute(ctx, Method, fp);
        var rt = Method.ReturnType;
        if (rt.Kind == ValueKind.Void) return default!;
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
