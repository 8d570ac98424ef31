using Corrin.Interop;
using Corrin.Runtime;

namespace ProjectAdapter;

/// <summary>Adapter of <see cref="GenericExample{T}"/> over the interpreted-instance type.</summary>
public sealed class GenericExampleAdapter1 : CrossBindingAdaptor
{
    /// <inheritdoc/>
    public override Type BaseCLRType => typeof(GenericExample<CorrinObject>);

    /// <inheritdoc/>
    public override Type AdaptorType => typeof(Adapter);

    /// <inheritdoc/>
    public override object CreateCLRInstance(Domain domain, CorrinObject instance) => new Adapter(domain, instance);

    /// <summary>The host object standing for one interpreted subclass.</summary>
    public class Adapter(Domain domain, CorrinObject instance) : GenericExample<CorrinObject>, ICrossBindingAdaptorInstance
    {
        /// <inheritdoc/>
        public CorrinObject ILInstance { get; } = instance;

        /// <summary>The domain used for calls.</summary>
        public Domain AppDomain { get; } = domain;

        /// <summary>The interpreted text when the class overrides "ToString", else the class's full name.</summary>
        public override string ToString() => ILInstance.Type.OverridesToString ? ILInstance.ToString() : ILInstance.Type.FullName;
    }
}
