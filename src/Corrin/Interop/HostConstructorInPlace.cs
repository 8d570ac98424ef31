using System.Runtime.CompilerServices;
using Corrin.Execution;

namespace Corrin.Interop;

/// <summary>
/// A host struct's constructor called on a location (<c>v = new Vector3(x, y, z)</c> into a local, field or element):
/// the value is made by the constructor's typed function and stored there as a new box, so a box the location
/// shared with another one is never changed.
/// </summary>
internal sealed class HostConstructorInPlace(HostInvoker make) : HostInvoker
{
    private HostInvoker _make = make;

    public override HostInvoker WithSlots(ReadOnlySpan<int> args, int result, int spill)
    {
        var copy = (HostConstructorInPlace)base.WithSlots(args, result, spill);
        // the constructor's own arguments follow the location; the new value goes to the spill slot
        copy._make = _make.WithSlots(args[1..], spill, spill);
        return copy;
    }

    public override void Invoke(ThreadContext ctx, int fp, ref Slot f)
    {
        Slot location = Unsafe.Add(ref f, A0); // read before the new value is written where it may lie
        _make.Invoke(ctx, fp, ref f);
        Pointers.StoreObject(ref location, Unsafe.Add(ref f, _make.Result).O);
    }
}
