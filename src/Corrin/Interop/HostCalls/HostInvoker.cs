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
    /// Arguments that are number constants the call site loaded right before the call (<c>Mix(acc, i, 3, 5)</c>,
    /// <c>v * 0.01f</c>), bit k for argument k: they are kept in <see cref="Constants"/> instead of slots written by an
    /// op of their own each time round.
    /// </summary>
    public int ConstantArgs;
    /// <summary>The constant arguments by argument index, held the way a slot holds them (see <see cref="ConstantArgs"/>).</summary>
    public Slot[]? Constants;
    /// <summary>Whether this shape can keep argument <paramref name="k"/> as a constant (a number passed by value).</summary>
    public virtual bool TakesConstant(int k) => false;
    /// <summary>
    /// Reference arguments the translation proved to be host objects (their static type is a sealed host class, so
    /// no interpreted instance can be there), bit k for argument k: read as they are, without a test.
    /// </summary>
    public int HostArgs;
    /// <summary>The host parameter types by argument index (receiver first), for the view of an interpreted instance passed.</summary>
    public Type[] ArgTypes = [];
    // Per reference argument, the type (its method table) of the last object seen there that was not an interpreted
    // instance: an argument of that type again needs one compare, not a type test walking the object's base classes.
    private SeenTypes _seen;
    private Type?[]? _seenKeep; // the types themselves, so that a collectible type's method table stays what it was

    [InlineArray(MaxArgs)]
    private struct SeenTypes
    {
        private nint _first;
    }

    private const int MaxArgs = 6;

    /// <summary>Runs the call in the frame at <paramref name="fp"/> (<paramref name="f"/> is its first slot).</summary>
    public abstract void Invoke(ThreadContext ctx, int fp, ref Slot f);

    /// <summary>
    /// A static function running <see cref="Invoke"/> on the invoker passed first, for the loop to call without a virtual
    /// call (op <c>call.host.typed</c>); zero for invokers that have none.
    /// </summary>
    public virtual nint Entry => 0;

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
        copy._seen = default;
        copy._seenKeep = null;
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
        if (r != null && (!GuardReceiver || MethodTableOf(r) == _seen[0] || !IsInterpreted(r, 0))) return false;
        Fallback(ctx, fp, ref f);
        return true;
    }

    /// <summary>
    /// Argument <paramref name="k"/> (at slot <paramref name="at"/>) as the host type <typeparamref name="T"/>: a number
    /// from its slot's payload or from <see cref="Constants"/>, a host struct from its box, a reference as it is, an
    /// interpreted instance as what host code sees of it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected T Arg<T>(ref Slot f, int k, int at)
    {
        if (typeof(T).IsValueType)
        {
            // the slot first: the common case is the straight path through the code
            if (!typeof(T).IsPrimitive || (ConstantArgs & (1 << k)) == 0) return SlotValue.Read<T>(ref Unsafe.Add(ref f, at));
            return SlotValue.Read<T>(ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(Constants!), k));
        }
        var o = Unsafe.Add(ref f, at).O;
        if (o != null && (HostArgs & (1 << k)) == 0 && MethodTableOf(o) != _seen[k]) o = HostArgument(o, k);
        return Unsafe.As<object?, T>(ref o);
    }

    /// <summary>A reference argument not settled inline: an interpreted instance becomes its host view; any other object's type is remembered.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private object HostArgument(object o, int k)
    {
        if (!IsInterpreted(o, k)) return o;
        var co = (Runtime.CorrinObject)o;
        var type = ArgTypes[k];
        // its adaptor where that is what the parameter takes, else its host view
        var view = co.Clr is { } clr && type.IsInstanceOfType(clr) ? clr : Runtime.Values.HostView(co, type);
        if (view != null && !type.IsInstanceOfType(view)) throw new InvalidCastException($"{view.GetType()} is not a {type}");
        return view!;
    }

    /// <summary>Whether <paramref name="o"/>, passed as argument <paramref name="k"/>, is an interpreted instance; remembers its type when not.</summary>
    private bool IsInterpreted(object o, int k)
    {
        if (o is Runtime.CorrinObject) return true;
        (_seenKeep ??= new Type?[MaxArgs])[k] = o.GetType();
        _seen[k] = MethodTableOf(o);
        return false;
    }

    /// <summary>The object's method table: the first word of every object, what its type is at run time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint MethodTableOf(object o) => Unsafe.Add(ref Unsafe.As<byte, nint>(ref Unsafe.As<RawObject>(o).Data), -1);

    // a class of one byte field: its field is where any object's data starts, one word after the method table
    private sealed class RawObject
    {
        public byte Data;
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
        if (typeof(T).IsValueType && !typeof(T).IsPrimitive && InPlaceResult && result.O is T) { Unsafe.As<BoxLayout<T>>(result.O).Value = value; return; }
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

    /// <summary>The general path: the arguments (constants included) copied to <see cref="Spill"/>, the call made there, the result moved to <see cref="Result"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    protected void Fallback(ThreadContext ctx, int fp, ref Slot f)
    {
        if (Unsafe.Add(ref f, A0).O == null && Instance) throw new NullReferenceException();
        Span<int> from = [A0, A1, A2, A3, A4, A5];
        var values = new Slot[ArgCount];
        for (int k = 0; k < ArgCount; k++) values[k] = (ConstantArgs & (1 << k)) != 0 ? Constants![k] : Unsafe.Add(ref f, from[k]);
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
