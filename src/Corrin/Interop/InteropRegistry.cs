using System.Reflection;
using System.Runtime.CompilerServices;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// A domain's bridges to the host: adaptors, delegate shapes and converters, redirections, binders,
/// field bindings and binding actions. Registrations live as long as the domain; nothing unregisters.
/// </summary>
internal sealed class InteropRegistry : IHostFaces
{
    private readonly Domain _domain;
    private readonly List<CrossBindingAdaptor> _adaptors = new();
    private readonly Dictionary<Type, CrossBindingAdaptor> _adaptorByBase = new();
    private readonly Dictionary<MethodBase, RedirectionRoutine> _redirections = new();
    private readonly Dictionary<(Module, int), RedirectionRoutine> _definitionRedirections = new();
    // The interpreter's own routines (atomics, spans, enums…): they stand behind the host's
    // registrations, so a host that redirects the same method gets its routine.
    private readonly Dictionary<MethodBase, RedirectionRoutine> _builtinRedirections = new();
    private readonly Dictionary<(Module, int), RedirectionRoutine> _builtinDefinitionRedirections = new();
    // Generated bindings: direct handlers that replace reflection, used where no redirection and no typed invoker
    // of the interpreter's own serves the call (typed invokers are faster where the host can build them).
    private readonly Dictionary<MethodBase, RedirectionRoutine> _bindings = new();
    // the thread registering this domain's built-in routines (0: none), so a host registering at the same time is not taken for it
    private int _builtinsThread;
    private bool RegisteringBuiltins => Volatile.Read(ref _builtinsThread) == Environment.CurrentManagedThreadId;
    private readonly Dictionary<MethodBase, Delegate> _typedHandlers = new();
    // 0: built-ins not begun, 1: being registered, 2: registered; see EnsureBuiltins
    private int _builtinsState;
    private readonly ManualResetEventSlim _builtinsDone = new();
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _builtinsFailure;
    private readonly HashSet<Type> _shapes = new();
    private readonly Dictionary<Type, Func<Delegate, Delegate>> _converters = new();
    internal readonly Dictionary<Type, ValueTypeBinder> Binders = new();
    private readonly Dictionary<FieldInfo, FieldBinding> _fields = new();
    internal readonly Dictionary<Type, Func<object?>> DefaultCreators = new();
    private readonly ConditionalWeakTable<object, ReceiverTargets> _instanceTargets = new();
    private readonly object _receiverTargetsMade = new();
    private readonly Dictionary<CorrinMethod, DelegateTarget> _staticTargets = new();
    private ProxyBuilder? _proxies;

    /// <summary>The interpreted accessors behind the properties of this domain's instance classes, by the number their emitted code passes.</summary>
    internal readonly List<InstanceMembers.AccessorRef> InstanceAccessors = new();

    /// <summary>What makes delegates of each host delegate type over interpreted methods, found once per type (see <see cref="DelegateShapes"/>).</summary>
    internal readonly Dictionary<Type, Func<DelegateTarget, Delegate>> DelegateFactories = new();

    /// <summary>Typed invokers of host members, bound once per member and shape (see <see cref="HostInvokers"/>); each call site takes a copy.</summary>
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<(MethodBase Member, bool Virtual, bool Pointer, int Form), HostInvoker?> Invokers = new();

    public InteropRegistry(Domain domain)
    {
        _domain = domain;
        // The built-in routines are found by reflection over many host types: a worker registers them while the
        // domain loads its first assembly, and the first lookup that needs them waits (or does it if none began).
        ThreadPool.UnsafeQueueUserWorkItem(static r => r.EnsureBuiltins(), this, preferLocal: false);
    }

