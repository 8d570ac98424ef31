using System.Reflection;
using System.Reflection.Emit;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;
using CustomAttribute = Mono.Cecil.CustomAttribute;
using CustomAttributeArgument = Mono.Cecil.CustomAttributeArgument;
using MethodDefinition = Mono.Cecil.MethodDefinition;
using TypeReference = Mono.Cecil.TypeReference;

namespace Corrin.Interop;

/// <summary>
/// The members an instance class shows host code that works on program types through reflection (serializers,
/// binders): a public property per public interpreted instance property, reading and writing through the
/// interpreted accessors, its host attributes copied (<c>[JsonIgnore]</c>, <c>[JsonPropertyName]</c> ...), and its
/// public constructors (parameterless, and with parameters named as the program's) running the interpreted ones.
/// The emitted code calls back here with the accessor's number in its domain's list (<see cref="InteropRegistry.InstanceAccessors"/>).
/// </summary>
public static class InstanceMembers
{
    // Accessors are found when first called: a class may be built while its interpreted type is still being laid out.
    internal sealed class AccessorRef(CorrinType type, MethodDefinition definition)
    {
        private CorrinMethod? _method;
        public CorrinMethod Method => _method ??= type.Methods.First(m => m.Definition == definition);
        public Domain Domain => type.Sys.Domain;
    }

    private static readonly MethodInfo GetMethod = typeof(InstanceMembers).GetMethod(nameof(Get))!;
    private static readonly MethodInfo SetMethod = typeof(InstanceMembers).GetMethod(nameof(Set))!;
    private static readonly MethodInfo PrepareMethod = typeof(InstanceMembers).GetMethod(nameof(Prepare))!;
    private static readonly MethodInfo ConstructMethod = typeof(InstanceMembers).GetMethod(nameof(Construct))!;
    private static readonly MethodInfo ConstructWithMethod = typeof(InstanceMembers).GetMethod(nameof(ConstructWith))!;
    private static readonly MethodInfo GetFieldMethod = typeof(InstanceMembers).GetMethod(nameof(GetField))!;
    private static readonly MethodInfo SetFieldMethod = typeof(InstanceMembers).GetMethod(nameof(SetField))!;

    /// <summary>Reads an interpreted property (called by emitted getters).</summary>
    public static object? Get(CorrinObject self, int accessor)
    {
        return self.Domain.Invoke(AccessorOf(self, accessor).Method, self);
    }

    /// <summary>Writes an interpreted property (called by emitted setters).</summary>
    public static void Set(CorrinObject self, int accessor, object? value)
    {
        self.Domain.Invoke(AccessorOf(self, accessor).Method, self, value);
    }

    /// <summary>Readies a type for an instance made by host code (type initializer, layout) and answers it.</summary>
    public static CorrinType Prepare(CorrinType type)
    {
        if (!type.TypeInitialized) TypeInit.Run(ThreadContext.Current, type);
        type.EnsureLoaded();
        return type;
    }

