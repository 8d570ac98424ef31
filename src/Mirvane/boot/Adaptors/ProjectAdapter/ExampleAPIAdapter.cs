using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Hearth.Async;
using Hearth.Core;
using Hearth.UI;
using Mirvane.Core;

namespace ProjectAdapter;

/// <summary>
/// The pattern for a host class with virtual methods: interpreted classes derive from <see cref="ExampleAPI"/>,
/// and the host sees an <see cref="Adapter"/> that runs the interpreted override of each virtual method, or the
/// base method when the class does not override it.
/// </summary>
public sealed partial class ExampleAPIAdapter : CrossBindingAdaptor
{
    /// <inheritdoc/>
    public override Type BaseCLRType => typeof(ExampleAPI);

    /// <inheritdoc/>
    public override Type AdaptorType => typeof(Adapter);

    /// <inheritdoc/>
    public override object CreateCLRInstance(Domain domain, CorrinObject instance) => new Adapter(domain, instance);

    /// <summary>
    /// The host object standing for one interpreted <see cref="ExampleAPI"/>: the engine's events reach the interpreted
    /// methods of their names as through the behaviour adaptor, with the same creation and enable sequence.
    /// </summary>
    [ForwardsEngineEvents]
    public partial class Adapter : ExampleAPI, ICrossBindingAdaptorInstance, IEventAdaptor
    {
        [NonSerialized] private CorrinObject? instance;
        [NonSerialized] private Domain? appdomain;
        private readonly CrossBindingMethod _mExampleMethod = new("ExampleMethod", 0);
        private bool _isInvokingToString;
        [NonSerialized] private bool _awaked;
        [NonSerialized] private bool _isAwaking;
        private readonly AdaptorEvents _events = new();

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

        CorrinObject? IEventAdaptor.Instance { get => instance; set => instance = value; }
        Domain? IEventAdaptor.Domain => appdomain;
        bool IEventAdaptor.Created => _awaked;

        // The creation sequence of the behaviour adaptor: once the object is active, the interpreted "Awake", then the
        // lifecycle manager takes "Start" and the per-frame methods.
        private void Awake() => RunCreation().Forget();

        private async HTask RunCreation()
        {
            if (_awaked || instance == null || _isAwaking) return;
            _isAwaking = true;
            try
            {
                if (!await AdaptorSupport.WaitUntilActive(this, () => _events.Destroyed)) return;
                AdaptorSupport.Call(instance!, appdomain!, "Awake");
                if (instance == null) return;
                AdaptorSupport.RegisterLifecycle(instance, sceneObject);
                _awaked = true;
                _isAwaking = false;
                _events.CreationDone(this);
            }
            catch (MissingObjectException)
            {
            }
        }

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
