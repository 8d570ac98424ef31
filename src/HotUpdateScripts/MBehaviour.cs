using Hearth.Core;

namespace Mirvane.Core;

/// <summary>
/// Base class of interpreted behaviours that live on a scene object without deriving from the
/// engine's behaviour: class binding writes the scene object into <c>_sceneObject</c>, a copy made
/// by instantiation is re-pointed at its own object through <c>ResetMBehaviour</c>, and the host
/// adapter calls <see cref="Check"/> before the first lifecycle call. Subclasses add "Awake",
/// "Start", "Update" and the like; the shell finds them by name.
/// </summary>
public class MBehaviour
{
    // Written by class binding, by name; keep the name.
    private SceneObject? _sceneObject;

    /// <summary>The scene object this behaviour belongs to.</summary>
    public SceneObject sceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().FullName} is not bound to a scene object");

    /// <summary>The transform of <see cref="sceneObject"/>.</summary>
    public Transform transform => sceneObject.transform;

    /// <summary>Whether the behaviour is bound to a scene object that still exists.</summary>
    public bool IsBound => _sceneObject != null;

    /// <summary>Points a copy made by instantiation at the scene object it was copied onto.</summary>
    protected void ResetMBehaviour(SceneObject sceneObject)
    {
        _sceneObject = sceneObject;
    }

    /// <summary>Called by the host before the first lifecycle call: warns when the behaviour has no live scene object.</summary>
    public void Check()
    {
        if (!IsBound) Log.PrintWarning($"{GetType().FullName} has no scene object; its lifecycle methods will not see one");
    }
}
