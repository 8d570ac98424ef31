using Hearth.Core;

namespace Mirvane.Core;

/// <summary>One authored value of a class binding: which member of the interpreted class receives what.</summary>
[Serializable]
public class ClassField
{
    /// <summary>How <see cref="value"/> is read.</summary>
    public enum FieldType
    {
        /// <summary>A number in the invariant text form, parsed as the member's numeric type.</summary>
        Number = 0,
        /// <summary>The text itself.</summary>
        String = 1,
        /// <summary>"true" in any letter case; anything else is false.</summary>
        Bool = 2,
        /// <summary>A scene object: name or path of an active one, or "${this}".</summary>
        SceneObject = 3,
        /// <summary>A component of a scene object (host or interpreted, by the member's type): name or path, optionally followed by "." and more, or "${this}".</summary>
        HostComponent = 4,
        /// <summary>Path of an asset in the default bundle package.</summary>
        HotUpdateResource = 5,
        /// <summary>Nothing: the entry is skipped.</summary>
        NotSupported = 6,
    }

    /// <summary>How <see cref="value"/> is read.</summary>
    public FieldType fieldType;

    /// <summary>Name of the field or property of the interpreted class that receives the value.</summary>
    public string fieldName = "";

    /// <summary>The authored text; for object references a name or path.</summary>
    public string value = "";

    /// <summary>A scene object picked directly; wins over <see cref="value"/> for the two object kinds.</summary>
    public SceneObject? sceneObject;
}
