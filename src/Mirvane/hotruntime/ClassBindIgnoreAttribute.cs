namespace Mirvane.Core;

/// <summary>Marks a member of an interpreted class as one that class binding tools should leave alone.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ClassBindIgnoreAttribute : Attribute
{
}
