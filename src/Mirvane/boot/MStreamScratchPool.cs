namespace Mirvane.Core;

/// <summary>
/// Scratch arrays for the package stream's decryption windows, pooled by exact length so that a
/// reader with a fixed buffer size stops allocating after its first reads. Safe across threads.
/// What it keeps is bounded, so a reader with ever-changing sizes cannot make it grow without end.
/// </summary>
internal static class MStreamScratchPool
{
    private const int MaxArraysPerLength = 4;
    private const long MaxRetainedBytes = 16L * 1024 * 1024;

    private static readonly object s_gate = new();
    private static readonly Dictionary<int, Stack<byte[]>> s_free = new();
    private static long s_retainedBytes;

    /// <summary>A zero-filled array of exactly <paramref name="length"/> bytes.</summary>
    public static byte[] Rent(int length)
    {
        if (length == 0) return ConstMgr.NullBytes;
        byte[]? array = null;
        lock (s_gate)
        {
            if (s_free.TryGetValue(length, out var stack) && stack.Count > 0)
            {
                array = stack.Pop();
                s_retainedBytes -= length;
            }
        }
        if (array == null) return new byte[length];
        Array.Clear(array);
        return array;
    }

    /// <summary>Gives an array back; it may be handed out again by <see cref="Rent"/> of its length.</summary>
    public static void Return(byte[] array)
    {
        int length = array.Length;
        if (length == 0) return;
        lock (s_gate)
        {
            if (s_retainedBytes + length > MaxRetainedBytes) return;
            if (!s_free.TryGetValue(length, out var stack))
            {
                stack = new Stack<byte[]>(MaxArraysPerLength);
                s_free.Add(length, stack);
            }
            if (stack.Count >= MaxArraysPerLength) return;
            stack.Push(array);
            s_retainedBytes += length;
        }
    }
}
