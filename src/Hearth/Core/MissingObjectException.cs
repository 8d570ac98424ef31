namespace Hearth.Core;

/// <summary>Raised when a destroyed engine object is used.</summary>
public sealed class MissingObjectException : Exception
{
    /// <summary>Creates the error for an object of the given kind and name.</summary>
    public MissingObjectException(string typeName, string objectName)
        : base($"The object of type '{typeName}' named '{objectName}' has been destroyed but you are still trying to access it.")
    {
        TypeName = typeName;
        ObjectName = objectName;
    }

    /// <summary>The kind of the destroyed object.</summary>
    public string TypeName { get; }
    /// <summary>The name the object had.</summary>
    public string ObjectName { get; }
}
