using System.Globalization;
using System.Reflection;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>Reflection field of an interpreted type: reads and writes the field of interpreted instances.</summary>
public sealed class CorrinFieldInfo : FieldInfo
{
    internal CorrinFieldInfo(CorrinField field) => Field = field;

    /// <summary>The interpreted field.</summary>
    public CorrinField Field { get; }

    /// <inheritdoc/>
    public override string Name => Field.Name;
    /// <inheritdoc/>
    public override Type? DeclaringType => Field.DeclaringType.ReflectionType;
    /// <inheritdoc/>
    public override Type? ReflectedType => DeclaringType;
    /// <inheritdoc/>
    public override Type FieldType => CorrinReflectionType.Visible(Field.FieldType);
    /// <inheritdoc/>
    public override FieldAttributes Attributes => Field.Attributes;
    /// <inheritdoc/>
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException("interpreted fields have no runtime handle");

    /// <inheritdoc/>
    public override object? GetValue(object? obj)
    {
        if (Field.IsStatic)
        {
            var t = Field.DeclaringType;
            if (!t.TypeInitialized) TypeInit.Run(ThreadContext.Current, t);
            return Values.ToHost(ref t.Statics[Field.Slot], Field.FieldType);
        }
        var co = CorrinReflectionType.Instance(obj);
        return Values.ToHost(ref co.Field(Field.Slot), Field.FieldType);
    }

    /// <inheritdoc/>
    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        if (Field.IsStatic)
        {
            var t = Field.DeclaringType;
            if (!t.TypeInitialized) TypeInit.Run(ThreadContext.Current, t);
            Values.FromHost(value, Field.FieldType, ref t.Statics[Field.Slot]);
            return;
        }
        var co = CorrinReflectionType.Instance(obj);
        Values.FromHost(value, Field.FieldType, ref co.Field(Field.Slot));
    }

    /// <inheritdoc/>
    public override object[] GetCustomAttributes(bool inherit) => AttributeFactory.Create(Field.DeclaringType.Sys, Field.Definition.CustomAttributes, null);
    /// <inheritdoc/>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => AttributeFactory.Create(Field.DeclaringType.Sys, Field.Definition.CustomAttributes, attributeType);
    /// <inheritdoc/>
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}

/// <summary>Reflection method of an interpreted type: invokes the method on interpreted instances through its domain.</summary>
public sealed class CorrinMethodInfo : MethodInfo
{
    internal CorrinMethodInfo(CorrinMethod method) => Method = method;

    /// <summary>The interpreted method.</summary>
    public CorrinMethod Method { get; }

    /// <inheritdoc/>
    public override string Name => Method.Name;
    /// <inheritdoc/>
    public override Type? DeclaringType => Method.DeclaringType.ReflectionType;
    /// <inheritdoc/>
    public override Type? ReflectedType => DeclaringType;
    /// <inheritdoc/>
    public override Type ReturnType => CorrinReflectionType.Visible(Method.ReturnType);
    /// <inheritdoc/>
    public override MethodAttributes Attributes => (MethodAttributes)(ushort)Method.Definition.Attributes;
    /// <inheritdoc/>
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("interpreted methods have no runtime handle");
    /// <inheritdoc/>
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => this;
    /// <inheritdoc/>
    public override MethodInfo GetBaseDefinition() => this;
    /// <inheritdoc/>
    public override MethodImplAttributes GetMethodImplementationFlags() => MethodImplAttributes.IL;
    /// <inheritdoc/>
    public override ParameterInfo[] GetParameters() => CorrinReflectionType.Parameters(Method, this);
    /// <inheritdoc/>
    public override bool IsGenericMethodDefinition => Method.HasGenericParameters && Method.MethodArgs == null;
    /// <inheritdoc/>
    public override bool IsGenericMethod => Method.HasGenericParameters;
    /// <inheritdoc/>
    public override Type[] GetGenericArguments() => Method.MethodArgs?.Select(CorrinReflectionType.Visible).ToArray() ?? [];

