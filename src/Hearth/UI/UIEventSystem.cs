using Hearth.Core;
using Hearth.Logging;

namespace Hearth.UI;

/// <summary>
/// Turns the mouse into UI events once per frame. The element hit is the topmost graphic under the
/// pointer; each event goes to the nearest component at or above it that handles that event (so a
/// click on a button's label reaches the button). A click is a press and a release of the left
/// button over the same click handler. The object under the pointer also gets the mouse events
/// by method name ("OnMouseEnter", "OnMouseDown", ...; see <see cref="SceneMouseEvents"/>). An
/// exception in a handler is logged and input goes on.
/// </summary>
public sealed class UIEventSystem
{
    private PointerState _last;
    private bool _hasLast;
    private SceneObject? _hovered;
    private SceneObject? _pressObject;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private readonly PointerEventData _data = new();
    private readonly SceneMouseEvents _mouseEvents = new();

    /// <summary>The event system the player feeds; UI code may read it.</summary>
    public static UIEventSystem current { get; } = new();

    /// <summary>The object under the pointer that handles hover, as of the last frame.</summary>
    public SceneObject? hoveredObject => EngineObject.IsMissing(_hovered) ? null : _hovered;

    /// <summary>Forgets the pointer history (a new scene, a lost window focus).</summary>
    public void Reset()
    {
        _hasLast = false;
        _hovered = _pressObject = _clickTarget = _dragTarget = null;
        _mouseEvents.Reset();
    }

    /// <summary>Delivers the events that follow from the pointer moving to <paramref name="state"/>.</summary>
    public void Process(PointerState state)
    {
        var previous = _hasLast ? _last : state with { LeftButtonDown = false };
        _last = state;
        _hasLast = true;

        _data.Reset();
        _data.position = state.Position;
        _data.delta = state.Position - previous.Position;
        _data.button = PointerEventData.InputButton.Left;

        var hit = UIDrawer.HitTest(state.Position);
        var hitObject = hit?.sceneObject;
        _data.pointerEnter = hitObject;

        UpdateHover(hitObject);

        if (state.LeftButtonDown && !previous.LeftButtonDown) Press(hitObject, state.Position);
        else if (state.LeftButtonDown && _dragTarget != null && _data.delta.sqrMagnitude > 0f) Drag();
        else if (!state.LeftButtonDown && previous.LeftButtonDown) Release(hitObject);

        _mouseEvents.Process(hitObject, state.LeftButtonDown, previous.LeftButtonDown);
    }

    private void UpdateHover(SceneObject? hitObject)
    {
        var target = Handler<IPointerEnterHandler>(hitObject);
        if (ReferenceEquals(target, _hovered)) return;
        if (!EngineObject.IsMissing(_hovered)) Send<IPointerExitHandler>(_hovered, h => h.OnPointerExit(_data));
        _hovered = target;
        if (target != null) Send<IPointerEnterHandler>(target, h => h.OnPointerEnter(_data));
    }

    private void Press(SceneObject? hitObject, Vector2 position)
    {
        _data.pressPosition = position;
        _data.eligibleForClick = true;
        _pressObject = Handler<IPointerDownHandler>(hitObject);
        _clickTarget = Handler<IPointerClickHandler>(hitObject);
        _dragTarget = Handler<IDragHandler>(hitObject);
        _data.pointerPress = _pressObject ?? _clickTarget;
        if (_pressObject != null) Send<IPointerDownHandler>(_pressObject, h => h.OnPointerDown(_data));
    }

    private void Drag()
    {
        if (EngineObject.IsMissing(_dragTarget)) { _dragTarget = null; return; }
        Send<IDragHandler>(_dragTarget, h => h.OnDrag(_data));
    }

    private void Release(SceneObject? hitObject)
    {
        if (!EngineObject.IsMissing(_pressObject)) Send<IPointerUpHandler>(_pressObject, h => h.OnPointerUp(_data));
        var clickHere = Handler<IPointerClickHandler>(hitObject);
        if (_clickTarget != null && !EngineObject.IsMissing(_clickTarget) && ReferenceEquals(clickHere, _clickTarget))
        {
            _data.clickCount = 1;
            Send<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(_data));
        }
        _data.eligibleForClick = false;
        _pressObject = _clickTarget = _dragTarget = null;
        _data.pointerPress = null;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an active component handling <typeparamref name="T"/>.</summary>
    private static SceneObject? Handler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.sceneObject.GetComponents<T>())
                if (c is not Behaviour b || b.isActiveAndEnabled) return t.sceneObject;
        }
        return null;
    }

    private void Send<T>(SceneObject? target, Action<T> deliver) where T : class
    {
        if (EngineObject.IsMissing(target)) return;
        _data.selectedObject = target;
        foreach (var handler in target!.GetComponents<T>())
        {
            if (handler is Behaviour b && !b.isActiveAndEnabled) continue;
            try { deliver(handler); }
            catch (Exception e) { Debug.LogException(e, handler as EngineObject); }
        }
    }
}
