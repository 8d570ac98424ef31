using System.Reflection;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Calls of interpreted methods through reflection (MethodInfo.Invoke, PropertyInfo.GetValue ...), with the
/// runtime's rules: arguments checked against the parameters first (ArgumentException), Type.Missing taking an
/// optional parameter's default, and the callee's exception wrapped in TargetInvocationException unless
/// BindingFlags.DoNotWrapExceptions is given.
/// </summary>
internal static class ReflectionCalls
{
    public static object? Invoke(CorrinMethod method, object? target, BindingFlags flags, object?[]? arguments, ParameterInfo[] parameters)
    {
        arguments ??= [];
        if (arguments.Length != parameters.Length) throw new TargetParameterCountException("Parameter count mismatch.");
        if (!method.IsStatic && target == null) throw new TargetException("Non-static method requires a target.");
        for (int i = 0; i < arguments.Length; i++)
        {
            var p = parameters[i];
            if (arguments[i] == Type.Missing)
            {
                if (!p.HasDefaultValue) throw new ArgumentException("Missing parameter does not have a default value.", "parameters");
                arguments[i] = p.DefaultValue;
            }
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            var a = arguments[i];
            if (a != null && !Accepts(type, a))
                throw new ArgumentException($"Object of type '{Values.TypeName(a)}' cannot be converted to type '{type}'.");
        }
        method = Dispatch(method, target);
        if ((flags & BindingFlags.DoNotWrapExceptions) != 0)
            return method.DeclaringType.Sys.Domain.Invoke(method, target, arguments);
        try
        {
            return method.DeclaringType.Sys.Domain.Invoke(method, target, arguments);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    /// <summary>
    /// The body a reflection call or a delegate over <paramref name="method"/> runs on <paramref name="target"/>: for a
    /// virtual or interface method, the target's own implementation, as a <c>callvirt</c> would choose.
    /// </summary>
    public static CorrinMethod Dispatch(CorrinMethod method, object? target)
    {
        if (method.IsStatic || !method.IsVirtual) return method;
        var receiver = target is ICrossBindingAdaptorInstance { ILInstance: { } inner } ? inner : target;
        return receiver is CorrinObject co && !ReferenceEquals(co.Type, method.DeclaringType) ? co.Type.ResolveVirtual(method) : method;
    }

    // What reflection passes to a parameter without a conversion, widening of primitive numbers included.
    private static bool Accepts(Type parameter, object argument)
    {
        if (parameter == typeof(object) || parameter.IsInstanceOfType(argument)) return true;
        if (parameter is CorrinReflectionType) return false;
        var target = parameter.IsEnum ? Enum.GetUnderlyingType(parameter) : parameter;
        var source = argument.GetType();
        if (source.IsEnum) source = Enum.GetUnderlyingType(source);
        return target.IsPrimitive && source.IsPrimitive && Widens(Type.GetTypeCode(source), Type.GetTypeCode(target))
            || argument is CorrinObject; // interpreted instances are checked by the call itself
    }

    private static bool Widens(TypeCode from, TypeCode to) => from == to || from switch
    {
        TypeCode.Byte => to is TypeCode.Char or TypeCode.UInt16 or TypeCode.Int16 or TypeCode.UInt32 or TypeCode.Int32 or TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.SByte => to is TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.Char or TypeCode.UInt16 => to is TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.Int32 or TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.Int16 => to is TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.UInt32 => to is TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.Int32 => to is TypeCode.Int64 or TypeCode.Single or TypeCode.Double,
        TypeCode.UInt64 or TypeCode.Int64 => to is TypeCode.Single or TypeCode.Double,
        TypeCode.Single => to is TypeCode.Double,
        _ => false,
    };
}
