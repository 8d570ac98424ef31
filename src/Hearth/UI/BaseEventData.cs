namespace Hearth.UI;

/// <summary>Data passed to a UI event handler. A handler that marks it used stops the event going further.</summary>
public class BaseEventData
{
    /// <summary>True once a handler has taken the event.</summary>
    public bool used { get; private set; }

    /// <summary>Marks the event as taken.</summary>
    public void Use() => used = true;

    /// <summary>Clears the taken mark before the event is sent again.</summary>
    public void Reset() => used = false;

    /// <summary>The scene object the event is currently being delivered to.</summary>
    public Core.SceneObject? selectedObject { get; set; }
}
