using System.Runtime.CompilerServices;
using Corrin.Execution;

namespace Corrin.Interop;

// Handlers that take host structs by `in` reference (a binder's `Add(in Vector3, in Vector3)`; their invokers and
// delegate types are the `i` shapes of HostShapes.families): the handler reads each struct where it lies, in the box
// its slot holds, so no copy of it is made on the way. Passing such a struct by value makes the JIT take a 12-byte
// vector apart into three registers and put it together again through memory for the call, which stalls the
// processor once per argument; returning one costs a failed store forward, hence the out forms.

internal static class InArgs
{
    /// <summary>The struct in a slot's box, by reference; a slot without one reads as the default value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T Of<T>(ref Slot s) where T : struct
    {
        var o = s.O;
        if (o is T) return ref Unsafe.Unbox<T>(o);
        return ref Default<T>.Value;
    }

    private static class Default<T> where T : struct
    {
        public static T Value;
    }
}
