using System.Collections.Concurrent;
using Hearth.Async;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.UI;
using Mirvane.Bundles;
using Mirvane.Update;

namespace EndToEnd.Tests;

/// <summary>
/// The update as the player runs it, in this process: a published folder behind a real content
/// server, an empty data folder, and for each start a fresh engine whose start-up scene gets the
/// update screen and driver, run frame by frame until the update ends.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    private readonly ConcurrentQueue<string> _requests = new();

    public UpdateWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "mirvane-e2e-update-" + Guid.NewGuid().ToString("N"));
        Published = Path.Combine(Root, "published");
        Data = Path.Combine(Root, "data");
        Shipped = Path.Combine(Root, "shipped");
        Directory.CreateDirectory(Published);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Shipped);
    }

    public string Root { get; }
    public string Published { get; }
    public string Data { get; }
    public string Shipped { get; }

    /// <summary>Paths the server was asked for since the last <see cref="ClearRequests"/>.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public void ClearRequests() => _requests.Clear();

    /// <summary>Starts a real content server over the published folder and counts what it is asked.</summary>
    public ContentServer StartServer()
    {
        var server = ContentServer.StartAsync(Published).GetAwaiter().GetResult();
        server.RequestReceived += path => _requests.Enqueue(path);
        return server;
    }

    /// <summary>One start of the player against <paramref name="serverUrl"/>: the exit code the run ends with.</summary>
    public (int ExitCode, Text Status, Text Version) StartPlayer(string serverUrl, bool checkCrc)
    {
        Engine.Reset();
        AssetComponent.ResetForTests();
        var runnerContext = SynchronizationContext.Current;
        MainThread.Bind();
        SynchronizationContext.SetSynchronizationContext(runnerContext);
        AssetComponentConfig.HotfixPath = Data;
        AssetComponentConfig.LocalBundlePath = Shipped;
        Application.SetPersistentDataPath(Data);

        using var player = new EnginePlayer(new HeadlessBackend());
        var (status, version) = BuildStartupCanvas();
        using var update = PlayerUpdate.Start(new PlayerUpdateOptions
        {
            ServerUrl = serverUrl, Mode = AssetLoadMode.Build, QuitAfterUpdate = true, CheckCrc = checkCrc, GameScene = "",
        });
        update.AttachToScene();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (update.ExitCode == null)
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"the update did not end: status \"{status.text}\", version \"{version.text}\", requests: {string.Join(", ", Requests)}");
            player.Step(0.016f);
            Thread.Sleep(1);
        }
        Assert.True(Application.QuitRequested);
        return (update.ExitCode.Value, status, version);
    }

    // The named elements of the player's start-up scene that the update screen is wired to.
    private static (Text Status, Text Version) BuildStartupCanvas()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        SceneObject Child(string name, Type type)
        {
            var o = new SceneObject(name, typeof(RectTransform), type);
            o.transform.SetParent(canvas.transform, false);
            return o;
        }
        Child("ProgressBar", typeof(Slider));
        Child("StartButton", typeof(Button));
        return (Child("Status", typeof(Text)).GetComponent<Text>()!, Child("Version", typeof(Text)).GetComponent<Text>()!);
    }

    public void Dispose()
    {
        MessageBox.Dispose();
        Engine.Reset();
        AssetComponent.ResetForTests();
        AssetComponentConfig.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
