using Corrin.Interop;

namespace Mirvane.Core;

/// <summary>
/// One interpreted class to bind on a scene object: its name, whether to activate it, and its authored values
/// (authored), plus how far the binding has got (run time, never stored).
/// </summary>
[Serializable]
public class ClassData
{
    /// <summary>Namespace of the interpreted class; empty for none.</summary>
    public string classNamespace = "HotUpdateScripts";

    /// <summary>Simple name of the interpreted class.</summary>
    public string className = "";

    /// <summary>Whether activation runs the creation step and enables the adapter.</summary>
    public bool activeAfter = true;

    /// <summary>The authored values, in authored order.</summary>
    public FieldList fields = new();

    /// <summary>Set when a value has been resolved by the value pass.</summary>
    [NonSerialized] public bool BoundData;

    /// <summary>Set when the interpreted instance and its adapter component exist.</summary>
    [NonSerialized] public bool Added;

    /// <summary>Set when the creation step has run and the adapter is enabled.</summary>
    [NonSerialized] public bool Activated;

    /// <summary>The adapter component standing for the interpreted instance.</summary>
    [NonSerialized] public ICrossBindingAdaptorInstance? ClrInstance;

    /// <summary>The reflected type of the interpreted class.</summary>
    [NonSerialized] public Type? ClassType;

    /// <summary>Namespace and class name joined with ".", or the class name alone without a namespace.</summary>
    public string FullClassName => string.IsNullOrEmpty(classNamespace) ? className : classNamespace + "." + className;

    /// <summary>True for an entry that names no class (a new component's placeholder).</summary>
    internal bool IsEmpty => string.IsNullOrEmpty(className);
}
