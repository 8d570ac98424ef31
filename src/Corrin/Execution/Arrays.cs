using System.Runtime.CompilerServices;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Execution;

/// <summary>Array creation and the element accesses that are not plain typed loads and stores.</summary>
internal static class Arrays
{
    /// <summary>
    /// Uses a direct allocation for common element types. Cases that break out, such as an I4
    /// element whose host type is not int, end in the general Array.CreateInstance call.
    /// </summary>
    public static Array New(CorrinType element, int length)
    {
        if (length < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        switch (element.Kind)
        {
            case ValueKind.I4: if (element.HostRepresentation == typeof(int)) return new int[length]; break;
            case ValueKind.R8: return new double[length];
            case ValueKind.Value:
                {
                    var blocks = NewInstanceArray(element, length);
                    // A struct element must never start as null: Load clones the block and Address
                    // hands it out, so both rely on one being there.
                    for (int i = 0; i < length; i++) blocks[i] = Values.NewValueBlock(element);
                    // Different interpreted types can share the host class CorrinObject, so the
                    // array object alone cannot tell its element type. The table holds its keys
                    // weakly and does not keep the array alive.
                    ElementTypes.AddOrUpdate(blocks, element);
                    return blocks;
                }
            case ValueKind.Ref:
                if (typeof(CorrinObject).IsAssignableFrom(element.HostRepresentation))
                {
                    var refs = NewInstanceArray(element, length);
                    ElementTypes.AddOrUpdate(refs, element);
                    return refs;
                }
                if (element.HostRepresentation == typeof(object)) return new object[length];
                break;
        }
        return Array.CreateInstance(element.HostRepresentation, length);
    }

    /// <summary>A multi-dimensional array of <paramref name="element"/> (struct elements each get their block).</summary>
    public static Array NewMultiDim(CorrinType element, int[] lengths, int[]? lowerBounds = null)
    {
        var arr = lowerBounds == null ? Array.CreateInstance(element.HostRepresentation, lengths) : Array.CreateInstance(element.HostRepresentation, lengths, lowerBounds);
        if (element.Kind == ValueKind.Value) FillBlocks(arr, element);
        return arr;
    }

    // An array of the element's host class (the shared stand-in, or the class built for the interpreted type).
    private static CorrinObject[] NewInstanceArray(CorrinType element, int length)
        => element.HostRepresentation == typeof(CorrinObject) ? new CorrinObject[length]
            : (CorrinObject[])Array.CreateInstance(element.HostRepresentation, length);

    /// <summary>Interpreted element type of arrays whose host element type is the stand-in <see cref="CorrinObject"/>.</summary>
    internal static readonly ConditionalWeakTable<Array, CorrinType> ElementTypes = new();

    public static object? LoadRef(object? array, int index)
    {
        // Unsafe.As makes no type check, so the caller must pass an array of references. A null
        // array fails at the indexing.
        var v = Unsafe.As<object[]>(array!)[index];
        // An adaptor is the host-side face of an interpreted object; unwrapping it gives
        // interpreted code its own instance back. StoreRef does the opposite through HostView.
        return v is ICrossBindingAdaptorInstance a && a.ILInstance != null ? a.ILInstance : v;
    }

    public static void StoreRef(object? array, int index, object? value)
    {
        var a = Unsafe.As<object?[]>(array!);
        if (a == null) throw new NullReferenceException();
        // Null and plain host objects skip this block and depend on the runtime check at the
        // assignment below.
        if (value is CorrinObject co)
        {
            // An array of host type receives the object's host view for that element type. An
            // array of CorrinObject keeps the object itself, and its recorded element type is
            // checked here because the runtime sees only the host class. Without a record, the
            // runtime check is the one that remains.
            if (a is not CorrinObject[]) value = Values.HostView(co, a.GetType().GetElementType()!);
            else if (ElementTypes.TryGetValue(a, out var et) && !et.IsAssignableFrom(co.Type))
                throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
        }
        a[index] = value; // the runtime's covariance check applies
    }

    public static void Load(ref Slot dst, object? array, int index, CorrinType t)
    {
        if (array == null) throw new NullReferenceException();
        // The clone keeps the loaded value independent of later writes to the element.
        if (t.Kind == ValueKind.Value) { dst.O = ((CorrinObject[])array)[index].Clone(); return; }
        if (t.Kind == ValueKind.Ref) { dst.O = LoadRef(array, index); return; }
        // numbers (and enums over them) are read by the width of the array's elements, without boxing
        if (t.Kind.IsPrimitive() && LoadNumber(ref dst, (Array)array, index, t.Kind)) return;
        // Slower path for what LoadNumber did not handle: GetValue boxes the element and FromHost
        // unpacks it into the slot.
        var a = (Array)array;
        Values.FromHost(a.GetValue(index), t, ref dst);
    }

    /// <summary>
    /// Returns false, leaving dst untouched, when the array's element type is not listed. The
    /// runtime lets an sbyte[] or a byte-sized enum array match byte[], so the width comes from the
    /// array and the signedness from k.
    /// </summary>
    private static bool LoadNumber(ref Slot dst, Array a, int index, ValueKind k)
    {
        switch (a)
        {
            case double[] d: dst.D = d[index]; return true;
            case float[] f: dst.D = f[index]; return true;
            case byte[] or sbyte[] or bool[]:
                {
                    byte v = Unsafe.As<byte[]>(a)[index];
                    // The byte 0xFF becomes -1 for I1 and 255 for other kinds.
                    dst.I = k == ValueKind.I1 ? (sbyte)v : v;
                    return true;
                }
            case short[] or ushort[] or char[]:
                {
                    short v = Unsafe.As<short[]>(a)[index];
                    // Likewise 0xFFFF becomes -1 for I2 and 65535 for other kinds.
                    dst.I = k == ValueKind.I2 ? v : (ushort)v;
                    return true;
                }
            case int[] or uint[]: dst.I = Unsafe.As<int[]>(a)[index]; return true;
            case long[] or ulong[] or nint[] or nuint[]: dst.L = Unsafe.As<long[]>(a)[index]; return true;
        }
        return false;
    }

    /// <summary>
    /// Counterpart of LoadNumber. It needs no kind, because signed and unsigned values of one width
    /// have the same low bits: -1 and 255 both store the byte 0xFF.
    /// </summary>
    private static bool StoreNumber(Array a, int index, ref Slot v)
    {
        switch (a)
        {
            case double[] d: d[index] = v.D; return true;
            case float[] f: f[index] = (float)v.D; return true;
            case byte[] or sbyte[] or bool[]: Unsafe.As<byte[]>(a)[index] = (byte)v.I; return true;
            case short[] or ushort[] or char[]: Unsafe.As<short[]>(a)[index] = (short)v.I; return true;
            case int[] or uint[]: Unsafe.As<int[]>(a)[index] = v.I; return true;
            case long[] or ulong[] or nint[] or nuint[]: Unsafe.As<long[]>(a)[index] = v.L; return true;
        }
        return false;
    }

    public static void Store(object? array, int index, ref Slot value, CorrinType t)
    {
        if (array == null) throw new NullReferenceException();
        if (t.Kind == ValueKind.Value) { StoreBlock(array, index, value.O); return; }
        if (t.Kind == ValueKind.Ref) { StoreRef(array, index, value.O); return; }
        // numbers are written at the width of the array's elements (a bool or char element written through an
        // sbyte or short reference included), without boxing
        if (t.Kind.IsPrimitive() && StoreNumber((Array)array, index, ref value)) return;
        // Reached for kinds or element types the direct paths above do not cover; SetValue then
        // does its own type and bounds checks.
        var a = (Array)array;
        a.SetValue(Values.ToHost(ref value, t), index);
    }

    /// <summary>
    /// Struct assignment to an element: the fields go into the element's block, so references to the element keep
    /// seeing it (an element without a block, as in arrays grown by host code, gets a copy).
    /// </summary>
    public static void StoreBlock(object? array, int index, object? value)
    {
        // (the array may be of a host class standing for the struct type, so no reference to the element is taken)
        var blocks = Unsafe.As<CorrinObject[]>(array ?? throw new NullReferenceException());
        // Reading the element first means a bad index is reported before a null value.
        var element = blocks[index];
        var src = (CorrinObject?)value ?? throw new NullReferenceException();
        if (element != null) element.CopyFrom(src);
        else blocks[index] = src.Clone();
    }

    /// <summary>
    /// Builds a reference in dst: for a struct the block in O with L at 0, otherwise the array in O
    /// and the index in L.
    /// </summary>
    public static void Address(ref Slot dst, object? array, int index, CorrinType t)
    {
        if (array == null) throw new NullReferenceException();
        var a = (Array)array;
        // The bounds are checked now because the reference is used later. As uint, -1 becomes
        // 4294967295, so one comparison rejects negative indexes too.
        if ((uint)index >= (uint)a.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        if (t.Kind == ValueKind.Value) { dst.O = ((CorrinObject[])array)[index]; dst.L = 0; return; }
        dst.O = a;
        dst.L = index;
    }

    public static void MultiDim(ref Slot a0, ArrayOpSite site)
    {
        int rank = site.Rank;
        switch (site.Name)
        {
            case ".ctor":
                {
                    var lengths = new int[rank];
                    for (int i = 0; i < rank; i++) lengths[i] = Unsafe.Add(ref a0, i).I;
                    a0.O = NewMultiDim(site.Element, lengths);
                    return;
                }
            case "Get":
                {
                    var arr = (Array?)a0.O ?? throw new NullReferenceException();
                    var v = arr.GetValue(Indices(ref a0, rank));
                    if (site.Element.Kind == ValueKind.Value) { a0.O = ((CorrinObject)v!).Clone(); return; }
                    Values.FromHost(v, site.Element, ref a0);
                    return;
                }
            case "Set":
                {
                    var arr = (Array?)a0.O ?? throw new NullReferenceException();
                    var at = Indices(ref a0, rank);
                    if (site.Element.Kind == ValueKind.Value && arr.GetValue(at) is CorrinObject block)
                    {
                        // struct assignment: into the element's block, which references to the element hold
                        block.CopyFrom((CorrinObject?)Unsafe.Add(ref a0, rank + 1).O ?? throw new NullReferenceException());
                        return;
                    }
                    arr.SetValue(Values.ToHost(ref Unsafe.Add(ref a0, rank + 1), site.Element), at);
                    return;
                }
            case "Address":
                {
                    var arr = (Array?)a0.O ?? throw new NullReferenceException();
                    var idx = Indices(ref a0, rank);
                    if (site.Element.Kind == ValueKind.Value) { a0.O = arr.GetValue(idx); return; }
                    a0.O = new MultiDimRef(arr, idx);
                    return;
                }
        }
        throw CorrinErrors.NoArrayOperation(site.Name);
    }

    /// <summary>
    /// Returns a fresh list on each call, so a MultiDimRef can hold on to it after the slots are
    /// reused.
    /// </summary>
    private static int[] Indices(ref Slot a0, int rank)
    {
        var idx = new int[rank];
        for (int i = 0; i < rank; i++) idx[i] = Unsafe.Add(ref a0, i + 1).I;
        return idx;
    }

    private static void FillBlocks(Array arr, CorrinType element)
    {
        // One index list is shared by the whole recursion, one level per dimension. A 2 by 3 array
        // is filled in the order (0,0), (0,1), (0,2), (1,0), (1,1), (1,2).
        var idx = new int[arr.Rank];
        void Fill(int dim)
        {
            if (dim == arr.Rank) { arr.SetValue(Values.NewValueBlock(element), idx); return; }
            for (int i = 0; i < arr.GetLength(dim); i++) { idx[dim] = i; Fill(dim + 1); }
        }
        // Skips pointless looping over outer dimensions when an inner one is zero, as in a 1000 by
        // 0 array.
        if (arr.Length > 0) Fill(0);
    }

    /// <summary>
    /// The compiler's inline-array helpers: a reference to element i, or a span over the first elements
    /// (which views the buffer itself, so writes through it reach the buffer).
    /// </summary>
    public static void InlineArray(ref Slot a0, int kind, CorrinType[] types)
    {
        var bufferType = types[0];
        var element = types[1];
        if (a0.O is not CorrinObject buffer)
        {
            // a host inline-array type: kept as an array of its length
            ref Slot cell = ref Pointers.Cell(ref a0);
            if (Unsafe.IsNullRef(ref cell)) throw new NullReferenceException();
            var arr = cell.O as Array;
            if (arr == null)
            {
                var attr = (System.Runtime.CompilerServices.InlineArrayAttribute)Attribute.GetCustomAttribute(bufferType.HostRepresentation,
                    typeof(System.Runtime.CompilerServices.InlineArrayAttribute))!;
                cell.O = arr = New(element, attr.Length);
            }
            if (kind == 2)
            {
                Spans.OverPart(ref a0, arr, 0, Unsafe.Add(ref a0, 1).I);
                return;
            }
            int at = kind == 0 ? Unsafe.Add(ref a0, 1).I : 0;
            if ((uint)at >= (uint)arr.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
            if (element.Kind == ValueKind.Value) { a0.O = ((CorrinObject[])arr)[at]; a0.L = 0; }
            else { a0.O = arr; a0.L = at; }
            return;
        }
        switch (kind)
        {
            case 0:
            case 1:
                {
                    int index = kind == 0 ? Unsafe.Add(ref a0, 1).I : 0;
                    if ((uint)index >= (uint)buffer.FieldCount) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    if (element.Kind == ValueKind.Value) { a0.O = buffer.Field(index).O; a0.L = 0; }
                    else buffer.FieldRef(ref a0, index);
                    return;
                }
            default:
                {
                    int length = Unsafe.Add(ref a0, 1).I;
                    if ((uint)length > (uint)buffer.FieldCount) throw new ArgumentOutOfRangeException();
                    buffer.FieldSpanRef(ref a0, length);
                    return;
                }
        }
    }

    /// <summary>
    /// Copies raw bytes over the start of a primitive array; BlockCopy and ByteLength reject other
    /// element types. The shorter side sets the limit: 16 bytes of data for an int[3] copy 12, and
    /// with less data the remaining elements keep their values.
    /// </summary>
    public static void Initialize(object? array, byte[] data)
    {
        var a = (Array?)array ?? throw new NullReferenceException();
        Buffer.BlockCopy(data, 0, a, 0, Math.Min(data.Length, Buffer.ByteLength(a)));
    }
}
