using Corrin.Types;

namespace Corrin.Transform;

/// <summary>
/// A receiver type and the method a virtual call runs for it. Kept as one object so that a call site
/// read by another thread never pairs one type with another type's target.
/// </summary>
internal sealed class ReceiverTarget(nint hostClass, CorrinType? type, CorrinMethod? method, TrivialBody? inPlace = null)
{
    /// <summary>
    /// The receiver's host class (<see cref="Execution.HostClass"/>: CorrinObject or the class built for the
    /// interpreted type): a receiver of that class is an interpreted instance, with no type test through its bases.
    /// </summary>
    public readonly nint HostClass = hostClass;
    public readonly CorrinType? Type = type;
    public readonly CorrinMethod? Method = method;
    /// <summary>
    /// With ForceInline: the target's body when it is a field getter or returns a constant, which the call site
    /// then does itself, without a frame (the receiver is known to be an instance, so neither can fail).
    /// </summary>
    public readonly TrivialBody? InPlace = inPlace;

    /// <summary>Matches no receiver: what a call site holds before its first call.</summary>
    public static readonly ReceiverTarget None = new(0, null, null);
}
