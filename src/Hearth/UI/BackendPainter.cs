using Hearth.Assets;
using Hearth.Core;
using Hearth.Rendering;

namespace Hearth.UI;

/// <summary>
/// Paints the UI through a render backend. Textures are uploaded on first use and again when their
/// pixels change. Fonts are loaded per (font, pixel size) with the codepoints used so far; when a
/// text needs a codepoint the loaded atlas lacks, the atlas is rebuilt with it added, so CJK text
/// only costs the glyphs it shows.
/// </summary>
public sealed class BackendPainter : IUIPainter
{
    // Printable ASCII is always rasterized so that ordinary Latin text never triggers a rebuild.
    private static readonly int[] s_ascii = Enumerable.Range(32, 95).ToArray();

    /// <summary>Atlases kept at most; beyond it the least recently drawn one is unloaded (animated font sizes would otherwise pile up).</summary>
    public const int MaxAtlases = 48;

    private readonly IRenderBackend _backend;
    private long _clock;
    private readonly Dictionary<(Font Font, int Size), FontAtlas> _atlases = new();
    private readonly HashSet<(Font Font, int Size)> _failed = new();
    // Every texture this painter uploaded, by backend handle, held weakly: a texture dropped without
    // being destroyed would otherwise keep its backend copy until the window closes.
    private readonly Dictionary<int, WeakReference<Texture2D>> _uploads = new();
    private readonly string[] _asciiStrings = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    /// <summary>Creates a painter over <paramref name="backend"/>.</summary>
    public BackendPainter(IRenderBackend backend)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    /// <summary>How many times a font atlas was (re)built; each new codepoint set costs one.</summary>
    public int AtlasBuilds { get; private set; }

    /// <summary>The codepoints loaded for a font at a size (empty when none is loaded).</summary>
    public IReadOnlyCollection<int> LoadedCodepoints(Font font, int pixelSize) =>
        _atlases.TryGetValue((font, pixelSize), out var atlas) ? atlas.Codepoints : Array.Empty<int>();

    /// <inheritdoc />
    public void FillRect(Rect rect, Color color) => _backend.FillRect(rect, color);