    /// <inheritdoc/>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
        => ReflectionCalls.Invoke(Method, Method.IsStatic ? null : obj, invokeAttr, parameters, GetParameters());

    /// <inheritdoc/>
    public override MethodInfo GetGenericMethodDefinition()
        => IsGenericMethodDefinition ? this : IsGenericMethod && Method.GenericMethodDefinition is { } d ? CorrinReflectionType.MethodInfoOf(d)
            : throw new InvalidOperationException("The current method is not a generic method.");

    /// <inheritdoc/>
    public override MethodInfo MakeGenericMethod(params Type[] typeArguments)
    {
        if (!IsGenericMethodDefinition)
            throw new InvalidOperationException($"{Name} is not a GenericMethodDefinition. MakeGenericMethod may only be called on a method for which MethodBase.IsGenericMethodDefinition is true.");
        if (typeArguments.Length != Method.Definition.GenericParameters.Count)
            throw new ArgumentException("The number of generic arguments provided doesn't equal the arity of the method definition.", nameof(typeArguments));
        var sys = Method.DeclaringType.Sys;
        var args = typeArguments.Select(t => t is CorrinReflectionType r ? r.CorrinType : sys.FromHost(t)).ToArray();
        return CorrinReflectionType.MethodInfoOf(Method.MakeGeneric(args));
    }

    /// <summary>A host delegate calling this interpreted method (on <paramref name="target"/> for instance methods).</summary>
    public override Delegate CreateDelegate(Type delegateType, object? target)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (!typeof(Delegate).IsAssignableFrom(delegateType)) throw new ArgumentException("Type must derive from Delegate.", nameof(delegateType));
        var domain = Method.DeclaringType.Sys.Domain;
        if (!Method.IsStatic && target == null && delegateType.GetMethod("Invoke") is { } invoke && invoke.GetParameters().Length == Method.ParameterCount + 1)
            return OpenInstance(delegateType, invoke);
        var receiver = target is ICrossBindingAdaptorInstance { ILInstance: { } inner } ? inner : target;
        return DelegateShapes.Create(domain.Interop, delegateType,
            new DelegateTarget(domain, ReflectionCalls.Dispatch(Method, receiver), Method.IsStatic ? null : receiver));
    }

    /// <inheritdoc/>
    public override Delegate CreateDelegate(Type delegateType) => CreateDelegate(delegateType, null);

    // An open instance delegate (Func<Monster, string, string> over Monster.Shout(string)): its first argument is the receiver.
    private Delegate OpenInstance(Type delegateType, MethodInfo invoke)
    {
        // the tree is typed by the host delegate type: a reflection type over program types is no runtime type, and the
        // tree closes host generics over the type it is given
        if (delegateType is CorrinReflectionType { CorrinType.IsInterpreted: false } reflected)
        {
            delegateType = reflected.CorrinType.HostRepresentation;
            invoke = delegateType.GetMethod("Invoke")!;
        }
        var ps = invoke.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var call = System.Linq.Expressions.Expression.Call(InvokeOpenMethod, System.Linq.Expressions.Expression.Constant(Method),
            System.Linq.Expressions.Expression.Convert(ps[0], typeof(object)),
            System.Linq.Expressions.Expression.NewArrayInit(typeof(object), ps.Skip(1).Select(p => System.Linq.Expressions.Expression.Convert(p, typeof(object)))));
        System.Linq.Expressions.Expression body = invoke.ReturnType == typeof(void) ? call : System.Linq.Expressions.Expression.Convert(call, invoke.ReturnType);
        return System.Linq.Expressions.Expression.Lambda(delegateType, body, ps).Compile();
    }

    // (a MethodInfo constant would be emitted as a token: the tree holds the interpreted method itself)
    private static readonly MethodInfo InvokeOpenMethod = typeof(CorrinMethodInfo).GetMethod(nameof(InvokeOpen), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static object? InvokeOpen(CorrinMethod method, object? self, object?[] args)
    {
        if (self is ICrossBindingAdaptorInstance { ILInstance: { } inner }) self = inner;
        return method.DeclaringType.Sys.Domain.Invoke(ReflectionCalls.Dispatch(method, self ?? throw new NullReferenceException()), self, args);
    }

    /// <inheritdoc/>
    public override object[] GetCustomAttributes(bool inherit) => AttributeFactory.Create(Method.DeclaringType.Sys, Method.Definition.CustomAttributes, null);
    /// <inheritdoc/>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => AttributeFactory.Create(Method.DeclaringType.Sys, Method.Definition.CustomAttributes, attributeType);
    /// <inheritdoc/>
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is CorrinMethodInfo m && ReferenceEquals(m.Method, Method);
    /// <inheritdoc/>
    public override int GetHashCode() => Method.GetHashCode();
}

