using Corrin.Runtime;

namespace Corrin.Interop;

/// <summary>
/// Lets interpreted classes derive from a host class (or implement host interfaces): names the host base,
/// the adaptor class (a host class deriving from that base), and creates the adaptor for an instance.
/// The adaptor is what host code sees of the interpreted instance.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The host base class covered (null when <see cref="BaseCLRTypes"/> is used instead).</summary>
    public virtual Type? BaseCLRType => null;

    /// <summary>Several host types covered at once (typically interfaces); defaults to <see cref="BaseCLRType"/>.</summary>
    public virtual Type[] BaseCLRTypes => BaseCLRType != null ? [BaseCLRType] : [];

    /// <summary>The host class of the adaptor objects; it implements <see cref="ICrossBindingAdaptorInstance"/>.</summary>
    public abstract Type AdaptorType { get; }

    /// <summary>Creates the adaptor standing for <paramref name="instance"/>.</summary>
    public abstract object CreateCLRInstance(Domain domain, CorrinObject instance);
}
