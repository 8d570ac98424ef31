using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Spans inside the interpreter. A <c>Span&lt;T&gt;</c> or <c>ReadOnlySpan&lt;T&gt;</c> is one slot:
/// O is the memory it views and L packs the first element's index (low 32 bits) with the length
/// (high 32 bits). The memory is a T[] (arrays, stackalloc, constant data), a string (read-only
/// char spans), a slot array (an interpreted inline array, or one location) or a value block (a span
/// over one interpreted struct). Copying the slot copies the span; slices keep the memory, so writes
/// through a slice reach the original. The default span has no memory and length 0.
/// </summary>
internal static class Spans
{
    public static void Make(ref Slot dst, object? memory, int offset, int length)
    {
        dst.O = memory;
        dst.L = (uint)offset | ((long)length << 32);
    }

    public static int Offset(in Slot span) => (int)(uint)span.L;

    public static int Length(in Slot span) => (int)(span.L >> 32);

    /// <summary>The span a receiver pointer points to (spans live in frame, field and stack slots).</summary>
    public static ref Slot At(ref Slot pointer)
    {
        ref Slot cell = ref Pointers.Cell(ref pointer);
        if (!Unsafe.IsNullRef(ref cell)) return ref cell;
        if (pointer.O == null) throw new NullReferenceException();
        throw new InvalidProgramException($"not a pointer to a span: {pointer.O.GetType()}");
    }

    /// <summary>A span over a whole array (null gives the empty span, as the host's does).</summary>
    public static void OverArray(ref Slot dst, object? array)
    {
        var a = (Array?)array;
        Make(ref dst, a, 0, a?.Length ?? 0);
    }

    /// <summary>A span over part of an array or string, checked like the host's constructors.</summary>
    public static void OverPart(ref Slot dst, object? memory, int start, int length)
    {
        if (memory == null)
        {
            if (start != 0 || length != 0) throw new ArgumentOutOfRangeException();
            Make(ref dst, null, 0, 0);
            return;
        }
        int total = memory is string s ? s.Length : ((Array)memory).Length;
        if ((ulong)(uint)start + (uint)length > (uint)total) throw new ArgumentOutOfRangeException();
        Make(ref dst, memory, start, length);
    }

    public static void Slice(ref Slot dst, in Slot span, int start, int length)
    {
        if ((ulong)(uint)start + (uint)length > (uint)Length(span)) throw new ArgumentOutOfRangeException();
        Make(ref dst, span.O, Offset(span) + start, length);
    }

    /// <summary>A managed pointer to element <paramref name="index"/> (what the indexer returns).</summary>
    public static void ElementRef(ref Slot dst, in Slot span, int index, CorrinType element)
    {
        if ((uint)index >= (uint)Length(span)) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        int at = Offset(span) + index;
        var memory = span.O;
        if (element.Kind == ValueKind.Value)
        {
            // a pointer to an interpreted struct is its block
            dst.O = memory switch
            {
                CorrinObject[] blocks => blocks[at],
                MemoryView view => view.ReferenceTo(at),
                Slot[] cells => cells[at].O,
                CorrinObject block when CorrinObject.SpansFieldSlots(block, element) => block.Field(at).O,
                _ => memory,
            };
            dst.L = 0;
            return;
        }
        if (memory is CorrinObject owner) { owner.FieldRef(ref dst, at); return; } // the slots of an interpreted inline array
        if (memory is MemoryView v) { dst.O = new ViewedElement(v, at); dst.L = 0; return; }
        dst.O = memory;
        dst.L = at;
    }

    /// <summary>An element of a span over a memory view, as a location.</summary>
    private sealed class ViewedElement(MemoryView view, int index) : HostLocation
    {
        public override object? Get()
        {
            Slot v = default;
            view.Load(ref v, index);
            return Values.ToHost(ref v, view.Element);
        }

        public override void Set(object? value)
        {
            Slot v = default;
            Values.FromHost(value, view.Element, ref v);
            view.Store(index, ref v);
        }
    }

