using System.Reflection;
using Corrin.Debugging;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The interpreter stack as a redirection routine sees it: the call's arguments in order (receiver first),
/// starting at <see cref="StackPosition"/>, and the place of the result (the first argument's entry).
/// </summary>
public ref struct RedirectionCall
{
    private readonly ThreadContext _ctx;
    private readonly HostCallSite _site;
    private readonly int _base;
    private bool _returned;
    private List<Action>? _writeBacks;

    internal RedirectionCall(ThreadContext ctx, HostCallSite site, int argBase, bool newObject)
    {
        _ctx = ctx;
        _site = site;
        _base = argBase;
        CreatesNewObject = newObject;
        _returned = false;
    }

    /// <summary>The domain running the calling code.</summary>
    public Domain Domain => _site.Domain;
    /// <summary>The host method being called.</summary>
    public MethodBase Method => _site.Method;
    /// <summary>The call's generic method arguments (interpreted or host types), or empty.</summary>
    public IReadOnlyList<CorrinType> GenericArguments => _site.Ref.MethodArgs ?? [];
    /// <summary>The call's generic method argument at <paramref name="index"/>, read without going through the list interface.</summary>
    public CorrinType GenericArgument(int index) => (_site.Ref.MethodArgs ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];
    /// <summary>Type arguments of the called method's declaring type as the interpreted code sees them, or empty.</summary>
    public IReadOnlyList<CorrinType> DeclaringTypeArguments
    {
        get
        {
            var dt = _site.Ref.DeclaringType;
            if (dt.TypeArgs != null) return dt.TypeArgs;
            var h = dt.HostType;
            return h is { IsGenericType: true } ? h.GetGenericArguments().Select(dt.Sys.FromHost).ToArray() : [];
        }
    }
    /// <summary>Whether a constructor call creates a new value (true) or initialises an existing one in place.</summary>
    public bool CreatesNewObject { get; }
    /// <summary>Number of arguments, the receiver included.</summary>
    public int ArgumentCount => CreatesNewObject ? _site.Ref.ParamTypes.Length : _site.Ref.ArgCount;
    /// <summary>Absolute position of the first argument in the interpreter stack.</summary>
    public int StackPosition => _base;
    /// <summary>The interpreted call stack of the calling code, as text.</summary>
    public string StackTrace => StackTraces.Format(_ctx, _ctx.Depth);

    internal ref Slot Entry(int index) => ref _ctx.Stack[_base + index];

    internal ThreadContext Thread => _ctx;

    /// <summary>The element type of the span (or other one-parameter generic) the called method belongs to.</summary>
    internal CorrinType DeclaringElement => _site.FirstTypeArgument;

    internal CorrinType ArgType(int index)
    {
        if (_site.Ref.HasThis && !CreatesNewObject)
            return index == 0 ? _site.Ref.DeclaringType : _site.Ref.ParamTypes[index - 1];
        return _site.Ref.ParamTypes[index];
    }

    private bool IsReceiver(int index) => index == 0 && _site.Ref.HasThis && !CreatesNewObject;

    /// <summary>Whether the argument is a reference to a storage location (a by-ref argument or a value receiver).</summary>
    /// <remarks>
    /// Decided by the declared parameter, not by what the entry holds: ops writing numbers leave the reference half
    /// of a slot as it was, so a number argument may still carry a reference an earlier instruction put there.
    /// </remarks>
    public bool IsReference(int index)
    {
        if (IsReceiver(index)) return _site.Ref.DeclaringType.IsValueType;
        var t = ArgType(index);
        return (t.IsByRef || t.Kind == ValueKind.Ptr) && Pointers.IsWritableContainer(Entry(index));
    }

    /// <summary>Whether the argument is an interpreted value block (an interpreted struct).</summary>
    public bool IsValueBlock(int index) => !IsNumber(ArgType(index).Kind) && Entry(index).O is CorrinObject co && co.Type.IsValueType;

    private static bool IsNumber(ValueKind kind) => kind is >= ValueKind.Bool and <= ValueKind.R8;

    /// <summary>The argument as a host object (references followed; interpreted instances as host code sees them).</summary>
    public object? GetObject(int index)
    {
        if (IsReceiver(index))
        {
            var o = _site.Ref.DeclaringType.IsValueType && !(Entry(index).O is CorrinObject) ? Pointers.LoadObject(ref Entry(index)) : Entry(index).O;
            return o is CorrinObject co ? Values.HostView(co, _site.Method.DeclaringType!) : o;
        }
        var t = ArgType(index);
        if (t.IsByRef)
        {
            Slot tmp = default;
            Pointers.Load(ref tmp, ref Entry(index), t.ElementType!);
            return Values.ToHost(ref tmp, t.ElementType!);
        }
        return Values.ToHost(ref Entry(index), t);
    }

    /// <summary>The argument converted to <typeparamref name="T"/>.</summary>
    public T Get<T>(int index) => (T)GetObject(index)!;

    /// <summary>The interpreted instance passed, or null when the argument is not one.</summary>
    public CorrinObject? GetInstance(int index)
    {
        var o = Entry(index).O;
        if (o is Slot[] or FieldCell or HostLocation) o = Pointers.LoadObject(ref Entry(index));
        return o as CorrinObject ?? (o as ICrossBindingAdaptorInstance)?.ILInstance;
    }

    /// <summary>An int32 argument (truth values as 1/0).</summary>
    public int GetInt(int index) => Entry(index).I;
    /// <summary>An int64 argument.</summary>
    public long GetLong(int index) => Entry(index).L;
    /// <summary>A float argument.</summary>
    public float GetFloat(int index) => (float)Entry(index).D;
    /// <summary>A double argument.</summary>
    public double GetDouble(int index) => Entry(index).D;
    /// <summary>A bool argument.</summary>
    public bool GetBool(int index) => Entry(index).I != 0;

    /// <summary>Writes a value back to where the argument came from (through its reference, or into its entry).</summary>
    public void SetArgument(int index, object? value)
    {
        var t = ArgType(index);
        if (IsReference(index) && Entry(index).O is not CorrinObject)
        {
            var et = t.IsByRef ? t.ElementType! : t;
            Slot tmp = default;
            Values.FromHost(value, et, ref tmp);
            Pointers.Store(ref Entry(index), ref tmp, et);
            return;
        }
        if (Entry(index).O is CorrinObject block && block.Type.IsValueType && value is CorrinObject src) { block.CopyFrom(src); return; }
        Values.FromHost(value, t.IsByRef ? t.ElementType! : t, ref Entry(index));
    }

    /// <summary>Leaves a host object as the result (converted to the method's return type).</summary>
    public void Return(object? value)
    {
        _returned = true;
        var rt = CreatesNewObject ? _site.Ref.DeclaringType : _site.Ref.ReturnType;
        if (rt.Kind == ValueKind.Void) return;
        Values.FromHost(value, rt, ref Entry(0));
    }

    /// <summary>
    /// Leaves an interpreted instance (or null) as the result of a call whose result interpreted code holds as a reference,
    /// as <see cref="Return"/> would, without the conversion it tries first.
    /// </summary>
    public void ReturnInstance(CorrinObject? value)
    {
        var rt = CreatesNewObject ? _site.Ref.DeclaringType : _site.Ref.ReturnType;
        if (rt.Kind != ValueKind.Ref) { Return(value); return; }
        _returned = true;
        Entry(0).O = value;
    }

    /// <summary>Leaves an int32 result (truth values as 1/0).</summary>
    public void ReturnInt(int value) { _returned = true; Entry(0).O = null; Entry(0).L = 0; Entry(0).I = value; }
    /// <summary>Leaves a bool result.</summary>
    public void ReturnBool(bool value) => ReturnInt(value ? 1 : 0);
    /// <summary>Leaves an int64 result.</summary>
    public void ReturnLong(long value) { _returned = true; Entry(0).O = null; Entry(0).L = value; }
    /// <summary>Leaves a float result.</summary>
    public void ReturnFloat(float value) { _returned = true; Entry(0).O = null; Entry(0).D = value; }
    /// <summary>Leaves a double result.</summary>
    public void ReturnDouble(double value) { _returned = true; Entry(0).O = null; Entry(0).D = value; }

    /// <summary>
    /// A span argument as a host read-only span over its memory (arrays and strings are viewed in place; an
    /// interpreted inline array or a single location is copied).
    /// </summary>
    public ReadOnlySpan<T> GetReadOnlySpan<T>(int index) => Spans.ReadOnly<T>(SpanSlot(index), SpanElement(index));

    /// <summary>
    /// A span argument as a writable host span over its memory. Arrays are viewed in place; memory without a host
    /// layout (an interpreted inline array, a single location) is copied, and the copy is written back when the
    /// routine returns.
    /// </summary>
    public Span<T> GetSpan<T>(int index)
    {
        var element = SpanElement(index);
        Slot span = SpanSlot(index);
        var result = Spans.Writable<T>(span, element, out var copy);
        if (copy != null) (_writeBacks ??= new()).Add(() => Spans.CopyBack(span, element, copy));
        return result;
    }

    /// <summary>
    /// Leaves a span as the result: when it points into the memory of an argument (a string, an array, a span,
    /// a Memory or ArraySegment value) it views that memory, as natively; other memory is copied.
    /// </summary>
    public void ReturnSpan<T>(ReadOnlySpan<T> value)
    {
        _returned = true;
        Spans.FromHost(ref Entry(0), value, _ctx.Stack, _base, ArgumentCount);
    }

    /// <summary>Where a span argument is: its entry, or for the receiver of a span member and a span passed by reference, the location its pointer names.</summary>
    private ref Slot SpanSlot(int index)
    {
        if (IsReceiver(index) || ArgType(index).IsByRef) return ref Spans.At(ref Entry(index));
        return ref Entry(index);
    }

    /// <summary>The element type of a span argument (the receiver's for span members).</summary>
    private CorrinType SpanElement(int index)
    {
        var t = ArgType(index);
        if (t.IsByRef) t = t.ElementType!;
        if (t.HostType is not { } h || !ValueKinds.IsSpan(h)) throw new ArgumentException($"argument {index} of {_site.Method.Name} is not a span");
        return t.TypeArgs?[0] ?? t.Sys.FromHost(h.GetGenericArguments()[0]);
    }

    /// <summary>Writes the copies handed out by <see cref="GetSpan{T}"/> back to the interpreted memory.</summary>
    internal void Finish()
    {
        if (_writeBacks == null) return;
        foreach (var w in _writeBacks) w();
    }

    internal bool Returned => _returned;
}
