namespace Mirvane.Core;

/// <summary>The authored values of one bound class, in authored order.</summary>
[Serializable]
public class FieldList : List<ClassField>
{
}
