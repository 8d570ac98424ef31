using System.Runtime.CompilerServices;
using System.Reflection;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Execution;

/// <summary>Pointer to a host field: of a host object, of a host value held by another pointer, or static.</summary>
/// <summary>A location held by host code that interpreted code reaches only through reads and writes of the whole value.</summary>
internal abstract class HostLocation
{
    public abstract object? Get();
    public abstract void Set(object? value);
}

internal sealed class HostFieldRef : HostLocation
{
    public HostFieldRef(FieldInfo field, object? owner, Slot parent)
    {
        Field = field;
        Owner = owner;
        Parent = parent;
    }

    public readonly FieldInfo Field;
    /// <summary>The host object owning the field (class instances), or null for statics and values.</summary>
    public readonly object? Owner;
    /// <summary>For fields of host values: the pointer to the value that contains the field.</summary>
    public Slot Parent;

    public override object? Get()
    {
        if (Field.IsStatic) return Field.GetValue(null);
        if (Owner != null) return Field.GetValue(Owner);
        var box = Pointers.LoadObject(ref Parent);
        return Field.GetValue(box);
    }

    public override void Set(object? value)
    {
        if (Field.IsStatic) { Field.SetValue(null, value); return; }
        if (Owner != null) { Field.SetValue(Owner, value); return; }
        // a field of a host value: copy, change, store back (values are never changed in place)
        var box = Pointers.LoadObject(ref Parent);
        var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(box) is var c && ReferenceEquals(c, box) ? CopyBox(box!) : c;
        Field.SetValue(copy, value);
        Pointers.StoreObject(ref Parent, copy);
    }

    internal static object CopyBox(object box)
    {
        var m = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
        return m.Invoke(box, null)!;
    }
}

/// <summary>Pointer to a field slot of an interpreted object (a class instance or a value block).</summary>
internal sealed class FieldCell(CorrinObject owner, int index)
{
    public readonly CorrinObject Owner = owner;
    public readonly int Index = index;
}

/// <summary>Pointer to an element of a multi-dimensional array.</summary>
internal sealed class MultiDimRef(Array array, int[] indices)
{
    public readonly Array Array = array;
    public readonly int[] Indices = indices;
}

/// <summary>Loads and stores through managed pointers, whatever they point into.</summary>
internal static class Pointers
{
    /// <summary>
    /// Whether <paramref name="container"/> can be the reference half of a writable managed pointer (a slot array, an
    /// array, a host field, a multi-dimensional element). An array is also what an array argument holds: callers
    /// that can tell go by the declared type first.
    /// </summary>
    public static bool IsWritableContainer(in Slot ptr) => ptr.O is Slot[] or FieldCell or Array or HostLocation or MultiDimRef;

    /// <summary>
    /// The slot a pointer to a slot names (one of a frame, of statics, or a field slot of an interpreted object), or a
    /// null reference when the pointer points elsewhere (test with <see cref="Unsafe.IsNullRef"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref Slot Cell(ref Slot ptr)
    {
        var o = ptr.O;
        if (o is Slot[] s) return ref s[ptr.L];
        if (o is FieldCell c) return ref c.Owner.Field(c.Index);
        return ref Unsafe.NullRef<Slot>();
    }

    public static void Load(ref Slot dst, ref Slot ptr, CorrinType t)
    {
        ref Slot v = ref Cell(ref ptr);
        if (!Unsafe.IsNullRef(ref v)) { LoadCell(ref dst, ref v, t); return; }
        switch (ptr.O)
        {
            case CorrinObject co:
                if (t.Kind == ValueKind.Value || co.Type.IsValueType && !t.IsInterpreted && t.Kind != ValueKind.Ref) { dst.O = co.Clone(); return; }
                dst.O = co;
                return;
            case Array a: Arrays.Load(ref dst, a, (int)ptr.L, t); return;
            case string str: dst.I = str[(int)ptr.L]; return; // an element of a read-only char span
            case MemoryBlock block: Spans.LoadRaw(ref dst, block, ptr.L, t); return;
            case HostLocation h: Values.FromHost(h.Get(), t, ref dst); return;
            case MultiDimRef m: Values.FromHost(m.Array.GetValue(m.Indices), t, ref dst); return;
            case null: throw new NullReferenceException();
            default: throw new InvalidProgramException($"not a pointer: {ptr.O.GetType()}");
        }
    }

