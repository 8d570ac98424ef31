namespace Corrin.Types;

/// <summary>
/// A built instance class and the static methods making its instances (a fresh instance of a type, an instance
/// of a type over given field slots); <see cref="CorrinType"/> binds them to itself as delegates.
/// </summary>
internal sealed record InstanceClass(Type Type, System.Reflection.MethodInfo New, System.Reflection.MethodInfo Over);
