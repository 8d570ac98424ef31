using System.Reflection;
using Mono.Cecil;

namespace Corrin.Types;

/// <summary>A field of an interpreted type: its slot in the instance or in the type's statics.</summary>
public sealed class CorrinField
{
    internal CorrinField(CorrinType declaringType, FieldDefinition definition, CorrinType fieldType, int slot)
    {
        DeclaringType = declaringType;
        Definition = definition;
        FieldType = fieldType;
        Slot = slot;
    }

    /// <summary>The type that declares the field.</summary>
    public CorrinType DeclaringType { get; }
    /// <summary>The field's type.</summary>
    public CorrinType FieldType { get; }
    /// <summary>Field name.</summary>
    public string Name => Definition.Name;
    /// <summary>Whether the field belongs to the type rather than an instance.</summary>
    public bool IsStatic => Definition.IsStatic;
    /// <summary>Whether the field is public.</summary>
    public bool IsPublic => Definition.IsPublic;
    internal FieldDefinition Definition { get; }
    /// <summary>Index in the instance's field slots, or in the type's static slots.</summary>
    internal int Slot { get; }
    /// <summary>Whether the static field has a value per thread ([ThreadStatic]).</summary>
    internal bool IsThreadStatic => _threadStatic ??= Definition.IsStatic && Definition.CustomAttributes.Any(a => a.AttributeType.FullName == "System.ThreadStaticAttribute");
    private bool? _threadStatic;
    internal System.Reflection.FieldAttributes Attributes => (System.Reflection.FieldAttributes)(ushort)Definition.Attributes;
}