    public static void Store(ref Slot ptr, ref Slot value, CorrinType t)
    {
        ref Slot cell = ref Cell(ref ptr);
        if (!Unsafe.IsNullRef(ref cell)) { StoreCell(ref cell, ref value, t); return; }
        switch (ptr.O)
        {
            case CorrinObject co:
                if (MemoryView.TryStoreThrough(co, ref value)) return; // a struct viewed over other memory: stored there
                if (value.O is CorrinObject src && co.Type.IsValueType) { co.CopyFrom(src); return; }
                throw new InvalidProgramException("store of a non-value through a value pointer");
            case Array a: Arrays.Store(a, (int)ptr.L, ref value, t); return;
            case MemoryBlock block: Spans.StoreRaw(block, ptr.L, ref value, t); return;
            case HostLocation h: h.Set(Values.ToHost(ref value, t)); return;
            case MultiDimRef m: m.Array.SetValue(Values.ToHost(ref value, t), m.Indices); return;
            case null: throw new NullReferenceException();
            default: throw new InvalidProgramException($"not a pointer: {ptr.O.GetType()}");
        }
    }

    /// <summary>Reads a value of type <paramref name="t"/> out of a slot (changeable host values are copied).</summary>
    public static void LoadCell(ref Slot dst, ref Slot cell, CorrinType t)
    {
        if (t.CopiedOnLoad && cell.O != null) { dst.O = Values.CloneValue(cell.O); return; }
        dst = cell;
    }

    /// <summary>Writes a value of type <paramref name="t"/> into a slot (structs into the block it holds).</summary>
    public static void StoreCell(ref Slot cell, ref Slot value, CorrinType t)
    {
        if (t.Kind == ValueKind.Value) Values.StoreBlock(ref cell, value.O);
        else if (t.Kind == ValueKind.R4) cell.D = (float)value.D;
        else if (t.Kind.IsPrimitive()) cell.L = value.L;
        else cell = value;
    }

    /// <summary>The object at a pointer (a reference, or the box of a host value).</summary>
    public static object? LoadObject(ref Slot ptr)
    {
        ref Slot cell = ref Cell(ref ptr);
        if (!Unsafe.IsNullRef(ref cell)) return cell.O;
        switch (ptr.O)
        {
            case CorrinObject co: return co;
            case Array a: return a.GetValue((int)ptr.L);
            case string str: return str[(int)ptr.L];
            case HostLocation h: return h.Get();
            case MultiDimRef m: return m.Array.GetValue(m.Indices);
            case null: throw new NullReferenceException();
            default: return ptr.O;
        }
    }

    public static void StoreObject(ref Slot ptr, object? value)
    {
        ref Slot cell = ref Cell(ref ptr);
        if (!Unsafe.IsNullRef(ref cell)) { cell.O = value; return; }
        switch (ptr.O)
        {
            case Array a: a.SetValue(value, (int)ptr.L); return;
            case HostLocation h: h.Set(value); return;
            case MultiDimRef m: m.Array.SetValue(value, m.Indices); return;
            case CorrinObject co when value is CorrinObject src: co.CopyFrom(src); return;
            case null: throw new NullReferenceException();
        }
    }

    public static void InitObj(ref Slot ptr, CorrinType t)
    {
        ref Slot cell = ref Cell(ref ptr);
        if (!Unsafe.IsNullRef(ref cell)) { Values.InitDefault(ref cell, t); return; }
        switch (ptr.O)
        {
            case CorrinObject co when co.Type.IsValueType:
                co.Reset();
                Slot reset = new() { O = co };
                MemoryView.TryStoreThrough(co, ref reset);
                return;
            case Array a: Array.Clear(a, (int)ptr.L, 1); if (t.Kind == ValueKind.Value) ((CorrinObject[])a)[ptr.L] = Values.NewValueBlock(t); return;
            case HostLocation h: h.Set(t.Kind == ValueKind.HostValue ? Values.DefaultHostValue(t) : DefaultOf(t)); return;
            case null: throw new NullReferenceException();
            default:
                {
                    Slot d = default;
                    Values.InitDefault(ref d, t);
                    Store(ref ptr, ref d, t);
                    return;
                }
        }
    }

    private static object? DefaultOf(CorrinType t)
    {
        var h = t.HostRepresentation;
        return h.IsValueType ? Activator.CreateInstance(h) : null;
    }

    public static void Unbox(ref Slot dst, object? box, CorrinType t)
    {
        if (box == null) throw new NullReferenceException();
        if (t.IsInterpreted && !t.IsEnum)
        {
            if (box is not CorrinObject co || !ReferenceEquals(co.Type, t))
                throw new InvalidCastException($"Unable to cast object of type '{Values.TypeName(box)}' to type '{t.FullName}'.");
            dst.O = co;
            dst.L = 0;
            return;
        }
        var cell = new Slot[1];
        Values.Unbox(box, t, ref cell[0]);
        dst.O = cell;
        dst.L = 0;
    }
}
