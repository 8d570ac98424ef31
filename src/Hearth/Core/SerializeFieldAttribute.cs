namespace Hearth.Core;

/// <summary>
/// Marks a non-public field of a component as authored state: it is written to and read from scene
/// files and copied by <see cref="EngineObject.Instantiate(EngineObject)"/>, like public fields.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
