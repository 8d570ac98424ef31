using System.Reflection;
using Corrin.Execution;
using Mono.Cecil;

namespace Corrin.Types;

public sealed partial class CorrinType
{
    /// <summary>
    /// Read outside the lock by EnsureLoaded. It is volatile and written last, so a thread that
    /// sees true also sees the finished layout.
    /// </summary>
    private volatile bool _loaded;
    private bool _loading;
    /// <summary>Static storage is set up and the initializer has finished (or there is none): the fast-path test.</summary>
    internal volatile bool TypeInitialized;
    /// <summary>The interpreter thread running the initializer, while it runs.</summary>
    internal ThreadContext? TypeInitOwner;
    /// <summary>What the type initializer threw, if it failed.</summary>
    internal Exception? TypeInitError;
    private CorrinType? _baseType;
    private CorrinType[] _interfaces = [];
    private CorrinField[] _instanceFields = [];
    private CorrinField[] _staticFields = [];
    private CorrinMethod[] _methods = [];
    /// <summary>
    /// Indexed by CorrinMethod.VTableSlot. Inherited entries keep their positions, so a slot number
    /// taken from a base method is valid in a derived type's table.
    /// </summary>
    internal CorrinMethod[] VTable = [];
    internal Slot[] Statics = [];
    internal int InstanceSlotCount;
    /// <summary>Element count of an inline-array struct, else 0.</summary>
    internal int InlineArrayLength;
    /// <summary>Instance field slots holding interpreted value types: they get a fresh value block on allocation.</summary>
    internal (int slot, CorrinType type)[] ValueFieldSlots = [];
    /// <summary>
    /// The same list for fields of kind HostValue; inherited slots and inline-array elements are
    /// included.
    /// </summary>
    internal (int slot, CorrinType type)[] HostValueFieldSlots = [];
    /// <summary>
    /// Keyed by interpreted interface method (ResolveVirtual) or by host MethodInfo
    /// (FindHostOverride). A null value records that a host method has no override here, which
    /// spares repeating the search. Guarded by a lock on the dictionary itself.
    /// </summary>
    private readonly Dictionary<object, CorrinMethod?> _overrideCache = new();
    private CorrinType[]? _allInterfaces;

    /// <summary>Base type; null for interfaces and the root object.</summary>
    public CorrinType? BaseType { get { EnsureLoaded(); return _baseType; } }
    /// <summary>Interfaces this type declares it implements.</summary>
    public IReadOnlyList<CorrinType> Interfaces { get { EnsureLoaded(); return _interfaces; } }
    /// <summary>Methods declared by this type.</summary>
    public IReadOnlyList<CorrinMethod> Methods { get { EnsureLoaded(); return _methods; } }
    /// <summary>Instance fields, inherited interpreted fields first.</summary>
    public IReadOnlyList<CorrinField> InstanceFields { get { EnsureLoaded(); return _instanceFields; } }
    /// <summary>Static fields declared by this type.</summary>
    public IReadOnlyList<CorrinField> StaticFields { get { EnsureLoaded(); return _staticFields; } }

    /// <summary>The nearest host class among the bases (object when none other).</summary>
    internal Type HostBase
    {
        get
        {
            for (var b = BaseType; b != null; b = b.BaseType)
                if (!b.IsInterpreted) return b.HostRepresentation;
            return typeof(object);
        }
    }

    internal bool IsDelegate
    {
        // One step up is enough, because concrete delegate types derive directly from
        // MulticastDelegate and are sealed.
        get
        {
            var b = BaseType;
            return b != null && !b.IsInterpreted && (b.HostType == typeof(MulticastDelegate) || b.HostType == typeof(Delegate));
        }
    }

    /// <summary>
    /// Own interfaces come first, then those of each base, and an interface is added before the
    /// ones it inherits. FindInterfaceImpl takes the first match in this order. Two threads may
    /// both compute the array; either result has the same content.
    /// </summary>
    internal CorrinType[] AllInterfaces()
    {
        if (_allInterfaces != null) return _allInterfaces;
        var set = new List<CorrinType>();
        for (var t = this; t != null; t = t.BaseType)
            foreach (var i in t.Interfaces)
                AddInterface(set, i);
        return _allInterfaces = set.ToArray();
    }

    private static void AddInterface(List<CorrinType> set, CorrinType i)
    {
        // Keeps the first occurrence and also stops a parent shared by several interfaces from
        // being walked again.
        if (set.Contains(i)) return;
        set.Add(i);
        foreach (var j in i.Interfaces) AddInterface(set, j);
    }

