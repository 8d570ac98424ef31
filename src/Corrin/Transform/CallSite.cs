using Corrin.Types;

namespace Corrin.Transform;

/// <summary>A virtual call site with a one-entry cache of the last receiver type and its target.</summary>
internal sealed class VirtualCallSite
{
    public VirtualCallSite(CorrinMethod declared) => Declared = declared;

    public readonly CorrinMethod Declared;
    public CorrinType? CachedType;
    public CorrinMethod? CachedTarget;

    public override string ToString() => "virt " + Declared.FullName;
}
