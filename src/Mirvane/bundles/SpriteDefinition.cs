using System.Buffers.Binary;
using System.Text.Json;
using Hearth.Assets;
using Hearth.Core;

namespace Mirvane.Bundles;

/// <summary>
/// A ".sprite" content file: a rectangle over a PNG texture of the same package,
/// <c>{ "texture": "Assets/...png", "rect": [x, y, w, h], "pivot": [x, y], "pixelsPerUnit": 100 }</c>
/// (rect defaults to the whole texture, pivot to the centre). Read by the bundle tool and by the
/// editor's asset loading alike.
/// </summary>
public sealed record SpriteDefinition(string Texture, Rect Rect, Vector2 Pivot, float PixelsPerUnit)
{
    /// <summary>
    /// Reads the sprite file <paramref name="file"/>; <paramref name="textureOf"/> answers the bytes
    /// of a PNG asset of the same package, or null when there is none. Throws <see cref="FormatException"/>
    /// naming the file and the problem.
    /// </summary>
    public static SpriteDefinition Parse(byte[] json, string file, Func<string, byte[]?> textureOf)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(file, "the sprite must be a JSON object");
            if (!root.TryGetProperty("texture", out var textureElement) || textureElement.ValueKind != JsonValueKind.String)
                throw Bad(file, "\"texture\" (the asset path of a PNG of this package) is required");
            string texture = textureElement.GetString()!;
            byte[]? png = AssetBundleBuilder.KindForPath(texture) == AssetKind.Texture ? textureOf(texture) : null;
            if (png == null) throw Bad(file, $"\"texture\" names no PNG asset of the package: \"{texture}\"");

            var (width, height) = PngSize(png, texture);
            var rect = new Rect(0, 0, width, height);
            if (root.TryGetProperty("rect", out var r))
            {
                float[] v = Floats(r, 4, file, "rect");
                rect = new Rect(v[0], v[1], v[2], v[3]);
                if (v[2] <= 0 || v[3] <= 0 || v[0] < 0 || v[1] < 0 || v[0] + v[2] > width || v[1] + v[3] > height)
                    throw Bad(file, $"\"rect\" must lie inside the {width}x{height} texture and have a positive size");
            }
            var pivot = new Vector2(0.5f, 0.5f);
            if (root.TryGetProperty("pivot", out var p))
            {
                float[] v = Floats(p, 2, file, "pivot");
                pivot = new Vector2(v[0], v[1]);
            }
            float ppu = 100f;
            if (root.TryGetProperty("pixelsPerUnit", out var u))
            {
                if (u.ValueKind != JsonValueKind.Number || !u.TryGetSingle(out ppu) || !(ppu > 0)) throw Bad(file, "\"pixelsPerUnit\" must be a positive number");
            }
            return new SpriteDefinition(texture, rect, pivot, ppu);
        }
        catch (JsonException e)
        {
            throw Bad(file, $"not valid JSON ({e.Message})");
        }
    }

    private static float[] Floats(JsonElement e, int count, string file, string name)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Bad(file, $"\"{name}\" must be a list of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
                throw Bad(file, $"\"{name}\" must be a list of {count} numbers");
            i++;
        }
        return result;
    }

    // Width and height from the PNG header (signature, then the IHDR chunk).
    private static (int Width, int Height) PngSize(byte[] png, string file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw Bad(file, "not a PNG image");
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4)));
    }

    private static FormatException Bad(string file, string problem) => new($"{file}: {problem}");
}
