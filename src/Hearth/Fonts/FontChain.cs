using System.Runtime.CompilerServices;
using Hearth.Assets;
using Hearth.Core;
using Hearth.Logging;

namespace Hearth.Fonts;

/// <summary>
/// An ordered list of fonts drawn as one: each character is taken from the first font that has a
/// glyph for it. This is how one text mixes Latin and CJK characters when no single font file
/// that the window backend can load covers both.
/// </summary>
public sealed class FontChain
{
    private static readonly ConditionalWeakTable<Font, FontChain> s_withFallbacks = new();

    private readonly Font[] _fonts;
    private readonly TrueTypeFace[] _faces;

    /// <summary>Creates a chain over fonts in order of preference; every font's bytes must be a readable font.</summary>
    public FontChain(params Font[] fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        if (fonts.Length == 0) throw new ArgumentException("A font chain needs at least one font.", nameof(fonts));
        _fonts = (Font[])fonts.Clone();
        _faces = _fonts.Select(FontFaces.Get).ToArray();
    }

    /// <summary>The fonts in order of preference.</summary>
    public IReadOnlyList<Font> Fonts => _fonts;

    /// <summary>The metrics of the font at <paramref name="index"/>.</summary>
    public TrueTypeFace FaceAt(int index) => _faces[index];

    /// <summary>
    /// Index of the first font with a glyph for <paramref name="codepoint"/>; the first font when
    /// none has one (it then draws its "missing glyph" box).
    /// </summary>
    public int FontIndexFor(int codepoint)
    {
        for (int i = 0; i < _faces.Length; i++)
            if (_faces[i].HasGlyph(codepoint)) return i;
        return 0;
    }

    /// <summary>The font that draws <paramref name="codepoint"/>.</summary>
    public Font FontFor(int codepoint) => _fonts[FontIndexFor(codepoint)];

    /// <summary>
    /// The chain a text element draws with: its own font first (when it has one and it is
    /// readable), then the built-in fonts. A font that cannot be read is reported once and skipped.
    /// </summary>
    public static FontChain For(Font? primary)
    {
        if (EngineObject.IsMissing(primary)) return BuiltinFonts.Default;
        if (ReferenceEquals(primary, BuiltinFonts.Latin)) return BuiltinFonts.Default;
        return s_withFallbacks.GetValue(primary!, static font =>
        {
            try
            {
                FontFaces.Get(font);
            }
            catch (FontFormatException e)
            {
                Debug.LogError($"Font '{font.name}' cannot be used ({e.Message}); drawing with the built-in fonts.");
                return BuiltinFonts.Default;
            }
            var fallbacks = BuiltinFonts.Default.Fonts.Where(f => !ReferenceEquals(f, font));
            return new FontChain(new[] { font }.Concat(fallbacks).ToArray());
        });
    }
}
