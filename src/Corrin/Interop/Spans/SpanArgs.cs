using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>The conversions emitted span stubs call, one per argument or result shape.</summary>
internal static class SpanArgs
{
    public static ReadOnlySpan<T> ReadOnlyArg<T>(Slot[] stack, int index, CorrinType element) => Spans.ReadOnly<T>(stack[index], element);

    public static Span<T> WritableArg<T>(Slot[] stack, int index, CorrinType element, out T[]? copy) => Spans.Writable(stack[index], element, out copy);

    public static void CopyBack<T>(Slot[] stack, int index, CorrinType element, T[]? copy)
    {
        if (copy != null) Spans.CopyBack(stack[index], element, copy);
    }

    public static T Arg<T>(Slot[] stack, int index, CorrinType type) => (T)Values.ToHost(ref stack[index], type)!;

    public static T Receiver<T>(Slot[] stack, int index)
        => (T)(Values.HostView(stack[index].O, typeof(T)) ?? throw new NullReferenceException());

    /// <summary>A host struct receiver: a pointer to the value, or the value itself (boxed by a constrained call).</summary>
    public static T ValueReceiver<T>(Slot[] stack, int index, CorrinType type)
        => stack[index].O is T boxed ? boxed : ByRefArg<T>(stack, index, type);

    public static void StoreReceiver<T>(Slot[] stack, int index, CorrinType type, T value)
    {
        if (Pointers.IsWritableContainer(stack[index])) StoreByRef(stack, index, type, value);
    }

    /// <summary>A by-ref-like host value lent to the interpreted caller: a reference to the host's own value.</summary>
    public static ref T LentArg<T>(Slot[] stack, int index) where T : allows ref struct => ref LentValue.At<T>(ref stack[index]);

    public static T ByRefArg<T>(Slot[] stack, int index, CorrinType element)
        => HostCalls.ByRefArgument(ref stack[index], element) is T v ? v : default!;

    public static void StoreByRef<T>(Slot[] stack, int index, CorrinType element, T value)
    {
        Slot tmp = default;
        Values.FromHost(value, element, ref tmp);
        Pointers.Store(ref stack[index], ref tmp, element);
    }

    public static void Result<T>(Slot[] stack, int index, CorrinType type, T value) => Values.FromHost(value, type, ref stack[index]);

    /// <summary>A returned span: it views the memory of the argument it points into (receiver and arguments are searched).</summary>
    public static void ReadOnlyResult<T>(SpanInvoker invoker, Slot[] stack, int fp, ReadOnlySpan<T> value)
    {
        ref Slot dst = ref stack[fp + invoker.Result];
        Span<int> slots = [invoker.A0, invoker.A1, invoker.A2, invoker.A3, invoker.A4, invoker.A5];
        for (int k = 0; k < invoker.ArgCount; k++)
            if (Spans.TryAlias(ref dst, stack[fp + slots[k]], value)) return;
        Spans.FromHostMemory(ref dst, value);
    }

    public static void WritableResult<T>(SpanInvoker invoker, Slot[] stack, int fp, Span<T> value) => ReadOnlyResult(invoker, stack, fp, (ReadOnlySpan<T>)value);

    /// <summary>An element of a drained by-ref-like enumerator that is a span: a view of the argument memory it points into, else a copy.</summary>
    public static void KeepSpan<T>(SpanInvoker invoker, Slot[] stack, int fp, List<Slot> items, ReadOnlySpan<T> value)
    {
        Slot kept = default;
        Span<int> slots = [invoker.A0, invoker.A1, invoker.A2, invoker.A3, invoker.A4, invoker.A5];
        for (int k = 0; k < invoker.ArgCount; k++)
            if (Spans.TryAlias(ref kept, stack[fp + slots[k]], value)) { items.Add(kept); return; }
        Spans.FromHostMemory(ref kept, value);
        items.Add(kept);
    }

    /// <summary>An element of a drained by-ref-like enumerator, as the interpreter holds a value of its type.</summary>
    public static void KeepValue<T>(SpanInvoker invoker, Slot[] stack, int fp, List<Slot> items, T value, int type)
    {
        Slot kept = default;
        Values.FromHost(value, invoker.Types[type], ref kept);
        items.Add(kept);
    }

    /// <summary>The drained enumerator as the call's result.</summary>
    public static void HeldResult(SpanInvoker invoker, Slot[] stack, int fp, List<Slot> items)
    {
        ref Slot dst = ref stack[fp + invoker.Result];
        dst.O = new HeldEnumerator(items.ToArray());
        dst.L = 0;
    }
}
