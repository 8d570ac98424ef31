using System.Collections;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Mirvane.Core;

/// <summary>
/// Lets interpreted iterators (routines) reach the host as iterators: the adaptor forwards the current value,
/// "MoveNext", "Reset" and "Dispose" to the interpreted methods.
/// </summary>
public sealed class CoroutineAdapter : CrossBindingAdaptor
{
    /// <inheritdoc/>
    public override Type[] BaseCLRTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    /// <inheritdoc/>
    public override Type AdaptorType => typeof(Adaptor);

    /// <inheritdoc/>
    public override object CreateCLRInstance(Domain domain, CorrinObject instance) => new Adaptor(domain, instance);

    /// <summary>The host iterator standing for one interpreted iterator.</summary>
    public sealed class Adaptor : IEnumerator<object>, ICrossBindingAdaptorInstance
    {
        private readonly CorrinObject instance;
        private readonly Domain appdomain;
        private CorrinMethod? _mCurrentMethod;
        private bool _mCurrentMethodGot;
        private CorrinMethod? _mDisposeMethod;
        private bool _mDisposeMethodGot;
        private CorrinMethod? _mMoveNextMethod;
        private bool _mMoveNextMethodGot;
        private CorrinMethod? _mResetMethod;
        private bool _mResetMethodGot;

        /// <summary>An iterator over <paramref name="instance"/> of <paramref name="domain"/>.</summary>
        public Adaptor(Domain domain, CorrinObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        /// <inheritdoc/>
        public CorrinObject ILInstance => instance;

        /// <summary>The current value: "get_Current", else the explicit non-generic iterator getter; none without either.</summary>
        public object Current
        {
            get
            {
                var m = Lookup(ref _mCurrentMethod, ref _mCurrentMethodGot, "get_Current", "System.Collections.IEnumerator.get_Current");
                return (m == null ? null : appdomain.Invoke(m, instance, ConstMgr.NullObjects))!; // a routine's yields may be none
            }
        }

        /// <inheritdoc/>
        public bool MoveNext()
        {
            var m = Lookup(ref _mMoveNextMethod, ref _mMoveNextMethodGot, "MoveNext", null);
            return m != null && appdomain.Invoke(m, instance, ConstMgr.NullObjects) is true;
        }

        /// <inheritdoc/>
        public void Reset()
        {
            var m = Lookup(ref _mResetMethod, ref _mResetMethodGot, "Reset", null);
            if (m != null) appdomain.Invoke(m, instance, ConstMgr.NullObjects);
        }

        /// <inheritdoc/>
        public void Dispose()
        {
            var m = Lookup(ref _mDisposeMethod, ref _mDisposeMethodGot, "Dispose", "System.IDisposable.Dispose");
            if (m != null) appdomain.Invoke(m, instance, ConstMgr.NullObjects);
        }

        // The primary name first (inherited and explicit implementations by their simple name), then the explicit name.
        private CorrinMethod? Lookup(ref CorrinMethod? method, ref bool got, string name, string? explicitName)
        {
            if (!got)
            {
                method = instance.Type.GetMethod(name, 0) ?? (explicitName != null ? instance.Type.GetMethod(explicitName, 0) : null);
                got = true;
            }
            return method;
        }

        /// <summary>The interpreted text when the class overrides "ToString", else the class's full name.</summary>
        public override string ToString() => instance.Type.OverridesToString ? instance.ToString() : instance.Type.FullName;
    }
}
