using System.Globalization;
using System.Reflection;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

public sealed partial class CorrinReflectionType
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CorrinMethod, CorrinMethodInfo> MethodInfos = new();

    /// <summary>The reflection method of an interpreted method (one object per method).</summary>
    public static MethodInfo MethodInfoOf(CorrinMethod m) => MethodInfos.GetValue(m, x => new CorrinMethodInfo(x));

    internal static CorrinObject Instance(object? obj) => obj switch
    {
        CorrinObject co => co,
        ICrossBindingAdaptorInstance a when a.ILInstance != null => a.ILInstance,
        null => throw new TargetException("Non-static member requires a target."),
        _ => throw new TargetException($"Object of type {obj.GetType()} is not an interpreted instance."),
    };

    /// <summary>The type host code sees for a member's type: reflection types for interpreted types, host types otherwise.</summary>
    internal static Type Visible(CorrinType t)
        => t.Kind == ValueKind.Void ? typeof(void) : t.IsHostOnly() ? t.HostRepresentation : t.ReflectionType;

    internal static ParameterInfo[] Parameters(CorrinMethod m, MemberInfo owner)
    {
        var ps = m.Definition.Parameters;
        var result = new ParameterInfo[ps.Count];
        for (int i = 0; i < ps.Count; i++) result[i] = new CorrinParameterInfo(owner, ps[i].Name, Visible(m.Params[i]), i, ps[i]);
        return result;
    }

    private static bool Matches(BindingFlags flags, bool isPublic, bool isStatic)
    {
        if (isPublic ? (flags & BindingFlags.Public) == 0 : (flags & BindingFlags.NonPublic) == 0) return false;
        if (isStatic ? (flags & BindingFlags.Static) == 0 : (flags & BindingFlags.Instance) == 0) return false;
        return true;
    }

    /// <summary>The interpreted classes of the chain this query covers: the type itself, then its bases unless declared-only.</summary>
    private IEnumerable<(CorrinType type, bool inherited)> Chain(BindingFlags flags)
    {
        bool first = true;
        for (var t = CorrinType; t != null && t.IsInterpreted; t = t.BaseType)
        {
            yield return (t, !first);
            if ((flags & BindingFlags.DeclaredOnly) != 0) yield break;
            first = false;
        }
    }

    /// <summary>The host class below the interpreted chain (the adaptor class when one is registered for the host base).</summary>
    private Type? HostBaseForMembers(BindingFlags flags)
    {
        if ((flags & BindingFlags.DeclaredOnly) != 0) return null;
        var hb = CorrinType.HostBase;
        if (hb == typeof(object)) return null;
        var a = CorrinType.Sys.Domain.Interop.AdaptorFor(hb);
        return a?.AdaptorType ?? hb;
    }

    /// <inheritdoc/>
    public override Type? BaseType
    {
        get
        {
            if (IsHostShape) return CorrinType.IsNullable ? typeof(ValueType) : CorrinType.BaseType?.ReflectionType;
            var b = CorrinType.BaseType;
            if (b == null) return null;
            if (b.IsInterpreted) return b.ReflectionType;
            var a = CorrinType.Sys.Domain.Interop.AdaptorFor(b.HostRepresentation);
            return a?.AdaptorType ?? b.HostRepresentation;
        }
    }

    /// <inheritdoc/>
    public override FieldInfo[] GetFields(BindingFlags flags)
    {
        if (IsHostShape) return base.GetFields(flags);
        var list = new List<FieldInfo>();
        foreach (var (t, inherited) in Chain(flags))
        {
            foreach (var f in t.InstanceFields)
                if (f.DeclaringType == t && !(t.InlineArrayLength > 0 && f.Slot > 0) && Matches(flags, f.IsPublic, false) && !(inherited && f.Definition.IsPrivate))
                    list.Add(new CorrinFieldInfo(f));
            foreach (var f in t.StaticFields)
                if (Matches(flags, f.IsPublic, true) && (!inherited || (flags & BindingFlags.FlattenHierarchy) != 0 && !f.Definition.IsPrivate))
                    list.Add(new CorrinFieldInfo(f));
        }
        var hb = HostBaseForMembers(flags);
        if (hb != null) list.AddRange(hb.GetFields(flags));
        return list.ToArray();
    }

    /// <inheritdoc/>
    public override FieldInfo? GetField(string name, BindingFlags flags) => IsHostShape ? base.GetField(name, flags) : GetFields(flags).FirstOrDefault(f => f.Name == name);

    private IEnumerable<CorrinMethod> MethodsOf(BindingFlags flags, bool constructors)
    {
        var seen = new HashSet<string>();
        foreach (var (t, inherited) in Chain(constructors ? flags | BindingFlags.DeclaredOnly : flags))
            foreach (var m in t.Methods)
            {
                if (m.IsConstructor != constructors || m.HasGenericParameters && m.MethodArgs == null && constructors) continue;
                if (!Matches(flags, m.IsPublic, m.IsStatic)) continue;
                if (inherited && (m.Definition.IsPrivate || m.IsStatic && (flags & BindingFlags.FlattenHierarchy) == 0)) continue;
                // an override hides the base method it overrides
                var key = m.Name + "/" + m.ParameterCount + "/" + string.Join(",", m.Definition.Parameters.Select(p => p.ParameterType.FullName));
                if (m.IsVirtual && !seen.Add(key)) continue;
                yield return m;
            }
    }

    /// <inheritdoc/>
    public override MethodInfo[] GetMethods(BindingFlags flags)
    {
        if (IsHostShape) return base.GetMethods(flags);
        var list = MethodsOf(flags, false).Select(MethodInfoOf).ToList();
        var hb = HostBaseForMembers(flags);
        if (hb != null) list.AddRange(hb.GetMethods(flags).Where(h => !list.Any(l => l.Name == h.Name && l.GetParameters().Length == h.GetParameters().Length)));
        return list.ToArray();
    }

    /// <inheritdoc/>
    protected override MethodInfo? GetMethodImpl(string name, BindingFlags flags, Binder? binder, CallingConventions callConvention, Type[]? types, ParameterModifier[]? modifiers)
    {
        if (IsHostShape) return base.GetMethodImpl(name, flags, binder, callConvention, types, modifiers);
        var candidates = GetMethods(flags).Where(m => m.Name == name).ToList();
        if (types != null)
            candidates = candidates.Where(m =>
            {
                var ps = m.GetParameters();
                return ps.Length == types.Length && ps.Zip(types).All(p => p.First.ParameterType == p.Second || p.First.ParameterType.IsAssignableFrom(p.Second));
            }).ToList();
        if (candidates.Count > 1 && types == null)
            throw new AmbiguousMatchException($"Ambiguous match found for '{FullName}.{name}'.");
        return candidates.FirstOrDefault();
    }

    /// <inheritdoc/>
    public override ConstructorInfo[] GetConstructors(BindingFlags flags)
        => IsHostShape ? base.GetConstructors(flags) : MethodsOf(flags, true).Where(m => !m.IsStatic || (flags & BindingFlags.Static) != 0).Select(m => (ConstructorInfo)new CorrinConstructorInfo(m)).ToArray();

    /// <inheritdoc/>
    protected override ConstructorInfo? GetConstructorImpl(BindingFlags flags, Binder? binder, CallingConventions callConvention, Type[] types, ParameterModifier[]? modifiers)
        => IsHostShape ? base.GetConstructorImpl(flags, binder, callConvention, types, modifiers) : GetConstructors(flags).FirstOrDefault(c =>
        {
            var ps = c.GetParameters();
            return ps.Length == types.Length && ps.Zip(types).All(p => p.First.ParameterType == p.Second || p.First.ParameterType.IsAssignableFrom(p.Second));
        });

    /// <inheritdoc/>
    public override PropertyInfo[] GetProperties(BindingFlags flags)
    {
        if (IsHostShape) return base.GetProperties(flags);
        var list = new List<PropertyInfo>();
        var seen = new HashSet<string>();
        foreach (var (t, inherited) in Chain(flags))
            foreach (var p in t.Definition!.Properties)
            {
                var pi = new CorrinPropertyInfo(t, p);
                if (!Matches(flags, pi.IsPublic, pi.IsStatic)) continue;
                if (!seen.Add(p.Name)) continue;
                list.Add(pi);
            }
        var hb = HostBaseForMembers(flags);
        if (hb != null) list.AddRange(hb.GetProperties(flags).Where(h => !seen.Contains(h.Name)));
        return list.ToArray();
    }

    /// <inheritdoc/>
    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags flags, Binder? binder, Type? returnType, Type[]? types, ParameterModifier[]? modifiers)
        => IsHostShape ? base.GetPropertyImpl(name, flags, binder, returnType, types, modifiers) : GetProperties(flags).FirstOrDefault(p => p.Name == name);

    /// <inheritdoc/>
    public override MemberInfo[] GetMembers(BindingFlags flags)
        => GetMethods(flags).Cast<MemberInfo>().Concat(GetConstructors(flags)).Concat(GetProperties(flags)).Concat(GetEvents(flags))
            .Concat(GetFields(flags)).Concat(GetNestedTypes(flags)).ToArray();

    /// <inheritdoc/>
    public override MemberInfo[] GetMember(string name, BindingFlags flags) => GetMember(name, MemberTypes.All, flags);

    /// <inheritdoc/>
    public override MemberInfo[] GetMember(string name, MemberTypes type, BindingFlags flags)
    {
        if (IsHostShape) return base.GetMember(name, type, flags);
        bool prefix = name.EndsWith('*');
        var stem = prefix ? name[..^1] : name;
        var comparison = (flags & BindingFlags.IgnoreCase) != 0 ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return GetMembers(flags).Where(m => (type & m.MemberType) != 0
            && (prefix ? m.Name.StartsWith(stem, comparison) : string.Equals(m.Name, stem, comparison))).ToArray();
    }

    /// <inheritdoc/>
    public override Type? DeclaringType => IsHostShape ? base.DeclaringType
        : CorrinType.Definition!.DeclaringType is { } d ? CorrinType.Sys.Definition(d).ReflectionType : null;

    /// <inheritdoc/>
    public override Type? ReflectedType => DeclaringType;

    /// <inheritdoc/>
    public override MemberTypes MemberType => DeclaringType != null ? MemberTypes.NestedType : MemberTypes.TypeInfo;

    /// <inheritdoc/>
    public override Type[] GetNestedTypes(BindingFlags flags)
    {
        if (IsHostShape) return base.GetNestedTypes(flags);
        return CorrinType.Definition!.NestedTypes
            .Where(n => n.IsNestedPublic ? (flags & BindingFlags.Public) != 0 : (flags & BindingFlags.NonPublic) != 0)
            .Select(n => CorrinType.Sys.Definition(n).ReflectionType).ToArray();
    }

    /// <inheritdoc/>
    public override Type? GetNestedType(string name, BindingFlags flags) => GetNestedTypes(flags).FirstOrDefault(t => t.Name == name);

    /// <inheritdoc/>
    public override EventInfo[] GetEvents(BindingFlags flags) => IsHostShape ? base.GetEvents(flags) : [];

    /// <inheritdoc/>
    public override object[] GetCustomAttributes(bool inherit) => CustomAttributesOf(null, inherit);

    /// <inheritdoc/>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => CustomAttributesOf(attributeType, inherit);

    /// <inheritdoc/>
    public override bool IsDefined(Type attributeType, bool inherit) => CustomAttributesOf(attributeType, inherit).Length > 0;

    private object[] CustomAttributesOf(Type? filter, bool inherit)
    {
        if (IsHostShape) return filter == null ? base.GetCustomAttributes(inherit) : base.GetCustomAttributes(filter, inherit);
        var list = new List<object>(AttributeFactory.Create(CorrinType.Sys, CorrinType.Definition!.CustomAttributes, filter));
        // [Serializable] is kept as a flag of the type, not as an attribute (and is not inherited)
        if (CorrinType.Definition.IsSerializable && (filter == null || filter.IsAssignableFrom(typeof(SerializableAttribute))))
            list.Add(new SerializableAttribute());
        if (inherit)
            for (var b = CorrinType.BaseType; b != null && b.IsInterpreted; b = b.BaseType)
                foreach (var a in AttributeFactory.Create(CorrinType.Sys, b.Definition!.CustomAttributes, filter))
                {
                    // as the runtime: only attributes whose usage says Inherited, and one of a kind unless AllowMultiple
                    var (inherited, allowMultiple) = Usage(a);
                    if (inherited && (allowMultiple || !list.Any(x => AttributeKind(x) == AttributeKind(a)))) list.Add(a);
                }
        return AttributeFactory.Typed(list, filter);
    }

    private static object AttributeKind(object attribute) => attribute is CorrinObject co ? co.Type : attribute.GetType();

    // An attribute type's AttributeUsage (Inherited, AllowMultiple), an interpreted one's read from its definition and bases.
    private static (bool Inherited, bool AllowMultiple) Usage(object attribute)
    {
        if (attribute is not CorrinObject co)
            return attribute.GetType().GetCustomAttribute<AttributeUsageAttribute>(true) is { } u ? (u.Inherited, u.AllowMultiple) : (true, false);
        for (var t = co.Type; t != null && t.IsInterpreted; t = t.BaseType)
            if (t.Definition!.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == "System.AttributeUsageAttribute") is { } usage)
                return (usage.Properties.FirstOrDefault(p => p.Name == "Inherited").Argument.Value as bool? ?? true,
                        usage.Properties.FirstOrDefault(p => p.Name == "AllowMultiple").Argument.Value as bool? ?? false);
        return (true, false);
    }

    /// <inheritdoc/>
    public override Type MakeArrayType() => CorrinType.Sys.Array(CorrinType, 1).ReflectionType;
    /// <inheritdoc/>
    public override Type MakeArrayType(int rank) => CorrinType.Sys.Array(CorrinType, rank).ReflectionType;
    /// <inheritdoc/>
    public override Type MakeByRefType() => CorrinType.Sys.ByRef(CorrinType).ReflectionType;

    /// <inheritdoc/>
    public override Type MakeGenericType(params Type[] typeArguments)
    {
        if (!CorrinType.IsOpenGeneric) throw new InvalidOperationException($"{FullName} is not a generic type definition. MakeGenericType may only be called on a type for which Type.IsGenericTypeDefinition is true.");
        if (typeArguments.Length != CorrinType.Definition!.GenericParameters.Count)
            throw new ArgumentException("The number of generic arguments provided doesn't equal the arity of the generic type definition.", nameof(typeArguments));
        var args = typeArguments.Select(a => Of(a) ?? throw new ArgumentException($"{a} is not a type of this domain or the host", nameof(typeArguments))).ToArray();
        return CorrinType.Sys.Instantiate(CorrinType, args).ReflectionType;
    }

    /// <inheritdoc/>
    public override object? InvokeMember(string name, BindingFlags invokeAttr, Binder? binder, object? target, object?[]? args, ParameterModifier[]? modifiers, CultureInfo? culture, string[]? namedParameters)
    {
        var m = GetMethods(invokeAttr | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == (args?.Length ?? 0))
            ?? throw new MissingMethodException(FullName, name);
        return m.Invoke(target, args);
    }
}