    internal void EnsureLoaded()
    {
        if (_loaded) return;
        lock (Sys)
        {
            // _loading lets recursion on the loading thread through; other threads wait on the lock until the
            // layout is complete instead of seeing a half-loaded type
            if (_loaded || _loading) return;
            _loading = true;
            try
            {
                if (Definition != null) LoadInterpreted();
                else LoadHost();
            }
            finally { _loading = false; }
            // Reached only when loading did not throw. After a failure _loaded stays false and
            // _loading is cleared, so the next call starts loading again.
            _loaded = true;
        }
    }

    private void LoadHost()
    {
        // Types built on an element type take Array as their base and return before HostType is
        // read; their interface list stays empty.
        if (ElementType != null)
        {
            _baseType = Sys.FromHost(typeof(Array));
            return;
        }
        var h = HostType!;
        if (h.BaseType != null) _baseType = Sys.FromHost(h.BaseType);
        if (TypeArgs != null && h.IsGenericType)
        {
            // host generic closed over interpreted types: substitute the arguments into the definition's interfaces
            var def = h.GetGenericTypeDefinition();
            // For a host List<T> over an interpreted Foo, the definition's IEnumerable<T> becomes
            // IEnumerable<Foo>. The next line replaces the base set above in the same way.
            _interfaces = def.GetInterfaces().Select(i => Sys.Substitute(i, TypeArgs)).ToArray();
            if (def.BaseType != null) _baseType = Sys.Substitute(def.BaseType, TypeArgs);
        }
        else
        {
            _interfaces = h.GetInterfaces().Select(Sys.FromHost).ToArray();
        }
    }

    private void LoadInterpreted()
    {
        var d = Definition!;
        var ctx = Context;
        if (d.BaseType != null) _baseType = Sys.Resolve(d.BaseType, ctx);
        _interfaces = d.Interfaces.Select(i => Sys.Resolve(i.InterfaceType, ctx)).ToArray();

        // instance fields: inherited interpreted fields keep their slots
        var inst = new List<CorrinField>();
        // Reading InstanceFields also loads the base, and BuildVTable needs that because it copies
        // the base's bare VTable field. The lock is re-entrant, so this nested load does not
        // block.
        if (_baseType != null && _baseType.IsInterpreted) inst.AddRange(_baseType.InstanceFields);
        var stat = new List<CorrinField>();
        foreach (var f in d.Fields)
        {
            var ft = Sys.Resolve(f.FieldType, ctx);
            if (f.IsStatic)
            {
                // Literal constants have no storage at run time, so they get no slot and FindField
                // does not find them.
                if (f.HasConstant && f.IsLiteral) continue;
                // The slot is the count so far. With two inherited instance fields, the first own
                // instance field gets slot 2, while statics start at 0 in each type.
                stat.Add(new CorrinField(this, f, ft, stat.Count));
            }
            else inst.Add(new CorrinField(this, f, ft, inst.Count));
        }
        var inline = d.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.InlineArrayAttribute");
        if (inline != null && inst.Count == 1)
        {
            // an inline array: its one field repeated Length times, each element its own slot
            int length = (int)inline.ConstructorArguments[0].Value;
            var f0 = inst[0];
            // Slot 0 already exists, so a length of 4 adds slots 1 to 3. The added fields share
            // one definition and hence one name. This must precede the counts and slot lists
            // below, which have to cover each element.
            for (int i = 1; i < length; i++) inst.Add(new CorrinField(this, f0.Definition, f0.FieldType, i));
            InlineArrayLength = length;
        }
        _instanceFields = inst.ToArray();
        _staticFields = stat.ToArray();
        InstanceSlotCount = inst.Count;
        ValueFieldSlots = inst.Where(f => f.FieldType.Kind == ValueKind.Value).Select(f => (f.Slot, f.FieldType)).ToArray();
        HostValueFieldSlots = inst.Where(f => f.FieldType.Kind == ValueKind.HostValue).Select(f => (f.Slot, f.FieldType)).ToArray();
        Statics = new Slot[stat.Count];

        _methods = d.Methods.Select(m => new CorrinMethod(this, m, null)).ToArray();
        BuildVTable();
    }

