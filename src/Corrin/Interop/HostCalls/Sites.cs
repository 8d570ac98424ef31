using System.Reflection;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>A call from interpreted code to a host method, resolved once at translation.</summary>
internal sealed class HostCallSite
{
    public HostCallSite(Domain domain, HostMethodRef target, bool isVirtual, RedirectionRoutine? redirection)
    {
        Domain = domain;
        Ref = target;
        Method = target.Method;
        IsVirtual = isVirtual && target.Method.IsVirtual;
        Redirection = redirection;
        var ps = target.Method.GetParameters();
        ByRef = ps.Select(p => p.ParameterType.IsByRef).ToArray();
        AnyByRef = ByRef.Any(b => b);
        ReceiverIsValue = target.Method.DeclaringType!.IsValueType;
        ReceiverReadOnly = ReceiverIsValue && (target.Method.DeclaringType.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false)
            || target.Method.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false));
        IsObjectMethod = target.Method.DeclaringType == typeof(object) || target.Method.DeclaringType == typeof(ValueType) || target.Method.DeclaringType == typeof(Enum);
    }

    public readonly Domain Domain;
    public readonly HostMethodRef Ref;
    public readonly MethodBase Method;
    public readonly bool IsVirtual;
    public readonly RedirectionRoutine? Redirection;
    public readonly bool[] ByRef;
    public readonly bool AnyByRef;
    public readonly bool ReceiverIsValue;
    public readonly bool ReceiverReadOnly;
    public readonly bool IsObjectMethod;
    /// <summary>Cache of the interpreted override found for the last interpreted receiver type.</summary>
    public CorrinType? CachedType;
    public CorrinMethod? CachedOverride;
    /// <summary>Typed invoker bound once, used instead of reflection when available.</summary>
    public HostInvoker? Invoker;
    /// <summary>The first type argument of the declaring type as interpreted code sees it (a span's element type), found once.</summary>
    public CorrinType FirstTypeArgument => _firstTypeArgument ??= Ref.DeclaringType.TypeArgs?[0] ?? Domain.Types.FromHost(Method.DeclaringType!.GetGenericArguments()[0]);
    private CorrinType? _firstTypeArgument;

    public override string ToString() => "host " + Method.DeclaringType?.FullName + "." + Method.Name;
}

/// <summary>A host field accessed from interpreted code.</summary>
internal sealed class HostFieldSite(FieldInfo field, CorrinType fieldType, FieldBinding? binding, bool typed)
{
    public readonly FieldInfo Field = field;
    public readonly CorrinType FieldType = fieldType;
    public readonly FieldBinding? Binding = binding;
    /// <summary>Typed access compiled for the field (none where a binding is registered, or in the reference form).</summary>
    public readonly HostFieldAccessor? Accessor = typed && binding == null ? HostFieldAccessor.For(field, fieldType) : null;
    public override string ToString() => "field " + Field.DeclaringType?.FullName + "." + Field.Name;
}

/// <summary>A multi-dimensional array pseudo-method call.</summary>
internal sealed class ArrayOpSite(string name, CorrinType element, int rank)
{
    public readonly string Name = name;
    public readonly CorrinType Element = element;
    public readonly int Rank = rank;
}
