using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Where the host allows dynamic code: builds, per interpreted type, a host class that derives from its
/// host base class and implements its host interfaces, each member forwarding to the interpreted override.
/// This is how host code catches interpreted exceptions, enumerates interpreted iterators with LINQ and
/// sorts with interpreted comparers without any registration.
/// </summary>
internal sealed class ProxyBuilder
{
    private readonly ModuleBuilder _module;
    private readonly Dictionary<CorrinType, Type> _types = new();
    // The host members this domain's proxies forward (emitted code passes the index), and the helpers calling a
    // proxy's host base. Per domain: the proxy types and the interpreted types behind them are the domain's.
    private readonly List<MethodInfo> _forwarded = new();
    private readonly Dictionary<(Type, MethodInfo), MethodInfo> _baseCalls = new();
    private int _serial;

    public ProxyBuilder(string name)
    {
        var asm = DynamicAssemblies.Define("Corrin.Proxies." + name);
        _module = asm.DefineDynamicModule("Corrin.Proxies");
    }

    public static bool Available => RuntimeFeature.IsDynamicCodeSupported;

    public Type ProxyType(CorrinType t, Type hostBase)
    {
        lock (_types)
        {
            if (_types.TryGetValue(t, out var existing)) return existing;
            var built = Build(t, hostBase);
            _types[t] = built;
            return built;
        }
    }

    private readonly Dictionary<CorrinType, Type> _enums = new();

    /// <summary>
    /// A real host enum standing for an interpreted enum (same name, literals, underlying type and [Flags]): host code
    /// then formats, parses and compares its values exactly as it does the interpreted program's own.
    /// </summary>
    public Type EnumType(CorrinType t, Type underlying)
    {
        lock (_enums)
        {
            if (_enums.TryGetValue(t, out var existing)) return existing;
            var created = t.Definition!.DeclaringType == null ? TopLevelEnum(t, underlying) : NestedEnum(t, underlying);
            _enums[t] = created;
            return created;
        }
    }

    private Type TopLevelEnum(CorrinType t, Type underlying)
    {
        string name = string.IsNullOrEmpty(t.Namespace) ? t.Name : t.Namespace + "." + t.Name;
        lock (_module) if (_module.GetType(name) != null) name += "`" + (++_serial);
        var eb = _module.DefineEnum(name, TypeAttributes.Public, underlying);
        foreach (var f in t.Definition!.Fields)
            if (f.IsStatic && f.HasConstant) eb.DefineLiteral(f.Name, Convert.ChangeType(f.Constant, underlying));
        if (IsFlags(t)) eb.SetCustomAttribute(new CustomAttributeBuilder(typeof(FlagsAttribute).GetConstructor(Type.EmptyTypes)!, []));
        return eb.CreateType();
    }

    private static bool IsFlags(CorrinType t) => t.Definition!.CustomAttributes.Any(a => a.AttributeType.FullName == "System.FlagsAttribute");

    // Modules for nested enums: each holds its declaring types once, so a second enum nested in a type of the same
    // name goes to a module of its own and keeps its full name ("Quest+State").
    private readonly List<ModuleBuilder> _nestedEnumModules = new();

    /// <summary>A nested enum inside host placeholders of its declaring types, so its full name and text match the program's.</summary>
    private Type NestedEnum(CorrinType t, Type underlying)
    {
        var chain = new List<Mono.Cecil.TypeDefinition>();
        for (var d = t.Definition!.DeclaringType; d != null; d = d.DeclaringType) chain.Insert(0, d);
        string outermost = string.IsNullOrEmpty(chain[0].Namespace) ? chain[0].Name : chain[0].Namespace + "." + chain[0].Name;
        var module = _nestedEnumModules.FirstOrDefault(m => m.GetType(outermost) == null);
        if (module == null)
        {
            var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Corrin.Enums." + _nestedEnumModules.Count), AssemblyBuilderAccess.Run);
            module = asm.DefineDynamicModule("Corrin.Enums");
            _nestedEnumModules.Add(module);
        }
        var holders = new List<TypeBuilder> { module.DefineType(outermost, TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class) };
        foreach (var d in chain.Skip(1))
            holders.Add(holders[^1].DefineNestedType(d.Name, TypeAttributes.NestedPublic | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class));
        var eb = holders[^1].DefineNestedType(t.Definition.Name, TypeAttributes.NestedPublic | TypeAttributes.Sealed, typeof(Enum));
        eb.DefineField("value__", underlying, FieldAttributes.Public | FieldAttributes.SpecialName | FieldAttributes.RTSpecialName);
        foreach (var f in t.Definition.Fields)
            if (f.IsStatic && f.HasConstant)
                eb.DefineField(f.Name, eb, FieldAttributes.Public | FieldAttributes.Static | FieldAttributes.Literal | FieldAttributes.HasDefault)
                    .SetConstant(Convert.ChangeType(f.Constant, underlying));
        if (IsFlags(t)) eb.SetCustomAttribute(new CustomAttributeBuilder(typeof(FlagsAttribute).GetConstructor(Type.EmptyTypes)!, []));
        foreach (var h in holders) h.CreateType();
        return eb.CreateType();
    }