    /// <summary>
    /// How many field slots instances have, read from metadata when the layout is not made yet (the host class of a
    /// type may be built while its layout, or its base's, is being made). Agrees with <see cref="InstanceSlotCount"/>.
    /// </summary>
    internal int SlotCountFromMetadata()
    {
        if (_loaded) return InstanceSlotCount;
        var d = Definition!;
        int count = 0;
        if (d.BaseType != null && Sys.Resolve(d.BaseType, Context) is { IsInterpreted: true } b) count = b.SlotCountFromMetadata();
        count += d.Fields.Count(f => !f.IsStatic);
        var inline = d.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.InlineArrayAttribute");
        if (inline != null && count == 1) count = (int)inline.ConstructorArguments[0].Value;
        return count;
    }

    /// <summary>Allocates statics storage defaults (value blocks for struct statics); run before the type initializer.</summary>
    internal void InitStaticStorage()
    {
        // Uses the fields directly, without loading: on a type not yet loaded the list is empty
        // and nothing would be set.
        foreach (var f in _staticFields)
            Runtime.Values.InitDefault(ref Statics[f.Slot], f.FieldType);
    }

    private void BuildVTable()
    {
        var vt = new List<CorrinMethod>();
        if (_baseType != null && _baseType.IsInterpreted) vt.AddRange(_baseType.VTable);
        foreach (var m in _methods)
        {
            // Non-virtual methods keep VTableSlot at -1, which makes ResolveVirtual return them
            // unchanged.
            if (!m.IsVirtual) continue;
            int slot = -1;
            if (!m.Definition!.IsNewSlot)
            {
                // Searches from the end so that the most derived slot wins. If a base has M in
                // slot 0 and a later class redeclared it as a new virtual in slot 3, an override
                // here takes slot 3 and leaves slot 0 alone.
                for (int i = vt.Count - 1; i >= 0; i--)
                    if (vt[i].Name == m.Name && vt[i].SignatureEquals(m)) { slot = i; break; }
            }
            foreach (var ov in m.Definition.Overrides)
            {
                if (Sys.ResolveMember(ov, Context) is not CorrinMethod target) continue;
                // An explicit override of a class method takes over the target's slot as well as
                // having its own. A covariant-return override needs both: calls through the old
                // signature use the base slot, calls through the new one use the appended slot.
                // Interface targets are left to FindInterfaceImpl.
                if (target.VTableSlot >= 0 && target.DeclaringType.IsInterpreted && !target.DeclaringType.IsInterface)
                    vt[target.VTableSlot] = m;
            }
            if (slot < 0) { slot = vt.Count; vt.Add(m); }
            else vt[slot] = m;
            m.VTableSlot = slot;
        }
        VTable = vt.ToArray();
    }

    /// <summary>The implementation, in this type, of an interpreted virtual or interface method.</summary>
    internal CorrinMethod ResolveVirtual(CorrinMethod declared)
    {
        if (!declared.DeclaringType.IsInterface)
        {
            if (declared.VTableSlot >= 0 && declared.VTableSlot < VTable.Length)
            {
                var m = VTable[declared.VTableSlot];
                // The table holds open generic methods, so a call to M<int> finds the open
                // override and closes it over the same arguments.
                if (declared.MethodArgs != null && m.MethodArgs == null) m = m.MakeGeneric(declared.MethodArgs);
                return m;
            }
            return declared;
        }
        lock (_overrideCache)
        {
            if (_overrideCache.TryGetValue(declared, out var cached)) return cached!;
        }
        // The interface method's own body is the last resort before throwing. A failure is not
        // cached, so a repeated call searches again.
        var found = FindInterfaceImpl(declared) ?? (declared.IsAbstract ? null : declared)
            ?? throw new EntryPointNotFoundException($"{FullName} does not implement {declared.DeclaringType.FullName}.{declared.Name}");
        if (declared.MethodArgs != null && found.MethodArgs == null && found.HasGenericParameters) found = found.MakeGeneric(declared.MethodArgs);
        // The lock is not held during the search, so two threads may resolve the same method;
        // MakeGeneric hands out one object per argument list, so they store the same result.
        lock (_overrideCache) _overrideCache[declared] = found;
        return found;
    }

