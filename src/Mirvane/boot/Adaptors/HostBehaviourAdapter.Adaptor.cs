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
        // An enabling callback waits for the creation sequence; the sequence delivers it as soon as it completes.
        private bool _enableWaiting;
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
            _enableWaiting = false;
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
                if (_enableWaiting)
                {
                    // delivered here, before the first-frame call, as the engine orders them
                    _enableWaiting = false;
                    CallOnEnable();
                }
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
                if (!awaked)
                {
                    _enableWaiting = true;
                    while (Application.isPlaying && !awaked && !_destoryed && _enableWaiting) await TimeMgr.Delay(1);
                    if (!_enableWaiting) return; // the creation sequence delivered it
                    _enableWaiting = false;
                }
                CallOnEnable();
            }
            catch (MissingObjectException)
            {
            }
        }

        private void CallOnEnable()
        {
            if (instance == null || _destoryed || !Application.isPlaying) return;
            if (!_mOnEnableMethodGot)
            {
                _mOnEnableMethod = instance.Type.GetMethod("OnEnable", 0);
                _mOnEnableMethodGot = true;
            }
            if (_mOnEnableMethod != null) appdomain!.Invoke(_mOnEnableMethod, instance, ConstMgr.NullObjects);
        }

        private void OnDisable()
        {
            // An enable still waiting for the creation sequence is void once disabled: class binding disables the
            // adaptor right after adding it (the engine has enabled it inside the add) and enables it after Awake.
            _enableWaiting = false;
            Forward();
        }

        private void OnDestroy()
        {
            _destoryed = true;
            var target = instance;
            Forward();
            if (target != null && Application.isPlaying && LifeCycleMgr.Instance is { } mgr)
            {
                mgr.RemoveUpdateItem(target);
                mgr.RemoveFixedUpdateItem(target);
                mgr.RemoveLateUpdateItem(target);
            }
            instance = null;
        }

        private void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            if (!_hasChecked)
            {
                _isCamera = GetComponent<Camera>() != null;
                _hasChecked = true;
            }
            // the picture passes through even when the interpreted class has no handler
            if (_isCamera) Graphics.Blit(source, destination);
            Forward([source, destination]);
        }

        // ---- forwarding --------------------------------------------------------------------------

        /// <summary>Calls the interpreted method of the event's name and argument count, looked up once; ignored without an instance.</summary>
        private void Forward(object?[]? args = null, [CallerMemberName] string eventName = "")
        {
            var target = instance;
            if (target == null) return;
            args ??= ConstMgr.NullObjects;
            if (!_eventMethods.TryGetValue(eventName, out var method))
                _eventMethods[eventName] = method = target.Type.GetMethod(eventName, args.Length);
            if (method != null) appdomain!.Invoke(method, target, args);
        }

        /// <summary>The interpreted "ToString" when the class has one, else its full name; without instance the engine's text.</summary>
        public override string ToString() => AdaptorSupport.Text(instance, appdomain, ref _mToStringMethod, ref _mToStringMethodGot) ?? base.ToString();
    }
}
