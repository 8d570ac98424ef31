using Corrin.Types;

namespace Corrin.Transform;

/// <summary>
/// A receiver type and the method a virtual call runs for it. Kept as one object so that a call site
/// read by another thread never pairs one type with another type's target.
/// </summary>
internal sealed class ReceiverTarget(CorrinType? type, CorrinMethod? method)
{
    public readonly CorrinType? Type = type;
    public readonly CorrinMethod? Method = method;

    /// <summary>Matches no receiver: what a call site holds before its first call.</summary>
    public static readonly ReceiverTarget None = new(null, null);
}