    /// <summary>Runs the interpreted parameterless constructor on an instance host code made.</summary>
    public static void Construct(CorrinObject self)
    {
        var ctor = self.Type.Methods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.ParameterCount == 0);
        if (ctor != null) self.Domain.Invoke(ctor, self);
    }

    /// <summary>Runs an interpreted constructor with arguments on an instance host code made (called by emitted constructors).</summary>
    public static void ConstructWith(CorrinObject self, int constructor, object?[] args)
        => self.Domain.Invoke(AccessorOf(self, constructor).Method, self, args);

    /// <summary>Reads a field a serializer was told to include (called by emitted getters).</summary>
    public static object? GetField(CorrinObject self, string declaringType, string name)
    {
        var f = FieldOf(self, declaringType, name);
        return Values.ToHost(ref self.Field(f.Slot), f.FieldType);
    }

    /// <summary>Writes a field a serializer was told to include (called by emitted setters).</summary>
    public static void SetField(CorrinObject self, string declaringType, string name, object? value)
    {
        var f = FieldOf(self, declaringType, name);
        Values.FromHost(value, f.FieldType, ref self.Field(f.Slot));
    }

    private static CorrinField FieldOf(CorrinObject self, string declaringType, string name)
        => self.Type.InstanceFields.First(f => f.Name == name && f.DeclaringType.FullName == declaringType);

    private static AccessorRef AccessorOf(CorrinObject self, int accessor)
    {
        var accessors = self.Domain.Interop.InstanceAccessors;
        lock (accessors) return accessors[accessor];
    }

    private static int Register(AccessorRef m)
    {
        var accessors = m.Domain.Interop.InstanceAccessors;
        lock (accessors)
        {
            accessors.Add(m);
            return accessors.Count - 1;
        }
    }

    /// <summary>Defines the constructor and properties on an instance class being built.</summary>
    /// <param name="hostTypeOf">The host type to declare for an interpreted member type (object where it cannot be named yet).</param>
    /// <param name="namedType">The host type an attribute argument naming a program type stands for, or null where it has none.</param>
    internal static void Define(TypeBuilder tb, CorrinType t, ConstructorInfo baseNew, FieldBuilder typeField, Func<CorrinType, Type> hostTypeOf,
        Func<CorrinType, Type?> namedType)
    {
        var def = t.Definition!;
        HostAttributeValue? Attribute(Types.TypeSystem sys, CustomAttribute ca) => HostAttribute(sys, ca, namedType);
        // host attributes on the type too: serializers look for their contract attribute on the class
        foreach (var ca in def.CustomAttributes)
            if (Attribute(t.Sys, ca) is { } a) tb.SetCustomAttribute(a.Constructor, a.Value);
        if (!def.IsAbstract && (t.IsValueType || def.Methods.Any(m => m.IsConstructor && !m.IsStatic && !m.HasParameters && m.IsPublic)))
        {
            var ctor = tb.DefineConstructor(MethodAttributes.Public | MethodAttributes.HideBySig, CallingConventions.Standard, Type.EmptyTypes);
            var il = ctor.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldsfld, typeField);
            il.Emit(OpCodes.Call, PrepareMethod);
            il.Emit(OpCodes.Call, baseNew);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, ConstructMethod);
            il.Emit(OpCodes.Ret);
        }
        if (!def.IsAbstract) DefineConstructorsWithParameters(tb, t, baseNew, typeField, hostTypeOf, Attribute);
        foreach (var p in def.Properties)
        {
            if (p.HasParameters) continue;
            var get = Accessor(t, p.GetMethod);
            var set = Accessor(t, p.SetMethod);
            if (get == null && set == null) continue;
            if (Shown(t, p.PropertyType) is not { } declared) continue;
            var type = hostTypeOf(declared);
            var pb = tb.DefineProperty(p.Name, PropertyAttributes.None, type, Type.EmptyTypes);
            const MethodAttributes Public = MethodAttributes.Public | MethodAttributes.HideBySig | MethodAttributes.SpecialName;
            if (get != null) pb.SetGetMethod(Getter(tb, p.Name, Public, type, il => il.Emit(OpCodes.Ldc_I4, Register(get)), GetMethod));
            if (set != null) pb.SetSetMethod(Setter(tb, p.Name, Public, type, il => il.Emit(OpCodes.Ldc_I4, Register(set)), SetMethod));
            foreach (var ca in p.CustomAttributes)
                if (Attribute(t.Sys, ca) is { } a) pb.SetCustomAttribute(a.Constructor, a.Value);
        }
        // after the properties, where a serializer puts fields
        DefineIncludedFields(tb, t, hostTypeOf, Attribute);
    }

    // Fields marked [JsonInclude]: a property of the field's name with its attributes, reading and writing the field
    // (an instance class has no fields of its own: the program's live in the object's slots).
    private static void DefineIncludedFields(TypeBuilder tb, CorrinType t, Func<CorrinType, Type> hostTypeOf, Func<Types.TypeSystem, CustomAttribute, HostAttributeValue?> hostAttribute)
    {
        foreach (var f in t.Definition!.Fields)
        {
            if (f.IsStatic || !f.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Text.Json.Serialization.JsonIncludeAttribute")) continue;
            if (Shown(t, f.FieldType) is not { } declared) continue;
            var type = hostTypeOf(declared);
            var access = (f.IsPublic ? MethodAttributes.Public : MethodAttributes.Private) | MethodAttributes.HideBySig | MethodAttributes.SpecialName;
            var pb = tb.DefineProperty(f.Name, PropertyAttributes.None, type, Type.EmptyTypes);
            Action<ILGenerator> key = il => { il.Emit(OpCodes.Ldstr, t.FullName); il.Emit(OpCodes.Ldstr, f.Name); };
            pb.SetGetMethod(Getter(tb, f.Name, access, type, key, GetFieldMethod));
            if (!f.IsInitOnly) pb.SetSetMethod(Setter(tb, f.Name, access, type, key, SetFieldMethod));
            foreach (var ca in f.CustomAttributes)
                if (hostAttribute(t.Sys, ca) is { } a) pb.SetCustomAttribute(a.Constructor, a.Value);
        }
    }

    // A member type host code can be shown (asked of the interpreter's type: a host type naming a class still being
    // built cannot answer), or null.
    private static CorrinType? Shown(CorrinType t, TypeReference memberType)
    {
        CorrinType declared;
        try { declared = t.Sys.Resolve(memberType, t.Context); }
        catch (CorrinLinkException) { return null; }
        return declared.IsByRef || declared.IsPointer || declared.IsGenericParameter || declared.IsOpenGeneric
            || declared.IsHostOnly() && (declared.HostRepresentation.IsByRefLike || declared.HostRepresentation.ContainsGenericParameters)
            ? null : declared;
    }

    // get_Name: read(this, key...) as the member's type
    private static MethodBuilder Getter(TypeBuilder tb, string name, MethodAttributes access, Type type, Action<ILGenerator> key, MethodInfo read)
    {
        var mb = tb.DefineMethod("get_" + name, access, type, Type.EmptyTypes);
        var il = mb.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        key(il);
        il.Emit(OpCodes.Call, read);
        il.Emit(type.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, type);
        il.Emit(OpCodes.Ret);
        return mb;
    }

    // set_Name(value): write(this, key..., value boxed)
    private static MethodBuilder Setter(TypeBuilder tb, string name, MethodAttributes access, Type type, Action<ILGenerator> key, MethodInfo write)
    {
        var mb = tb.DefineMethod("set_" + name, access, typeof(void), [type]);
        var il = mb.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        key(il);
        il.Emit(OpCodes.Ldarg_1);
        if (type.IsValueType) il.Emit(OpCodes.Box, type);
        il.Emit(OpCodes.Call, write);
        il.Emit(OpCodes.Ret);
        return mb;
    }

    // The public constructors with parameters, with their parameters' names and host attributes: a serializer
    // makes a positional record (or a class marked [JsonConstructor]) through one, matching parameters to properties.
    private static void DefineConstructorsWithParameters(TypeBuilder tb, CorrinType t, ConstructorInfo baseNew, FieldBuilder typeField, Func<CorrinType, Type> hostTypeOf,
        Func<Types.TypeSystem, CustomAttribute, HostAttributeValue?> hostAttribute)
    {
        foreach (var c in t.Definition!.Methods)
        {
            if (!c.IsConstructor || c.IsStatic || !c.IsPublic || !c.HasParameters) continue;
            var types = new Type[c.Parameters.Count];
            bool ok = true;
            for (int i = 0; i < types.Length && ok; i++)
            {
                var declared = Shown(t, c.Parameters[i].ParameterType);
                ok = declared != null;
                if (ok) types[i] = hostTypeOf(declared!);
            }
            if (!ok) continue;
            var ctor = tb.DefineConstructor(MethodAttributes.Public | MethodAttributes.HideBySig, CallingConventions.Standard, types);
            for (int i = 0; i < types.Length; i++)
            {
                // optional parameters keep their defaults: a serializer passes them for members the text leaves out
                var p = c.Parameters[i];
                var pb = ctor.DefineParameter(i + 1, p.HasConstant ? ParameterAttributes.Optional | ParameterAttributes.HasDefault : ParameterAttributes.None, p.Name);
                if (p.HasConstant) pb.SetConstant(types[i].IsEnum && p.Constant != null ? Enum.ToObject(types[i], p.Constant) : p.Constant);
            }
            foreach (var ca in c.CustomAttributes)
                if (hostAttribute(t.Sys, ca) is { } a) ctor.SetCustomAttribute(a.Constructor, a.Value);
            var il = ctor.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldsfld, typeField);
            il.Emit(OpCodes.Call, PrepareMethod);
            il.Emit(OpCodes.Call, baseNew);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldc_I4, Register(new AccessorRef(t, c)));
            il.Emit(OpCodes.Ldc_I4, types.Length);
            il.Emit(OpCodes.Newarr, typeof(object));
            for (int i = 0; i < types.Length; i++)
            {
                il.Emit(OpCodes.Dup);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldarg, i + 1);
                if (types[i].IsValueType) il.Emit(OpCodes.Box, types[i]);
                il.Emit(OpCodes.Stelem_Ref);
            }
            il.Emit(OpCodes.Call, ConstructWithMethod);
            il.Emit(OpCodes.Ret);
        }
    }

    // public instance accessors only: what serializers and binders look at
    private static AccessorRef? Accessor(CorrinType t, MethodDefinition? accessor)
        => accessor is { IsPublic: true, IsStatic: false } ? new AccessorRef(t, accessor) : null;

    /// <summary>
    /// A host attribute as written on an interpreted member (a program type it names stands as its host class:
    /// <c>[JsonDerivedType(typeof(Door))]</c>), or null when it cannot be rebuilt.
    /// </summary>
    private static HostAttributeValue? HostAttribute(Types.TypeSystem sys, CustomAttribute ca, Func<CorrinType, Type?> namedType)
    {
        try
        {
            var type = sys.Resolve(ca.AttributeType, GenericContext.Empty);
            if (type.IsInterpreted) return null;
            var host = type.HostRepresentation;
            var paramTypes = ca.Constructor.Parameters.Select(p => sys.Resolve(p.ParameterType, GenericContext.Empty).HostRepresentation).ToArray();
            var ctor = host.GetConstructor(paramTypes);
            if (ctor == null) return null;
            // the value as written, unless it names a program type (named in the program's assembly there); also when
            // the metadata reader cannot decode it (an enum of a host assembly, which the domain does not read)
            if (!ca.IsResolved || !NamesProgramType(sys, ca)) return new HostAttributeValue(ctor, ca.GetBlob());
            var args = ca.ConstructorArguments.Select((a, i) => Argument(sys, namedType, a, paramTypes[i])).ToArray();
            var named = new List<(MemberInfo, object?)>();
            foreach (var n in ca.Properties)
                if (host.GetProperty(n.Name) is { } pi) named.Add((pi, Argument(sys, namedType, n.Argument, pi.PropertyType)));
            foreach (var n in ca.Fields)
                if (host.GetField(n.Name) is { } fi) named.Add((fi, Argument(sys, namedType, n.Argument, fi.FieldType)));
            return new HostAttributeValue(ctor, AttributeBlob.Encode(ctor, args, named));
        }
        catch (Exception e) when (e is CorrinLinkException or ArgumentException or InvalidCastException or NotSupportedException)
        {
            return null;
        }
    }

    private static bool NamesProgramType(Types.TypeSystem sys, CustomAttribute ca)
        => ca.ConstructorArguments.Concat(ca.Properties.Select(p => p.Argument)).Concat(ca.Fields.Select(f => f.Argument)).Any(a => NamesProgramType(sys, a));

    private static bool NamesProgramType(Types.TypeSystem sys, CustomAttributeArgument a) => a.Value switch
    {
        CustomAttributeArgument inner => NamesProgramType(sys, inner),
        CustomAttributeArgument[] many => many.Any(x => NamesProgramType(sys, x)),
        TypeReference tr => sys.Resolve(tr, GenericContext.Empty).IsInterpreted,
        _ => false,
    };

    /// <summary>An attribute to set on a member being built: its constructor and its encoded value.</summary>
    internal sealed record HostAttributeValue(ConstructorInfo Constructor, byte[] Value);

    private static object? Argument(Types.TypeSystem sys, Func<CorrinType, Type?> namedType, CustomAttributeArgument a, Type expected)
    {
        if (a.Value is CustomAttributeArgument inner) return Argument(sys, namedType, inner, expected);
        if (a.Value is TypeReference tr)
        {
            var t = sys.Resolve(tr, GenericContext.Empty);
            if (!t.IsInterpreted) return t.HostRepresentation;
            return namedType(t) ?? throw new NotSupportedException("a program type without a host class in a host attribute");
        }
        if (a.Value is CustomAttributeArgument[]) throw new NotSupportedException("array arguments");
        return expected.IsEnum && a.Value != null ? Enum.ToObject(expected, a.Value) : a.Value;
    }
}
