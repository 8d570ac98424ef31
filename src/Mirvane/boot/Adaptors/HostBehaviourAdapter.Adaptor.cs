using System.Reflection;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Hearth.Async;
using Hearth.Core;
using Hearth.UI;
using Mirvane.Core;

public sealed partial class HostBehaviourAdapter
{
    /// <summary>
    /// The component standing on a scene object for one interpreted behaviour. Its creation waits until the
    /// object is active, then runs the interpreted "Awake" and registers "Start", "FixedUpdate", "Update" and
    /// "LateUpdate" with the lifecycle manager; "OnEnable" never runs before "Awake".
    /// </summary>
    [ForwardsEngineEvents] // the engine events' handlers are generated: each calls _events
    public partial class Adaptor : Behaviour, ICrossBindingAdaptorInstance, IEventAdaptor
    {
        /// <summary>The interpreted instance this component stands for; none until set.</summary>
        [NonSerialized] public CorrinObject? instance;
        /// <summary>The domain used for calls.</summary>
        [NonSerialized] public Domain? appdomain;
        /// <summary>The creation sequence has completed.</summary>
        [NonSerialized] public bool awaked;
        /// <summary>The creation sequence is under way.</summary>
        [NonSerialized] public bool isAwaking;
        private readonly AdaptorEvents _events = new();
        private CorrinMethod? _mToStringMethod;
        private bool _mToStringMethodGot;

        /// <summary>The engine adds adaptors without instance; the instance and domain are set afterwards.</summary>
        public Adaptor() { }

        /// <summary>An adaptor for <paramref name="instance"/> of <paramref name="domain"/>.</summary>
        public Adaptor(Domain domain, CorrinObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        /// <summary>The interpreted instance (the <see cref="instance"/> field).</summary>
        public CorrinObject ILInstance { get => instance!; set => instance = value; }

        /// <summary>The domain (the <see cref="appdomain"/> field).</summary>
        public Domain AppDomain { get => appdomain!; set => appdomain = value; }

        CorrinObject? IEventAdaptor.Instance { get => instance; set => instance = value; }
        Domain? IEventAdaptor.Domain => appdomain;
        bool IEventAdaptor.Created => awaked;

        /// <summary>
        /// The reflection method <paramref name="name"/> of <paramref name="type"/> when the interpreted class has a
        /// parameterless method of that name; none otherwise.
        /// </summary>
        public MethodInfo? GetMethodInfo(Type type, string name)
        {
            if (instance?.Type.GetMethod(name, 0) == null) return null;
            return type.GetMethod(name, (BindingFlags)124, null, Type.EmptyTypes, null);
        }

        /// <summary>Back to the state of a new adaptor without instance: every cached lookup is made again.</summary>
        public void Reset()
        {
            _events.Reset();
            _mToStringMethodGot = false;
            _mToStringMethod = null;
            awaked = false;
            isAwaking = false;
            instance = null;
            appdomain = null;
        }

        // ---- creation and enabling ---------------------------------------------------------------

        // The engine's creation callback; DoAddComponent calls it again once the instance is set.
        private void Awake() => RunCreation().Forget();

        /// <summary>Starts the creation sequence (returns at once; it waits for the scene object to be active).</summary>
        internal async HTask RunCreation()
        {
            if (awaked || instance == null || isAwaking) return;
            isAwaking = true;
            try
            {
                if (!await AdaptorSupport.WaitUntilActive(this, () => _events.Destroyed)) return;
                var target = instance!;
                AdaptorSupport.Call(target, appdomain!, "Awake");
                if (instance == null) return; // destroyed from inside "Awake"
                AdaptorSupport.RegisterLifecycle(target, sceneObject);
                awaked = true;
                isAwaking = false;
                _events.CreationDone(this);
            }
            catch (MissingObjectException)
            {
                // the scene object went away while we waited
            }
            catch (NullReferenceException e)
            {
                // isAwaking stays set, so a repeated creation callback returns at once; the cause is not lost
                Log.PrintError(e);
            }
        }

        /// <summary>The interpreted "ToString" when the class has one, else its full name; without instance the engine's text.</summary>
        public override string ToString() => AdaptorSupport.Text(instance, appdomain, ref _mToStringMethod, ref _mToStringMethodGot) ?? base.ToString();
    }
}
