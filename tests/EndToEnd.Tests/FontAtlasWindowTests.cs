using System.Runtime.InteropServices;
using Hearth.Core;
using Hearth.Fonts;
using Hearth.Imaging;
using Hearth.Rendering;
using Hearth.UI;

namespace EndToEnd.Tests;

/// <summary>
/// Text in a real window whose font atlas is rebuilt for new characters within the frame that
/// already drew from it (the first frame of a scene full of Chinese text does this several times).
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class FontAtlasWindowTests : IClassFixture<WindowDisplay>, IDisposable
{
    private readonly WindowDisplay _display;
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-atlas-").FullName;

    public FontAtlasWindowTests(WindowDisplay display) => _display = display;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void Glyphs_drawn_before_their_atlas_is_rebuilt_in_the_same_frame_are_drawn_from_the_atlas_they_were_placed_in()
    {
        // Each character past the first makes the painter load a bigger atlas and free the last one,
        // whose texture name the window library then hands out again.
        int[] characters = { 0x4E2D, 0x6587, 0x5B57, 0x661F };
        using var backend = OpenWindow();
        var painter = new BackendPainter(backend);
        var font = BuiltinFonts.Cjk;

        PngImage Frame(string name)
        {
            backend.BeginFrame(new Color(0f, 0f, 0f, 1f));
            for (int i = 0; i < characters.Length; i++)
                painter.DrawGlyphs(font, 48, new[] { new PlacedGlyph(characters[i], 20 + i * 70, 20, new Color(1f, 1f, 1f, 1f)) });
            string path = Path.Combine(_temp, name);
            Assert.True(backend.CaptureScreenshot(path));
            backend.EndFrame();
            return PngDecoder.Decode(File.ReadAllBytes(path));
        }

        var rebuilding = Frame("rebuilding.png");
        Assert.True(painter.AtlasBuilds >= characters.Length, $"atlas builds: {painter.AtlasBuilds}");
        int builds = painter.AtlasBuilds;
        var settled = Frame("settled.png"); // every character in the atlas already: nothing rebuilt
        Assert.Equal(builds, painter.AtlasBuilds);

        for (int i = 0; i < characters.Length; i++)
        {
            int x0 = 20 + i * 70;
            Assert.True(Ink(settled, x0) > 50, $"character {i} has no ink in the settled frame");
            Assert.True(SameRegion(rebuilding, settled, x0),
                $"character U+{characters[i]:X4} differs in the frame that rebuilt its atlas");
        }
    }

    private RaylibBackend OpenWindow()
    {
        // The window library reads DISPLAY from the C environment when it starts (.NET's own copy is
        // not it); no other test runs meanwhile (collection), and the old value is put back.
        string? before = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(_display.Display);
        try
        {
            return new RaylibBackend(360, 100, "atlas", resizable: false);
        }
        finally
        {
            SetDisplay(before);
        }
    }

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv(string name);

    private static int Ink(PngImage image, int x0)
    {
        int count = 0;
        for (int y = 10; y < 90; y++)
            for (int x = x0; x < x0 + 64; x++)
                if (image.Rgba[(y * image.Width + x) * 4] > 128) count++;
        return count;
    }

    private static bool SameRegion(PngImage a, PngImage b, int x0)
    {
        for (int y = 10; y < 90; y++)
            for (int x = x0; x < x0 + 64; x++)
            {
                int o = (y * a.Width + x) * 4;
                if (Math.Abs(a.Rgba[o] - b.Rgba[o]) > 8) return false;
            }
        return true;
    }
}

/// <summary>Tests that open a window inside the test process: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindowCollection
{
    public const string Name = "Window in the test process";
}
