using System.Runtime.CompilerServices;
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
    /// with CreateDelegate, or from interpreted code); none for any other delegate. The method is the one the
    /// delegate runs: the receiver's override, resolved when the delegate was made.
    /// </summary>
    public static InterpretedCall Of(Action? action) =>
        action?.Target is DelegateTarget t && t.TakesReceiverOnly ? new InterpretedCall(t.Method, t.FrameReceiver!) : default;
}

/// <summary>What an <see cref="InterpretedCallSequence"/> does with the call at an index, asked right before it.</summary>
public enum CallAdmission
{
    /// <summary>Make the call.</summary>
    Call,
    /// <summary>Pass over it and ask about the next one.</summary>
    Skip,
    /// <summary>End the run before it: the host takes this index itself.</summary>
    Stop,
}

/// <summary>
/// Runs a prepared array of calls (a frame's per-object methods, in order) back to back in one entry into the
/// interpreter rather than one entry each: the dispatch loop takes each next call from the array itself, so a call
/// costs an interpreted call and return. Before each call the host answers <see cref="Admit"/> for its index, so
/// any check it makes runs between the previous call's return and the next call, as it would in a host loop.
/// An exception from a call leaves <see cref="Run"/> as it would leave the delegate's invocation, with
/// <see cref="Position"/> at the failed call; running again goes on after it. The array is the host's: it may be
/// shared by several sequences (a nested run of the same calls needs a sequence of its own) and must not change in
/// the range of a run. Not for use by two threads at once.
/// </summary>
public abstract class InterpretedCallSequence
{
    // The driver's slots: 0 is unused, 1 the receiver, where the callee's frame starts.
    private const int ReceiverSlot = 1, DriverFrameSize = 2;

    private readonly MethodCode _driverCode;
    private InterpretedCall[] _calls = [];
    private CallAdmission[]? _remembered;
    private int _end;
    private int _position = -1;
    // The first call, found by Run before it enters (an entry with nothing to call is not made).
    private int _ready = -1;
    private bool _running;

    /// <summary>A sequence with its own driver body.</summary>
    protected InterpretedCallSequence()
    {
        // [1] makes the next call, which returns to [1] again (its call site is recorded as [0]); when there is none
        // left, [2] returns. [0] is only where the run begins.
        Instruction[] driver =
        [
            new Instruction { Op = Op.Nop },
            new Instruction { Op = Op.CallNext, A = ReceiverSlot, R = this },
            new Instruction { Op = Op.RetVoid },
        ];
        // Without a method, the driver's frame is left out of interpreted stack traces.
        _driverCode = new MethodCode
        {
            Code = driver,
            ArgCount = 0,
            FrameSize = DriverFrameSize,
            LocalsStart = DriverFrameSize,
            LocalsEnd = DriverFrameSize,
            Clauses = [],
            ILOffsets = new int[driver.Length],
            ValueLocals = [],
        };
    }

    /// <summary>
    /// Makes the next run go over <paramref name="calls"/> from index <paramref name="from"/> up to (not including)
    /// <paramref name="end"/>. A call that is none ends a run where it stands, as <see cref="CallAdmission.Stop"/> does.
    /// </summary>
    protected void Begin(InterpretedCall[] calls, int from, int end)
    {
        ArgumentNullException.ThrowIfNull(calls);
        if (_running) throw Running();
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(end, calls.Length);
        _calls = calls;
        _remembered = null;
        _end = end;
        _position = from - 1;
    }

    /// <summary>
    /// Answers to take instead of asking <see cref="Admit"/>, one per index of the calls, until <see cref="Forget"/> or
    /// the next <see cref="Begin"/>: while nothing they depend on changes, a call then costs no question to the host.
    /// The host must call <see cref="Forget"/> as soon as anything they depend on may have changed (a call that
    /// disables an object, say).
    /// </summary>
    protected void Remember(CallAdmission[] answers)
    {
        ArgumentNullException.ThrowIfNull(answers);
        ArgumentOutOfRangeException.ThrowIfLessThan(answers.Length, _end, nameof(answers));
        _remembered = answers;
    }

    /// <summary>The remembered answers no longer stand: from the next call on, <see cref="Admit"/> is asked again.</summary>
    protected void Forget() => _remembered = null;

    /// <summary>
    /// The last index the run is done with: the call made last (or the one that failed), or the last passed over;
    /// one before the index a run stopped at; one before the first index before any run.
    /// </summary>
    public int Position => _position;

    /// <summary>Whether to make the call at <paramref name="index"/>, asked right before it would be made.</summary>
    protected abstract CallAdmission Admit(int index);

    /// <summary>Makes the admitted calls from <see cref="Position"/> on, until the end or a stop, in one entry into the interpreter.</summary>
    public void Run()
    {
        if (_running) throw Running();
        int first = NextIndex();
        if (first < 0) return;
        var ctx = ThreadContext.Current;
        int savedDepth = ctx.Depth, fp = ctx.Top;
        var method = _calls[first].Method!;
        _running = true;
        try
        {
            if (fp + DriverFrameSize >= ThreadContext.StackSlots) throw CorrinErrors.SlotsExhausted(method.FullName);
            _ready = first;
            Interpreter.Execute(ctx, method, _driverCode, fp);
        }
        finally
        {
            _running = false;
            _ready = -1;
            ctx.Depth = savedDepth;
            ctx.Top = fp;
        }
    }

    private static InvalidOperationException Running() =>
        new("this call sequence is running already; a nested run needs a sequence of its own");

    /// <summary>
    /// The dispatch loop's question before each call: the next admitted call's method, with its receiver written
    /// into the callee's first slot (<paramref name="f"/>'s slot <paramref name="at"/>); null when the run ends.
    /// </summary>
    internal CorrinMethod? Advance(ref Slot f, int at)
    {
        int k = _ready;
        if (k >= 0) _ready = -1;
        else
        {
            k = _position + 1;
            // the usual step of a remembered run: the next call is admitted, nothing to ask
            if (_remembered is { } answers && (uint)k < (uint)_end && answers[k] == CallAdmission.Call) _position = k;
            else if ((k = NextIndex()) < 0) return null;
        }
        ref readonly var call = ref _calls[k];
        var method = call.Method;
        if (method == null)
        {
            // a call that is none ends the run where it stands
            _position = k - 1;
            return null;
        }
        ref Slot receiver = ref Unsafe.Add(ref f, at);
        receiver.L = 0; // the payload half; the reference half is written next
        receiver.O = call.Receiver;
        return method;
    }

    private int NextIndex()
    {
        var calls = _calls;
        int end = _end;
        for (int k = _position + 1; k < end; k++)
        {
            var admission = _remembered is { } answers ? answers[k] : Admit(k);
            if (admission == CallAdmission.Skip) continue;
            if (admission == CallAdmission.Call && calls[k].Method != null)
            {
                _position = k;
                return k;
            }
            _position = k - 1;
            return -1;
        }
        _position = end - 1;
        return -1;
    }
}
