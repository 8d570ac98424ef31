using System.Runtime.CompilerServices;
using System.Reflection;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Argument and result conversions of generated binding handlers: reading arguments as their host parameter types
/// (a value that is not of that type is an <see cref="InvalidCastException"/> thrown into the interpreted caller),
/// value receivers and their write-back, and constructors run on existing storage.
/// </summary>
public static class BindingArgs
{
    /// <summary>
    /// Argument <paramref name="index"/> as a <typeparamref name="T"/> (references followed, interpreted instances
    /// as host code sees them); null stands for the default value, as reflection passes it.
    /// </summary>
    public static T Get<T>(ref RedirectionCall call, int index)
    {
        var o = call.GetObject(index);
        if (o is T t) return t;
        if (o == null) return default!;
        throw Mismatch(ref call, index, o, typeof(T));
    }

    /// <summary>
    /// A host value-type argument. Corrin keeps host structs boxed on its stack, so the box is unboxed; a
    /// <see cref="ValueBlock"/> (as a binder's own routines may leave) is read through the registered binder.
    /// </summary>
    public static T Value<T>(ref RedirectionCall call, int index, ValueTypeBinder<T>? binder) where T : struct
    {
        var o = call.GetObject(index);
        if (o is T t) return t;
        if (o is ValueBlock block && binder != null) return binder.Read(block);
        if (o == null) return default;
        throw Mismatch(ref call, index, o, typeof(T));
    }

    /// <summary>The receiver of an instance member of a reference type; null is a <see cref="NullReferenceException"/>.</summary>
    public static T Receiver<T>(ref RedirectionCall call) where T : class
    {
        var o = call.GetObject(0) ?? throw new NullReferenceException($"{Describe(ref call)} called on null");
        return o as T ?? throw Mismatch(ref call, 0, o, typeof(T));
    }

    /// <summary>The receiver of an instance member of a value type, read from the location it was passed by.</summary>
    public static T ValueReceiver<T>(ref RedirectionCall call) where T : struct
    {
        ref Slot entry = ref call.Entry(0);
        object? o;
        if (Pointers.IsWritableContainer(entry))
        {
            var type = call.ArgType(0);
            Slot tmp = default;
            Pointers.Load(ref tmp, ref entry, type);
            o = Values.ToHost(ref tmp, type);
        }
        else o = entry.O;
        if (o is T t) return t;
        if (o == null) return default;
        throw Mismatch(ref call, 0, o, typeof(T));
    }

    /// <summary>
    /// The box holding a changeable value receiver, for the member to change in place (through
    /// <c>Unsafe.Unbox</c>): the location's own box where the location holds one, so that host code re-entered
    /// from the member (a continuation run by SetResult) sees the change at once; else a copy, written back by
    /// <see cref="WriteBackReceiver"/>.
    /// </summary>
    public static object ReceiverBox<T>(ref RedirectionCall call) where T : struct
    {
        ref Slot entry = ref call.Entry(0);
        var type = call.ArgType(0);
        ref Slot cell = ref Pointers.Cell(ref entry);
        if (!Unsafe.IsNullRef(ref cell) && type.Kind == ValueKind.HostValue)
        {
            if (cell.O == null) Values.InitDefault(ref cell, type);
            if (cell.O is T) return cell.O;
        }
        return ValueReceiver<T>(ref call);
    }

    /// <summary>Writes a receiver box changed by the member back to the location it came from, unless it is the location's own.</summary>
    public static void WriteBackReceiver(ref RedirectionCall call, object box)
    {
        ref Slot entry = ref call.Entry(0);
        if (!Pointers.IsWritableContainer(entry)) return; // a temporary: nothing to write to
        ref Slot cell = ref Pointers.Cell(ref entry);
        if (!Unsafe.IsNullRef(ref cell) && ReferenceEquals(cell.O, box)) return;
        var type = call.ArgType(0);
        Slot tmp = default;
        Values.FromHost(box, type, ref tmp);
        Pointers.Store(ref entry, ref tmp, type);
    }

    /// <summary>Stores a value built by a constructor into the storage it was called on (a value type's constructor without newobj).</summary>
    public static void StoreConstructed<T>(ref RedirectionCall call, T value) where T : struct
        => HostStructInit.Store(ref call.Entry(0), value, changeable: false);

    /// <summary>
    /// A reference type's constructor run on an existing object (a base constructor call): the generated code cannot
    /// initialize an existing object, so the constructor is invoked on it.
    /// </summary>
    public static void ConstructInPlace(ref RedirectionCall call)
    {
        var ctor = (ConstructorInfo)call.Method;
        var target = call.GetObject(0);
        if (target is null or CorrinObject) return; // the root object's constructor: nothing to do
        var args = new object?[call.ArgumentCount - 1];
        for (int i = 0; i < args.Length; i++) args[i] = call.GetObject(i + 1);
        ctor.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>A value assigned to a bound host field, as the field's type (null stands for the default value).</summary>
    public static T FieldValue<T>(object? value)
    {
        if (value is T t) return t;
        if (value == null) return default!;
        throw new InvalidCastException($"a {value.GetType().FullName} cannot be stored in a field of type {typeof(T).FullName}");
    }

    private static InvalidCastException Mismatch(ref RedirectionCall call, int index, object value, Type expected)
    {
        bool receiver = index == 0 && !call.Method.IsStatic && !call.CreatesNewObject;
        string which = receiver ? "the receiver" : $"argument {(call.Method.IsStatic || call.CreatesNewObject ? index : index - 1)}";
        return new InvalidCastException($"{Describe(ref call)}: {which} is a {value.GetType().FullName}, not a {expected.FullName}");
    }

    private static string Describe(ref RedirectionCall call) => $"{call.Method.DeclaringType?.FullName}.{call.Method.Name}";
}
