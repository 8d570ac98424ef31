using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// A host field's value copied onto the interpreter's stack and assigned from it without boxing: numbers and truth
/// values go straight between the field and the stack entry, other values as themselves.
/// </summary>
public abstract class FieldSlotBinding
{
    private protected FieldSlotBinding() { }

    internal abstract void Load(ref Slot dst, object? owner, CorrinType fieldType);

    /// <summary>Assigns the field; false when the binding has no setter.</summary>
    internal abstract bool Store(object? owner, ref Slot value, CorrinType fieldType);
}

/// <summary>Typed accessors of a host field of type <typeparamref name="T"/> (the owner is null for static fields).</summary>
public sealed class FieldSlotBinding<T> : FieldSlotBinding
{
    private readonly Func<object?, T> _get;
    private readonly Action<object?, T>? _set;

    /// <summary>Creates a binding from a getter and an optional setter.</summary>
    public FieldSlotBinding(Func<object?, T> getter, Action<object?, T>? setter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        _get = getter;
        _set = setter;
    }

    // Numbers go through the interpreter's typed slot conversions; anything else as a host value of the field's type.
    private static readonly bool IsNumber = typeof(T).IsPrimitive && SlotValue.Handles(typeof(T));

    internal override void Load(ref Slot dst, object? owner, CorrinType fieldType)
    {
        if (IsNumber) SlotValue.Write(ref dst, _get(owner));
        else Values.FromHost(_get(owner), fieldType, ref dst);
    }

    internal override bool Store(object? owner, ref Slot value, CorrinType fieldType)
    {
        if (_set == null) return false;
        T v;
        if (IsNumber) v = SlotValue.Read<T>(ref value);
        else
        {
            var o = Values.ToHost(ref value, fieldType);
            v = o is T t ? t : o == null ? default! : throw new InvalidCastException($"a {o.GetType().FullName} cannot be stored in a field of type {typeof(T).FullName}");
        }
        _set(owner, v);
        return true;
    }
}
