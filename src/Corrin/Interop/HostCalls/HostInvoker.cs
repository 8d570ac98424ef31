using System.Runtime.CompilerServices;
using Corrin.Execution;

namespace Corrin.Interop;

/// <summary>
/// A host method bound once at translation for one call site: it reads its arguments straight from the
/// frame slots the call names, calls the method through a typed function pointer or delegate (no reflection,
/// no argument array, no boxing of numbers) and writes the result into the slot the call names.
/// </summary>
internal abstract class HostInvoker
{
    /// <summary>Frame slots of the arguments, receiver first.</summary>
    public int A0, A1, A2, A3, A4, A5;
    /// <summary>Frame slot that receives the result.</summary>
    public int Result;
    /// <summary>Where the arguments go, one after the other, when the call takes the general path.</summary>
    public int Spill;
    public int ArgCount;
    /// <summary>An instance method the receiver of which may be an interpreted object: that takes the general path.</summary>
    public bool GuardReceiver;
    /// <summary>Whether the first argument is the receiver (checked for null).</summary>
    public bool Instance;
    /// <summary>A host struct receiver kept boxed in its location (not a number kept in the payload).</summary>
    public bool BoxedReceiver;
    /// <summary>A result type an adaptor instance may come back as: interpreted code sees the interpreted object.</summary>
    public bool UnwrapResult;
    public HostCallSite Site = null!;
    /// <summary>
    /// The result is a bound host struct going into a local that owns its box: it is written into that box instead of
    /// a new one (set by the translation only where no other location can hold the box).
    /// </summary>
    public bool InPlaceResult;
    /// <summary>The receiver slot is a bound struct's local itself (its address taken only for this call), not a pointer to it.</summary>
    public bool ReceiverInLocal;
    /// <summary>
    /// The second argument is a number constant the call site loaded right before the call (<c>v * 0.01f</c>): it is
    /// kept in <see cref="ConstantA1"/> instead of a slot written by an op of its own each time round.
    /// </summary>
    public bool A1IsConstant;
    /// <summary>The constant second argument, held the way a slot holds it (see <see cref="A1IsConstant"/>).</summary>
    public Slot ConstantA1;
    /// <summary>Whether this shape reads <see cref="ConstantA1"/> when <see cref="A1IsConstant"/> is set.</summary>
    public virtual bool TakesConstantA1 => false;

    /// <summary>Runs the call in the frame at <paramref name="fp"/> (<paramref name="f"/> is its first slot).</summary>
    public abstract void Invoke(ThreadContext ctx, int fp, ref Slot f);

    /// <summary>The same binding for other slots (the shared typed target is reused).</summary>
    public virtual HostInvoker WithSlots(ReadOnlySpan<int> args, int result, int spill)
    {
        var copy = (HostInvoker)MemberwiseClone();
        copy.A0 = args.Length > 0 ? args[0] : 0;
        copy.A1 = args.Length > 1 ? args[1] : 0;
        copy.A2 = args.Length > 2 ? args[2] : 0;
        copy.A3 = args.Length > 3 ? args[3] : 0;
        copy.A4 = args.Length > 4 ? args[4] : 0;
        copy.A5 = args.Length > 5 ? args[5] : 0;
        copy.Result = result;
        copy.Spill = spill;
        return copy;
    }

    /// <summary>
    /// True when the receiver is null or interpreted: then the call went the general path (arguments copied to
    /// <see cref="Spill"/>, the result moved to <see cref="Result"/>), which raises the null reference natively.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected bool TookGeneralPath(ThreadContext ctx, int fp, ref Slot f)
    {
        var r = Unsafe.Add(ref f, A0).O;
        if (r != null && (!GuardReceiver || r is not Runtime.CorrinObject)) return false;
        Fallback(ctx, fp, ref f);
        return true;
    }

    /// <summary>
    /// The receiver of a host struct's method where it lies (a local, argument or field), so the method may change
    /// it in place: the box a location holds is its own; numbers are read from the start of the payload.
    /// Null when the value is elsewhere (an array element, a host field, not yet boxed): the general path takes that.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected ref T ValueReceiver<T>(ref Slot f) where T : struct
    {
        ref Slot r = ref Unsafe.Add(ref f, A0);
        if (ReceiverInLocal)
        {
            // the local itself, not a pointer to it: its box is the value (a local not yet written gets its default)
            r.O ??= default(T);
            return ref Unsafe.Unbox<T>(r.O);
        }
        ref Slot cell = ref Pointers.Cell(ref r);
        if (!Unsafe.IsNullRef(ref cell))
        {
            if (!BoxedReceiver) return ref Unsafe.As<long, T>(ref cell.L);
            if (cell.O != null) return ref Unsafe.Unbox<T>(cell.O);
        }
        return ref Unsafe.NullRef<T>();
    }

    /// <summary>Writes a result into its slot: into the box already there when <see cref="InPlaceResult"/> allows it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void WriteResult<T>(ref Slot result, T value)
    {
        // a class of one field lies like a box: its field is where a box keeps its value
        if (typeof(T).IsValueType && InPlaceResult && result.O is T) { Unsafe.As<BoxLayout<T>>(result.O).Value = value; return; }
        SlotValue.Write(ref result, value);
    }

    private sealed class BoxLayout<T>
    {
        public T Value = default!;
    }

    /// <summary>The slot a by-reference argument points to when it is a local, argument or field; else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static ref Slot Location(ref Slot pointer)
    {
        return ref Pointers.Cell(ref pointer);
    }

    /// <summary>The general path: the arguments copied to <see cref="Spill"/>, the call made there, the result moved to <see cref="Result"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    protected void Fallback(ThreadContext ctx, int fp, ref Slot f)
    {
        if (Unsafe.Add(ref f, A0).O == null && Instance) throw new NullReferenceException();
        Span<int> from = [A0, A1, A2, A3, A4, A5];
        var values = new Slot[ArgCount];
        for (int k = 0; k < ArgCount; k++) values[k] = Unsafe.Add(ref f, from[k]);
        for (int k = 0; k < ArgCount; k++) Unsafe.Add(ref f, Spill + k) = values[k];
        HostCalls.CallUnbound(ctx, Site, fp + Spill);
        if (Site.Ref.ReturnType.Kind != Types.ValueKind.Void) Unsafe.Add(ref f, Result) = Unsafe.Add(ref f, Spill);
    }

    /// <summary>Turns an adaptor instance returned by host code back into its interpreted object.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    protected static void Unwrap(ref Slot s)
    {
        if (s.O is ICrossBindingAdaptorInstance a && a.ILInstance != null) s.O = a.ILInstance;
    }
}
