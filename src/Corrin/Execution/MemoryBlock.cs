using Corrin.Interop;

namespace Corrin.Execution;

/// <summary>
/// Raw bytes a pointer can point into: a block made by <c>localloc</c> (stackalloc), or a field's
/// constant data. A pointer into a block is (block, byte offset). The compiler only ever writes the
/// initial values through such a pointer and then wraps it in a span, which copies the bytes into an
/// array of the span's element type (byte spans keep the bytes themselves).
/// </summary>
internal sealed class MemoryBlock(byte[] bytes, bool readOnly)
{
    public readonly byte[] Bytes = bytes;
    /// <summary>Constant data: shared by every use, never written.</summary>
    public readonly bool ReadOnly = readOnly;
    private Array? _typed;
    /// <summary>Structs stored into the block (interpreted value blocks, boxed host structs), by byte offset: they have no bytes here.</summary>
    private Dictionary<long, object>? _values;

    public void StoreValue(long offset, object value) => (_values ??= new())[offset] = value;

    public object? ValueAt(long offset) => _values != null && _values.TryGetValue(offset, out var v) ? v : null;

    public bool HasValues => _values != null;

    public static MemoryBlock Allocate(long size)
    {
        if (size < 0 || size > int.MaxValue) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        return new MemoryBlock(new byte[size], false);
    }

    /// <summary>The constant data seen as elements of a primitive type, made once.</summary>
    public Array TypedCopy(Type element, int offset, int length)
    {
        if (!ReadOnly || offset != 0) return Copy(element, offset, length);
        var t = _typed;
        if (t != null && t.GetType().GetElementType() == element && t.Length == length) return t;
        return _typed = Copy(element, offset, length);
    }

    private Array Copy(Type element, int offset, int length)
    {
        var arr = Array.CreateInstance(element, length);
        CopyInto(arr, offset);
        return arr;
    }

    /// <summary>Copies the bytes from <paramref name="offset"/> on over the elements of an array of unmanaged values.</summary>
    public void CopyInto(Array target, int offset)
    {
        long size = (long)target.Length * Spans.ElementSize(target.GetType().GetElementType()!);
        int bytes = (int)Math.Min(size, Bytes.Length - offset);
        if (bytes <= 0) return;
        System.Runtime.CompilerServices.Unsafe.CopyBlockUnaligned(
            ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(target), ref Bytes[offset], (uint)bytes);
    }
}
