using Corrin.Types;

namespace Corrin.Transform;

/// <summary>
/// A virtual or interface call site: the last receiver type resolved and its target (checked inline by the
/// dispatch loop), and the few receiver types seen so far (checked before resolving again).
/// </summary>
internal sealed class VirtualCallSite
{
    /// <summary>How many receiver types a site remembers; sites that see more resolve the rest each time.</summary>
    public const int MaxSeen = 8;

    public VirtualCallSite(CorrinMethod declared) => Declared = declared;

    public readonly CorrinMethod Declared;
    public ReceiverTarget Last = ReceiverTarget.None;
    /// <summary>Replaced, never changed in place, so readers on other threads see a complete array.</summary>
    public ReceiverTarget[] Seen = [];

    public override string ToString() => "virt " + Declared.FullName;
}
