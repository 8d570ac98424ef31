using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Transform;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// One call host code makes of a parameterless interpreted instance method on its receiver: what an
/// <see cref="Action"/> bound to an interpreted instance method does when invoked.
/// </summary>
public readonly struct InterpretedCall
{
    internal readonly CorrinMethod? Method;
    internal readonly object? Receiver;

    private InterpretedCall(CorrinMethod method, object receiver)
    {
        Method = method;
        Receiver = receiver;
    }

    /// <summary>No call: the delegate it was made from is not an action bound to an interpreted instance method.</summary>
    public bool IsNone => Method is null;

    /// <summary>
    /// The call <paramref name="action"/> makes when it is bound to a parameterless interpreted instance method (made
    /// with CreateDelegate, or from interpreted code); none for any other delegate.
    /// </summary>
    public static InterpretedCall Of(Action? action) =>
        action?.Target is DelegateTarget t && t.TakesReceiverOnly ? new InterpretedCall(t.Method, t.FrameReceiver!) : default;
}

/// <summary>
/// Runs calls the host picks one at a time (a frame's per-object methods, in order) in one entry into the
/// interpreter rather than one entry each: <see cref="Run"/> enters once, and after each call the interpreter asks
/// <see cref="Next"/> for the following one, so a call costs an interpreted call rather than a host entry.
/// An exception from a call leaves <see cref="Run"/> as it would leave the delegate's invocation; the sequence may be
/// run again to go on after it. Not for use by two threads at once; a nested run needs a sequence of its own.
/// </summary>
public abstract class InterpretedCallSequence
{
    // The driver's slots: 0 answers whether there is a next call, 1 is the receiver, where the callee's frame starts.
    private const int MoreSlot = 0, ReceiverSlot = 1, DriverFrameSize = 2;
    private const int CallPc = 0;

    private readonly Instruction[] _driver;
    private readonly MethodCode _driverCode;
    private bool _running;

    /// <summary>A sequence with its own driver body.</summary>
    protected InterpretedCallSequence()
    {
        // call the current method; ask the host for the next call (it rewrites the call's target and receiver); again
        // while there is one; return.
        _driver =
        [
            new Instruction { Op = Op.Call, A = ReceiverSlot },
            new Instruction { Op = Op.CallHostBound, R = new NextCall(this) },
            new Instruction { Op = Op.BrTrueI4, A = MoreSlot, K = CallPc },
            new Instruction { Op = Op.RetVoid },
        ];
        // Without a method, the driver's frame is left out of interpreted stack traces.
        _driverCode = new MethodCode
        {
            Code = _driver,
            ArgCount = 0,
            FrameSize = DriverFrameSize,
            LocalsStart = DriverFrameSize,
            LocalsEnd = DriverFrameSize,
            Clauses = [],
            ILOffsets = new int[_driver.Length],
            ValueLocals = [],
        };
    }

    /// <summary>
    /// The call to make next, or false to end the run. Called before each call; any check the host makes here runs
    /// between the previous call's return and the next call, as it would in a host loop.
    /// </summary>
    protected abstract bool Next(out InterpretedCall call);

    /// <summary>Makes the calls <see cref="Next"/> gives until it answers false, in one entry into the interpreter.</summary>
    public void Run()
    {
        if (_running) throw new InvalidOperationException("this call sequence is running already; a nested run needs a sequence of its own");
        if (!Next(out var first)) return;
        var ctx = ThreadContext.Current;
        int savedDepth = ctx.Depth, fp = ctx.Top;
        _running = true;
        try
        {
            if (fp + DriverFrameSize >= ThreadContext.StackSlots) throw CorrinErrors.SlotsExhausted(first.Method!.FullName);
            Aim(ref ctx.Stack[fp + ReceiverSlot], first);
            Interpreter.Execute(ctx, first.Method!, _driverCode, fp);
        }
        finally
        {
            _running = false;
            ctx.Depth = savedDepth;
            ctx.Top = fp;
        }
    }

    // Points the driver's call at the method and writes its receiver.
    private void Aim(ref Slot receiver, in InterpretedCall call)
    {
        // most runs call one method on many receivers: the call's target is written (a GC write barrier) only when it changes
        ref object? target = ref _driver[CallPc].R;
        if (!ReferenceEquals(target, call.Method)) target = call.Method;
        receiver.L = 0; // the payload half; the reference half is written next
        receiver.O = call.Receiver;
    }

    /// <summary>The driver's question to the host between two calls.</summary>
    private sealed class NextCall(InterpretedCallSequence sequence) : HostInvoker
    {
        public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
        {
            if (sequence.Next(out var call))
            {
                sequence.Aim(ref System.Runtime.CompilerServices.Unsafe.Add(ref f, ReceiverSlot), call);
                f.I = 1;
            }
            else f.I = 0;
        }
    }
}
