using Hearth.Core;
using Hearth.UI;

/// <summary>Scales a background so that it covers the whole canvas, whatever the screen's aspect ratio.</summary>
public class BackgroundAdapter : Behaviour
{
    private CanvasScaler? _scaler;

    private void Start() => OnStart();

    private void Update() => UpdateScale();

    public void OnStart() => UpdateScale();

    /// <summary>Scale = the larger of canvas width / reference width and canvas height / reference height.</summary>
    public void UpdateScale()
    {
        _scaler ??= GetComponentInParent<CanvasScaler>();
        if (_scaler == null) return;
        var reference = _scaler.referenceResolution;
        if (_scaler.transform is not RectTransform rect) return;
        if (reference.x <= 0 || reference.y <= 0) return;
        float s = Math.Max(rect.rect.width / reference.x, rect.rect.height / reference.y);
        transform.localScale = new Vector3(s, s, s);
    }
}
