using Corrin.Runtime;
using Mirvane.Bundles;
using Mirvane.Core;
using Mirvane.Core.DO_NOT_USE;
using Mirvane.Tests.Bundles;

namespace Mirvane.Tests.HotRuntime;

/// <summary>
/// Scenes built into a real bundle package and opened through the bundle manager, over a <see cref="HotWorld"/>
/// whose domain has the two behaviour adaptors registered, with the lifecycle manager, the dispatcher and the
/// binding manager started as the boot sequence starts them.
/// </summary>
internal sealed class ClassBindWorld : IDisposable
{
    public const string Package = "Main";

    private readonly HotWorld _hot;
    private readonly BundleFixture _bundles = new();

    public ClassBindWorld(string source, IReadOnlyDictionary<string, string> scenes, IReadOnlyDictionary<string, byte[]>? assets = null,
        Action<Domain>? configure = null, IEnumerable<string>? extraReferences = null)
    {
        _hot = new HotWorld(source, extraReferences);
        _bundles.Write(Package, "package.json", """{ "version": 1 }""");
        foreach (var (path, text) in scenes) _bundles.Write(Package, path, text);
        foreach (var (path, bytes) in assets ?? new Dictionary<string, byte[]>()) _bundles.Write(Package, path, bytes);
        _bundles.Build();
        Assert.True(BundleFixture.Initialize(Package));
        AssetComponentConfig.DefaultBundlePackageName = Package;

        Domain.RegisterCrossBindingAdaptor(new HostBehaviourAdapter());
        Domain.RegisterCrossBindingAdaptor(new ClassBindNonHostBehaviourAdapter());
        configure?.Invoke(Domain);
        LifeCycleMgr.Initialize();
        Loom.Initialize();
        ClassBindMgr.Instantiate();
        _bundles.ClearLog();
    }

    public Domain Domain => _hot.Domain;

    /// <summary>Errors and exceptions logged since the world was made.</summary>
    public IEnumerable<string> Errors => _bundles.Errors;

    public void Frames(int count) => _hot.Frames(count);

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds: the adaptors' waits are real 1 ms timers, so this gives
    /// them real time (bounded: false after 5 s).
    /// </summary>
    public bool FramesUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) return false;
            Thread.Sleep(1);
            Frames(1);
        }
        return true;
    }

    /// <summary>Opens a scene of the package through the asset facade (its bindings run when it has loaded).</summary>
    public void Load(string path, bool additive = false)
    {
        HotWorld.MainThreadContext();
        AssetMgr.LoadScene(path, additive, Package);
    }

    public T Static<T>(string typeName, string field) => _hot.Static<T>(typeName, field);

    public void Dispose()
    {
        _hot.Dispose();
        _bundles.Dispose();
    }
}
