using System.Buffers.Binary;
using System.Text;
using Hearth.Core;
using Hearth.Imaging;

namespace Hearth.Assets;

/// <summary>
/// Writes asset bundles. Entries are written in ordinal order of their asset paths whatever the
/// order they were added in, so the same entries always give byte-identical bundles.
/// </summary>
public sealed class AssetBundleBuilder
{
    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Payload)> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>How many entries were added.</summary>
    public int Count => _entries.Count;

    /// <summary>The asset paths added so far, in the order they will be written.</summary>
    public IReadOnlyCollection<string> AssetPaths => _entries.Keys;

    /// <summary>
    /// The kind a file of this path is stored as, by its extension: ".png" texture, ".shader" shader,
    /// ".ttf"/".otf" font, ".scene" scene, ".template"/".prefab" template, anything else raw bytes (text).
    /// </summary>
    public static AssetKind KindForPath(string assetPath) => Path.GetExtension(assetPath ?? string.Empty).ToLowerInvariant() switch
    {
        ".png" => AssetKind.Texture,
        ".shader" => AssetKind.Shader,
        ".ttf" or ".otf" => AssetKind.Font,
        ".scene" => AssetKind.Scene,
        ".template" or ".prefab" => AssetKind.Template,
        _ => AssetKind.Text,
    };

    /// <summary>Adds a file's bytes as the kind its extension gives (see <see cref="KindForPath"/>).</summary>
    public AssetBundleBuilder AddFile(string assetPath, byte[] contents) => Add(assetPath, KindForPath(assetPath), contents);

    /// <summary>Adds raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    public AssetBundleBuilder AddBytes(string assetPath, byte[] bytes) => Add(assetPath, AssetKind.Text, bytes);

    /// <summary>Adds text (stored as UTF-8 without byte-order mark), loaded as a <see cref="TextAsset"/>.</summary>
    public AssetBundleBuilder AddText(string assetPath, string text) => Add(assetPath, AssetKind.Text, Utf8(text));

    /// <summary>Adds a PNG image, loaded as a <see cref="Texture2D"/>.</summary>
    public AssetBundleBuilder AddTexture(string assetPath, byte[] png) => Add(assetPath, AssetKind.Texture, png);

    /// <summary>Adds RGBA8 pixels (top row first), stored as PNG and loaded as a <see cref="Texture2D"/>.</summary>
    public AssetBundleBuilder AddTexture(string assetPath, int width, int height, byte[] rgba) =>
        Add(assetPath, AssetKind.Texture, PngEncoder.Encode(width, height, rgba));

    /// <summary>
    /// Adds a sprite over <paramref name="rect"/> of the texture entry <paramref name="textureAssetPath"/>,
    /// which must be added to this bundle too.
    /// </summary>
    public AssetBundleBuilder AddSprite(string assetPath, string textureAssetPath, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentException.ThrowIfNullOrEmpty(textureAssetPath);
        return Add(assetPath, AssetKind.Sprite, new SpriteData(textureAssetPath, rect, pivot, pixelsPerUnit).Encode());
    }

    /// <summary>Adds shader source, loaded as a <see cref="Shader"/> named after the file.</summary>
    public AssetBundleBuilder AddShader(string assetPath, string source) => Add(assetPath, AssetKind.Shader, Utf8(source));

    /// <summary>Adds a TrueType/OpenType font file, loaded as a <see cref="Font"/>.</summary>
    public AssetBundleBuilder AddFont(string assetPath, byte[] fontFile) => Add(assetPath, AssetKind.Font, fontFile);

    /// <summary>Adds a scene file's JSON text; open it with the scene manager once the bundle is open.</summary>
    public AssetBundleBuilder AddScene(string assetPath, string json) => Add(assetPath, AssetKind.Scene, Utf8(json));

    /// <summary>Adds a scene-object template's JSON text, loaded as a detached scene-object hierarchy.</summary>
    public AssetBundleBuilder AddTemplate(string assetPath, string json) => Add(assetPath, AssetKind.Template, Utf8(json));

    /// <summary>
    /// Adds an entry of the given kind. The payload is checked as far as the kind allows (a texture
    /// must be PNG, a sprite payload well formed, text kinds valid UTF-8), so that what is written
    /// can be opened again. The payload array is kept, not copied.
    /// </summary>
    public AssetBundleBuilder Add(string assetPath, AssetKind kind, byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        CheckName(assetPath);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), $"Unknown asset kind {(byte)kind}.");
        if (!_names.Add(assetPath)) throw new ArgumentException($"The bundle already holds an entry named '{assetPath}' (names are compared ignoring case).", nameof(assetPath));
        try
        {
            CheckPayload(assetPath, kind, payload);
        }
        catch
        {
            _names.Remove(assetPath);
            throw;
        }
        _entries.Add(assetPath, (kind, payload));
        return this;
    }

    /// <summary>Writes the bundle.</summary>
    public byte[] ToArray()
    {
        CheckSpriteTextures();
        var names = _entries.Keys.Select(Encoding.UTF8.GetBytes).ToArray();
        long tableSize = names.Sum(n => (long)BundleFormat.EntryFixedSize + n.Length);
        long payloadSize = _entries.Values.Sum(v => (long)v.Payload.Length);
        long fileSize = BundleFormat.HeaderSize + tableSize + payloadSize + BundleFormat.TrailerSize;
        if (fileSize > int.MaxValue) throw new InvalidOperationException($"The bundle would be {fileSize} bytes; at most {int.MaxValue} are supported.");

        var output = new byte[fileSize];
        var span = output.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[5..], BundleFormat.Version);
        span[7] = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)tableSize);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)fileSize);

        int pos = BundleFormat.HeaderSize;
        int payloadPos = BundleFormat.HeaderSize + (int)tableSize;
        int i = 0;
        foreach (var (kind, payload) in _entries.Values)
        {
            var name = names[i++];
            span[pos] = (byte)kind;
            BinaryPrimitives.WriteUInt16LittleEndian(span[(pos + 1)..], (ushort)name.Length);
            name.CopyTo(span[(pos + 3)..]);
            pos += 3 + name.Length;
            BinaryPrimitives.WriteUInt32LittleEndian(span[pos..], (uint)payloadPos);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(pos + 4)..], (uint)payload.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(pos + 8)..], Crc32.Compute(payload));
            pos += 12;
            payload.CopyTo(span[payloadPos..]);
            payloadPos += payload.Length;
        }
        int trailer = output.Length - BundleFormat.TrailerSize;
        BinaryPrimitives.WriteUInt32LittleEndian(span[trailer..], Crc32.Compute(span[..trailer]));
        BundleFormat.EndMagic.CopyTo(span[(trailer + 4)..]);
        return output;
    }

    /// <summary>Writes the bundle to <paramref name="output"/>.</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(ToArray());
    }

    private void CheckSpriteTextures()
    {
        foreach (var (path, (kind, payload)) in _entries)
        {
            if (kind != AssetKind.Sprite) continue;
            string texture = SpriteData.Decode(payload, path).TextureName;
            var match = _entries.FirstOrDefault(e => e.Key.Equals(texture, StringComparison.OrdinalIgnoreCase));
            if (match.Key == null || match.Value.Kind != AssetKind.Texture)
                throw new InvalidOperationException($"The sprite '{path}' refers to '{texture}', which is not a texture of this bundle.");
        }
    }

    private void CheckPayload(string assetPath, AssetKind kind, byte[] payload)
    {
        switch (kind)
        {
            case AssetKind.Texture when !PngDecoder.HasSignature(payload):
                throw new ArgumentException($"The texture '{assetPath}' is not a PNG image.", nameof(payload));
            case AssetKind.Sprite:
                try { SpriteData.Decode(payload, assetPath); }
                catch (BundleFormatException e) { throw new ArgumentException(e.Message, nameof(payload)); }
                break;
            case AssetKind.Shader or AssetKind.Scene or AssetKind.Template:
                try { new UTF8Encoding(false, true).GetCharCount(payload); }
                catch (DecoderFallbackException) { throw new ArgumentException($"The {kind.ToString().ToLowerInvariant()} '{assetPath}' is not valid UTF-8 text.", nameof(payload)); }
                break;
        }
    }

    private static void CheckName(string assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        if (assetPath.Any(char.IsControl)) throw new ArgumentException($"The asset path '{assetPath}' contains control characters.", nameof(assetPath));
        if (Encoding.UTF8.GetByteCount(assetPath) > BundleFormat.MaxNameBytes)
            throw new ArgumentException($"The asset path is longer than {BundleFormat.MaxNameBytes} bytes.", nameof(assetPath));
        try { new UTF8Encoding(false, true).GetByteCount(assetPath); }
        catch (EncoderFallbackException) { throw new ArgumentException("The asset path is not valid Unicode text.", nameof(assetPath)); }
    }

    private static byte[] Utf8(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new UTF8Encoding(false).GetBytes(text);
    }
}
