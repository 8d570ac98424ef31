using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// The mouse events scene objects get by method name, raised on the object under the pointer (the
/// topmost raycast-target graphic's object) through the forwarded-event path. Each frame, in this
/// order: "OnMouseExit" on the object the pointer left and "OnMouseEnter" on the one it reached,
/// "OnMouseOver" on the object under the pointer (every frame while over, the entering frame too);
/// then for the left button "OnMouseDown" on the object pressed, "OnMouseDrag" on it every later
/// frame while the button is held (wherever the pointer is), and at release "OnMouseUp" on it and,
/// when released over that same object, "OnMouseUpAsButton". Destroyed objects are skipped.
/// </summary>
internal sealed class SceneMouseEvents
{
    private SceneObject? _over;
    private SceneObject? _pressed;

    /// <summary>Forgets which object was under the pointer and which was pressed.</summary>
    public void Reset() => _over = _pressed = null;

    /// <summary>Raises the events of one frame: <paramref name="hit"/> is under the pointer now.</summary>
    public void Process(SceneObject? hit, bool down, bool wasDown)
    {
        if (EngineObject.IsMissing(hit)) hit = null;
        if (!ReferenceEquals(hit, _over))
        {
            Send(_over, "OnMouseExit");
            _over = hit;
            Send(hit, "OnMouseEnter");
        }
        Send(hit, "OnMouseOver");

        if (down && !wasDown)
        {
            _pressed = hit;
            Send(hit, "OnMouseDown");
        }
        else if (down)
        {
            Send(_pressed, "OnMouseDrag");
        }
        else if (wasDown)
        {
            var pressed = _pressed;
            _pressed = null;
            Send(pressed, "OnMouseUp");
            if (pressed != null && ReferenceEquals(pressed, hit)) Send(pressed, "OnMouseUpAsButton");
        }
    }

    // Handlers that throw are logged by the event path; the rest of the frame's events still go out.
    private static void Send(SceneObject? target, string eventName)
    {
        if (!EngineObject.IsMissing(target)) target!.SendEngineEvent(eventName);
    }
}
