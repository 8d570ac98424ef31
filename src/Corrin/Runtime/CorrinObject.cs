using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Interop;
using Corrin.Types;

namespace Corrin.Runtime;

/// <summary>
/// An interpreted instance: a class instance, a value block of an interpreted struct, or a boxed
/// interpreted enum. Host code calling ToString/Equals/GetHashCode on it runs the interpreted overrides.
/// </summary>
public class CorrinObject : System.Runtime.CompilerServices.IAsyncStateMachine, IComparable, IComparable<CorrinObject>, IEquatable<CorrinObject>, IFormattable, ISpanFormattable, IConvertible, System.Runtime.CompilerServices.ICriticalNotifyCompletion
{
    // The type, or (once a host-side reference is set) the extras holding it. The field slots follow this field:
    // each class of an interpreted instance declares a block of them (FieldStorage), so they sit at a fixed
    // offset from the object whatever its class, and are reached only through the members below.
    private object _head;

    /// <summary>The type with the rarely set host-side references of an instance: held in place of the type once one is set.</summary>
    private sealed class Extras(CorrinType type)
    {
        public readonly CorrinType Type = type;
        public object? Clr;
        public object? InterfaceProxy;
        public object? DelegateTargets;
    }

    /// <summary>The slot of field slot <paramref name="k"/> (from the type's layout) of the interpreted object <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref Slot FieldSlot(object o, long k)
    {
#if DEBUG
        // the slots are not bounds-checked: the layout decides every index; Debug builds check it
        if (o is CorrinObject co && (ulong)k >= (ulong)co.Type.InstanceSlotCount)
            throw new InvalidOperationException($"field slot {k} of {co.Type.FullName}, which has {co.Type.InstanceSlotCount}");
#endif
        return ref Unsafe.Add(ref Unsafe.As<object, Slot>(ref Unsafe.AddByteOffset(ref Unsafe.As<CorrinObject>(o)._head, IntPtr.Size)), (nint)k);
    }

    /// <summary>The slot of field slot <paramref name="k"/> of this object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref Slot Field(long k) => ref FieldSlot(this, k);

    /// <summary>How many field slots this object has.</summary>
    internal int FieldCount => Type.InstanceSlotCount;