/// <summary>Reflection constructor of an interpreted type.</summary>
public sealed class CorrinConstructorInfo : ConstructorInfo
{
    internal CorrinConstructorInfo(CorrinMethod ctor) => Constructor = ctor;

    /// <summary>The interpreted constructor.</summary>
    public CorrinMethod Constructor { get; }

    /// <inheritdoc/>
    public override string Name => Constructor.Name;
    /// <inheritdoc/>
    public override Type? DeclaringType => Constructor.DeclaringType.ReflectionType;
    /// <inheritdoc/>
    public override Type? ReflectedType => DeclaringType;
    /// <inheritdoc/>
    public override MethodAttributes Attributes => (MethodAttributes)(ushort)Constructor.Definition.Attributes;
    /// <inheritdoc/>
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("interpreted constructors have no runtime handle");
    /// <inheritdoc/>
    public override MethodImplAttributes GetMethodImplementationFlags() => MethodImplAttributes.IL;
    /// <inheritdoc/>
    public override ParameterInfo[] GetParameters() => CorrinReflectionType.Parameters(Constructor, this);

    /// <summary>Creates a new instance running this constructor.</summary>
    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        var obj = Constructor.DeclaringType.Sys.Domain.CreateUninitialized(Constructor.DeclaringType);
        ReflectionCalls.Invoke(Constructor, obj, invokeAttr, parameters, GetParameters());
        return obj;
    }

    /// <summary>Runs this constructor on an existing instance.</summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        if (obj == null) return Invoke(invokeAttr, binder, parameters, culture);
        ReflectionCalls.Invoke(Constructor, obj, invokeAttr, parameters, GetParameters());
        return null;
    }

    /// <inheritdoc/>
    public override object[] GetCustomAttributes(bool inherit) => AttributeFactory.Create(Constructor.DeclaringType.Sys, Constructor.Definition.CustomAttributes, null);
    /// <inheritdoc/>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => AttributeFactory.Create(Constructor.DeclaringType.Sys, Constructor.Definition.CustomAttributes, attributeType);
    /// <inheritdoc/>
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}

/// <summary>Reflection property of an interpreted type (its accessors are interpreted methods).</summary>
public sealed class CorrinPropertyInfo : PropertyInfo
{
    private readonly Mono.Cecil.PropertyDefinition _def;
    private readonly CorrinType _declaring;
    private readonly CorrinMethod? _get, _set;

    internal CorrinPropertyInfo(CorrinType declaring, Mono.Cecil.PropertyDefinition def)
    {
        _declaring = declaring;
        _def = def;
        _get = def.GetMethod != null ? declaring.Methods.FirstOrDefault(m => m.Definition == def.GetMethod) : null;
        _set = def.SetMethod != null ? declaring.Methods.FirstOrDefault(m => m.Definition == def.SetMethod) : null;
    }

    internal bool IsStatic => (_get ?? _set)?.IsStatic ?? false;
    internal bool IsPublic => (_get?.IsPublic ?? false) || (_set?.IsPublic ?? false);

