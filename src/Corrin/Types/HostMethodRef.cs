using System.Reflection;

namespace Corrin.Types;

/// <summary>A host method as called from interpreted code, with the call's types seen from the interpreted side.</summary>
internal sealed class HostMethodRef
{
    public HostMethodRef(MethodBase method, CorrinType declaringType, CorrinType[]? methodArgs, CorrinType[] paramTypes, CorrinType returnType)
    {
        Method = method;
        DeclaringType = declaringType;
        MethodArgs = methodArgs;
        ParamTypes = paramTypes;
        ReturnType = returnType;
    }

    public MethodBase Method { get; }
    /// <summary>For the pseudo-methods of multi-dimensional arrays: "Get", "Set", "Address" or ".ctor".</summary>
    public string? ArrayOp { get; init; }
    /// <summary>Why the host method could not be closed over the call's type arguments (only a redirection can run it).</summary>
    public string? Unbound { get; init; }
    public CorrinType DeclaringType { get; }
    public CorrinType[]? MethodArgs { get; }
    public CorrinType[] ParamTypes { get; }
    public CorrinType ReturnType { get; }
    public bool HasThis => !Method.IsStatic;
    public int ArgCount => ParamTypes.Length + (HasThis ? 1 : 0);
    public override string ToString() => $"{Method.DeclaringType?.FullName}.{Method.Name}";
}
