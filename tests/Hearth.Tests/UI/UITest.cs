using Hearth.Core;
using Hearth.Tests.Core;
using Hearth.UI;

namespace Hearth.Tests.UI;

/// <summary>Engine test with helpers that build UI objects on an 800 × 600 headless screen.</summary>
public abstract class UITest : EngineTest
{
    protected static SceneObject NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return obj;
    }

    /// <summary>A child rectangle centred on its parent's centre, moved by (x, y) canvas units (y up).</summary>
    protected static SceneObject NewRect(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)obj.transform;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
        return obj;
    }

    protected static RectTransform Stretch(SceneObject obj)
    {
        var rt = (RectTransform)obj.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    /// <summary>Moves the simulated mouse and runs a frame.</summary>
    protected void Mouse(float x, float y, bool leftDown)
    {
        Backend.SimulatedInput.PointerPosition = new Vector2(x, y);
        Backend.SimulatedInput.MouseButtons[0] = leftDown;
        Frame();
    }
}