    /// <inheritdoc/>
    public override string Name => _def.Name;
    /// <inheritdoc/>
    public override Type? DeclaringType => _declaring.ReflectionType;
    /// <inheritdoc/>
    public override Type? ReflectedType => DeclaringType;
    /// <inheritdoc/>
    public override Type PropertyType => CorrinReflectionType.Visible(_declaring.Sys.Resolve(_def.PropertyType, _declaring.Context));
    /// <inheritdoc/>
    public override PropertyAttributes Attributes => (PropertyAttributes)(ushort)_def.Attributes;
    /// <inheritdoc/>
    public override bool CanRead => _get != null;
    /// <inheritdoc/>
    public override bool CanWrite => _set != null;
    /// <inheritdoc/>
    public override MethodInfo[] GetAccessors(bool nonPublic)
        => new[] { _get, _set }.Where(m => m != null && (nonPublic || m.IsPublic)).Select(m => (MethodInfo)new CorrinMethodInfo(m!)).ToArray();
    /// <inheritdoc/>
    public override MethodInfo? GetGetMethod(bool nonPublic) => _get != null && (nonPublic || _get.IsPublic) ? new CorrinMethodInfo(_get) : null;
    /// <inheritdoc/>
    public override MethodInfo? GetSetMethod(bool nonPublic) => _set != null && (nonPublic || _set.IsPublic) ? new CorrinMethodInfo(_set) : null;
    /// <inheritdoc/>
    public override ParameterInfo[] GetIndexParameters()
        => _def.Parameters.Count == 0 ? [] : _get != null ? CorrinReflectionType.Parameters(_get, this) : [];

    /// <inheritdoc/>
    public override object? GetValue(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (_get == null) throw new ArgumentException("Property get method not found.");
        return ReflectionCalls.Invoke(_get, _get.IsStatic ? null : obj, invokeAttr, index, CorrinReflectionType.Parameters(_get, this));
    }

    /// <inheritdoc/>
    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (_set == null) throw new ArgumentException("Property set method not found.");
        var args = (index ?? []).Append(value).ToArray();
        ReflectionCalls.Invoke(_set, _set.IsStatic ? null : obj, invokeAttr, args, CorrinReflectionType.Parameters(_set, this));
    }

    /// <inheritdoc/>
    public override object[] GetCustomAttributes(bool inherit) => AttributeFactory.Create(_declaring.Sys, _def.CustomAttributes, null);
    /// <inheritdoc/>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => AttributeFactory.Create(_declaring.Sys, _def.CustomAttributes, attributeType);
    /// <inheritdoc/>
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}

/// <summary>A parameter of an interpreted method.</summary>
internal sealed class CorrinParameterInfo : ParameterInfo
{
    private readonly Mono.Cecil.ParameterDefinition? _definition;

    public CorrinParameterInfo(MemberInfo member, string name, Type type, int position, Mono.Cecil.ParameterDefinition? definition = null)
    {
        MemberImpl = member;
        NameImpl = name;
        ClassImpl = type;
        PositionImpl = position;
        _definition = definition;
        AttrsImpl = definition == null ? ParameterAttributes.None : (ParameterAttributes)(ushort)definition.Attributes;
    }

    /// <inheritdoc/>
    public override bool HasDefaultValue => _definition is { HasDefault: true } || _definition is { HasConstant: true };
    /// <inheritdoc/>
    public override object? DefaultValue => RawDefaultValue;
    /// <inheritdoc/>
    public override object? RawDefaultValue
    {
        get
        {
            if (_definition is not { HasConstant: true }) return _definition is { IsOptional: true } ? Missing.Value : DBNull.Value;
            var value = _definition.Constant;
            // an enum parameter's default is its literal's number in metadata; the runtime answers the enum value
            return value != null && ParameterType.IsEnum ? Enum.ToObject(ParameterType, value) : value;
        }
    }
    /// <inheritdoc/>
    public override object[] GetCustomAttributes(bool inherit) => [];
    /// <inheritdoc/>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => (object[])Array.CreateInstance(attributeType is CorrinReflectionType ? typeof(object) : attributeType, 0);
    /// <inheritdoc/>
    public override bool IsDefined(Type attributeType, bool inherit) => false;
}
