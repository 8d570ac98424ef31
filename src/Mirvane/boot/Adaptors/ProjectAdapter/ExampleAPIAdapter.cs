using System.Runtime.CompilerServices;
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
    public partial class Adapter : ExampleAPI, ICrossBindingAdaptorInstance
    {
        [NonSerialized] private CorrinObject? instance;
        [NonSerialized] private Domain? appdomain;
        private readonly CrossBindingMethod _mExampleMethod = new("ExampleMethod", 0);
        private bool _isInvokingToString;
        private bool _destoryed;
        [NonSerialized] private bool _awaked;
        [NonSerialized] private bool _isAwaking;
        private readonly PendingEnable _pendingEnable = new();
        private CorrinMethod? _onEnable;
        private bool _onEnableGot;
        private readonly Dictionary<string, CorrinMethod?> _eventMethods = new(StringComparer.Ordinal);
        private bool _isCamera;
        private bool _hasChecked;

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
                if (_pendingEnable.TakeOver()) CallOnEnable();
            }
            catch (MissingObjectException)
            {
            }
        }

        private void OnEnable() => RunEnable().Forget();

        private async HTask RunEnable()
        {
            try
            {
                if (await _pendingEnable.AfterCreation(() => _awaked, () => _destoryed)) CallOnEnable();
            }
            catch (MissingObjectException)
            {
            }
        }

        private void CallOnEnable()
        {
            if (instance != null && !_destoryed && Application.isPlaying)
                AdaptorSupport.CallCached(instance, appdomain!, "OnEnable", ref _onEnable, ref _onEnableGot);
        }

        private void OnDisable()
        {
            _pendingEnable.Cancel();
            Forward();
        }

        private void OnDestroy()
        {
            _destoryed = true;
            var target = instance;
            Forward();
            AdaptorSupport.UnregisterLifecycle(target);
            instance = null;
        }

        private void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            AdaptorSupport.PassImage(this, ref _hasChecked, ref _isCamera, source, destination);
            Forward([source, destination]);
        }

        private void Forward(object?[]? args = null, [CallerMemberName] string eventName = "") =>
            AdaptorSupport.Forward(_eventMethods, instance, appdomain, args, eventName);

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
