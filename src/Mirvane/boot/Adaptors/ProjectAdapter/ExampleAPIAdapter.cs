using Corrin.Interop;
using Corrin.Runtime;

namespace ProjectAdapter;

/// <summary>
/// The pattern for a host class with virtual methods: interpreted classes derive from <see cref="ExampleAPI"/>,
/// and the host sees an <see cref="Adapter"/> that runs the interpreted override of each virtual method, or the
/// base method when the class does not override it.
/// </summary>
public sealed class ExampleAPIAdapter : CrossBindingAdaptor
{
    /// <inheritdoc/>
    public override Type BaseCLRType => typeof(ExampleAPI);

    /// <inheritdoc/>
    public override Type AdaptorType => typeof(Adapter);

    /// <inheritdoc/>
    public override object CreateCLRInstance(Domain domain, CorrinObject instance) => new Adapter(domain, instance);

    /// <summary>The host object standing for one interpreted <see cref="ExampleAPI"/>.</summary>
    public class Adapter : ExampleAPI, ICrossBindingAdaptorInstance
    {
        private CorrinObject? instance;
        private Domain? appdomain;
        private readonly CrossBindingMethod _mExampleMethod = new("ExampleMethod", 0);
        private bool _isInvokingToString;

        /// <summary>The engine adds adapters without instance; the instance and domain are set afterwards.</summary>
        public Adapter() { }

        /// <summary>An adapter for <paramref name="instance"/> of <paramref name="domain"/>.</summary>
        public Adapter(Domain domain, CorrinObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        /// <inheritdoc/>
        public CorrinObject ILInstance { get => instance!; set => instance = value; }

        /// <summary>The domain used for calls.</summary>
        public Domain AppDomain { get => appdomain!; set => appdomain = value; }

        /// <inheritdoc/>
        public override void ExampleMethod()
        {
            if (instance == null || _mExampleMethod.ShouldCallBase(instance)) base.ExampleMethod();
            else _mExampleMethod.Invoke(instance);
        }

        /// <summary>The interpreted text when the class overrides "ToString" (and no such call runs already), else the class's full name.</summary>
        public override string ToString()
        {
            if (instance == null) return base.ToString();
            if (!instance.Type.OverridesToString || _isInvokingToString) return instance.Type.FullName;
            _isInvokingToString = true;
            try { return instance.ToString(); }
            finally { _isInvokingToString = false; }
        }
    }
}