    /// <inheritdoc />
    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        int handle = Upload(texture);
        if (handle != 0) _backend.DrawTexture(handle, source, destination, tint);
    }

    /// <summary>Draws part of a texture turned about a point (see <see cref="IRenderBackend.DrawTextureRotated"/>), uploading it first when needed.</summary>
    public void DrawTextureRotated(Texture2D texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint)
    {
        int handle = Upload(texture);
        if (handle != 0) _backend.DrawTextureRotated(handle, source, destination, origin, rotation, tint);
    }

    /// <inheritdoc />
    public void DrawGlyphs(Font font, int pixelSize, ReadOnlySpan<PlacedGlyph> glyphs)
    {
        if (glyphs.IsEmpty || EngineObject.IsMissing(font) || _failed.Contains((font, pixelSize))) return;
        int handle;
        try
        {
            handle = Atlas(font, pixelSize, glyphs);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Reported once; the text is left out rather than failing every frame.
            _failed.Add((font, pixelSize));
            Logging.Debug.LogError($"Font '{font.name}' at {pixelSize} px could not be loaded: {e.Message}");
            return;
        }
        foreach (var g in glyphs)
        {
            var s = g.Codepoint < 128 ? _asciiStrings[g.Codepoint] : char.ConvertFromUtf32(g.Codepoint);
            _backend.DrawText(handle, s, new Vector2(g.X, g.Y), pixelSize, g.Color);
        }
    }

    /// <summary>Releases every font atlas this painter loaded.</summary>
    public void Release()
    {
        foreach (var atlas in _atlases.Values) _backend.UnloadFont(atlas.Handle);
        _atlases.Clear();
        _failed.Clear();
    }

    /// <summary>
    /// Unloads the atlases of fonts that were destroyed (such as those of an unloaded bundle), which
    /// would otherwise hold their backend fonts until the least-recently-drawn limit pushed them out.
    /// </summary>
    public void ReleaseDestroyedFonts()
    {
        List<KeyValuePair<(Font Font, int Size), FontAtlas>>? dead = null;
        foreach (var entry in _atlases)
            if (EngineObject.IsMissing(entry.Key.Font)) (dead ??= new()).Add(entry);
        if (dead != null)
        {
            foreach (var (key, atlas) in dead)
            {
                _backend.UnloadFont(atlas.Handle);
                _atlases.Remove(key);
            }
        }
        if (_failed.Count > 0) _failed.RemoveWhere(k => EngineObject.IsMissing(k.Font));
    }

    private int Upload(Texture2D texture)
    {
        if (texture.NativeHandle is UploadedTexture up && ReferenceEquals(up.Backend, _backend) && texture.NativeVersion == texture.version)
            return up.Handle;
        if (texture.NativeHandle is UploadedTexture stale && ReferenceEquals(stale.Backend, _backend)) _uploads.Remove(stale.Handle);
        (texture.NativeHandle as IDisposable)?.Dispose();
        int handle = _backend.CreateTexture(texture.width, texture.height, texture.RawPixels);
        texture.NativeHandle = new UploadedTexture(_backend, handle);
        texture.NativeVersion = texture.version;
        _uploads[handle] = new WeakReference<Texture2D>(texture);
        return handle;
    }

    /// <summary>
    /// Frees the backend copies of textures that were destroyed (they freed theirs already) or that
    /// nothing refers to any more and the garbage collector has taken.
    /// </summary>
    public void ReleaseCollectedTextures()
    {
        List<(int Handle, bool Collected)>? gone = null;
        foreach (var (handle, weak) in _uploads)
        {
            bool collected = !weak.TryGetTarget(out var texture);
            if (collected || !texture!.IsAlive) (gone ??= new()).Add((handle, collected));
        }
        if (gone == null) return;
        foreach (var (handle, collected) in gone)
        {
            _uploads.Remove(handle);
            // A destroyed texture freed its own copy; only a collected one still holds the backend's.
            if (collected) _backend.DestroyTexture(handle);
        }
    }

    private int Atlas(Font font, int pixelSize, ReadOnlySpan<PlacedGlyph> glyphs)
    {
        var key = (font, pixelSize);
        _atlases.TryGetValue(key, out var atlas);
        HashSet<int>? missing = null;
        foreach (var g in glyphs)
        {
            if (atlas != null && atlas.Codepoints.Contains(g.Codepoint)) continue;
            (missing ??= new()).Add(g.Codepoint);
        }
        if (atlas != null && missing == null)
        {
            atlas.LastUsed = ++_clock;
            return atlas.Handle;
        }

        var wanted = new HashSet<int>(atlas?.Codepoints ?? (IEnumerable<int>)s_ascii);
        if (missing != null) wanted.UnionWith(missing);
        int handle = _backend.LoadFont(font.data, pixelSize, wanted.OrderBy(c => c).ToArray());
        if (atlas != null) _backend.UnloadFont(atlas.Handle);
        AtlasBuilds++;
        _atlases[key] = new FontAtlas(handle, wanted) { LastUsed = ++_clock };
        if (_atlases.Count > MaxAtlases)
        {
            var oldest = _atlases.MinBy(a => a.Value.LastUsed);
            _backend.UnloadFont(oldest.Value.Handle);
            _atlases.Remove(oldest.Key);
        }
        return handle;
    }

    private sealed record FontAtlas(int Handle, HashSet<int> Codepoints)
    {
        public long LastUsed { get; set; }
    }

    /// <summary>A texture uploaded to one backend; disposing it frees the backend's copy.</summary>
    private sealed class UploadedTexture(IRenderBackend backend, int handle) : IDisposable
    {
        public IRenderBackend Backend { get; } = backend;
        public int Handle { get; } = handle;
        public void Dispose() => Backend.DestroyTexture(Handle);
    }
}
