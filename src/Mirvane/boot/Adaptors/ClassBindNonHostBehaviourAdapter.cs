using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Hearth.Async;
using Hearth.Core;

namespace Mirvane.Core.DO_NOT_USE;

/// <summary>
/// Adapter of <see cref="ClassBindNonHostBehaviour"/>: class binding puts an <see cref="Adaptor"/> on a scene object
/// for an interpreted class that is no engine behaviour. Only MBehaviours get lifecycle items, and no per-frame ones.
/// </summary>
public sealed class ClassBindNonHostBehaviourAdapter : CrossBindingAdaptor
{
    /// <inheritdoc/>
    public override Type BaseCLRType => typeof(ClassBindNonHostBehaviour);

    /// <inheritdoc/>
    public override Type AdaptorType => typeof(Adaptor);

    /// <inheritdoc/>
    public override object CreateCLRInstance(Domain domain, CorrinObject instance) => new Adaptor(domain, instance);

    /// <summary>The component standing for one bound interpreted instance.</summary>
    public class Adaptor : ClassBindNonHostBehaviour, ICrossBindingAdaptorInstance
    {
        [NonSerialized] private CorrinObject? _instance;
        [NonSerialized] private Domain? _appdomain;
        private bool _destoryed;
        /// <summary>Set by class binding when the interpreted class derives from "Mirvane.Core.MBehaviour".</summary>
        public bool isMBehaviour;
        /// <summary>The creation sequence has completed.</summary>
        [NonSerialized] public bool awaked;
        /// <summary>The creation sequence is under way.</summary>
        [NonSerialized] public bool isAwaking;
        private CorrinMethod? _mToStringMethod;
        private bool _mToStringMethodGot;

        /// <summary>The engine adds adaptors without instance; the instance and domain are set afterwards.</summary>
        public Adaptor() { }

        /// <summary>An adaptor for <paramref name="instance"/> of <paramref name="domain"/>.</summary>
        public Adaptor(Domain domain, CorrinObject instance)
        {
            _appdomain = domain;
            _instance = instance;
        }

        /// <summary>The interpreted instance.</summary>
        public CorrinObject ILInstance { get => _instance!; set => _instance = value; }

        /// <summary>The domain used for calls.</summary>
        public Domain AppDomain { get => _appdomain!; set => _appdomain = value; }

        private void Awake() => RunCreation().Forget();

        /// <summary>Starts the creation sequence (returns at once; it waits for the scene object to be active).</summary>
        internal async HTask RunCreation()
        {
            if (awaked || _instance == null || isAwaking) return;
            isAwaking = true;
            try
            {
                if (!await AdaptorSupport.WaitUntilActive(this, () => _destoryed)) return;
                var target = _instance!;
                AdaptorSupport.Call(target, _appdomain!, "Awake");
                if (isMBehaviour)
                {
                    var check = target.Type.GetMethod("Check", 0) ?? throw new NullReferenceException($"{target.Type.FullName} has no Check()");
                    _appdomain!.Invoke(check, target, ConstMgr.NullObjects);
                    var mgr = LifeCycleMgr.Instance ?? throw new NullReferenceException("LifeCycleMgr is not initialized");
                    mgr.AddAwakeItem(target, null);
                    AdaptorSupport.Call(target, _appdomain!, "OnEnable");
                    mgr.AddStartItem(target, AdaptorSupport.HotMethod(target, "Start"));
                }
                awaked = true;
                isAwaking = false;
            }
            catch (MissingObjectException)
            {
            }
            catch (NullReferenceException e)
            {
                Log.PrintError(e);
            }
        }

        private void OnDestroy()
        {
            _destoryed = true;
            _instance = null;
        }

        /// <summary>The interpreted "ToString" when the class has one, else its full name; without instance the engine's text.</summary>
        public override string ToString() => AdaptorSupport.Text(_instance, _appdomain, ref _mToStringMethod, ref _mToStringMethodGot) ?? base.ToString();
    }
}
