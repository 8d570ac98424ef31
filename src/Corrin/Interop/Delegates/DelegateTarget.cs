using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The target object of every host delegate made from an interpreted method: one per (method, receiver),
/// so that two delegates made from the same method and receiver compare equal.
/// </summary>
[DelegateArities(4)]
public sealed partial class DelegateTarget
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
    // unboxed), and the result comes back the same way; anything else goes through Invoke. The calls and the
    // procedures for each number of arguments up to DelegateArities' are generated (DelegateTarget.Arities.g.cs).
    // A procedure drops the result: a struct stands for "no result" so that each call is compiled for its own
    // shape (a reference type would share one body that looks its type arguments up at run time) and the result
    // handling drops out.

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

/// <summary>
/// The most parameters a host delegate's typed entry into an interpreted method takes: the build writes the typed
/// calls of <see cref="DelegateTarget"/> and the shape adapters for every count up to it.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
internal sealed class DelegateAritiesAttribute(int max) : Attribute
{
    /// <summary>The most parameters.</summary>
    public int Max => max;
}
