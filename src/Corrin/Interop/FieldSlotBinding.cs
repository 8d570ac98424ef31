using System.Runtime.CompilerServices;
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

    internal override void Load(ref Slot dst, object? owner, CorrinType fieldType)
    {
        T v = _get(owner);
        // the type tests fold away per instantiation
        if (typeof(T) == typeof(int)) { dst.O = null; dst.L = 0; dst.I = Unsafe.As<T, int>(ref v); }
        else if (typeof(T) == typeof(bool)) { dst.O = null; dst.L = 0; dst.I = Unsafe.As<T, bool>(ref v) ? 1 : 0; }
        else if (typeof(T) == typeof(long)) { dst.O = null; dst.L = Unsafe.As<T, long>(ref v); }
        else if (typeof(T) == typeof(float)) { dst.O = null; dst.D = Unsafe.As<T, float>(ref v); }
        else if (typeof(T) == typeof(double)) { dst.O = null; dst.D = Unsafe.As<T, double>(ref v); }
        else Values.FromHost(v, fieldType, ref dst);
    }

    internal override bool Store(object? owner, ref Slot value, CorrinType fieldType)
    {
        if (_set == null) return false;
        T v;
        if (typeof(T) == typeof(int)) { int i = value.I; v = Unsafe.As<int, T>(ref i); }
        else if (typeof(T) == typeof(bool)) { bool b = value.I != 0; v = Unsafe.As<bool, T>(ref b); }
        else if (typeof(T) == typeof(long)) { long l = value.L; v = Unsafe.As<long, T>(ref l); }
        else if (typeof(T) == typeof(float)) { float f = (float)value.D; v = Unsafe.As<float, T>(ref f); }
        else if (typeof(T) == typeof(double)) { double d = value.D; v = Unsafe.As<double, T>(ref d); }
        else
        {
            var o = Values.ToHost(ref value, fieldType);
            v = o is T t ? t : o == null ? default! : throw new InvalidCastException($"a {o.GetType().FullName} cannot be stored in a field of type {typeof(T).FullName}");
        }
        _set(owner, v);
        return true;
    }
}
