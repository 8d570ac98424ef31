using Hearth.Assets;
using Hearth.Core;
using Hearth.Fonts;

namespace Hearth.UI;

/// <summary>
/// A text element. Characters missing from <see cref="font"/> are drawn from the built-in fonts
/// (Latin, then CJK), so mixed Chinese and Latin text shows without tofu. With
/// <see cref="supportRichText"/>, colour and size tags style parts of the text; otherwise tags are
/// shown as written.
/// </summary>
public class Text : Graphic
{
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool _supportRichText = true;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private float _lineSpacing = 1f;

    [NonSerialized] private TextLayout? _layout;
    [NonSerialized] private object? _layoutKey;

    /// <summary>The string shown (null reads back as empty).</summary>
    public string text { get => _text; set => _text = value ?? string.Empty; }

    /// <summary>The preferred font; null uses the built-in fonts.</summary>
    public Font? font { get => _font; set => _font = value; }

    /// <summary>Font size in canvas units (at least 1).</summary>
    public int fontSize { get => _fontSize; set => _fontSize = Math.Max(1, value); }

    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor alignment { get => _alignment; set => _alignment = value; }

    /// <summary>Whether style tags are read (true) or shown as written.</summary>
    public bool supportRichText { get => _supportRichText; set => _supportRichText = value; }

    /// <summary>Wrapping of lines wider than the rectangle.</summary>
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set => _horizontalOverflow = value; }

    /// <summary>Line height multiplier.</summary>
    public float lineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>The characters shown, without style tags when rich text is on.</summary>
    public string displayedText => _supportRichText ? RichText.Strip(_text) : _text;

    /// <summary>
    /// Lays the text out in <paramref name="rect"/> (screen pixels) at canvas scale <paramref name="scale"/>;
    /// the result is kept until text, style, rectangle or scale change.
    /// </summary>
    public TextLayout Layout(Rect rect, float scale)
    {
        var color = DrawColor;
        var key = (_text, _font, _fontSize, _alignment, _supportRichText, _horizontalOverflow, _lineSpacing, rect, scale, color);
        if (_layout != null && Equals(_layoutKey, key)) return _layout;
        var runs = _supportRichText ? RichText.Parse(_text) : new List<TextRun> { new(_text, null, null) };
        int pixelSize = (int)Math.Clamp(MathF.Round(Math.Max(1, _fontSize) * scale), 1f, TextLayout.MaxPixelSize);
        float spacing = float.IsFinite(_lineSpacing) && _lineSpacing > 0f ? _lineSpacing : 1f;
        _layout = TextLayout.Build(runs, FontChain.For(_font), pixelSize, color, rect, _alignment, _horizontalOverflow, spacing, scale);
        _layoutKey = key;
        return _layout;
    }

    /// <inheritdoc />
    protected internal override void Paint(IUIPainter painter, Rect rect, float scale)
    {
        if (_text.Length == 0 || DrawColor.a <= 0f) return;
        foreach (var batch in Layout(rect, scale).Batches)
            painter.DrawGlyphs(batch.Font, batch.PixelSize, batch.Glyphs);
    }
}
