using System.Collections.Concurrent;
using System.Reflection;
using Corrin.Runtime;
using Mono.Cecil;

namespace Corrin.Types;

/// <summary>
/// Maps metadata references to <see cref="CorrinType"/>s, interpreted and host alike, and member
/// references to interpreted methods/fields or host members. One per domain.
/// </summary>
internal sealed class TypeSystem
{
    private readonly Dictionary<TypeDefinition, CorrinType> _definitions = new();
    private readonly ConcurrentDictionary<Type, CorrinType> _host = new();
    private readonly Dictionary<string, CorrinType> _instances = new();
    private readonly Dictionary<CorrinType, CorrinType> _byRefs = new();
    private readonly Dictionary<CorrinType, CorrinType> _pointers = new();
    private readonly Dictionary<(CorrinType, int), CorrinType> _arrays = new();
    private readonly Dictionary<string, Type?> _hostTypeCache = new();
    private readonly List<CorrinType> _methodGenericParams = new();
    private readonly List<CorrinType> _typeGenericParams = new();
    private readonly Dictionary<(MethodReference, string), object> _memberCache = new();
    internal readonly List<ModuleDefinition> Modules = new();
    private readonly HashSet<string> _assemblyNames = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<ModuleDefinition, System.Reflection.Assembly> _assemblies = new();

    public TypeSystem(Domain domain) => Domain = domain;

    public Domain Domain { get; }

    public void AddModule(ModuleDefinition module)
    {
        lock (this)
        {
            Modules.Add(module);
            _assemblyNames.Add(module.Assembly.Name.Name);
            _assemblies[module] = Domain.HostFaces.AssemblyFor(this, module);
            foreach (var t in module.GetTypes())
                _definitions[t] = NewDefinitionType(t, null, null);
        }
    }

    /// <summary>
    /// Throws KeyNotFoundException during enumeration, not at the call, if the module was not
    /// added, because Select is lazy.
    /// </summary>
    public IEnumerable<CorrinType> DefinitionTypes(ModuleDefinition m) => m.GetTypes().Select(t => _definitions[t]);

    internal bool IsInterpretedAssembly(string name) => _assemblyNames.Contains(name);

    /// <summary>The reflection assembly of a loaded module.</summary>
    public System.Reflection.Assembly AssemblyOf(ModuleDefinition module)
    {
        lock (this) return _assemblies[module];
    }

    /// <summary>
    /// Sets Kind, which the definition constructor of CorrinType leaves at its default; both plain
    /// definitions and closed instances must therefore be made here.
    /// </summary>
    private CorrinType NewDefinitionType(TypeDefinition def, CorrinType[]? args, CorrinType? genericDef)
    {
        var t = new CorrinType(this, def, args, genericDef);
        if (def.IsEnum)
        {
            // The one instance field of an enum holds its value, and its type is the underlying
            // type; the named members are static. For `enum E : byte` this gives Byte, so E is
            // stored the way a byte is.
            var vf = def.Fields.First(f => !f.IsStatic);
            t.Kind = ValueKinds.OfHost(PrimitiveOf(vf.FieldType.MetadataType));
        }
        else t.Kind = def.IsValueType ? ValueKind.Value : ValueKind.Ref;
        return t;
    }

    private static Type PrimitiveOf(MetadataType m) => m switch
    {
        MetadataType.Boolean => typeof(bool), MetadataType.Char => typeof(char),
        MetadataType.SByte => typeof(sbyte), MetadataType.Byte => typeof(byte),
        MetadataType.Int16 => typeof(short), MetadataType.UInt16 => typeof(ushort),
        MetadataType.Int32 => typeof(int), MetadataType.UInt32 => typeof(uint),
        MetadataType.Int64 => typeof(long), MetadataType.UInt64 => typeof(ulong),
        MetadataType.IntPtr => typeof(nint), MetadataType.UIntPtr => typeof(nuint),
        _ => typeof(int),
    };

    public CorrinType Definition(TypeDefinition d)
    {
        lock (this) return _definitions[d];
    }

