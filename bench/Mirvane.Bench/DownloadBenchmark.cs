using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Hearth.Async;
using Mirvane.Bundles;
using Mirvane.Update;

namespace Mirvane.Bench;

/// <summary>
/// A whole update of 200 files of mixed sizes (1 KiB to 8 MiB, log-uniform; about 190 MiB) from a
/// loopback content server into an empty data folder: the update check and downloads (retries,
/// length and CRC checks, temporary file then move, CRC log, manifests) against a plain parallel
/// download of the same files with the class library's HTTP client, 8 transfers at a time in both.
/// Peak working set is printed at the end of each run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class DownloadBenchmark
{
    private const int FileCount = 200;
    private const string Package = "Main";

    private string _root = "";
    private string _data = "";
    private string[] _names = [];
    private ContentServer? _server;
    private HttpClient? _client;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "mirvane-download-bench-" + Guid.NewGuid().ToString("N"));
        string published = Path.Combine(_root, "published", Package);
        Directory.CreateDirectory(published);
        var rng = new Random(11);
        var versionLogs = new StringBuilder("bench|1|False\n");
        _names = new string[FileCount];
        for (int i = 0; i < FileCount; i++)
        {
            int size = (int)Math.Round(Math.Exp(Math.Log(1024) + rng.NextDouble() * (Math.Log(8 << 20) - Math.Log(1024))));
            var bytes = new byte[size];
            rng.NextBytes(bytes);
            _names[i] = $"bundle{i:D3}.bundle";
            File.WriteAllBytes(Path.Combine(published, _names[i]), bytes);
            versionLogs.Append(_names[i]).Append('|').Append(size.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(VerifyHelper.GetCRC32(bytes).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        File.WriteAllText(Path.Combine(published, "VersionLogs.txt"), versionLogs.ToString());
        long total = Directory.EnumerateFiles(published).Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"// {FileCount} files, {total / (1024.0 * 1024.0):f1} MiB in all");
        File.WriteAllText(Path.Combine(published, "FileLogs.txt"), "");
        File.WriteAllText(Path.Combine(published, "DependLogs.txt"), "");
        File.WriteAllText(Path.Combine(published, "GroupLogs.txt"), "");

        _server = ContentServer.StartAsync(Path.Combine(_root, "published")).GetAwaiter().GetResult();
        _client = new HttpClient();
        // This thread drains the main-thread queue, but awaits of the baseline must not post into it.
        var context = SynchronizationContext.Current;
        MainThread.Bind();
        SynchronizationContext.SetSynchronizationContext(context);
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Build;
        AssetComponentConfig.BundleServerUrl = _server.Url.ToString();
        AssetComponentConfig.LocalBundlePath = Path.Combine(_root, "shipped");
        AssetComponentConfig.MaxDownLoadCount = 8;
    }

    // Each run starts from an empty data folder.
    [IterationSetup]
    public void EmptyDataFolder()
    {
        _data = Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        AssetComponentConfig.HotfixPath = _data;
    }

    [IterationCleanup]
    public void RemoveDataFolder() => Directory.Delete(_data, true);

    [Benchmark(Baseline = true)]
    public async Task PlainParallelDownload()
    {
        string folder = Path.Combine(_data, Package);
        Directory.CreateDirectory(folder);
        await Parallel.ForEachAsync(_names, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (name, cancel) =>
        {
            byte[] bytes = await _client!.GetByteArrayAsync(_server!.Url + Package + "/" + name, cancel);
            await File.WriteAllBytesAsync(Path.Combine(folder, name), bytes, cancel);
        });
    }

    [Benchmark]
    public void UpdateCheckAndDownloads() => Update(durable: true);

    // The same without flushing files and folders to the disk: the cost of durability is the difference.
    [Benchmark]
    public void UpdateWithoutFlushing() => Update(durable: false);

    private void Update(bool durable)
    {
        DurableFile.Enabled = durable;
        var info = Pump(AssetComponent.CheckAllBundlePackageUpdate(new Dictionary<string, bool> { [Package] = false }));
        if (info.NeedDownLoadBundleCount != FileCount) throw new InvalidOperationException("the check did not find every file");
        bool cancelled = false;
        info.ErrorCancelCallback += () => cancelled = true;
        var run = AssetComponent.DownLoadUpdate(info);
        PumpUntil(() => run.IsCompleted || cancelled);
        DurableFile.Enabled = true;
        if (cancelled) throw new InvalidOperationException("the update was cancelled");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
        _client?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static T Pump<T>(HTask<T> task)
    {
        PumpUntil(() => task.IsCompleted);
        return task.Result;
    }

    // The frame loop's part in a download: completions run when the main thread drains its queue.
    private static void PumpUntil(Func<bool> done)
    {
        while (!done())
        {
            if (MainThread.Drain() == 0) Thread.Sleep(0);
            AssetComponent.Update(0.016f);
        }
    }
}