    /// <summary>Reads element <paramref name="index"/>; primitive arrays are read without boxing.</summary>
    public static void Load(ref Slot dst, in Slot span, int index, CorrinType element)
    {
        if ((uint)index >= (uint)Length(span)) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        int at = Offset(span) + index;
        switch (span.O)
        {
            case int[] a: dst.O = null; dst.L = 0; dst.I = a[at]; return;
            case byte[] a when element.Kind != ValueKind.I1: dst.O = null; dst.L = 0; dst.I = a[at]; return; // sbyte[] passes as byte[]
            case char[] a when element.Kind is ValueKind.Char or ValueKind.U2: dst.O = null; dst.L = 0; dst.I = a[at]; return;
            case string s: dst.O = null; dst.L = 0; dst.I = s[at]; return;
            case double[] a: dst.O = null; dst.D = a[at]; return;
            case long[] a: dst.O = null; dst.L = a[at]; return;
            case CorrinObject block when element.Kind != ValueKind.Value: Pointers.LoadCell(ref dst, ref block.Field(at), element); return;
            case MemoryView view: view.Load(ref dst, at); return;
        }
        Slot p = default;
        ElementRef(ref p, span, index, element);
        Pointers.Load(ref dst, ref p, element);
    }

    /// <summary>Writes element <paramref name="index"/>; primitive arrays are written without boxing.</summary>
    public static void Store(in Slot span, int index, ref Slot value, CorrinType element)
    {
        if ((uint)index >= (uint)Length(span)) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        int at = Offset(span) + index;
        switch (span.O)
        {
            case int[] a when element.Kind is ValueKind.I4 or ValueKind.U4: a[at] = value.I; return;
            case byte[] a when element.Kind is ValueKind.U1 or ValueKind.I1 or ValueKind.Bool: a[at] = (byte)value.I; return;
            case char[] a when element.Kind is ValueKind.Char or ValueKind.U2 or ValueKind.I2: a[at] = (char)value.I; return;
            case double[] a when element.Kind == ValueKind.R8: a[at] = value.D; return;
            case long[] a when element.Kind is ValueKind.I8 or ValueKind.U8: a[at] = value.L; return;
            case CorrinObject block when element.Kind != ValueKind.Value: Pointers.StoreCell(ref block.Field(at), ref value, element); return;
            case MemoryView view: view.Store(at, ref value); return;
        }
        Slot p = default;
        ElementRef(ref p, span, index, element);
        Pointers.Store(ref p, ref value, element);
    }

    public static Array ToArray(in Slot span, CorrinType element)
    {
        int len = Length(span), off = Offset(span);
        var arr = Arrays.New(element, len);
        if (len == 0) return arr;
        switch (span.O)
        {
            case string s: s.CopyTo(off, (char[])arr, 0, len); return arr;
            case Array a when element.Kind != ValueKind.Value && a.GetType() == arr.GetType(): Array.Copy(a, off, arr, 0, len); return arr;
        }
        Slot tmp = default;
        for (int i = 0; i < len; i++)
        {
            Load(ref tmp, span, i, element);
            Arrays.Store(arr, i, ref tmp, element);
        }
        return arr;
    }

    /// <summary>Copies <paramref name="source"/> over the start of <paramref name="target"/> (overlaps allowed); false when it does not fit.</summary>
    public static bool TryCopy(in Slot source, in Slot target, CorrinType element)
    {
        int len = Length(source);
        if (len > Length(target)) return false;
        if (len == 0) return true;
        int so = Offset(source), to = Offset(target);
        if (element.Kind != ValueKind.Value)
        {
            if (source.O is Array sa && target.O is Array ta && sa.GetType() == ta.GetType()) { Array.Copy(sa, so, ta, to, len); return true; }
            if (source.O is string s && target.O is char[] chars) { s.CopyTo(so, chars, to, len); return true; }
        }
        // element by element through a buffer, so overlapping spans copy like memmove
        var buffer = new Slot[len];
        for (int i = 0; i < len; i++) Load(ref buffer[i], source, i, element);
        Slot p = default;
        for (int i = 0; i < len; i++)
        {
            ElementRef(ref p, target, i, element);
            Pointers.Store(ref p, ref buffer[i], element);
        }
        return true;
    }

    public static void Fill(in Slot span, ref Slot value, CorrinType element)
    {
        int len = Length(span), off = Offset(span);
        switch (span.O)
        {
            case int[] a: a.AsSpan(off, len).Fill(value.I); return;
            case byte[] a: a.AsSpan(off, len).Fill((byte)value.I); return;
            case char[] a: a.AsSpan(off, len).Fill((char)value.I); return;
            case double[] a: a.AsSpan(off, len).Fill(value.D); return;
            case long[] a: a.AsSpan(off, len).Fill(value.L); return;
        }
        Slot p = default;
        for (int i = 0; i < len; i++)
        {
            ElementRef(ref p, span, i, element);
            Slot v = value;
            if (element.Kind == ValueKind.Value) v.O = ((CorrinObject)value.O!).Clone();
            Pointers.Store(ref p, ref v, element);
        }
    }