    /// <summary>All field slots of this object, in layout order.</summary>
    internal Span<Slot> FieldSpan
        => System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref Unsafe.As<object, Slot>(ref Unsafe.AddByteOffset(ref _head, IntPtr.Size)), Type.InstanceSlotCount);

    /// <summary>Makes <paramref name="dst"/> a managed pointer to field slot <paramref name="k"/> of this object.</summary>
    internal void FieldRef(ref Slot dst, long k)
    {
        // A pointer's reference half must tell by its class alone what it points into (a slot holding an object
        // and a pointer to a struct, its block, look alike otherwise), so a field pointer is a cell of its own.
        dst.O = new FieldCell(this, (int)k);
        dst.L = 0;
    }

    /// <summary>Makes <paramref name="dst"/> a span over the first <paramref name="length"/> field slots (an interpreted inline array).</summary>
    internal void FieldSpanRef(ref Slot dst, int length) => Spans.Make(ref dst, this, 0, length);

    /// <summary>Whether a span over <paramref name="memory"/> with elements of <paramref name="element"/> views field slots of the object (not the one struct it is).</summary>
    internal static bool SpansFieldSlots(CorrinObject memory, CorrinType element)
        => !(element.Kind == ValueKind.Value && ReferenceEquals(memory.Type, element));

    // protected internal: the host classes built per interpreted type derive from this one
    /// <summary>A new instance of <paramref name="type"/> with default field values (in the slots its class holds).</summary>
    protected internal CorrinObject(CorrinType type)
    {
        _head = type;
        // the slots are written without bounds checks: a class must hold as many as the type has (checked once per class)
        if (!ReferenceEquals(type.SlotClass, GetType())) CheckSlotClass(type);
        if (type.ValueFieldSlots.Length != 0 || type.HostValueFieldSlots.Length != 0) InitValueFields(type);
    }

    private void CheckSlotClass(CorrinType type)
    {
        var cls = GetType();
        int held = FieldStorage.SlotsCarriedBy(cls);
        if (held < type.InstanceSlotCount)
            throw new InvalidOperationException($"{cls.FullName} holds {held} field slots; instances of {type.FullName} need {type.InstanceSlotCount}");
        type.SlotClass = cls;
    }

    private void InitValueFields(CorrinType type)
    {
        foreach (var (slot, ft) in type.ValueFieldSlots) Field(slot).O = Values.NewValueBlock(ft);
        foreach (var (slot, ft) in type.HostValueFieldSlots) Values.InitDefault(ref Field(slot), ft);
    }

    private Extras Extra
    {
        get
        {
            while (true)
            {
                var head = _head;
                if (head is Extras e) return e;
                var made = new Extras((CorrinType)head);
                if (ReferenceEquals(Interlocked.CompareExchange(ref _head, made, head), head)) return made;
            }
        }
    }

    /// <summary>The host object set for this instance (its adaptor or proxy, or what the shell set), if any.</summary>
    internal object? Clr
    {
        get => (_head as Extras)?.Clr;
        set { if (value != null || _head is Extras) Extra.Clr = value; }
    }

    /// <summary>The host proxy made for this instance where host code takes it as an interface, if any.</summary>
    internal object? InterfaceProxy
    {
        get => (_head as Extras)?.InterfaceProxy;
        set { if (value != null || _head is Extras) Extra.InterfaceProxy = value; }
    }

    /// <summary>The targets of delegates made over this instance's methods (see InteropRegistry), once one is made.</summary>
    internal object? DelegateTargets
    {
        get => (_head as Extras)?.DelegateTargets;
        set { if (value != null || _head is Extras) Extra.DelegateTargets = value; }
    }

    // The interpreter's own members are not the program's data: serializers working on a program type through
    // reflection (System.Text.Json, data-contract and Newtonsoft-style ones) skip them.

    /// <summary>The interpreted type of this instance.</summary>
    [System.Text.Json.Serialization.JsonIgnore, System.Runtime.Serialization.IgnoreDataMember]
    public CorrinType Type
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var head = _head;
            return head.GetType() == typeof(CorrinType) ? Unsafe.As<CorrinType>(head) : Unsafe.As<Extras>(head).Type;
        }
    }

    /// <summary>Whether the instance is of exactly <paramref name="type"/> (one compare for objects without host-side references).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsOfType(CorrinType type)
    {
        var head = _head;
        return ReferenceEquals(head, type) || head is Extras e && ReferenceEquals(e.Type, type);
    }

    /// <summary>The domain the instance belongs to.</summary>
    [System.Text.Json.Serialization.JsonIgnore, System.Runtime.Serialization.IgnoreDataMember]
    public Domain Domain => Type.Sys.Domain;

    /// <summary>
    /// The object host code sees for this instance: itself, or its adaptor when its class derives from an
    /// adapted host class. Settable by the shell (e.g. to the adaptor component standing for it).
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore, System.Runtime.Serialization.IgnoreDataMember]
    public object CLRInstance
    {
        get => Clr ?? (Type.HostBase != typeof(object) ? (Clr = Domain.Interop.CreateHostInstance(this)) ?? this : this);
        set => Clr = value;
    }

    /// <summary>Reads or writes a field by name (host objects in, host objects out).</summary>
    public object? this[string fieldName]
    {
        get
        {
            var f = FindField(fieldName);
            return Values.ToHost(ref Field(f.Slot), f.FieldType);
        }
        set
        {
            var f = FindField(fieldName);
            Values.FromHost(value, f.FieldType, ref Field(f.Slot));
        }
    }

    private CorrinField FindField(string name)
    {
        foreach (var f in Type.InstanceFields) if (f.Name == name) return f;
        throw new MissingFieldException(Type.FullName, name);
    }

    /// <summary>A copy of this instance's state (value blocks inside are copied too).</summary>
    public CorrinObject Clone()
    {
        // the same class with the same slots; the copy starts without this one's host-side references
        var copy = (CorrinObject)MemberwiseClone();
        var type = Type;
        copy._head = type;
        if (type.ValueFieldSlots.Length != 0 || type.HostValueFieldSlots.Length != 0) copy.CopyNested(type);
        return copy;
    }

    /// <summary>Struct fields of a copy get their own value blocks (and boxes of changeable host values).</summary>
    private void CopyNested(CorrinType type)
    {
        foreach (var (slot, _) in type.ValueFieldSlots)
            if (Field(slot).O is CorrinObject co) Field(slot).O = co.Clone();
        foreach (var (slot, ft) in type.HostValueFieldSlots)
            if (ft.CopiedOnLoad && Field(slot).O != null) Field(slot).O = Values.CloneValue(Field(slot).O);
    }

    /// <summary>
    /// Copies another block's state into this one (struct assignment into a location that already holds this
    /// block). Nested struct fields are copied into the nested blocks already here, so every reference into this
    /// value, to it or to one of its struct fields, sees the assigned value.
    /// </summary>
    internal void CopyFrom(CorrinObject src)
    {
        if (ReferenceEquals(src, this)) return;
        var type = Type;
        var nested = type.ValueFieldSlots;
        if (nested.Length == 0 && type.HostValueFieldSlots.Length == 0)
        {
            src.FieldSpan.CopyTo(FieldSpan);
            return;
        }
        int count = type.InstanceSlotCount;
        for (int i = 0; i < count; i++)
            if (!IsValueFieldSlot(i)) Field(i) = src.Field(i);
        foreach (var (slot, _) in nested)
        {
            var from = (CorrinObject)src.Field(slot).O!;
            if (Field(slot).O is CorrinObject own) own.CopyFrom(from);
            else Field(slot).O = from.Clone();
        }
        foreach (var (slot, ft) in type.HostValueFieldSlots)
            if (ft.CopiedOnLoad && Field(slot).O != null) Field(slot).O = Values.CloneValue(Field(slot).O);
    }

    private bool IsValueFieldSlot(int slot)
    {
        foreach (var (s, _) in Type.ValueFieldSlots) if (s == slot) return true;
        return false;
    }

    /// <summary>Sets every field to its default in place (nested struct blocks are reset, not replaced).</summary>
    internal void Reset()
    {
        var type = Type;
        foreach (var (slot, ft) in type.ValueFieldSlots)
            if (Field(slot).O is CorrinObject own) own.Reset();
            else Field(slot).O = Values.NewValueBlock(ft);
        int count = type.InstanceSlotCount;
        for (int i = 0; i < count; i++)
            if (!IsValueFieldSlot(i)) Field(i) = default;
        foreach (var (slot, ft) in type.HostValueFieldSlots) Values.InitDefault(ref Field(slot), ft);
    }

    /// <inheritdoc/>
    public override string ToString()
    {
        var m = Type.FindHostOverride(HostMethods.ObjectToString);
        if (m != null) return (string)Domain.Invoke(m, this)!;
        if (Type.IsEnum) return EnumFormat.Format(Type, Field(0).L);
        // a class with a host base answers as that base does (an exception: its name and message); its host
        // object forwards only what the class overrides, so this does not come back here
        if (!Type.IsValueType && Type.HostBase != typeof(object) && CLRInstance is { } host && !ReferenceEquals(host, this)) return host.ToString() ?? "";
        return Type.DefaultText;
    }

    /// <summary>Formatting with a format string: the interpreted IFormattable implementation when there is one.</summary>
    public string ToString(string? format, IFormatProvider? formatProvider)
    {
        var m = Type.GetMethod("ToString", 2) ?? Type.GetMethod("System.IFormattable.ToString", 2);
        if (m != null && m.Params.Length == 2 && m.Params[0].HostType == typeof(string))
            return (string)Domain.Invoke(m, this, format, formatProvider)!;
        return ToString();
    }

    /// <summary>
    /// Formatting into a span (what host formatting asks first): the interpreted ISpanFormattable implementation
    /// when there is one, run over a copy of the buffer; else the text of <see cref="ToString(string?, IFormatProvider?)"/>.
    /// </summary>
    bool ISpanFormattable.TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        var m = Type.GetMethod("TryFormat", 4) ?? Type.GetMethod("System.ISpanFormattable.TryFormat", 4);
        if (m != null && m.Params[0].HostType == typeof(Span<char>) && m.ReturnType.HostType == typeof(bool))
        {
            var buffer = new char[destination.Length];
            var args = new object?[] { new SpanArgument(buffer), 0, new SpanArgument(format.ToArray()), provider };
            bool ok = (bool)Domain.Invoke(m, this, args)!;
            charsWritten = (int)args[1]!;
            buffer.CopyTo(destination);
            return ok;
        }
        var text = ToString(format.IsEmpty ? null : format.ToString(), provider);
        charsWritten = text.TryCopyTo(destination) ? text.Length : 0;
        return charsWritten == text.Length;
    }

    /// <inheritdoc/>
    public override bool Equals(object? obj)
    {
        var m = Type.FindHostOverride(HostMethods.ObjectEquals);
        if (m != null) return (bool)Domain.Invoke(m, this, obj is ICrossBindingAdaptorInstance a ? a.ILInstance : obj)!;
        // Host collections compare through EqualityComparer<T>.Default, which natively asks IEquatable<T>.Equals;
        // the host classes standing for interpreted types do not carry that interface, so it is asked here
        // (only for types that implement it without overriding Equals(object)).
        if (obj is CorrinObject other && InterpretedSpanSearches.TypedEquals(Type, Type) is { } typed && typed.Params[0].IsAssignableFrom(other.Type))
            return (bool)Domain.Invoke(typed, this, other)!;
        return DefaultEquals(obj);
    }

    /// <summary>Equals(object) as the type itself answers it: its override, field equality for structs, else identity.</summary>
    internal bool EqualsAsObject(object? obj)
    {
        var m = Type.FindHostOverride(HostMethods.ObjectEquals);
        if (m != null) return (bool)Domain.Invoke(m, this, obj is ICrossBindingAdaptorInstance a ? a.ILInstance : obj)!;
        return DefaultEquals(obj);
    }

    private bool DefaultEquals(object? obj)
    {
        if (Type.IsValueType) return obj is CorrinObject o && Values.FieldsEqual(this, o);
        return ReferenceEquals(this, obj);
    }

    /// <inheritdoc/>
    public override int GetHashCode()
    {
        var m = Type.FindHostOverride(HostMethods.ObjectGetHashCode);
        if (m != null) return (int)Domain.Invoke(m, this)!;
        if (Type.IsValueType) return Values.FieldsHash(this);
        return RuntimeHelpers.GetHashCode(this);
    }

    /// <summary>Identity equality, whatever the interpreted overrides say.</summary>
    public bool ReferenceEquals(CorrinObject? other) => object.ReferenceEquals(this, other);

    bool IEquatable<CorrinObject>.Equals(CorrinObject? other) => Equals(other);

    int IComparable.CompareTo(object? obj) => CompareWith(obj);

    int IComparable<CorrinObject>.CompareTo(CorrinObject? other) => CompareWith(other);

    private int CompareWith(object? other)
    {
        foreach (var i in Type.AllInterfaces())
        {
            if (i.Name is not ("IComparable`1" or "IComparable") || i.IsInterpreted) continue;
            var m = Type.GetMethod("CompareTo", 1) ?? Type.GetMethod("System.IComparable.CompareTo", 1);
            if (m != null) return (int)Domain.Invoke(m, this, other)!;
        }
        throw new ArgumentException("At least one object must implement IComparable.");
    }

    // Conversions of boxed interpreted enums to numbers (Convert.ToInt32(boxed) and the like).
    private IConvertible Number => Type.IsEnum
        ? (IConvertible)Values.BoxPrimitive(ref Field(0), Type.Kind)!
        : throw new InvalidCastException($"Unable to cast object of type '{Type.FullName}' to type 'System.IConvertible'.");

    TypeCode IConvertible.GetTypeCode() => Type.IsEnum ? Number.GetTypeCode() : TypeCode.Object;
    bool IConvertible.ToBoolean(IFormatProvider? p) => Number.ToBoolean(p);
    byte IConvertible.ToByte(IFormatProvider? p) => Number.ToByte(p);
    char IConvertible.ToChar(IFormatProvider? p) => Number.ToChar(p);
    DateTime IConvertible.ToDateTime(IFormatProvider? p) => Number.ToDateTime(p);
    decimal IConvertible.ToDecimal(IFormatProvider? p) => Number.ToDecimal(p);
    double IConvertible.ToDouble(IFormatProvider? p) => Number.ToDouble(p);
    short IConvertible.ToInt16(IFormatProvider? p) => Number.ToInt16(p);
    int IConvertible.ToInt32(IFormatProvider? p) => Number.ToInt32(p);
    long IConvertible.ToInt64(IFormatProvider? p) => Number.ToInt64(p);
    sbyte IConvertible.ToSByte(IFormatProvider? p) => Number.ToSByte(p);
    float IConvertible.ToSingle(IFormatProvider? p) => Number.ToSingle(p);
    string IConvertible.ToString(IFormatProvider? p) => ToString();
    object IConvertible.ToType(Type conversionType, IFormatProvider? p) => Number.ToType(conversionType, p);
    ushort IConvertible.ToUInt16(IFormatProvider? p) => Number.ToUInt16(p);
    uint IConvertible.ToUInt32(IFormatProvider? p) => Number.ToUInt32(p);
    ulong IConvertible.ToUInt64(IFormatProvider? p) => Number.ToUInt64(p);

    // Interpreted awaiters: the builder's AwaitOnCompleted/AwaitUnsafeOnCompleted reach these.
    void System.Runtime.CompilerServices.INotifyCompletion.OnCompleted(Action continuation)
    {
        var m = Type.GetMethod("OnCompleted", 1) ?? throw new MissingMethodException(Type.FullName, "OnCompleted");
        Domain.Invoke(m, this, continuation);
    }

    void System.Runtime.CompilerServices.ICriticalNotifyCompletion.UnsafeOnCompleted(Action continuation)
    {
        var m = Type.GetMethod("UnsafeOnCompleted", 1) ?? Type.GetMethod("OnCompleted", 1) ?? throw new MissingMethodException(Type.FullName, "UnsafeOnCompleted");
        Domain.Invoke(m, this, continuation);
    }

    void System.Runtime.CompilerServices.IAsyncStateMachine.MoveNext()
    {
        var m = Type.GetMethod("MoveNext", 0) ?? throw new MissingMethodException(Type.FullName, "MoveNext");
        Domain.Invoke(m, this);
    }

    void System.Runtime.CompilerServices.IAsyncStateMachine.SetStateMachine(System.Runtime.CompilerServices.IAsyncStateMachine stateMachine)
    {
        var m = Type.GetMethod("SetStateMachine", 1);
        if (m != null) Domain.Invoke(m, this, stateMachine);
    }
}
