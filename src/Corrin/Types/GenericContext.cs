namespace Corrin.Types;

/// <summary>Type arguments in force while resolving a signature: those of the type and of the method.</summary>
internal readonly struct GenericContext
{
    public readonly CorrinType[]? TypeArgs;
    public readonly CorrinType[]? MethodArgs;

    public GenericContext(CorrinType[]? typeArgs, CorrinType[]? methodArgs)
    {
        TypeArgs = typeArgs;
        MethodArgs = methodArgs;
    }

    public static readonly GenericContext Empty = default;
}