    public static void Clear(in Slot span, CorrinType element)
    {
        int len = Length(span), off = Offset(span);
        if (span.O is Array a && element.Kind != ValueKind.Value) { Array.Clear(a, off, len); return; }
        Slot p = default;
        for (int i = 0; i < len; i++)
        {
            ElementRef(ref p, span, i, element);
            Pointers.InitObj(ref p, element);
        }
    }

    /// <summary>What the host's ToString answers: the characters of a char span, else the span's type and length.</summary>
    public static string Text(in Slot span, CorrinType element, bool readOnly)
    {
        int len = Length(span), off = Offset(span);
        if (element.HostType != typeof(char))
            return $"System.{(readOnly ? "ReadOnlySpan" : "Span")}<{element.Name}>[{len}]";
        switch (span.O)
        {
            case string s: return s.Substring(off, len);
            case char[] a: return new string(a, off, len);
            case null: return "";
        }
        var chars = new char[len];
        Slot tmp = default;
        for (int i = 0; i < len; i++) { Load(ref tmp, span, i, element); chars[i] = (char)tmp.I; }
        return new string(chars);
    }

    // ----- spans crossing into host code -----

    /// <summary>A host read-only span over the interpreted span's memory (a copy only for slot memory).</summary>
    public static ReadOnlySpan<T> ReadOnly<T>(scoped in Slot span, CorrinType element)
    {
        int len = Length(span), off = Offset(span);
        if (len == 0) return default;
        switch (span.O)
        {
            case T[] a: return new ReadOnlySpan<T>(a, off, len);
            case string s when typeof(T) == typeof(char):
                return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<char, T>(ref Unsafe.AsRef(in s.GetPinnableReference())), s.Length).Slice(off, len);
        }
        return CopyOut<T>(span, element);
    }

    /// <summary>
    /// A host span over the interpreted span's memory. Slot memory has no host layout: the elements are copied
    /// into <paramref name="copy"/>, which <see cref="CopyBack{T}"/> writes back after the call.
    /// </summary>
    public static Span<T> Writable<T>(scoped in Slot span, CorrinType element, out T[]? copy)
    {
        copy = null;
        int len = Length(span), off = Offset(span);
        if (len == 0) return default;
        if (span.O is T[] a) return new Span<T>(a, off, len);
        if (span.O is string) throw CorrinErrors.NotSupported("a write through a span over a string");
        copy = CopyOut<T>(span, element);
        return copy;
    }

    public static void CopyBack<T>(in Slot span, CorrinType element, T[] copy)
    {
        Slot p = default, v = default;
        for (int i = 0; i < copy.Length; i++)
        {
            ElementRef(ref p, span, i, element);
            Values.FromHost(copy[i], element, ref v);
            Pointers.Store(ref p, ref v, element);
        }
    }

    private static T[] CopyOut<T>(in Slot span, CorrinType element)
    {
        var copy = new T[Length(span)];
        Slot tmp = default;
        for (int i = 0; i < copy.Length; i++)
        {
            Load(ref tmp, span, i, element);
            copy[i] = (T)Values.ToHost(ref tmp, element)!;
        }
        return copy;
    }

    /// <summary>
    /// Maps a span a host method returned back into the interpreter. When it points into the memory of one of
    /// the call's arguments (a string, an array, a span, a Memory or ArraySegment value) it views that memory at
    /// the same place, so it aliases it as natively; memory the interpreter cannot see becomes a copy.
    /// </summary>
    public static void FromHost<T>(ref Slot dst, ReadOnlySpan<T> result, Slot[] stack, int first, int count)
    {
        for (int i = first; i < first + count; i++)
            if (TryAlias(ref dst, stack[i], result)) return;
        FromHostMemory(ref dst, result);
    }

    /// <summary>The returned span as a view of the memory an argument (a string, array, span, Memory or segment, or a pointer to one) holds, if it points there.</summary>
    public static bool TryAlias<T>(ref Slot dst, in Slot argument, ReadOnlySpan<T> result)
    {
        int len = result.Length;
        if (len == 0) return false;
        var memory = MemoryOf<T>(argument.O, argument.L, 2);
        if (memory == null || !Locate<T>(memory, ref Unsafe.As<T, byte>(ref MemoryMarshal.GetReference(result)), len, out int offset)) return false;
        Make(ref dst, memory, offset, len);
        return true;
    }

    /// <summary>A returned span over memory the interpreter cannot see (or an empty one): a copy of it.</summary>
    public static void FromHostMemory<T>(ref Slot dst, ReadOnlySpan<T> result)
    {
        if (result.IsEmpty) Make(ref dst, null, 0, 0);
        else Make(ref dst, result.ToArray(), 0, result.Length);
    }

    private static object? MemoryOf<T>(object? o, long index, int depth)
    {
        switch (o)
        {
            case T[] or string: return o;
            case Slot[] cells when depth > 0 && (ulong)index < (ulong)cells.Length: return MemoryOf<T>(cells[index].O, cells[index].L, depth - 1);
            case FieldCell c when depth > 0:
                {
                    ref Slot cell = ref c.Owner.Field(c.Index);
                    return MemoryOf<T>(cell.O, cell.L, depth - 1);
                }
            case Memory<T> m: return MemoryOf<T>((ReadOnlyMemory<T>)m, 0, depth);
            case ReadOnlyMemory<T> rom:
                if (MemoryMarshal.TryGetArray(rom, out var segment)) return segment.Array;
                if (typeof(T) == typeof(char) && MemoryMarshal.TryGetString(Unsafe.As<ReadOnlyMemory<T>, ReadOnlyMemory<char>>(ref rom), out var text, out _, out _)) return text;
                return null;
            case ArraySegment<T> seg: return seg.Array;
            case List<T> list: return ListItems<T>.Field?.GetValue(list); // CollectionsMarshal.AsSpan views the list's own array
        }
        return null;
    }

    private static bool Locate<T>(object memory, ref byte start, int length, out int offset)
    {
        offset = 0;
        ref byte first = ref Unsafe.NullRef<byte>();
        int total;
        if (memory is string s)
        {
            if (typeof(T) != typeof(char)) return false;
            first = ref Unsafe.As<char, byte>(ref Unsafe.AsRef(in s.GetPinnableReference()));
            total = s.Length;
        }
        else
        {
            var a = (T[])memory;
            first = ref Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(a));
            total = a.Length;
        }
        long bytes = Unsafe.ByteOffset(ref first, ref start);
        int size = Unsafe.SizeOf<T>();
        if (bytes < 0 || bytes % size != 0 || bytes / size + length > total) return false;
        offset = (int)(bytes / size);
        return true;
    }

    // ----- raw memory (stackalloc and constant data) -----

    /// <summary>The span constructor over a pointer: stackalloc'd or constant bytes become an array of the element type.</summary>
    public static void OverPointer(ref Slot dst, ref Slot pointer, int length, CorrinType element)
    {
        if (length < 0) throw new ArgumentOutOfRangeException();
        switch (pointer.O)
        {
            case MemoryBlock block:
                {
                    int off = (int)pointer.L;
                    if ((long)length * ElementSize(element) > block.Bytes.Length - off) throw new ArgumentOutOfRangeException();
                    if (element.HostRepresentation == typeof(byte))
                    {
                        Make(ref dst, block.Bytes, off, length); // the bytes themselves: no copy
                        return;
                    }
                    Array arr;
                    if (element.Kind is ValueKind.Value or ValueKind.HostValue)
                    {
                        // structs start zeroed; those an initializer stored are kept by offset, in element order
                        arr = Arrays.New(element, length);
                        if (block.HasValues && length > 0)
                        {
                            long size = (block.Bytes.Length - off) / length;
                            Slot v = default, p = default;
                            for (int i = 0; i < length; i++)
                            {
                                if (block.ValueAt(off + i * size) is not { } stored) continue;
                                v.O = stored;
                                Arrays.Address(ref p, arr, i, element);
                                Pointers.Store(ref p, ref v, element);
                            }
                        }
                    }
                    else if (block.ReadOnly) arr = block.TypedCopy(element.HostRepresentation, off, length);
                    else { arr = Arrays.New(element, length); block.CopyInto(arr, off); }
                    Make(ref dst, arr, 0, length);
                    return;
                }
            case null:
                if (length != 0) throw new NullReferenceException();
                Make(ref dst, null, 0, 0);
                return;
            default:
                {
                    // a pointer to an element or a location: the span starts there
                    if (pointer.O is Array or string) { OverPart(ref dst, pointer.O, (int)pointer.L, length); return; }
                    if (pointer.O is Slot[] cells) { Make(ref dst, cells, (int)pointer.L, length); return; }
                    if (pointer.O is FieldCell field)
                    {
                        if ((ulong)(uint)field.Index + (uint)length > (uint)field.Owner.FieldCount) throw new ArgumentOutOfRangeException(nameof(length));
                        Make(ref dst, field.Owner, field.Index, length);
                        return;
                    }
                    if (length != 1) throw CorrinErrors.NotSupported("a span over a pointer that is not into an array element or stackalloc'd memory");
                    Make(ref dst, pointer.O, 0, 1);
                    return;
                }
        }
    }

    /// <summary>The ops of stackalloc'd memory and constant data (localloc, add.ptr, cpblk, initblk, lddata, ldspan.const).</summary>
    public static void RawMemory(ref Slot f, in Corrin.Transform.Instruction i)
    {
        ref Slot a = ref Unsafe.Add(ref f, i.A);
        switch (i.Op)
        {
            case Corrin.Transform.Op.LocAlloc: a.O = MemoryBlock.Allocate(Unsafe.Add(ref f, i.B).L); a.L = 0; return;
            case Corrin.Transform.Op.AddPtr: AddBytes(ref a, ref Unsafe.Add(ref f, i.B), Unsafe.Add(ref f, i.C).L); return;
            case Corrin.Transform.Op.CpBlk: CopyBlock(ref a, ref Unsafe.Add(ref f, i.B), Unsafe.Add(ref f, i.C).L); return;
            case Corrin.Transform.Op.InitBlk: InitBlock(ref a, (byte)Unsafe.Add(ref f, i.B).I, Unsafe.Add(ref f, i.C).L); return;
            case Corrin.Transform.Op.LdData: a.O = i.R; a.L = 0; return;
            default: OverArray(ref a, i.R); return;
        }
    }

    /// <summary>Pointer arithmetic on a pointer into raw bytes or an array (the compiler's stackalloc initializers).</summary>
    public static void AddBytes(ref Slot dst, ref Slot pointer, long bytes)
    {
        var o = pointer.O;
        long at = pointer.L;
        if (o is Array a && o is not byte[] && o is not sbyte[])
        {
            int size = ElementSize(a.GetType().GetElementType()!);
            if (bytes % size != 0) throw CorrinErrors.NotSupported("pointer arithmetic inside an array element");
            at += bytes / size;
        }
        else if (o is MemoryBlock or byte[] or sbyte[]) at += bytes;
        else throw CorrinErrors.NotSupported($"pointer arithmetic on a pointer into {o?.GetType().Name ?? "null"}");
        dst.O = o;
        dst.L = at;
    }

    /// <summary>cpblk: copies bytes between raw memory and arrays of unmanaged values.</summary>
    public static void CopyBlock(ref Slot target, ref Slot source, long size)
    {
        if (size == 0) return;
        ref byte to = ref Bytes(ref target, size, write: true);
        ref byte from = ref Bytes(ref source, size, write: false);
        Unsafe.CopyBlockUnaligned(ref to, ref from, (uint)size);
    }

    /// <summary>initblk: sets bytes of raw memory or an array of unmanaged values.</summary>
    public static void InitBlock(ref Slot target, byte value, long size)
    {
        if (size == 0) return;
        Unsafe.InitBlockUnaligned(ref Bytes(ref target, size, write: true), value, (uint)size);
    }

    private static ref byte Bytes(ref Slot pointer, long size, bool write)
    {
        switch (pointer.O)
        {
            case MemoryBlock b:
                if (write && b.ReadOnly) throw CorrinErrors.NotSupported("a write to constant data");
                if (pointer.L < 0 || pointer.L + size > b.Bytes.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                return ref b.Bytes[pointer.L];
            case Array a when a.GetType().GetElementType()!.IsValueType:
                {
                    long at = pointer.L * ElementSize(a.GetType().GetElementType()!);
                    if (pointer.L < 0 || at + size > (long)a.Length * ElementSize(a.GetType().GetElementType()!))
                        throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(a), (nint)at);
                }
            case null: throw new NullReferenceException();
            default: throw CorrinErrors.NotSupported($"a raw memory copy through a pointer into {pointer.O.GetType().Name}");
        }
    }

    /// <summary>Reads a primitive of the type's kind at a byte offset in raw memory.</summary>
    public static void LoadRaw(ref Slot dst, MemoryBlock block, long at, CorrinType t)
    {
        if (ReadPrimitive(ref dst, block.Bytes.AsSpan(checked((int)at)), t)) return;
        if (t.Kind is ValueKind.Value or ValueKind.HostValue)
        {
            var stored = block.ValueAt(at);
            if (stored != null) dst.O = Values.CloneValue(stored);
            else Values.InitDefault(ref dst, t);
            return;
        }
        throw CorrinErrors.NotSupported($"a load of {t.FullName} from stackalloc'd memory");
    }

    /// <summary>Writes a primitive of the type's kind at a byte offset in raw memory.</summary>
    public static void StoreRaw(MemoryBlock block, long at, ref Slot value, CorrinType t)
    {
        if (block.ReadOnly) throw CorrinErrors.NotSupported("a write to constant data");
        if (WritePrimitive(block.Bytes.AsSpan(checked((int)at)), ref value, t)) return;
        if (t.Kind is ValueKind.Value or ValueKind.HostValue && value.O != null)
        {
            block.StoreValue(at, Values.CloneValue(value.O)!);
            return;
        }
        throw CorrinErrors.NotSupported($"a store of {t.FullName} into stackalloc'd memory");
    }

    /// <summary>Reads a number of the type's kind from its native bytes into the slot's payload; false for other kinds.</summary>
    public static bool ReadPrimitive(ref Slot dst, ReadOnlySpan<byte> b, CorrinType t)
    {
        switch (t.Kind)
        {
            case ValueKind.Bool: case ValueKind.U1: dst.I = b[0]; return true;
            case ValueKind.I1: dst.I = (sbyte)b[0]; return true;
            case ValueKind.I2: dst.I = MemoryMarshal.Read<short>(b); return true;
            case ValueKind.U2: case ValueKind.Char: dst.I = MemoryMarshal.Read<ushort>(b); return true;
            case ValueKind.I4: case ValueKind.U4: dst.I = MemoryMarshal.Read<int>(b); return true;
            case ValueKind.I8: case ValueKind.U8: case ValueKind.I: case ValueKind.U: dst.L = MemoryMarshal.Read<long>(b); return true;
            case ValueKind.R4: dst.D = MemoryMarshal.Read<float>(b); return true;
            case ValueKind.R8: dst.D = MemoryMarshal.Read<double>(b); return true;
        }
        return false;
    }

    /// <summary>Writes the slot's number as its kind's native bytes; false for other kinds.</summary>
    public static bool WritePrimitive(Span<byte> b, ref Slot value, CorrinType t)
    {
        switch (t.Kind)
        {
            case ValueKind.Bool: case ValueKind.U1: case ValueKind.I1: b[0] = (byte)value.I; return true;
            case ValueKind.I2: case ValueKind.U2: case ValueKind.Char: MemoryMarshal.Write(b, (short)value.I); return true;
            case ValueKind.I4: case ValueKind.U4: MemoryMarshal.Write(b, value.I); return true;
            case ValueKind.I8: case ValueKind.U8: case ValueKind.I: case ValueKind.U: MemoryMarshal.Write(b, value.L); return true;
            case ValueKind.R4: MemoryMarshal.Write(b, (float)value.D); return true;
            case ValueKind.R8: MemoryMarshal.Write(b, value.D); return true;
        }
        return false;
    }

    public static int ElementSize(CorrinType t) => t.Kind switch
    {
        ValueKind.Bool or ValueKind.I1 or ValueKind.U1 => 1,
        ValueKind.Char or ValueKind.I2 or ValueKind.U2 => 2,
        ValueKind.I4 or ValueKind.U4 or ValueKind.R4 => 4,
        ValueKind.I8 or ValueKind.U8 or ValueKind.I or ValueKind.U or ValueKind.R8 => 8,
        _ => t.IsInterpreted ? 1 : ElementSize(t.HostRepresentation),
    };

    public static int ElementSize(Type t) => t.IsValueType ? RuntimeHelpers.SizeOf(t.TypeHandle) : IntPtr.Size;

    /// <summary>The array a list keeps its elements in (a private field of the host's list).</summary>
    private static class ListItems<T>
    {
        public static readonly System.Reflection.FieldInfo? Field = typeof(List<T>).GetField("_items", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    }
}
