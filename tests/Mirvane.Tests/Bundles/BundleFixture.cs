using Stopwatch = System.Diagnostics.Stopwatch;
using Hearth.Async;
using Hearth.Logging;
using Mirvane.Bundles;
using Mirvane.Tools;

namespace Mirvane.Tests.Bundles;

/// <summary>
/// A temp content tree built into real package folders by the build tool, with the bundle manager
/// pointed at them and its state reset. Collects the log. Removes everything on dispose.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    public string Root { get; }
    public string ContentDir => Path.Combine(Root, "content");
    public string OutDir => Path.Combine(Root, "out");
    public string HotfixDir => Path.Combine(Root, "hotfix");
    public List<(LogType Type, string Text)> Log { get; } = new();

    public BundleFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "mirvane-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDir);
        Directory.CreateDirectory(HotfixDir);
        MainThread.Bind();
        MainThread.Clear();
        AssetComponent.ResetForTests();
        AssetComponentConfig.Reset();
        AssetComponentConfig.LocalBundlePath = OutDir;
        AssetComponentConfig.HotfixPath = HotfixDir;
        Debug.DefaultHandler.MessageLogged += OnLogged;
    }

    private void OnLogged(LogType type, string text)
    {
        lock (Log) Log.Add((type, text));
    }

    public IEnumerable<string> Errors
    {
        get { lock (Log) return Log.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToList(); }
    }

    public IEnumerable<string> Infos
    {
        get { lock (Log) return Log.Where(l => l.Type == LogType.Log).Select(l => l.Text).ToList(); }
    }

    public void ClearLog()
    {
        lock (Log) Log.Clear();
    }

    /// <summary>Writes a content file of <paramref name="package"/> (path relative to the package folder).</summary>
    public string Write(string package, string path, string text) => Write(package, path, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string package, string path, byte[] bytes)
    {
        string file = Path.Combine(ContentDir, package, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>Runs the build tool over the content tree into <see cref="OutDir"/>.</summary>
    public List<BundlePackageOutput.Result> Build(IReadOnlyDictionary<string, string>? keys = null) =>
        BundleBuild.Run([ContentDir], OutDir, keys ?? new Dictionary<string, string>(), "2026-01-01 00:00:00", _ => { });

    /// <summary>Runs main-thread work until <paramref name="done"/> holds (bounded: fails after 10 s).</summary>
    public static void Pump(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (MainThread.Drain() == 0) Thread.Sleep(1);
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("main-thread work did not finish");
        }
    }

    /// <summary>Waits for <paramref name="task"/> by running main-thread work, and returns its result.</summary>
    public static T Wait<T>(HTask<T> task)
    {
        Pump(() => task.IsCompleted);
        return task.Result;
    }

    public static void Wait(HTask task)
    {
        Pump(() => task.IsCompleted);
        task.ThrowIfFaulted();
    }

    /// <summary>A fixture with the standard content tree built and its package initialized; the log is cleared.</summary>
    public static BundleFixture WithStandardPackage()
    {
        var f = new BundleFixture();
        BundleContent.WriteStandard(f);
        f.Build();
        Assert.True(Initialize(BundleContent.Package));
        f.ClearLog();
        return f;
    }

    /// <summary>Initializes a package and waits for it.</summary>
    public static bool Initialize(string package, string? key = null) => Wait(AssetComponent.Initialize(package, key));

    public void Dispose()
    {
        Debug.DefaultHandler.MessageLogged -= OnLogged;
        AssetComponent.ResetForTests();
        AssetComponentConfig.Reset();
        MainThread.Clear();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