    public object Create(CorrinObject instance, Type proxyType)
    {
        var o = RuntimeHelpers.GetUninitializedObject(proxyType);
        proxyType.GetField("__instance")!.SetValue(o, instance);
        return o;
    }

    private Type Build(CorrinType t, Type hostBase)
    {
        var hostInterfaces = t.AllInterfaces().Where(i => !i.IsInterpreted).Select(i => i.HostRepresentation)
            .Where(i => i.IsInterface && !i.IsAssignableFrom(hostBase)).Distinct().ToList();
        var all = new List<Type>(hostInterfaces);
        foreach (var i in hostInterfaces) foreach (var j in i.GetInterfaces()) if (!all.Contains(j) && !j.IsAssignableFrom(hostBase)) all.Add(j);
        all.Add(typeof(ICrossBindingAdaptorInstance));
        string name = t.FullName.Replace('+', '.');
        lock (_module)
        {
            if (_module.GetType(name) != null) name += "`" + (++_serial);
        }
        var tb = _module.DefineType(name, TypeAttributes.Public | TypeAttributes.Class, hostBase, all.Distinct().ToArray());
        var field = tb.DefineField("__instance", typeof(CorrinObject), FieldAttributes.Public);
        var ctor = tb.DefineConstructor(MethodAttributes.Private, CallingConventions.Standard, [typeof(CorrinObject)]);
        ctor.GetILGenerator().Emit(OpCodes.Ret);
        // host code making the class itself (a serializer making the converter an attribute names): a new instance
        var typeField = tb.DefineField("__corrinType", typeof(CorrinType), FieldAttributes.Private | FieldAttributes.Static);
        var hostNew = hostBase.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (t.Definition is { IsAbstract: false } def && def.Methods.Any(m => m.IsConstructor && !m.IsStatic && !m.HasParameters && m.IsPublic)
            && hostNew is { IsPublic: true } or { IsFamily: true } or { IsFamilyOrAssembly: true })
        {
            var made = tb.DefineConstructor(MethodAttributes.Public | MethodAttributes.HideBySig, CallingConventions.Standard, Type.EmptyTypes);
            var mil = made.GetILGenerator();
            mil.Emit(OpCodes.Ldarg_0);
            mil.Emit(OpCodes.Call, hostNew!);
            mil.Emit(OpCodes.Ldarg_0);
            mil.Emit(OpCodes.Ldsfld, typeField);
            mil.Emit(OpCodes.Call, typeof(ProxyDispatch).GetMethod(nameof(ProxyDispatch.Construct))!);
            mil.Emit(OpCodes.Ret);
        }

        // ILInstance
        var getter = tb.DefineMethod("get_ILInstance", MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.Final | MethodAttributes.HideBySig | MethodAttributes.NewSlot | MethodAttributes.SpecialName,
            typeof(CorrinObject), Type.EmptyTypes);
        var gil = getter.GetILGenerator();
        gil.Emit(OpCodes.Ldarg_0);
        gil.Emit(OpCodes.Ldfld, field);
        gil.Emit(OpCodes.Ret);
        tb.DefineMethodOverride(getter, typeof(ICrossBindingAdaptorInstance).GetProperty(nameof(ICrossBindingAdaptorInstance.ILInstance))!.GetMethod!);

        foreach (var iface in all)
        {
            if (iface == typeof(ICrossBindingAdaptorInstance)) continue;
            foreach (var im in iface.GetMethods())
            {
                if (im.IsGenericMethodDefinition || im.IsStatic) continue;
                var mb = Forward(tb, field, iface.FullName + "." + im.Name, MethodAttributes.Private | MethodAttributes.Virtual | MethodAttributes.Final | MethodAttributes.HideBySig | MethodAttributes.NewSlot, im);
                tb.DefineMethodOverride(mb, im);
            }
        }
        var baseCalls = new List<(string, MethodInfo)>();
        for (var b = hostBase; b != null; b = b.BaseType)
        {
            foreach (var vm in b.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!vm.IsVirtual || vm.IsFinal || vm.IsGenericMethodDefinition || vm.Name == "Finalize" || vm.IsAssembly && !vm.IsFamilyOrAssembly) continue;
                if (vm.GetBaseDefinition() != vm) continue;
                if (t.FindHostOverride(vm) == null) continue;
                if (vm.GetParameters().Any(p => p.ParameterType.IsByRef && !IsLent(p.ParameterType) || p.ParameterType.IsByRefLike && !SpanStubs.IsSpan(p.ParameterType)) || vm.ReturnType.IsByRefLike) continue;
                var attrs = (vm.IsPublic ? MethodAttributes.Public : MethodAttributes.Family) | MethodAttributes.Virtual | MethodAttributes.HideBySig;
                var mb = Forward(tb, field, vm.Name, attrs, vm);
                tb.DefineMethodOverride(mb, vm);
                // a base call runs what the host base itself does: the most derived override in its chain
                // (StringWriter.Write(char), not the empty TextWriter.Write(char) that declares the slot)
                var impl = MostDerived(hostBase, vm);
                if (!impl.IsAbstract)
                {
                    string helper = "__base_" + baseCalls.Count;
                    var hb = tb.DefineMethod(helper, MethodAttributes.Public | MethodAttributes.HideBySig, vm.ReturnType, vm.GetParameters().Select(p => p.ParameterType).ToArray());
                    var il = hb.GetILGenerator();
                    il.Emit(OpCodes.Ldarg_0);
                    for (int i = 0; i < vm.GetParameters().Length; i++) il.Emit(OpCodes.Ldarg, (short)(i + 1));
                    il.Emit(OpCodes.Call, impl);
                    il.Emit(OpCodes.Ret);
                    baseCalls.Add((helper, vm));
                }
            }
        }
        var created = tb.CreateType()!;
        created.GetField("__corrinType", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, t);
        lock (_baseCalls)
            foreach (var (helper, vm) in baseCalls) _baseCalls[(created, vm)] = created.GetMethod(helper)!;
        return created;
    }

    // The override of a virtual slot nearest to (or in) the given type; the slot's own method when nothing overrides it.
    private static MethodInfo MostDerived(Type type, MethodInfo slot)
    {
        for (var t = type; t != null && t != slot.DeclaringType; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.IsVirtual && m.GetBaseDefinition() == slot) return m;
        return slot;
    }

    private MethodBuilder Forward(TypeBuilder tb, FieldInfo field, string name, MethodAttributes attrs, MethodInfo target)
    {
        var ps = target.GetParameters();
        var mb = tb.DefineMethod(name, attrs, target.ReturnType, ps.Select(p => p.ParameterType).ToArray());
        int id;
        lock (_forwarded) { id = _forwarded.Count; _forwarded.Add(target); }
        var il = mb.GetILGenerator();
        var args = il.DeclareLocal(typeof(object[]));
        il.Emit(OpCodes.Ldc_I4, ps.Length);
        il.Emit(OpCodes.Newarr, typeof(object));
        il.Emit(OpCodes.Stloc, args);
        for (int i = 0; i < ps.Length; i++)
        {
            il.Emit(OpCodes.Ldloc, args);
            il.Emit(OpCodes.Ldc_I4, i);
            var pt = ps[i].ParameterType;
            if (IsLent(pt))
            {
                // a by-ref-like value by reference: its address, for the length of the call (LentValue)
                il.Emit(OpCodes.Ldarg, (short)(i + 1));
                il.Emit(OpCodes.Conv_U);
                il.Emit(OpCodes.Call, typeof(LentValue).GetMethod(nameof(LentValue.Lend))!);
                il.Emit(OpCodes.Stelem_Ref);
                continue;
            }
            if (pt.IsByRef)
            {
                pt = pt.GetElementType()!;
                il.Emit(OpCodes.Ldarg, (short)(i + 1));
                il.Emit(OpCodes.Ldobj, pt);
            }
            else il.Emit(OpCodes.Ldarg, (short)(i + 1));
            // a span is handed over as a copy of its elements (written back after the call for a writable span)
            if (SpanStubs.IsSpan(pt)) il.Emit(OpCodes.Call, ProxySpans.BoxFor(pt));
            else if (pt.IsValueType) il.Emit(OpCodes.Box, pt);
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ldc_I4, id);
        il.Emit(OpCodes.Ldloc, args);
        il.Emit(OpCodes.Call, typeof(ProxyDispatch).GetMethod(nameof(ProxyDispatch.Dispatch), BindingFlags.Public | BindingFlags.Static)!);
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (IsLent(pt))
            {
                il.Emit(OpCodes.Ldloc, args);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
                il.Emit(OpCodes.Call, typeof(LentValue).GetMethod(nameof(LentValue.End))!);
                continue;
            }
            bool span = SpanStubs.IsSpan(pt) && pt.GetGenericTypeDefinition() == typeof(Span<>);
            if (!span && !(pt.IsByRef && !ps[i].IsIn)) continue;
            il.Emit(OpCodes.Ldarg, (short)(i + 1));
            il.Emit(OpCodes.Ldloc, args);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            if (span) il.Emit(OpCodes.Call, ProxySpans.CopyBackFor(pt));
            else
            {
                // what the override left in a ref or out argument goes back to the caller's location
                var et = pt.GetElementType()!;
                il.Emit(OpCodes.Unbox_Any, et);
                il.Emit(OpCodes.Stobj, et);
            }
        }
        if (target.ReturnType == typeof(void)) il.Emit(OpCodes.Pop);
        else il.Emit(OpCodes.Unbox_Any, target.ReturnType);
        il.Emit(OpCodes.Ret);
        return mb;
    }

    private static bool IsLent(Type t) => t.IsByRef && t.GetElementType()!.IsByRefLike && !SpanStubs.IsSpan(t.GetElementType()!);

    internal static object? Dispatch(CorrinObject instance, int id, object?[] args)
    {
        var forwarded = instance.Domain.Interop.Proxies._forwarded;
        MethodInfo m;
        lock (forwarded) m = forwarded[id];
        var impl = instance.Type.FindHostOverride(m);
        if (impl == null)
        {
            if (m.DeclaringType == typeof(IDisposable)) return null;
            throw new NotImplementedException($"{instance.Type.FullName} does not implement {m.DeclaringType?.FullName}.{m.Name}");
        }
        var result = instance.Domain.Invoke(impl, instance, args);
        // GetFormat and GetService promise an object of the type asked for (string.Format casts a provider's
        // answer to ICustomFormatter): an interpreted instance is handed over as that type
        if (result is CorrinObject && args is [Type asked] && m.Name is nameof(IFormatProvider.GetFormat) or nameof(IServiceProvider.GetService)
            && (m.DeclaringType == typeof(IFormatProvider) || m.DeclaringType == typeof(IServiceProvider)) && !asked.IsInstanceOfType(result))
            return Values.HostView(result, asked);
        return result;
    }

    public MethodInfo? BaseCallFor(Type proxy, MethodInfo method)
    {
        lock (_baseCalls)
        {
            if (_baseCalls.TryGetValue((proxy, method), out var m)) return m;
            var def = method.GetBaseDefinition();
            return _baseCalls.TryGetValue((proxy, def), out m) ? m : null;
        }
    }
}

/// <summary>Entry point of the proxies Corrin generates (they live in their own dynamic assembly).</summary>
[System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
public static class ProxyDispatch
{
    /// <summary>Runs the interpreted implementation of forwarded host member <paramref name="id"/>.</summary>
    public static object? Dispatch(CorrinObject instance, int id, object?[] args) => ProxyBuilder.Dispatch(instance, id, args);

    /// <summary>Makes the interpreted instance of a proxy host code made, and runs its parameterless constructor.</summary>
    public static void Construct(object proxy, CorrinType type)
    {
        InstanceMembers.Prepare(type);
        var instance = type.NewObject();
        instance.Clr = proxy;
        proxy.GetType().GetField("__instance")!.SetValue(proxy, instance);
        InstanceMembers.Construct(instance);
    }
}
