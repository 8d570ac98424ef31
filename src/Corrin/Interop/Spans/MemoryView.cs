using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The memory of a span that reinterprets another span's elements as bytes or other unmanaged values
/// (<c>MemoryMarshal.AsBytes</c>, <c>Cast</c>) where program structs take part. A program struct has no native
/// memory (its fields are interpreter slots), so the view reads and writes the elements it is over: each element
/// is laid out as natively (fields at their native offsets, padding zero) for a read, and a write changes the
/// element's own fields, so the view and the structs see one another's writes as they would over one memory.
/// A program struct read through a view is a copy, so a reference to a viewed element is that copy, remembered with
/// its place: a whole-struct store through it reaches the bytes, and a reference taken to change the struct's fields
/// (which the interpreter writes into the copy's slots) is refused with K002.
/// </summary>
internal sealed class MemoryView
{
    private readonly Slot _source;          // the span viewed (its memory and place)
    private readonly CorrinType _from;      // the source's element type
    private readonly int _fromSize;
    private readonly int _size;

    /// <summary>The element type seen through the view.</summary>
    public readonly CorrinType Element;

    public MemoryView(in Slot source, CorrinType from, CorrinType element)
    {
        _source = source;
        _from = from;
        _fromSize = NativeSize.Of(from);
        Element = element;
        _size = NativeSize.Of(element);
    }

    /// <summary>How many elements of the viewed type the source's bytes hold (a partial last one left out).</summary>
    public int Count => (int)((long)Spans.Length(_source) * _fromSize / _size);

    public void Load(ref Slot dst, int index)
    {
        Span<byte> bytes = _size <= 256 ? stackalloc byte[_size] : new byte[_size];
        Read(index * _size, bytes);
        dst = default;
        Decode(bytes, Element, ref dst);
    }

    // the copies handed out as references into views, with their places (weak: a copy dies with its last reference)
    private static readonly ConditionalWeakTable<CorrinObject, Place> Copies = new();
    private static volatile bool s_anyCopies;

    private sealed record Place(MemoryView View, int Index);

    /// <summary>A reference to program struct element <paramref name="index"/>: a copy, remembered with its place.</summary>
    public CorrinObject? ReferenceTo(int index)
    {
        Slot copy = default;
        Load(ref copy, index);
        if (copy.O is not CorrinObject block) return null;
        Copies.AddOrUpdate(block, new Place(this, index));
        s_anyCopies = true;
        return block;
    }

    /// <summary>
    /// Refuses <paramref name="pointer"/>, a reference about to be used for writes other than a whole-struct store,
    /// when it is a copy of a viewed program struct: its field writes would change the copy alone.
    /// </summary>
    public static void RefuseWritable(in Slot pointer)
    {
        if (s_anyCopies && pointer.O is CorrinObject block && Copies.TryGetValue(block, out var place))
            throw CorrinErrors.WritableViewedStruct(place.View.Element.FullName, place.View._from.FullName);
    }

    /// <summary>A whole-struct store through a reference: true when <paramref name="target"/> is a viewed copy, whose place now holds <paramref name="value"/>.</summary>
    public static bool TryStoreThrough(CorrinObject target, ref Slot value)
    {
        if (!s_anyCopies || !Copies.TryGetValue(target, out var place)) return false;
        place.View.Store(place.Index, ref value);
        if (value.O is CorrinObject src && !ReferenceEquals(src, target)) target.CopyFrom(src);
        return true;
    }

    public void Store(int index, ref Slot value)
    {
        Span<byte> bytes = _size <= 256 ? stackalloc byte[_size] : new byte[_size];
        Encode(ref value, Element, bytes);
        Write(index * _size, bytes);
    }

    /// <summary>Copies the view's bytes from <paramref name="at"/> into <paramref name="into"/>.</summary>
    public void Read(int at, Span<byte> into)
    {
        if (HostBytes(at, into.Length) is { IsEmpty: false } host) { host.CopyTo(into); return; }
        Span<byte> element = _fromSize <= 256 ? stackalloc byte[_fromSize] : new byte[_fromSize];
        for (int done = 0; done < into.Length;)
        {
            int k = (at + done) / _fromSize, within = (at + done) % _fromSize;
            EncodeSource(k, element);
            int n = Math.Min(_fromSize - within, into.Length - done);
            element.Slice(within, n).CopyTo(into[done..]);
            done += n;
        }
    }

