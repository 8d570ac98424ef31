using System.Reflection;
using System.Runtime.CompilerServices;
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
    [ForwardsEngineEvents] // the events without a handler of their own below forward to the interpreted method of their name
    public partial class Adaptor : Behaviour, ICrossBindingAdaptorInstance
    {
        /// <summary>The interpreted instance this component stands for; none until set.</summary>
        [NonSerialized] public CorrinObject? instance;
        /// <summary>The domain used for calls.</summary>
        [NonSerialized] public Domain? appdomain;
        private bool _destoryed;
        /// <summary>The creation sequence has completed.</summary>
        [NonSerialized] public bool awaked;
        /// <summary>The creation sequence is under way.</summary>
        [NonSerialized] public bool isAwaking;
        private CorrinMethod? _mOnEnableMethod;
        private bool _mOnEnableMethodGot;
        private readonly PendingEnable _pendingEnable = new();
        // One cached lookup per forwarded event, by name; a present key means "looked up", possibly without a method.
        private readonly Dictionary<string, CorrinMethod?> _eventMethods = new(StringComparer.Ordinal);
        private bool _isCamera;
        private bool _hasChecked;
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
            _mOnEnableMethodGot = false;
            _mOnEnableMethod = null;
            _pendingEnable.Cancel();
            _eventMethods.Clear();
            _mToStringMethodGot = false;
            _mToStringMethod = null;
            awaked = false;
            isAwaking = false;
            _destoryed = false;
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
                if (!await AdaptorSupport.WaitUntilActive(this, () => _destoryed)) return;
                var target = instance!;
                AdaptorSupport.Call(target, appdomain!, "Awake");
                if (instance == null) return; // destroyed from inside "Awake"
                AdaptorSupport.RegisterLifecycle(target, sceneObject);
                awaked = true;
                isAwaking = false;
                if (_pendingEnable.TakeOver()) CallOnEnable();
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

        private void OnEnable() => RunEnable().Forget();

        private async HTask RunEnable()
        {
            try
            {
                if (await _pendingEnable.AfterCreation(() => awaked, () => _destoryed)) CallOnEnable();
            }
            catch (MissingObjectException)
            {
            }
        }

        private void CallOnEnable()
        {
            if (instance != null && !_destoryed && Application.isPlaying)
                AdaptorSupport.CallCached(instance, appdomain!, "OnEnable", ref _mOnEnableMethod, ref _mOnEnableMethodGot);
        }

        private void OnDisable()
        {
            // An enable still waiting for the creation sequence is void once disabled: class binding disables the
            // adaptor right after adding it (the engine has enabled it inside the add) and enables it after Awake.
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

        // ---- forwarding --------------------------------------------------------------------------

        /// <summary>Calls the interpreted method of the event's name and argument count, looked up once; ignored without an instance.</summary>
        private void Forward(object?[]? args = null, [CallerMemberName] string eventName = "") =>
            AdaptorSupport.Forward(_eventMethods, instance, appdomain, args, eventName);

        /// <summary>The interpreted "ToString" when the class has one, else its full name; without instance the engine's text.</summary>
        public override string ToString() => AdaptorSupport.Text(instance, appdomain, ref _mToStringMethod, ref _mToStringMethodGot) ?? base.ToString();
    }
}