    private CorrinMethod? FindInterfaceImpl(CorrinMethod im)
    {
        var iface = im.DeclaringType;
        // Overrides and signatures are compared on open generic methods; the caller closes the
        // result over the call's type arguments.
        var openIm = im.MethodArgs != null ? im.GenericMethodDefinition! : im;
        for (var t = this; t != null && t.IsInterpreted; t = t.BaseType)
        {
            foreach (var m in t.Methods)
                foreach (var ov in m.Definition!.Overrides)
                {
                    if (Sys.ResolveMember(ov, t.Context) is not CorrinMethod target) continue;
                    var tOpen = target.MethodArgs != null ? target.GenericMethodDefinition! : target;
                    if (ReferenceEquals(tOpen, openIm)) return m;
                }
        }
        // Implicit implementations: public, virtual, with the same name and signature, the most
        // derived type first.
        for (var t = this; t != null && t.IsInterpreted; t = t.BaseType)
            foreach (var m in t.Methods)
                if (m.IsVirtual && m.Name == im.Name && m.Definition!.IsPublic && m.SignatureEquals(openIm)) return m;
        // variance: an implementation of the same generic interface over other (compatible) arguments
        if (iface.GenericDefinition != null || iface.HostGenericDefinition != null)
            foreach (var i in AllInterfaces())
            {
                if (ReferenceEquals(i, iface) || !ReferenceEquals(i.GenericDefinition, iface.GenericDefinition) || !i.IsInterpreted) continue;
                // Closed forms of one interface share their method definitions. For a call on
                // IProducer<Animal>.Make to a type implementing IProducer<Cat>, this finds Make on
                // IProducer<Cat>, whose implementation is then looked up.
                var same = i.Methods.FirstOrDefault(x => x.Definition == im.Definition);
                if (same != null && FindInterfaceImpl(same) is { } viaVariance) return viaVariance;
            }
        // default interface methods
        foreach (var i in AllInterfaces())
            if (i.IsInterpreted)
                foreach (var m in i.Methods)
                {
                    if (m.IsAbstract) continue;
                    // Only bodies that explicitly override the requested method count here; its
                    // own default body is ResolveVirtual's fallback.
                    foreach (var ov in m.Definition!.Overrides)
                        if (ReferenceEquals(Sys.ResolveMember(ov, i.Context), openIm)) return m;
                }
        return null;
    }

    /// <summary>The interpreted override of a host virtual or interface method, or null.</summary>
    internal CorrinMethod? FindHostOverride(MethodInfo host, CorrinType? hostDeclaring = null)
    {
        lock (_overrideCache)
            if (_overrideCache.TryGetValue(host, out var cached)) return cached;
        CorrinMethod? found = null;
        int n = host.GetParameters().Length;
        for (var t = this; t != null && t.IsInterpreted && found == null; t = t.BaseType)
        {
            foreach (var m in t.Methods)
            {
                foreach (var ov in m.Definition!.Overrides)
                {
                    var target = Sys.TryResolveHostMethod(ov, t.Context);
                    if (target != null && HostMethodMatches(target, host)) { found = m; break; }
                }
                if (found != null) break;
            }
            if (found != null) break;
            // After explicit overrides, match by name and signature. A host interface needs a
            // public method; a host class needs one that is not a new slot, since that would hide
            // the host virtual instead of overriding it.
            foreach (var m in t.Methods)
                if (m.IsVirtual && !m.IsAbstract && m.Name == host.Name && m.ParameterCount == n && (host.DeclaringType!.IsInterface ? m.Definition!.IsPublic : !m.Definition!.IsNewSlot)
                    && m.HostSignatureMatches(host))
                { found = m; break; }
        }
        lock (_overrideCache) _overrideCache[host] = found;
        return found;
    }

    private static bool HostMethodMatches(MethodBase a, MethodInfo b)
    {
        if (a == b) return true;
        if (a.Name != b.Name || a.DeclaringType == null || b.DeclaringType == null) return false;
        if (a.DeclaringType != b.DeclaringType)
        {
            if (!(a.DeclaringType.IsGenericType && b.DeclaringType.IsGenericType
                && a.DeclaringType.GetGenericTypeDefinition() == b.DeclaringType.GetGenericTypeDefinition())) return false;
        }
        // The same method seen through two closed generics, such as IEnumerable<int> and
        // IEnumerable<string>, gives different MethodInfo objects with equal tokens. Tokens are
        // unique only within a module, so the declaring types are compared first.
        return a.MetadataToken == b.MetadataToken;
    }

    /// <summary>Finds a declared field by name along the interpreted chain.</summary>
    internal CorrinField? FindField(string name)
    {
        for (var t = this; t != null && t.IsInterpreted; t = t.BaseType)
        {
            // InstanceFields lists inherited fields first, so without the DeclaringType test a
            // base field would win over a derived field of the same name.
            foreach (var f in t.InstanceFields) if (f.Name == name && f.DeclaringType == t) return f;
            foreach (var f in t.StaticFields) if (f.Name == name) return f;
        }
        foreach (var f in InstanceFields) if (f.Name == name) return f;
        return null;
    }
}
