using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;

namespace Corrin.Interop;

/// <summary>
/// A by-ref-like host value that host code passes by reference to an interpreted override (the
/// <c>ref Utf8JsonReader</c> of a program's <c>JsonConverter&lt;T&gt;.Read</c>). It cannot be copied into an
/// interpreter slot, so the override gets its address, valid while the host's call lasts (a by-ref-like value
/// lives on the host's stack, which does not move), and its members are called on the value itself by emitted
/// stubs. After the call the loan ends: a kept reference fails when used.
/// </summary>
[System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
public sealed class LentValue
{
    private nint _address;

    private LentValue(nint address) => _address = address;

    /// <summary>Lends the value at <paramref name="address"/> (called by proxies before the interpreted call).</summary>
    public static object Lend(nint address) => new LentValue(address);

    /// <summary>Ends the loan (called by proxies after the interpreted call).</summary>
    public static void End(object? lent)
    {
        if (lent is LentValue v) v._address = 0;
    }

    /// <summary>The lent value a pointer slot leads to, as a reference.</summary>
    internal static ref T At<T>(ref Slot pointer) where T : allows ref struct
    {
        var lent = Pointers.LoadObject(ref pointer) as LentValue
            ?? throw CorrinErrors.NotSupported($"a {typeof(T).Name} not lent by host code (a by-ref-like host value cannot be held by interpreted code)");
        if (lent._address == 0) throw new InvalidOperationException($"the {typeof(T).Name} was lent to interpreted code for a call that has returned");
        return ref Unsafe.AddByteOffset(ref Unsafe.NullRef<T>(), lent._address);
    }
}
