namespace Corrin.Types;

/// <summary>
/// A built instance class and the static method making a fresh instance of a type; <see cref="CorrinType"/> binds it
/// to itself as a delegate.
/// </summary>
internal sealed record InstanceClass(Type Type, System.Reflection.MethodInfo New);
