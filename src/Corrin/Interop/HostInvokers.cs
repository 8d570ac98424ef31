namespace Corrin.Interop;

/// <summary>Binds host methods to typed invokers that read interpreter slots directly (no argument arrays, no boxing).</summary>
internal static partial class HostInvokers
{
    public static HostInvoker? TryBind(HostCallSite site) => null;
}
