using System.Runtime.CompilerServices;

namespace Corrin.Execution;

/// <summary>
/// The host class of an object as a number (its method table pointer), read without a type test: the word
/// before an object's first field. Comparing it with the number of a known class tells exactly that class
/// in one compare, where a type test against a base class walks the object's bases.
/// </summary>
internal static class HostClass
{
    /// <summary>Any class laid over an object to reach its first field through a tracked reference.</summary>
    private sealed class RawObject { public byte FirstField; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint Of(object o)
    {
        ref byte first = ref Unsafe.As<RawObject>(o).FirstField;
        return Unsafe.As<byte, nint>(ref Unsafe.Subtract(ref first, IntPtr.Size));
    }
}