    private void EnsureBuiltins()
    {
        if (Volatile.Read(ref _builtinsState) == 2) { _builtinsFailure?.Throw(); return; }
        if (RegisteringBuiltins) return; // a lookup made while registering them
        if (Interlocked.CompareExchange(ref _builtinsState, 1, 0) != 0)
        {
            _builtinsDone.Wait();
            _builtinsFailure?.Throw();
            return;
        }
        Volatile.Write(ref _builtinsThread, Environment.CurrentManagedThreadId);
        try { Builtins.Register(this); }
        catch (Exception e) { _builtinsFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        finally
        {
            Volatile.Write(ref _builtinsThread, 0);
            Volatile.Write(ref _builtinsState, 2);
            _builtinsDone.Set();
        }
        _builtinsFailure?.Throw();
    }

    // one builder per domain, even when two threads ask first at once: proxies dispatch through their builder's table
    internal ProxyBuilder Proxies => _proxies ?? LazyInitializer.EnsureInitialized(ref _proxies, () => new ProxyBuilder(_domain.GetHashCode().ToString("x")));

    /// <summary>The helper calling <paramref name="method"/>'s host base implementation on a proxy of this domain, if one was built.</summary>
    internal MethodInfo? BaseCallFor(Type proxy, MethodInfo method) => _proxies?.BaseCallFor(proxy, method);
    private InstanceClassBuilder? _instanceClasses;
    private InstanceClassBuilder InstanceClasses
    {
        get
        {
            var b = _instanceClasses;
            if (b != null) return b;
            Interlocked.CompareExchange(ref _instanceClasses, new InstanceClassBuilder(_domain.GetHashCode().ToString("x")), null);
            return _instanceClasses;
        }
    }

    // ----- adaptors -----

    public void AddAdaptor(CrossBindingAdaptor adaptor)
    {
        var bases = adaptor.BaseCLRTypes;
        foreach (var b in bases)
            if (_adaptorByBase.ContainsKey(b))
                throw CorrinErrors.AdaptorAlreadyRegistered(b.FullName!);
        foreach (var b in bases) _adaptorByBase[b] = adaptor;
        _adaptors.Add(adaptor);
    }

    public CrossBindingAdaptor? AdaptorFor(Type hostBase)
    {
        if (_adaptorByBase.TryGetValue(hostBase, out var a)) return a;
        if (hostBase.IsGenericType && _adaptorByBase.TryGetValue(hostBase.GetGenericTypeDefinition(), out a)) return a;
        return null;
    }

    /// <summary>The host class standing for an interpreted class whose nearest host base is <paramref name="hostBase"/>.</summary>
    public Type HostClassFor(CorrinType t, Type hostBase)
    {
        var a = AdaptorFor(hostBase);
        if (a != null) return a.AdaptorType;
        if (ProxyBuilder.Available && !hostBase.IsSealed) return Proxies.ProxyType(t, hostBase);
        return hostBase;
    }

    /// <inheritdoc/>
    public Type ReflectionTypeOf(CorrinType t) => new CorrinReflectionType(t);

    /// <inheritdoc/>
    public Assembly AssemblyFor(TypeSystem types, Mono.Cecil.ModuleDefinition module) => new CorrinAssembly(types, module);

    /// <inheritdoc/>
    public Type HostDelegateTypeFor(CorrinType t) => DelegateShapes.HostDelegateTypeFor(t);

    /// <summary>The host type of an interpreted enum: an emitted host enum where dynamic code is allowed, else the underlying type.</summary>
    public Type EnumTypeFor(CorrinType t, Type underlying) => ProxyBuilder.Available ? Proxies.EnumType(t, underlying) : underlying;

    /// <summary>
    /// The host class whose instances stand for instances of interpreted class or struct <paramref name="t"/>
    /// (deriving from <paramref name="baseClass"/>), or null where dynamic code is not allowed.
    /// </summary>
    public InstanceClass? InstanceClassFor(CorrinType t, Type baseClass)
        => InstanceClassesAllowed ? InstanceClasses.For(t, baseClass) : null;

    /// <summary>Whether instance classes are built (where dynamic code is allowed); tests turn it off to run the shared stand-in.</summary>
    internal bool InstanceClassesAllowed = ProxyBuilder.Available;

    /// <summary>Creates the host counterpart of an instance of a class with a host base: its adaptor or proxy.</summary>
    public object? CreateHostInstance(CorrinObject co)
    {
        var hb = co.Type.HostBase;
        var a = AdaptorFor(hb);
        if (a != null) return a.CreateCLRInstance(_domain, co);
        if (ProxyBuilder.Available && !hb.IsSealed) return Proxies.Create(co, Proxies.ProxyType(co.Type, hb));
        return null;
    }

    /// <summary>What host code receives for an interpreted instance where it expects <paramref name="expected"/>.</summary>
    public object HostViewOf(CorrinObject co, Type expected)
    {
        if (co.Clr != null && expected.IsInstanceOfType(co.Clr)) return co.Clr;
        // a host type closed over interpreted types holds the instance itself (List<IShape> of a class with a host base)
        if (typeof(CorrinObject).IsAssignableFrom(expected) && expected.IsInstanceOfType(co)) return co;
        if (co.Type.HostBase != typeof(object) && !co.Type.IsValueType) return co.CLRInstance;
        if (expected.IsInstanceOfType(co)) return co;
        if (co.InterfaceProxy != null && expected.IsInstanceOfType(co.InterfaceProxy)) return co.InterfaceProxy;
        var a = AdaptorFor(expected);
        if (a == null)
            foreach (var i in co.Type.AllInterfaces())
                if (!i.IsInterpreted && (a = AdaptorFor(i.HostRepresentation)) != null && expected.IsAssignableFrom(a.AdaptorType)) break;
                else a = null;
        if (a != null) return co.InterfaceProxy = a.CreateCLRInstance(_domain, co);
        if (ProxyBuilder.Available) return co.InterfaceProxy = Proxies.Create(co, Proxies.ProxyType(co.Type, typeof(object)));
        throw CorrinErrors.NoAdaptor(co.Type.FullName, expected.FullName!);
    }

    // ----- delegates -----

    public void AddShape(Type adapterType) { lock (_shapes) _shapes.Add(adapterType); }

    public bool IsShapeRegistered(Type adapterType) { lock (_shapes) return _shapes.Contains(adapterType); }

    public void AddConverter(Type delegateType, Func<Delegate, Delegate> convert)
    {
        lock (_converters) _converters[delegateType] = convert;
        lock (DelegateFactories) DelegateFactories.Clear(); // the delegate types found before may have taken another way
    }

    public Func<Delegate, Delegate>? ConverterFor(Type delegateType)
    {
        lock (_converters) return _converters.TryGetValue(delegateType, out var c) ? c : null;
    }

    public Delegate MakeDelegate(Type delegateType, CorrinMethod method, object? receiver)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(MulticastDelegate) || delegateType == typeof(Delegate))
            throw CorrinErrors.NoHostDelegateType(method.FullName);
        return DelegateShapes.Create(this, delegateType, Target(method, receiver));
    }

    /// <summary>The one target object of a method and receiver (what every delegate made from them is bound to).</summary>
    internal DelegateTarget TargetOf(CorrinMethod method, object? receiver) => Target(method, receiver);

    private DelegateTarget Target(CorrinMethod method, object? receiver)
    {
        if (receiver == null)
        {
            lock (_staticTargets)
            {
                if (!_staticTargets.TryGetValue(method, out var t)) _staticTargets[method] = t = new DelegateTarget(_domain, method, null);
                return t;
            }
        }
        if (receiver is CorrinObject co)
        {
            // an interpreted receiver holds its own (a closure is a new receiver each time: no weak table entry for
            // it): the target itself while there is one, then a table
            if (co.DelegateTargets is DelegateTarget only && ReferenceEquals(only.Method, method)) return only;
            lock (_receiverTargetsMade)
            {
                switch (co.DelegateTargets)
                {
                    case DelegateTarget one when ReferenceEquals(one.Method, method):
                        return one;
                    case DelegateTarget one:
                        var table = new ReceiverTargets();
                        table.Add(one);
                        co.DelegateTargets = table;
                        return table.Add(new DelegateTarget(_domain, method, receiver));
                    case ReceiverTargets many:
                        return many.Find(method) ?? many.Add(new DelegateTarget(_domain, method, receiver));
                    default:
                        var t = new DelegateTarget(_domain, method, receiver);
                        co.DelegateTargets = t;
                        return t;
                }
            }
        }
        var map = _instanceTargets.GetOrCreateValue(receiver);
        lock (map) return map.Find(method) ?? map.Add(new DelegateTarget(_domain, method, receiver));
    }

    // ----- redirections -----

    public void AddRedirection(MethodBase method, RedirectionRoutine routine)
    {
        bool definition = method.IsGenericMethodDefinition || method.DeclaringType is { IsGenericTypeDefinition: true };
        lock (_redirections)
        {
            var builtin = RegisteringBuiltins;
            var plain = builtin ? _builtinRedirections : _redirections;
            var definitions = builtin ? _builtinDefinitionRedirections : _definitionRedirections;
            if (definition) definitions.TryAdd((method.Module, method.MetadataToken), routine);
            else plain.TryAdd(method, routine);
        }
    }

    /// <summary>
    /// A typed handler (see <see cref="ValueTypeBinder.RegisterHandler"/>): bound like the host member itself where the
    /// call can be bound, and run through its routine (registered as the member's redirection) everywhere else.
    /// </summary>
    public void AddTypedHandler(MethodBase method, Delegate handler)
    {
        TypedHandlers.Check(method, handler);
        lock (_redirections)
        {
            if (_redirections.ContainsKey(method)) return; // the first registration stays
            _typedHandlers[method] = handler;
        }
        AddRedirection(method, TypedHandlers.Routine(method, handler));
    }

    /// <summary>The typed handler registered for the member, or null.</summary>
    public Delegate? TypedHandlerFor(MethodBase method)
    {
        lock (_redirections) return _typedHandlers.TryGetValue(method, out var d) ? d : null;
    }

    /// <summary>Whether a value-type binder is registered for the host struct: its values are then changed in place where that is sound.</summary>
    public bool IsBoundValue(Type hostType)
    {
        lock (Binders) return Binders.ContainsKey(hostType);
    }

    /// <summary>Whether any value-type binder is registered.</summary>
    public bool HasBoundValues
    {
        get { lock (Binders) return Binders.Count > 0; }
    }

    /// <summary>Whether a value-type binder is registered for a host struct of this full name (as metadata spells it, nested types with '/').</summary>
    public bool IsBoundValueName(string fullName)
    {
        lock (Binders)
            foreach (var t in Binders.Keys)
                if (t.FullName?.Replace('+', '/') == fullName) return true;
        return false;
    }

    public RedirectionRoutine? RedirectionFor(MethodBase method)
    {
        EnsureBuiltins();
        lock (_redirections)
        {
            if (_redirections.TryGetValue(method, out var r)) return r;
            if (_definitionRedirections.TryGetValue((method.Module, method.MetadataToken), out r)) return r;
            if (_builtinRedirections.TryGetValue(method, out r)) return r;
            if (_builtinDefinitionRedirections.TryGetValue((method.Module, method.MetadataToken), out r)) return r;
        }
        return null;
    }

    /// <summary>Whether the host registered its own redirection for the method (it then replaces the interpreter's routine).</summary>
    public bool IsRedirectedByHost(MethodBase method)
    {
        lock (_redirections)
            return _redirections.ContainsKey(method) || _definitionRedirections.ContainsKey((method.Module, method.MetadataToken));
    }

    /// <summary>
    /// Whether host methods over spans are bound to emitted stubs (where dynamic code is allowed); without them
    /// the interpreter's table of everyday span members serves such calls. Tests turn it off to check the table.
    /// </summary>
    internal bool SpanStubsAllowed = ProxyBuilder.Available;

    public HostCallSite CreateCallSite(HostMethodRef target, bool isVirtual, bool newObject = false)
    {
        var redirection = RedirectionFor(target.Method) ?? ValueArrayCopies.RoutineFor(target) ?? InterpretedSpanSearches.RoutineFor(target)
            ?? MemoryMarshalViews.RoutineFor(target) ?? HeldEnumerator.RoutineFor(target);
        // (delegates over spans invoked by interpreted code are interpreted targets: they need no stub)
        bool spans = redirection == null && target.Unbound == null && (SpanStubs.UsesSpans(target.Method) || SpanStubs.ReturnsHeldEnumerator(target.Method) || SpanStubs.UsesLentValues(target.Method))
            && !typeof(Delegate).IsAssignableFrom(target.Method.DeclaringType);
        if (spans && !SpanStubsAllowed) redirection = SpanTable.RoutineFor(target);
        var site = new HostCallSite(_domain, target, isVirtual, redirection);
        if (site.Redirection == null && target.Unbound != null)
            throw CorrinErrors.UnboundHostMember(target.Unbound);
        if (spans && site.Redirection == null)
        {
            site.Invoker = SpanStubsAllowed ? SpanStubs.TryBuild(site, newObject) : null;
            if (site.Invoker == null)
                throw CorrinErrors.UnboundSpanMethod(Describe(target.Method),
                    SpanStubsAllowed ? SpanStubs.WhyUnbound(target.Method) : "is not among the span members served without dynamic code");
        }
        else if (site.Redirection == null && (_domain.Flags & JitFlags.NoJIT) == 0) site.Invoker = HostInvokers.TryBind(site, newObject);
        else if ((_domain.Flags & JitFlags.NoJIT) == 0 && TypedHandlerFor(target.Method) is { } handler
            && ReferenceEquals(site.Redirection, RedirectionFor(target.Method))) site.Invoker = HostInvokers.TryBind(site, newObject, handler);
        if (site.Redirection == null && site.Invoker == null && BindingFor(target.Method) is { } binding)
            site = new HostCallSite(_domain, target, isVirtual, binding);
        return site;
    }

    public void AddBinding(MethodBase method, RedirectionRoutine routine)
    {
        lock (_redirections) _bindings.TryAdd(method, routine);
    }

    public RedirectionRoutine? BindingFor(MethodBase method)
    {
        lock (_redirections) return _bindings.TryGetValue(method, out var r) ? r : null;
    }

    private static string Describe(MethodBase m)
        => $"{m.DeclaringType?.FullName}.{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.ToString()))})";

    // ----- fields -----

    public void AddFieldBinding(FieldInfo field, FieldBinding binding)
    {
        lock (_fields)
        {
            if (_fields.TryGetValue(field, out var old))
                binding = new FieldBinding(binding.Getter ?? old.Getter, binding.Setter ?? old.Setter) { Slots = binding.Slots ?? old.Slots };
            _fields[field] = binding;
        }
    }

    public FieldBinding? FieldBindingFor(FieldInfo field)
    {
        lock (_fields) return _fields.TryGetValue(field, out var b) ? b : null;
    }
}
