using System.Runtime.CompilerServices;
using Hearth.Assets;

namespace Hearth.Fonts;

/// <summary>The parsed metrics of each font asset, read once and kept as long as the font lives.</summary>
public static class FontFaces
{
    private static readonly ConditionalWeakTable<Font, TrueTypeFace> s_faces = new();

    /// <summary>The metrics of <paramref name="font"/>; throws <see cref="FontFormatException"/> when its bytes are not a font.</summary>
    public static TrueTypeFace Get(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (s_faces.TryGetValue(font, out var face)) return face;
        face = new TrueTypeFace(font.data);
        return s_faces.GetValue(font, _ => face);
    }
}
