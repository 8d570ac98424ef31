using Mirvane.TestSupport;
using Hearth.Async;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

/// <summary>
/// One test's world: a temporary data folder (HotfixPath) and shipped folder (LocalBundlePath),
/// Build mode against a given server, the engine log captured, and a frame pump that drives the
/// main-thread queue and the bundle tick. Everything is put back on dispose.
/// </summary>
public sealed class UpdateEnvironment : IDisposable
{
    private readonly AssetLoadMode _mode = AssetComponentConfig.AssetLoadMode;
    private readonly string _hotfix = AssetComponentConfig.HotfixPath;
    private readonly string _local = AssetComponentConfig.LocalBundlePath;
    private readonly string _server = AssetComponentConfig.BundleServerUrl;
    private readonly int _max = AssetComponentConfig.MaxDownLoadCount;
    private readonly int _retries = AssetComponentConfig.ReDownLoadCount;
    private readonly TimeSpan _retryDelay = AssetComponentConfig.RetryBaseDelay;

    public UpdateEnvironment(string serverUrl)
    {
        Root = Path.Combine(Path.GetTempPath(), "mirvane-update-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(Root, "data");
        ShippedFolder = Path.Combine(Root, "shipped");
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ShippedFolder);
        // This thread becomes the main thread, but keeps the test runner's synchronization context:
        // the update resumes through its own tasks, and the runner must not post into our queue.
        var runnerContext = SynchronizationContext.Current;
        MainThread.Bind();
        SynchronizationContext.SetSynchronizationContext(runnerContext);
        MainThread.Clear();
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Build;
        AssetComponentConfig.HotfixPath = DataFolder;
        AssetComponentConfig.LocalBundlePath = ShippedFolder;
        AssetComponentConfig.BundleServerUrl = serverUrl;
        AssetComponentConfig.MaxDownLoadCount = 8;
        AssetComponentConfig.ReDownLoadCount = 3;
        // Retries follow each other at once here; the pause between them has its own test.
        AssetComponentConfig.RetryBaseDelay = TimeSpan.Zero;
        Log = new LogCapture();
    }

    public string Root { get; }
    public string DataFolder { get; }
    public string ShippedFolder { get; }
    public LogCapture Log { get; }

    /// <summary>Frames pumped so far by <see cref="RunUntil"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Runs frames (main-thread queue, then the bundle tick with 16 ms) until <paramref name="done"/>
    /// holds. The limit only guards against a hang; tests never depend on it.
    /// </summary>
    public void RunUntil(Func<bool> done, double limitSeconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("the update did not get there; log:\n" + Log);
            if (MainThread.Drain() == 0) Thread.Sleep(1);
            AssetComponent.Update(0.016f);
            Frames++;
        }
    }

    /// <summary>Awaits <paramref name="task"/> by pumping frames; rethrows its failure.</summary>
    public T Run<T>(HTask<T> task)
    {
        RunUntil(() => task.IsCompleted);
        return task.Result;
    }

    /// <summary>Pumps frames until <paramref name="task"/> completes; rethrows its failure.</summary>
    public void Run(HTask task)
    {
        RunUntil(() => task.IsCompleted);
        task.ThrowIfFaulted();
    }

    /// <summary>Pumps frames for a while so that late work (requests in flight) settles.</summary>
    public void Settle(int frames = 50)
    {
        for (int i = 0; i < frames; i++)
        {
            if (MainThread.Drain() == 0) Thread.Sleep(1);
            AssetComponent.Update(0.016f);
        }
    }

    public string DataFile(string package, string name) => Path.Combine(DataFolder, package, name);

    public void Dispose()
    {
        Log.Dispose();
        AssetComponentConfig.AssetLoadMode = _mode;
        AssetComponentConfig.HotfixPath = _hotfix;
        AssetComponentConfig.LocalBundlePath = _local;
        AssetComponentConfig.BundleServerUrl = _server;
        AssetComponentConfig.MaxDownLoadCount = _max;
        AssetComponentConfig.ReDownLoadCount = _retries;
        AssetComponentConfig.RetryBaseDelay = _retryDelay;
        AssetComponentConfig.FallbackBundleServerUrls = [];
        MainThread.Clear();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
