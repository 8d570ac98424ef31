using System.Collections;
using System.Reflection;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Mirvane.Core;

/// <summary>
/// Lets interpreted exceptions derive from the host exception: host code catches an <see cref="Adaptor"/>, whose
/// members run the interpreted overrides where the class defines them.
/// </summary>
public sealed class ExceptionAdapter : CrossBindingAdaptor
{
    /// <inheritdoc/>
    public override Type BaseCLRType => typeof(Exception);

    /// <inheritdoc/>
    public override Type AdaptorType => typeof(Adaptor);

    /// <inheritdoc/>
    public override object CreateCLRInstance(Domain domain, CorrinObject instance) => new Adaptor(domain, instance);

    /// <summary>
    /// The host exception standing for one interpreted exception. A member the interpreted class does not define
    /// answers what the host exception answers (the message, data and inner exception its base constructor set).
    /// </summary>
    /// <remarks>
    /// "InnerException" and "TargetSite" are not virtual on the host exception, so no adaptor can forward them. The
    /// inner exception needs no forwarding: the interpreted constructor's base call (<c>base(message, inner)</c>)
    /// runs the host constructor on this adaptor, so host code sees the inner exception it was made with, as it would
    /// a native exception's; a member the interpreted class declares with <c>new</c> is not seen through the host
    /// type, natively either. The host's throw site (<see cref="Exception.TargetSite"/>) is the interpreter's own;
    /// the interpreted frames are in <c>Data["StackTrace"]</c>.
    /// </remarks>
    public sealed class Adaptor : Exception, ICrossBindingAdaptorInstance
    {
        private readonly CorrinObject instance;
        private readonly Domain appdomain;
        private readonly object?[] param1 = new object?[1];
        private readonly Dictionary<string, CorrinMethod?> _methods = new(StringComparer.Ordinal);
        private bool _invoking;

        /// <summary>An exception standing for <paramref name="instance"/> of <paramref name="domain"/>.</summary>
        public Adaptor(Domain domain, CorrinObject instance)
        {
            appdomain = domain;
            this.instance = instance;
        }

        /// <inheritdoc/>
        public CorrinObject ILInstance => instance;

        /// <inheritdoc/>
        public override string Message => Forward("get_Message", out var r) ? r as string ?? "" : base.Message;

        /// <inheritdoc/>
        public override IDictionary Data => Forward("get_Data", out var r) && r is IDictionary d ? d : base.Data;

        /// <inheritdoc/>
        public override string? StackTrace => Forward("get_StackTrace", out var r) ? r as string : base.StackTrace;

        /// <inheritdoc/>
        public override string? HelpLink
        {
            get => Forward("get_HelpLink", out var r) ? r as string : base.HelpLink;
            set { if (!Forward("set_HelpLink", out _, value)) base.HelpLink = value; }
        }

        /// <inheritdoc/>
        public override string? Source
        {
            get => Forward("get_Source", out var r) ? r as string : base.Source;
            set { if (!Forward("set_Source", out _, value)) base.Source = value; }
        }

        /// <inheritdoc/>
        public override Exception GetBaseException() => Forward("GetBaseException", out var r) && r is Exception e ? e : base.GetBaseException();

        /// <inheritdoc/>
        public override string ToString() => Forward("ToString", out var r) ? r as string ?? "" : base.ToString();

        /// <summary>The interpreted method of that name declared below the host exception, looked up once.</summary>
        private CorrinMethod? Lookup(string name, int paramCount)
        {
            if (!_methods.TryGetValue(name, out var m))
                _methods[name] = m = instance.Type.GetMethod(name, paramCount);
            return m;
        }

        // A call running the override already (a base call from it) answers the host's own member.
        private bool Forward(string name, out object? result, object? arg = null)
        {
            result = null;
            bool setter = name.StartsWith("set_", StringComparison.Ordinal);
            var m = Lookup(name, setter ? 1 : 0);
            if (m == null || _invoking) return false;
            _invoking = true;
            try
            {
                object?[] args = ConstMgr.NullObjects;
                if (setter) { param1[0] = arg; args = param1; }
                result = appdomain.Invoke(m, instance, args);
                return true;
            }
            finally
            {
                param1[0] = null;
                _invoking = false;
            }
        }
    }
}
