using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Hearth.Assets;
using Hearth.Async;
using Hearth.Core;
using Mirvane.Bundles;

namespace Mirvane.Bench;

/// <summary>
/// Loading 1 000 small assets (1 KiB each, one bundle per asset, as the build tool lays them out)
/// through the bundle manager, plain and enciphered, against reading the very same files (the
/// package's bundle files, in the same folder) with <see cref="File.ReadAllBytes(string)"/>. Both
/// sides are cold in the same sense: nothing is held by the process between operations, and the
/// files sit in the system's file cache. Cold: every bundle is read, deciphered, checked and
/// opened, the asset made, and all of it released and closed again within the operation; the
/// blocking and the asynchronous loads are both measured against the one blocking baseline. Warm:
/// the assets are held by their path-keyed handles, so a load is a lookup. Peak working set is
/// printed at the end of each run.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    private const int AssetCount = 1000;
    private const int AssetSize = 1024;
    private const string Key = "bench-key-0123456789";

    private string _root = "";
    private string[] _paths = [];
    private string[] _sourceFiles = [];
    private string[] _bundleFiles = [];

    [Params(false, true)]
    public bool Enciphered;

    private string Package => Enciphered ? "Ciphered" : "Plain";

    [GlobalSetup(Targets = [nameof(PlainFiles), nameof(Cold), nameof(ColdAsync)])]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "mirvane-bundle-bench-" + Guid.NewGuid().ToString("N"));
        _paths = Enumerable.Range(0, AssetCount).Select(i => $"Assets/Bench/Text/item{i:D4}.bytes").ToArray();
        _sourceFiles = new string[AssetCount];
        var rng = new Random(7);
        string sourceDir = Path.Combine(_root, "source");
        Directory.CreateDirectory(sourceDir);
        for (int i = 0; i < AssetCount; i++)
        {
            var bytes = new byte[AssetSize];
            rng.NextBytes(bytes);
            _sourceFiles[i] = Path.Combine(sourceDir, $"item{i:D4}.bytes");
            File.WriteAllBytes(_sourceFiles[i], bytes);
        }
        WritePackage(Path.Combine(_root, "packages", Package), Enciphered ? Key : null);
        _bundleFiles = _paths.Select(p => Path.Combine(_root, "packages", Package, VerifyHelper.GetMd5Hash(Package + ":" + p))).ToArray();

        MainThread.Bind();
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Local;
        AssetComponentConfig.LocalBundlePath = Path.Combine(_root, "packages");
        var init = AssetComponent.Initialize(Package, Enciphered ? Key : null);
        var clock = Stopwatch.StartNew();
        while (!init.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (MainThread.Drain() == 0) Thread.Sleep(1);
        }
        if (!init.IsCompleted || !init.Result) throw new InvalidOperationException("the benchmark package did not initialize");
    }

    // One bundle per asset and the three entry manifests, as the build tool writes them.
    private void WritePackage(string dir, string? key)
    {
        Directory.CreateDirectory(dir);
        var fileLogs = new StringBuilder();
        for (int i = 0; i < AssetCount; i++)
        {
            string bundleName = VerifyHelper.GetMd5Hash(Package + ":" + _paths[i]);
            byte[] bundle = new AssetBundleBuilder().AddBytes(_paths[i], File.ReadAllBytes(_sourceFiles[i])).ToArray();
            if (key != null) VerifyHelper.ApplyCipher(bundle, key);
            File.WriteAllBytes(Path.Combine(dir, bundleName), bundle);
            fileLogs.Append('<').Append(_paths[i]).Append('|').Append(bundleName).Append(">\n");
        }
        File.WriteAllText(Path.Combine(dir, "FileLogs.txt"), fileLogs.ToString());
        File.WriteAllText(Path.Combine(dir, "DependLogs.txt"), "");
        File.WriteAllText(Path.Combine(dir, "GroupLogs.txt"), "");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetComponent.UnInitializeAll();
        Console.WriteLine($"// peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "read the 1 000 bundle files as plain files")]
    public long PlainFiles()
    {
        long total = 0;
        foreach (string file in _bundleFiles) total += File.ReadAllBytes(file).Length;
        return total;
    }

    [Benchmark(Description = "cold: load 1 000 assets from bundles, then release and close")]
    public long Cold()
    {
        long total = 0;
        foreach (string path in _paths) total += ((TextAsset)AssetComponent.Load(path, Package)!).bytes.Length;
        AssetComponent.UnLoadAllAssets();
        AssetComponent.ForceUnLoadAll();
        // The requests' completion notices wait for the main thread, as they would for the next frame.
        MainThread.Drain();
        return total;
    }

    [Benchmark(Description = "cold async: 1 000 awaitable loads together, then release and close")]
    public long ColdAsync()
    {
        var tasks = new HTask<TextAsset?>[AssetCount];
        for (int i = 0; i < AssetCount; i++) tasks[i] = AssetComponent.LoadAsync<TextAsset>(_paths[i], Package);
        long total = 0;
        foreach (var task in tasks)
        {
            while (!task.IsCompleted) MainThread.Drain();
            total += task.Result!.bytes.Length;
        }
        AssetComponent.UnLoadAllAssets();
        AssetComponent.ForceUnLoadAll();
        return total;
    }

    // Warm runs hold every asset through its path-keyed handle from the start.
    [GlobalSetup(Target = nameof(Warm))]
    public void SetupWarm()
    {
        Setup();
        foreach (string path in _paths) AssetComponent.Load(path, Package);
    }

    [Benchmark(Description = "warm: load 1 000 assets already held")]
    public long Warm()
    {
        long total = 0;
        foreach (string path in _paths) total += ((TextAsset)AssetComponent.Load(path, Package)!).bytes.Length;
        return total;
    }
}