    /// <summary>Writes <paramref name="from"/> over the view's bytes at <paramref name="at"/>: the source elements they fall in change.</summary>
    public void Write(int at, ReadOnlySpan<byte> from)
    {
        if (HostBytes(at, from.Length) is { IsEmpty: false } host) { from.CopyTo(host); return; }
        Span<byte> element = _fromSize <= 256 ? stackalloc byte[_fromSize] : new byte[_fromSize];
        for (int done = 0; done < from.Length;)
        {
            int k = (at + done) / _fromSize, within = (at + done) % _fromSize;
            int n = Math.Min(_fromSize - within, from.Length - done);
            if (n < _fromSize) EncodeSource(k, element);
            from.Slice(done, n).CopyTo(element[within..]);
            DecodeSource(k, element);
            done += n;
        }
    }

    // The source's own bytes where it is a host array of unmanaged values (viewed in place), else empty.
    private Span<byte> HostBytes(int at, int length)
    {
        if (_source.O is not Array a || _from.Kind == ValueKind.Value || a is CorrinObject[]) return default;
        var e = a.GetType().GetElementType()!;
        if (!e.IsValueType || Spans.ElementSize(e) != _fromSize) return default;
        long start = (long)Spans.Offset(_source) * _fromSize + at;
        return MemoryMarshal.CreateSpan(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(a), (nint)start), length);
    }

    private void EncodeSource(int k, Span<byte> into)
    {
        into.Clear();
        Slot element = default;
        if (_from.Kind == ValueKind.Value && _source.O is not MemoryView) Spans.ElementRef(ref element, _source, k, _from); // the struct's own block
        else Spans.Load(ref element, _source, k, _from);
        Encode(ref element, _from, into);
    }

    private void DecodeSource(int k, ReadOnlySpan<byte> bytes)
    {
        Slot element = default;
        if (_from.Kind == ValueKind.Value && _source.O is not MemoryView) // (a view's structs are copies: stored through it)
        {
            Spans.ElementRef(ref element, _source, k, _from);
            if (element.O is CorrinObject block) { DecodeInto(block, _from, bytes); return; }
        }
        Decode(bytes, _from, ref element);
        Spans.Store(_source, k, ref element, _from);
    }

    // ----- native form of values -----

    /// <summary>Writes the value's native bytes (a program struct's fields at their offsets; padding left as it is).</summary>
    public static void Encode(ref Slot value, CorrinType t, Span<byte> into)
    {
        switch (t.Kind)
        {
            case ValueKind.Value:
                if (value.O is not CorrinObject block) { into[..NativeSize.Of(t)].Clear(); return; }
                var fields = t.InstanceFields;
                var offsets = NativeSize.FieldOffsets(t);
                for (int i = 0; i < fields.Count; i++) Encode(ref block.Field(fields[i].Slot), fields[i].FieldType, into[offsets[i]..]);
                return;
            case ValueKind.HostValue:
                {
                    int size = NativeSize.Of(t);
                    if (value.O == null) { into[..size].Clear(); return; }
                    MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<StrongBox<byte>>(value.O).Value!, size).CopyTo(into);
                    return;
                }
            default: Spans.WritePrimitive(into, ref value, t); return;
        }
    }

    /// <summary>Reads a value from its native bytes (a program struct as a new block).</summary>
    public static void Decode(ReadOnlySpan<byte> bytes, CorrinType t, ref Slot dst)
    {
        switch (t.Kind)
        {
            case ValueKind.Value:
                {
                    var block = t.NewObject();
                    DecodeInto(block, t, bytes);
                    dst.O = block;
                    dst.L = 0;
                    return;
                }
            case ValueKind.HostValue:
                {
                    var box = RuntimeHelpers.GetUninitializedObject(t.HostRepresentation);
                    bytes[..NativeSize.Of(t)].CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.As<StrongBox<byte>>(box).Value!, NativeSize.Of(t)));
                    dst.O = box;
                    dst.L = 0;
                    return;
                }
            default: dst.O = null; dst.L = 0; Spans.ReadPrimitive(ref dst, bytes, t); return;
        }
    }

    /// <summary>Sets a program struct's fields in place from native bytes (nested structs in their own blocks).</summary>
    public static void DecodeInto(CorrinObject block, CorrinType t, ReadOnlySpan<byte> bytes)
    {
        var fields = t.InstanceFields;
        var offsets = NativeSize.FieldOffsets(t);
        for (int i = 0; i < fields.Count; i++)
        {
            ref Slot field = ref block.Field(fields[i].Slot);
            if (fields[i].FieldType.Kind == ValueKind.Value && field.O is CorrinObject inner) DecodeInto(inner, fields[i].FieldType, bytes[offsets[i]..]);
            else Decode(bytes[offsets[i]..], fields[i].FieldType, ref field);
        }
    }
}
