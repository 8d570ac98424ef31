using Corrin.Interop;
using Corrin.Runtime;
using Hearth.Async;
using Hearth.Core;
using Mirvane.Core;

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
        [NonSerialized] private CorrinObject? instance;
        [NonSerialized] private Domain? appdomain;
        private readonly CrossBindingMethod _mExampleMethod = new("ExampleMethod", 0);
        private bool _isInvokingToString;
        private bool _destoryed;
        [NonSerialized] private bool _awaked;
        [NonSerialized] private bool _isAwaking;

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

        // The creation sequence of the behaviour adaptor: once the object is active, the interpreted "Awake", then the
        // lifecycle manager takes "Start" and the per-frame methods.
        private void Awake() => RunCreation().Forget();

        private async HTask RunCreation()
        {
            if (_awaked || instance == null || _isAwaking) return;
            _isAwaking = true;
            try
            {
                if (!await AdaptorSupport.WaitUntilActive(this, () => _destoryed)) return;
                AdaptorSupport.Call(instance!, appdomain!, "Awake");
                if (instance == null) return;
                AdaptorSupport.RegisterLifecycle(instance, sceneObject);
                _awaked = true;
                _isAwaking = false;
            }
            catch (MissingObjectException)
            {
            }
        }

        private void OnDestroy()
        {
            _destoryed = true;
            if (instance != null && LifeCycleMgr.Instance is { } mgr)
            {
                mgr.RemoveUpdateItem(instance);
                mgr.RemoveFixedUpdateItem(instance);
                mgr.RemoveLateUpdateItem(instance);
            }
            instance = null;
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
