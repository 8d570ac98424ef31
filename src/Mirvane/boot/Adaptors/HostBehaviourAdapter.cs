using Corrin.Interop;
using Corrin.Runtime;
using Hearth.Core;

/// <summary>
/// Lets interpreted classes derive from the engine's behaviour: the host sees an <see cref="Adaptor"/> component,
/// which forwards the engine's events to the interpreted methods of the same names and hands the per-frame
/// methods to the lifecycle manager.
/// </summary>
public sealed partial class HostBehaviourAdapter : CrossBindingAdaptor
{
    /// <inheritdoc/>
    public override Type BaseCLRType => typeof(Behaviour);

    /// <inheritdoc/>
    public override Type AdaptorType => typeof(Adaptor);

    /// <inheritdoc/>
    public override object CreateCLRInstance(Domain domain, CorrinObject instance) => new Adaptor(domain, instance);
}
