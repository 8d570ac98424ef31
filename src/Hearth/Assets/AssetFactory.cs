using System.Runtime.InteropServices;
using System.Text;
using Hearth.Core;
using Hearth.Imaging;
using Hearth.Logging;
using Hearth.Scenes;

namespace Hearth.Assets;

/// <summary>Turns stored payloads into asset objects, the same way for bundles and for loose built-in files.</summary>
internal static class AssetFactory
{
    /// <summary>The object type an entry of this kind loads as; null for scenes, which are not loaded as assets.</summary>
    public static Type? TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Font => typeof(Font),
        AssetKind.Template => typeof(SceneObject),
        _ => null,
    };

    /// <summary>
    /// Makes the asset stored at <paramref name="assetPath"/>, named after its file without extension.
    /// Logs and returns null when the payload cannot be made into an asset. Sprites are made by their
    /// bundle, which owns the texture they refer to. Assets decoded from the payload read it in place;
    /// text and fonts, which keep their bytes, get an array of their own unless the payload is a
    /// whole array already.
    /// </summary>
    public static EngineObject? Create(AssetKind kind, string assetPath, ReadOnlyMemory<byte> payload, Func<string, EngineObject?> resolver)
    {
        string name = Path.GetFileNameWithoutExtension(assetPath);
        switch (kind)
        {
            case AssetKind.Text:
                return new TextAsset(OwnBytes(payload)) { name = name };
            case AssetKind.Texture:
                try { return new Texture2D(PngDecoder.Decode(payload.Span)) { name = name }; }
                catch (PngFormatException e)
                {
                    Debug.LogError($"Failed to load the texture '{assetPath}': {e.Message}");
                    return null;
                }
            case AssetKind.Shader:
                return new Shader(name, Encoding.UTF8.GetString(payload.Span));
            case AssetKind.Font:
                return new Font(name, OwnBytes(payload));
            case AssetKind.Template:
                return CreateTemplate(assetPath, Encoding.UTF8.GetString(payload.Span), resolver);
            default:
                return null;
        }
    }

    private static byte[] OwnBytes(ReadOnlyMemory<byte> payload) =>
        MemoryMarshal.TryGetArray(payload, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : payload.ToArray();

    /// <summary>Destroys an asset now (a texture also drops the backend's upload).</summary>
    public static void Destroy(EngineObject asset) => EngineObject.DestroyImmediate(asset);

    private static EngineObject? CreateTemplate(string assetPath, string json, Func<string, EngineObject?> resolver)
    {
        try { return SceneSerializer.LoadTemplate(json, resolver); }
        catch (SceneFormatException e)
        {
            Debug.LogError($"Failed to load the template '{assetPath}': {e.Message}");
            return null;
        }
    }
}
