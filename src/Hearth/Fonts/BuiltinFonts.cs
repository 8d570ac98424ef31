using Hearth.Assets;

namespace Hearth.Fonts;

/// <summary>
/// The fonts shipped inside Hearth: DejaVu Sans for Latin, Greek and Cyrillic text, and Droid Sans
/// Fallback for Chinese, Japanese and Korean. Neither covers everything, so text is drawn through
/// <see cref="Default"/>, which picks the font per glyph.
/// </summary>
public static class BuiltinFonts
{
    private static readonly Lazy<Font> s_latin = new(() => Load("DejaVuSans.ttf", "DejaVu Sans"));
    private static readonly Lazy<Font> s_cjk = new(() => Load("DroidSansFallbackFull.ttf", "Droid Sans Fallback"));
    private static readonly Lazy<FontChain> s_default = new(() => new FontChain(Latin, Cjk));

    /// <summary>DejaVu Sans (Latin, Greek, Cyrillic, many symbols).</summary>
    public static Font Latin => s_latin.Value;

    /// <summary>Droid Sans Fallback (CJK ideographs, kana, hangul, full-width forms).</summary>
    public static Font Cjk => s_cjk.Value;

    /// <summary>The chain Latin first, then CJK.</summary>
    public static FontChain Default => s_default.Value;

    private static Font Load(string fileName, string fontName)
    {
        var assembly = typeof(BuiltinFonts).Assembly;
        using var stream = assembly.GetManifestResourceStream("Hearth.Fonts." + fileName)
            ?? throw new InvalidOperationException($"The built-in font '{fileName}' is missing from {assembly.GetName().Name}.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var font = new Font(fontName, bytes);
        return font;
    }
}
