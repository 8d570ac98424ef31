using System.Reflection;

namespace Corrin.Generation;

/// <summary>A host member that got a generated handler (a method, accessor, operator or constructor) or field accessors.</summary>
/// <param name="BindingClass">The generated class it is registered by.</param>
/// <param name="Member">The host member, as a host without dynamic code resolves it.</param>
/// <param name="Handler">The name of its handler (for a field: of its getter).</param>
public sealed record BoundMember(string BindingClass, MemberInfo Member, string Handler);
