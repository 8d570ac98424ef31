/*
 * Runs the built player in a window twice, takes a screenshot from each run and compares single
 * pixels with the progress bar's place and colours as the start-up scene file gives them. The
 * first run meets a server that holds one bundle back, so its update cannot finish; the second
 * uses an ordinary server with the same data folder and must complete. ProgressBar and the JSON
 * helpers turn the scene's layout into image coordinates, and Pixel and Near do the comparing.
 */
using Mirvane.TestSupport;
using System.Text.Json;
using Hearth.Imaging;

namespace EndToEnd.Tests;

/// <summary>The update as a person sees it in the player's window (under Xvfb when there is no display).</summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdateWindowTests : IClassFixture<WindowDisplay>, IDisposable
{
    private readonly WindowDisplay _display;
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-update-window-").FullName;

    public UpdateWindowTests(WindowDisplay display) => _display = display;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void TheWindowShowsTheDownloadUnderWayAndThenItsEnd()
    {
        string published = Path.Combine(_temp, "published"), data = Path.Combine(_temp, "data");
        var package = TestPackage.Mixed("Main", fileCount: 10, seed: 21);
        package.WriteTo(published);
        // Points the player at the fixture's display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display };

        string during = Path.Combine(_temp, "during.png");
        using (var holding = new FaultServer())
        {
            holding.PutFolder(published);
            // Holding a file keeps the update under way however fast the machine is, so the
            // screenshot cannot come too late.
            holding.SetFault("Main/bundle03.bundle", Fault.Hold);
            var run = PlayerProcess.RunPlayer(new[] { "--server", holding.Url, "--data-dir", data, "--frames", "120", "--screenshot", during }, env);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            // Shows that the update really was at the held file; one that stalled earlier could
            // also leave a bar on screen.
            Assert.True(holding.Requests("Main/bundle03.bundle") >= 1, "the update never got to the held file");
        }

        string after = Path.Combine(_temp, "after.png");
        using (var server = Mirvane.Update.ContentServer.StartAsync(published).GetAwaiter().GetResult())
        {
            var run = PlayerProcess.RunPlayer(new[] { "--server", server.Url.ToString(), "--data-dir", data, "--frames", "240", "--screenshot", after }, env);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        }
        package.AssertInstalledIn(data);

        var bar = ProgressBar();
        var duringImage = PngDecoder.Decode(File.ReadAllBytes(during));
        var afterImage = PngDecoder.Decode(File.ReadAllBytes(after));
        // The bar's coordinates hold only at this size; at another, the samples below would hit
        // the wrong pixels.
        Assert.Equal((1280, 720), (duringImage.Width, duringImage.Height));
        // While downloading, the bar is shown and its fill starts at its left end; once the update
        // has finished the bar is gone from the screen.
        Assert.True(Near(Pixel(duringImage, bar.Left + 3, bar.MidY), bar.Fill), "no progress bar fill during the download");
        Assert.False(Near(Pixel(afterImage, bar.Left + 3, bar.MidY), bar.Fill), "the progress bar is still shown after the update");
        // The fill grows from the left, so an unfinished bar would show its background at the
        // right end. Sampling 3 pixels inside keeps off the edge.
        Assert.False(Near(Pixel(afterImage, bar.Right - 3, bar.MidY), bar.Back), "the progress bar is still shown after the update");
        // Compares the images' contents, so two identical pictures fail.
        Assert.NotEqual(duringImage.Rgba, afterImage.Rgba);
    }

    /// <summary>
    /// Positions are image pixels counted from the top left; colours are red, green and blue from 0
    /// to 255.
    /// </summary>
    private sealed record Bar(int Left, int Right, int MidY, (int, int, int) Fill, (int, int, int) Back);

    // The bar's place and colours in the shipped start-up scene (authored for 1280 × 720, centred anchors).
    private static Bar ProgressBar()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(WindowEnvironment.StartupScene));
        var canvas = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Canvas");
        var bar = Child(canvas, "ProgressBar");
        var rt = bar.GetProperty("rectTransform");
        float x = rt.GetProperty("anchoredPosition")[0].GetSingle(), y = rt.GetProperty("anchoredPosition")[1].GetSingle();
        float w = rt.GetProperty("sizeDelta")[0].GetSingle();
        // The anchors are centred, so offsets count from (640, 360), and y is subtracted because
        // it grows upwards in the scene but downwards in the image. For example, x = 0, y = -200
        // and w = 400 give Left 440, Right 840 and MidY 560.
        return new Bar((int)(640 + x - w / 2), (int)(640 + x + w / 2), (int)(360 - y), Colour(Child(bar, "Fill")), Colour(Child(bar, "Background")));
    }

    /// <summary>
    /// Looks at direct children only. Single throws when the name is missing or occurs twice, so a
    /// changed scene fails here and not in a pixel check.
    /// </summary>
    private static JsonElement Child(JsonElement obj, string name) =>
        obj.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);

    /// <summary>
    /// Scales the Image component's colour from 0–1 to 0–255, so 0.2 becomes 51. Alpha is ignored.
    /// </summary>
    private static (int, int, int) Colour(JsonElement obj)
    {
        var c = obj.GetProperty("components").EnumerateArray().Single(x => x.GetProperty("type").GetString() == "Image")
            .GetProperty("fields").GetProperty("_color");
        return (B(c[0]), B(c[1]), B(c[2]));
        static int B(JsonElement v) => (int)MathF.Round(v.GetSingle() * 255f);
    }

    private static (int, int, int) Pixel(PngImage image, int x, int y)
    {
        // Each pixel takes four bytes, row after row from the top: at width 1280, (3, 1) starts at
        // (1280 + 3) * 4 = 5132. The caller must keep x and y inside the image.
        int o = (y * image.Width + x) * 4;
        return (image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2]);
    }

    /// <summary>
    /// Each channel may differ by up to 3, which absorbs rounding in drawing: 100 matches 103 but
    /// not 104.
    /// </summary>
    private static bool Near((int, int, int) a, (int, int, int) b) =>
        Math.Abs(a.Item1 - b.Item1) <= 3 && Math.Abs(a.Item2 - b.Item2) <= 3 && Math.Abs(a.Item3 - b.Item3) <= 3;
}
