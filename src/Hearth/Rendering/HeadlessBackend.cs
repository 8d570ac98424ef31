using Hearth.Core;
using Hearth.Input;

namespace Hearth.Rendering;

/// <summary>
/// A backend without a window: a fixed screen size, no pixels. It records the draw calls of the
/// last finished frame (so tests can check what was drawn) and lets tests feed input and ask to close.
/// Text is measured as <c>0.5 × size</c> per character by <c>size</c> high.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private List<DrawCommand> _current = new();
    private readonly HashSet<int> _textures = new();
    private readonly HashSet<int> _fonts = new();
    private int _nextHandle;

    /// <summary>Creates a headless surface of the given size.</summary>
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen size must be positive.");
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <inheritdoc />
    public int ScreenWidth { get; set; }
    /// <inheritdoc />
    public int ScreenHeight { get; set; }
    /// <inheritdoc />
    public bool CloseRequested { get; set; }

    /// <summary>Input the next polls report (tests press keys and move the pointer here).</summary>
    public InputState SimulatedInput { get; } = new();

    /// <summary>Draw calls of the last finished frame.</summary>
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = [];

    /// <summary>Frames finished so far.</summary>
    public int FramesPresented { get; private set; }

    /// <inheritdoc />
    public void PollInput(InputState state) => state.CopyFrom(SimulatedInput);

    /// <inheritdoc />
    public void BeginFrame(Color clearColor) => _current = new List<DrawCommand>();

    /// <inheritdoc />
    public void FillRect(Rect rect, Color color) => _current.Add(new DrawCommand(DrawCommandKind.FillRect, rect, color));

    /// <inheritdoc />
    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("Fewer pixel bytes than width × height × 4.", nameof(rgba));
        int handle = ++_nextHandle;
        _textures.Add(handle);
        return handle;
    }

    /// <inheritdoc />
    public void DestroyTexture(int texture) => _textures.Remove(texture);

    /// <inheritdoc />
    public void DrawTexture(int texture, Rect source, Rect destination, Color tint) =>
        _current.Add(new DrawCommand(DrawCommandKind.Texture, destination, tint, texture, Source: source));

    /// <inheritdoc />
    public void DrawTextureRotated(int texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint) =>
        _current.Add(new DrawCommand(DrawCommandKind.Texture, destination, tint, texture, Source: source, Rotation: rotation, Origin: origin));

    /// <inheritdoc />
    public int LoadFont(ReadOnlySpan<byte> fontFile, int baseSize, IReadOnlyCollection<int>? codepoints)
    {
        if (fontFile.IsEmpty) throw new ArgumentException("The font file is empty.", nameof(fontFile));
        int handle = ++_nextHandle;
        _fonts.Add(handle);
        return handle;
    }

    /// <inheritdoc />
    public void UnloadFont(int font) => _fonts.Remove(font);

    /// <inheritdoc />
    public bool FontHasGlyph(int font, int codepoint) => _fonts.Contains(font);

    /// <inheritdoc />
    public Vector2 MeasureText(int font, string text, float size) =>
        new(text.Length * size * 0.5f, text.Length == 0 ? 0f : size);

    /// <inheritdoc />
    public void DrawText(int font, string text, Vector2 position, float size, Color color)
    {
        var extent = MeasureText(font, text, size);
        _current.Add(new DrawCommand(DrawCommandKind.Text, new Rect(position.x, position.y, extent.x, extent.y), color, font, text, size));
    }

    /// <inheritdoc />
    public bool CaptureScreenshot(string pngPath) => false;

    /// <inheritdoc />
    public void EndFrame()
    {
        LastFrame = _current;
        _current = new List<DrawCommand>();
        FramesPresented++;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _textures.Clear();
        _fonts.Clear();
    }
}
