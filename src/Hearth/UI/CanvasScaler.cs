using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// Decides the scale factor of the canvas on its object. With <see cref="ScaleMode.ScaleWithScreenSize"/>
/// a layout authored for <see cref="referenceResolution"/> grows and shrinks with the screen:
/// matching the width, the height, or a blend of both (on a log scale, so that doubling one and
/// halving the other cancel out), or expanding/shrinking to keep all of it visible or the screen filled.
/// </summary>
public class CanvasScaler : UIBehaviour
{
    /// <summary>How the scale factor is decided.</summary>
    public enum ScaleMode
    {
        /// <summary>A fixed <see cref="scaleFactor"/>.</summary>
        ConstantPixelSize = 0,
        /// <summary>From the screen size against <see cref="referenceResolution"/>.</summary>
        ScaleWithScreenSize = 1,
    }

    /// <summary>How the width and height ratios combine in <see cref="ScaleMode.ScaleWithScreenSize"/>.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blend of the two ratios by <see cref="matchWidthOrHeight"/> (0 = width, 1 = height).</summary>
        MatchWidthOrHeight = 0,
        /// <summary>The smaller ratio: the whole reference layout stays visible.</summary>
        Expand = 1,
        /// <summary>The larger ratio: the reference layout fills the screen, parts may fall outside.</summary>
        Shrink = 2,
    }

    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private Vector2 _referenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _scaleFactor = 1f;

    /// <summary>How the scale factor is decided.</summary>
    public ScaleMode uiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }

    /// <summary>The screen size the layout was authored for.</summary>
    public Vector2 referenceResolution { get => _referenceResolution; set => _referenceResolution = value; }

    /// <summary>How width and height ratios combine.</summary>
    public ScreenMatchMode screenMatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }

    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }

    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => _scaleFactor; set => _scaleFactor = value; }

    /// <summary>
    /// The scale factor for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// pixels. A reference resolution without area, or an empty screen, gives 1.
    /// </summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize)
            return float.IsFinite(_scaleFactor) && _scaleFactor > 0f ? _scaleFactor : 1f;
        var reference = _referenceResolution;
        if (!(reference.x > 0f && reference.y > 0f && screenWidth > 0f && screenHeight > 0f)) return 1f;
        float widthRatio = screenWidth / reference.x, heightRatio = screenHeight / reference.y;
        switch (_screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(widthRatio, heightRatio);
            case ScreenMatchMode.Shrink: return MathF.Max(widthRatio, heightRatio);
            default:
                float match = Math.Clamp(_matchWidthOrHeight, 0f, 1f);
                float log = MathF.Log2(widthRatio) * (1f - match) + MathF.Log2(heightRatio) * match;
                return MathF.Pow(2f, log);
        }
    }
}