    /// <summary>
    /// Arrays, references and pointers are rebuilt from their element, so they come from the same
    /// caches that metadata references use and yield the same CorrinType.
    /// </summary>
    public CorrinType FromHost(Type t)
    {
        if (_host.TryGetValue(t, out var c)) return c;
        CorrinType created;
        if (t.IsArray) created = Array(FromHost(t.GetElementType()!), t.GetArrayRank());
        else if (t.IsByRef) created = ByRef(FromHost(t.GetElementType()!));
        else if (t.IsPointer) created = Pointer(FromHost(t.GetElementType()!));
        else if (t.IsConstructedGenericType && StandsInFor(t.GetGenericArguments()) is { } args)
            created = Instantiate(FromHost(t.GetGenericTypeDefinition()), args); // e.g. List<Cat>'s host class seen from host code
        else created = new CorrinType(this, t, null);
        // Two threads may both reach this point for one type; GetOrAdd keeps the first result and
        // hands it to both, which preserves one CorrinType per host type.
        return _host.GetOrAdd(t, created);
    }

    /// <summary>The types of <paramref name="hostArgs"/> when one of them is an interpreted type's host class, else null.</summary>
    private CorrinType[]? StandsInFor(Type[] hostArgs)
    {
        var args = new CorrinType[hostArgs.Length];
        bool any = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Goes through FromHost because that is where a built class turns back into its
            // interpreted type. For a list of Cat's host class the result is [Cat]; for
            // `List<int>` no argument qualifies, the result is null, and the caller makes a plain
            // host type.
            args[i] = FromHost(hostArgs[i]);
            any |= !args[i].IsHostOnly();
        }
        return any ? args : null;
    }

    private readonly ConcurrentDictionary<CorrinType, InstanceClass> _instanceClasses = new();

    /// <summary>The host class built for an interpreted class or struct (null without dynamic code or for other types).</summary>
    internal InstanceClass? InstanceClassOf(CorrinType t)
    {
        if (!MayHaveInstanceClass(t)) return null;
        _ = t.HostRepresentation; // builds it, the bases' classes first
        return _instanceClasses.TryGetValue(t, out var c) ? c : null;
    }

    /// <summary>
    /// Classes and structs that are neither open nor over generic parameters, whose classes have no host base
    /// other than the root object (those are represented by their adaptor or proxy class).
    /// </summary>
    private static bool MayHaveInstanceClass(CorrinType t)
        => t.IsInterpreted && !t.IsInterface && !t.IsEnum && !t.IsOpenGeneric && !ContainsGenericParameter(t)
            && (t.IsValueType || t.HostBase == typeof(object) && !t.IsDelegate);

    /// <summary>
    /// Looks through elements and type arguments at any depth: for `List&lt;!0&gt;[]` it goes from
    /// the array to the list, then to `!0`, and answers true.
    /// </summary>
    private static bool ContainsGenericParameter(CorrinType t)
    {
        if (t.IsGenericParameter) return true;
        if (t.ElementType != null) return ContainsGenericParameter(t.ElementType);
        if (t.TypeArgs != null) foreach (var a in t.TypeArgs) if (ContainsGenericParameter(a)) return true;
        return false;
    }

    private Type InstanceHostClass(CorrinType t)
    {
        var baseClass = !t.IsValueType && t.BaseType is { IsInterpreted: true } b ? b.HostRepresentation : typeof(CorrinObject);
        if (!typeof(CorrinObject).IsAssignableFrom(baseClass) || baseClass.IsSealed) return typeof(CorrinObject);
        var c = Domain.HostFaces.InstanceClassFor(t, baseClass);
        if (c == null) return typeof(CorrinObject);
        _instanceClasses.TryAdd(t, c);
        _host.TryAdd(c.Type, t);
        return c.Type;
    }

    /// <summary>
    /// Placeholders are shared by position across methods and created on demand. Asking for
    /// position 2 of an empty list adds `!!0`, `!!1` and `!!2`, so the list index always equals the
    /// position.
    /// </summary>
    public CorrinType MethodGenericParameter(int position)
    {
        lock (_methodGenericParams)
        {
            while (_methodGenericParams.Count <= position)
                _methodGenericParams.Add(new CorrinType(this, "!!" + _methodGenericParams.Count, _methodGenericParams.Count, true));
            return _methodGenericParams[position];
        }
    }

    /// <summary>
    /// A separate list from the method one, so `!0` and `!!0` stay distinct types even at equal
    /// positions.
    /// </summary>
    public CorrinType TypeGenericParameter(int position)
    {
        lock (_typeGenericParams)
        {
            while (_typeGenericParams.Count <= position)
                _typeGenericParams.Add(new CorrinType(this, "!" + _typeGenericParams.Count, _typeGenericParams.Count, false));
            return _typeGenericParams[position];
        }
    }

    /// <summary>
    /// Lookup and creation happen under one lock, so a given element has a single reference type
    /// and callers may compare by reference.
    /// </summary>
    public CorrinType ByRef(CorrinType element)
    {
        lock (_byRefs)
        {
            if (!_byRefs.TryGetValue(element, out var t)) _byRefs[element] = t = CorrinType.MakeByRef(this, element, false);
            return t;
        }
    }

    /// <summary>
    /// Has its own table because the same element can have both a reference and a pointer type, and
    /// the two differ in host type and Kind.
    /// </summary>
    public CorrinType Pointer(CorrinType element)
    {
        lock (_pointers)
        {
            if (!_pointers.TryGetValue(element, out var t)) _pointers[element] = t = CorrinType.MakeByRef(this, element, true);
            return t;
        }
    }

    public CorrinType Array(CorrinType element, int rank)
    {
        lock (_arrays)
        {
            if (!_arrays.TryGetValue((element, rank), out var t))
            {
                // Arrays whose element is interpreted, or is a generic over interpreted types, are
                // not entered in _host here. Several such elements can share one host type:
                // interpreted interfaces are all represented by CorrinObject, so their arrays have
                // the same host array type.
                t = element.IsInterpreted || element.TypeArgs != null && !element.IsHostOnly()
                    ? CorrinType.MakeArray(this, element, rank)
                    : null;
                if (t == null)
                {
                    // MakeArrayType() and MakeArrayType(1) differ: the first gives the vector
                    // `int[]`, the second `int[*]`.
                    var h = rank == 1 ? element.HostType!.MakeArrayType() : element.HostType!.MakeArrayType(rank);
                    t = CorrinType.MakeArray(this, element, rank);
                    // Lets a later FromHost of the host array find this same object; TryAdd leaves
                    // an entry that is already there.
                    _host.TryAdd(h, t);
                }
                _arrays[(element, rank)] = t;
            }
            return t;
        }
    }

    /// <summary>A closed generic instance of an interpreted or host generic definition.</summary>
    public CorrinType Instantiate(CorrinType definition, CorrinType[] args)
    {
        if (definition.IsInterpreted)
        {
            // Identity comes from the definition and argument objects, which works because each
            // type has one shared CorrinType.
            string key = "I:" + definition.GetHashCode() + ":" + string.Join(",", args.Select(a => a.GetHashCode()));
            lock (this)
            {
                if (!_instances.TryGetValue(key, out var t))
                    _instances[key] = t = NewDefinitionType(definition.Definition!, args, definition);
                return t;
            }
        }
        var def = definition.HostType!;
        // With nothing interpreted among the arguments the real closed host type is used, so
        // `List<int>` from metadata and from reflection is the same CorrinType, and its TypeArgs
        // stay null.
        if (args.All(a => a.IsHostOnly()))
            return FromHost(def.MakeGenericType(args.Select(a => a.HostType!).ToArray()));
        // Keyed by the arguments rather than by the closed host type: lists of two interpreted
        // interfaces both close to a list of CorrinObject, yet they must remain different types.
        string hkey = "H:" + def.AssemblyQualifiedName + ":" + string.Join(",", args.Select(a => a.GetHashCode()));
        lock (this)
        {
            if (!_instances.TryGetValue(hkey, out var t))
            {
                Type closed;
                // Closing fails when a representation breaks a constraint, as with Nullable over
                // an interpreted struct, which is represented by a class. The type then stands on
                // `object`, and HostGenericDefinition keeps the real definition for
                // ResolveHostMethod.
                try { closed = def.MakeGenericType(args.Select(a => a.HostRepresentation).ToArray()); }
                catch (ArgumentException) { closed = def == typeof(Nullable<>) ? typeof(object) : typeof(object); }
                // Kind is set explicitly for Nullable because the closed type may have fallen back
                // to `object`, which no longer tells that this is a nullable value.
                t = new CorrinType(this, closed, args) { Kind = def == typeof(Nullable<>) ? ValueKind.HostValue : ValueKinds.OfHost(closed) };
                t.HostGenericDefinition = def;
                _instances[hkey] = t;
            }
            return t;
        }
    }

    /// <summary>Substitutes a host signature type (in terms of the definition's parameters) with interpreted arguments.</summary>
    public CorrinType Substitute(Type open, CorrinType[] typeArgs, CorrinType[]? methodArgs = null)
    {
        if (open.IsGenericParameter)
        {
            // Without method arguments the parameter stays a placeholder. The type arguments, in
            // contrast, must cover the position, or the indexing below throws.
            if (open.DeclaringMethod != null) return methodArgs != null ? methodArgs[open.GenericParameterPosition] : MethodGenericParameter(open.GenericParameterPosition);
            return typeArgs[open.GenericParameterPosition];
        }
        // Shortcut for types that mention no parameter, such as `string`, which need no
        // rebuilding.
        if (!open.ContainsGenericParameters) return FromHost(open);
        if (open.IsArray) return Array(Substitute(open.GetElementType()!, typeArgs, methodArgs), open.GetArrayRank());
        if (open.IsByRef) return ByRef(Substitute(open.GetElementType()!, typeArgs, methodArgs));
        if (open.IsPointer) return Pointer(Substitute(open.GetElementType()!, typeArgs, methodArgs));
        // Arguments are substituted from the inside out: `Dictionary<TKey, List<TValue>>` with
        // [int, Cat] first yields `List<Cat>`, then the dictionary over int and that list.
        if (open.IsGenericType)
            return Instantiate(FromHost(open.GetGenericTypeDefinition()), open.GetGenericArguments().Select(a => Substitute(a, typeArgs, methodArgs)).ToArray());
        return FromHost(open);
    }

    public CorrinType Resolve(TypeReference r, GenericContext ctx)
    {
        switch (r)
        {
            case GenericParameter gp:
                if (gp.Type == GenericParameterType.Method)
                    return ctx.MethodArgs != null && gp.Position < ctx.MethodArgs.Length ? ctx.MethodArgs[gp.Position] : MethodGenericParameter(gp.Position);
                return ctx.TypeArgs != null && gp.Position < ctx.TypeArgs.Length ? ctx.TypeArgs[gp.Position] : TypeGenericParameter(gp.Position);
            case ByReferenceType br: return ByRef(Resolve(br.ElementType, ctx));
            case PointerType pt: return Pointer(Resolve(pt.ElementType, ctx));
            case PinnedType pin: return Resolve(pin.ElementType, ctx);
            case RequiredModifierType rm: return Resolve(rm.ElementType, ctx);
            case OptionalModifierType om: return Resolve(om.ElementType, ctx);
            case ArrayType at: return Array(Resolve(at.ElementType, ctx), at.Rank);
            case GenericInstanceType gi:
                {
                    var def = Resolve(gi.ElementType, ctx);
                    var args = gi.GenericArguments.Select(a => Resolve(a, ctx)).ToArray();
                    return Instantiate(def, args);
                }
            case FunctionPointerType: return FromHost(typeof(IntPtr));
        }
        if (r is TypeDefinition td && _definitions.TryGetValue(td, out var known)) return known;
        if (IsInterpretedScope(r))
        {
            var d = FindDefinition(r) ?? throw CorrinErrors.InterpretedTypeNotFound(r.FullName);
            lock (this) return _definitions[d];
        }
        return FromHost(FindHostType(r));
    }

    private bool IsInterpretedScope(TypeReference r)
    {
        while (r.DeclaringType != null) r = r.DeclaringType;
        // References into the referring module itself, into an added assembly, or into a module
        // with the name of an added one count as interpreted; anything else, including a null
        // scope, goes to the host.
        return r.Scope switch
        {
            ModuleDefinition => true,
            AssemblyNameReference an => _assemblyNames.Contains(an.Name),
            ModuleReference mr => Modules.Any(m => m.Name == mr.Name),
            _ => false,
        };
    }

    private TypeDefinition? FindDefinition(TypeReference r)
    {
        // Nested types are reached through their outer type, so a missing outer type gives null
        // for the inner one as well.
        if (r.DeclaringType != null)
        {
            var outer = FindDefinition(r.DeclaringType);
            return outer?.NestedTypes.FirstOrDefault(n => n.Name == r.Name);
        }
        // Modules are tried in the order they were added, and the first with this namespace and
        // name wins.
        foreach (var m in Modules)
        {
            var t = m.GetType(r.Namespace, r.Name);
            if (t != null) return t;
        }
        return null;
    }

    public Type FindHostType(TypeReference r)
    {
        string key = r.FullName + "|" + ScopeName(r);
        lock (_hostTypeCache)
            if (_hostTypeCache.TryGetValue(key, out var cached))
                return cached ?? throw CorrinErrors.HostTypeNotFound(r.FullName, ScopeName(r));
        Type? found;
        if (r.DeclaringType != null)
        {
            var outer = FindHostType(r.DeclaringType);
            found = outer.GetNestedType(r.Name, BindingFlags.Public | BindingFlags.NonPublic);
        }
        else
        {
            string name = string.IsNullOrEmpty(r.Namespace) ? r.Name : r.Namespace + "." + r.Name;
            found = HostTypeByName(name, ScopeName(r));
        }
        lock (_hostTypeCache) _hostTypeCache[key] = found;
        return found ?? throw CorrinErrors.HostTypeNotFound(r.FullName, ScopeName(r));
    }

    private static string ScopeName(TypeReference r)
    {
        while (r.DeclaringType != null) r = r.DeclaringType;
        return r.Scope switch { AssemblyNameReference an => an.Name, _ => r.Scope?.Name ?? "" };
    }

    internal static Type? HostTypeByName(string name, string assembly)
    {
        // The search widens in steps: the named assembly, then Type.GetType, then each assembly
        // already loaded. The order lets the assembly named by the reference win over a same-named
        // type elsewhere.
        if (assembly.Length > 0)
        {
            // A failed load is not final, since the type may live in another assembly on this
            // host; the wider searches below still run.
            try
            {
                var asm = Assembly.Load(new AssemblyName(assembly));
                var t = asm.GetType(name, false);
                if (t != null) return t;
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        var direct = Type.GetType(name, false);
        if (direct != null) return direct;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = a.GetType(name, false);
            if (t != null) return t;
        }
        return null;
    }

    // ----- members -----

    /// <summary>Resolves a method reference to an interpreted method or a host method.</summary>
    public object ResolveMember(MethodReference r, GenericContext ctx)
    {
        var declaring = Resolve(r.DeclaringType, ctx);
        CorrinType[]? margs = null;
        MethodReference element = r;
        if (r is GenericInstanceMethod gim)
        {
            margs = gim.GenericArguments.Select(a => Resolve(a, ctx)).ToArray();
            element = gim.ElementMethod;
        }
        if (declaring.IsInterpreted)
        {
            var def = element as MethodDefinition ?? element.Resolve()
                ?? throw CorrinErrors.MethodNotFound(r.FullName);
            var m = declaring.Methods.FirstOrDefault(x => x.Definition == def)
                ?? throw CorrinErrors.MethodNotFound(r.FullName, declaring.FullName);
            return margs != null ? m.MakeGeneric(margs) : m;
        }
        return ResolveHostMethod(element, declaring, margs, ctx);
    }

    public CorrinMethod ResolveMethod(MethodReference r, GenericContext ctx)
        => ResolveMember(r, ctx) as CorrinMethod ?? throw CorrinErrors.NotInterpreted(r.FullName);

    /// <summary>
    /// Gives null both for an interpreted method and for a CorrinLinkException; other exceptions
    /// pass through.
    /// </summary>
    public MethodBase? TryResolveHostMethod(MethodReference r, GenericContext ctx)
    {
        try
        {
            return ResolveMember(r, ctx) is HostMethodRef h ? h.Method : null;
        }
        catch (CorrinLinkException) { return null; }
    }

    private HostMethodRef ResolveHostMethod(MethodReference element, CorrinType declaring, CorrinType[]? margs, GenericContext ctx)
    {
        Type closed = declaring.HostRepresentation;
        var sigCtx = new GenericContext(declaring.TypeArgs ?? HostArgs(closed), margs);
        var paramTypes = element.Parameters.Select(p => Resolve(p.ParameterType, sigCtx)).ToArray();
        var ret = Resolve(element.ReturnType, sigCtx);
        if (closed.IsArray)
            return new HostMethodRef(ArrayPlaceholder, declaring, null, paramTypes, ret) { ArrayOp = element.Name };
        if (declaring.HostGenericDefinition != null && closed == typeof(object)) closed = declaring.HostGenericDefinition;
        Type search = closed.IsGenericType && !closed.IsGenericTypeDefinition ? closed.GetGenericTypeDefinition() : closed;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        MethodBase? found = null;
        int arity = element.GenericParameters.Count;
        IEnumerable<MethodBase> candidates = element.Name is ".ctor" or ".cctor"
            ? search.GetConstructors(all)
            : search.GetMethods(all).Where(m => m.Name == element.Name);
        foreach (var c in candidates)
        {
            var ps = c.GetParameters();
            if (ps.Length != element.Parameters.Count) continue;
            if ((c.IsGenericMethodDefinition ? c.GetGenericArguments().Length : 0) != arity) continue;
            if (c.IsStatic == element.HasThis) continue;
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++) ok = SignatureMatch.Matches(element.Parameters[i].ParameterType, ps[i].ParameterType);
            if (ok && c is MethodInfo mi) ok = SignatureMatch.Matches(element.ReturnType, mi.ReturnType);
            if (ok) { found = c; break; }
        }
        if (found == null)
            throw CorrinErrors.HostMethodNotFound(element.FullName, closed.FullName);
        if (search != closed) found = (MethodBase)closed.GetMemberWithSameMetadataDefinitionAs(found);
        if (margs != null && found is MethodInfo gm)
        {
            try { found = gm.MakeGenericMethod(margs.Select(a => a.HostRepresentation).ToArray()); }
            catch (ArgumentException e)
            {
                // kept open: only a redirection can serve this call (checked when the call site is made)
                return new HostMethodRef(found, declaring, margs, paramTypes, ret)
                {
                    Unbound = CorrinErrors.GenericMethodCannotClose(element.FullName, margs.Select(a => a.FullName),
                        margs.Any(a => a.IsInterpreted && a.IsValueType && !a.IsEnum) && gm.GetGenericArguments().Any(p =>
                            p.GenericParameterAttributes.HasFlag(System.Reflection.GenericParameterAttributes.NotNullableValueTypeConstraint))
                            ? CorrinErrors.ProgramStructAsHostStruct : e.Message),
                };
            }
        }
        return new HostMethodRef(found, declaring, margs, paramTypes, ret);
    }

    /// <summary>
    /// An instance method on purpose of HasThis: HostMethodRef derives it from Method, so ArgCount
    /// for an array operation includes one slot beyond the parameters.
    /// </summary>
    private static readonly MethodBase ArrayPlaceholder = typeof(System.Array).GetMethod(nameof(System.Array.GetValue), [typeof(int[])])!;

    private CorrinType[]? HostArgs(Type closed)
        => closed.IsGenericType && !closed.IsGenericTypeDefinition ? closed.GetGenericArguments().Select(FromHost).ToArray() : null;

    /// <summary>Resolves a field reference to an interpreted field or a host field.</summary>
    public object ResolveField(FieldReference r, GenericContext ctx)
    {
        var declaring = Resolve(r.DeclaringType, ctx);
        if (declaring.IsInterpreted)
        {
            foreach (var f in declaring.InstanceFields) if (f.Name == r.Name && f.DeclaringType == declaring) return f;
            foreach (var f in declaring.StaticFields) if (f.Name == r.Name) return f;
            var def = r.Resolve();
            if (def != null && def.HasConstant) return def;
            throw CorrinErrors.FieldNotFound(r.FullName);
        }
        var host = declaring.HostRepresentation;
        return host.GetField(r.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            ?? throw CorrinErrors.HostFieldNotFound(r.FullName, host.FullName);
    }

    /// <summary>A host field's type as interpreted code sees it (generic parameters of the declaring type substituted).</summary>
    public CorrinType ResolveHostFieldType(FieldReference r, CorrinType declaring)
    {
        // Same choice of arguments as in ResolveHostMethod, so a field of type `!0` gets the
        // interpreted argument where there is one.
        var args = declaring.TypeArgs ?? HostArgs(declaring.HostRepresentation);
        return Resolve(r.FieldType, new GenericContext(args, null));
    }

    public Type HostRepresentationOf(CorrinType t)
    {
        if (t.IsByRef) return t.ElementType!.HostRepresentation.MakeByRefType();
        if (t.IsPointer) return typeof(IntPtr);
        if (t.IsArray)
            return t.ArrayRank == 1 ? t.ElementType!.HostRepresentation.MakeArrayType() : t.ElementType!.HostRepresentation.MakeArrayType(t.ArrayRank);
        if (!t.IsInterpreted) return t.HostType!;
        if (t.IsEnum) return Domain.HostFaces.EnumTypeFor(t, PrimitiveOf(t.Definition!.Fields.First(f => !f.IsStatic).FieldType.MetadataType));
        if (t.IsDelegate) return Domain.HostFaces.HostDelegateTypeFor(t);
        if (!t.IsValueType && !t.IsInterface)
        {
            var hb = t.HostBase;
            if (hb != typeof(object)) return Domain.HostFaces.HostClassFor(t, hb);
        }
        return MayHaveInstanceClass(t) ? InstanceHostClass(t) : typeof(CorrinObject);
    }
}
