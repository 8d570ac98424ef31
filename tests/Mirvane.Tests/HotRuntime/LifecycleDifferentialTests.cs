using System.Runtime.Loader;
using Hearth.Core;
using Mirvane.Core;
using Mirvane.Core.DO_NOT_USE;
using Mirvane.TestSupport;

namespace Mirvane.Tests.HotRuntime;

/// <summary>Runs the same behaviour class once natively as a host behaviour and once interpreted through class binding.</summary>
[Collection(HotRuntimeEngineCollection.Name)]
public sealed class LifecycleDifferentialTests : IDisposable
{
    private const string Source = """
        using Hearth.Core;
        namespace HotUpdateScripts
        {
            public class Probe : Behaviour
            {
                public static List<string> Log = new();
                void Awake() => Log.Add("Awake");
                void OnEnable() => Log.Add("OnEnable");
                void Start() => Log.Add("Start");
                void FixedUpdate() => Log.Add("FixedUpdate");
                void Update() => Log.Add("Update");
                void LateUpdate() => Log.Add("LateUpdate");
                void OnDisable() => Log.Add("OnDisable");
                void OnDestroy() => Log.Add("OnDestroy");
            }
        }
        """;

    /// <summary>Calls <see cref="Once"/> from its Update, once: objects made there are made during the per-frame phase.</summary>
    public sealed class Spawner : Behaviour
    {
        public static Action? Once;

        private void Update()
        {
            var once = Once;
            Once = null;
            once?.Invoke();
        }
    }

    private readonly HotWorld _world = new(Source);

    public LifecycleDifferentialTests()
    {
        _world.Domain.RegisterCrossBindingAdaptor(new HostBehaviourAdapter());
        _world.Domain.RegisterCrossBindingAdaptor(new ClassBindNonHostBehaviourAdapter());
        LifeCycleMgr.Initialize();
        ClassBindMgr.Instantiate();
        new SceneObject("Spawner").AddComponent<Spawner>();
    }

    public void Dispose()
    {
        Spawner.Once = null;
        _world.Dispose();
    }

    // Spawned during a frame's Update, run, deactivated and activated again, destroyed.
    private List<string> Run(Func<SceneObject> spawn, Func<List<string>> log, int firstFrames)
    {
        SceneObject? probe = null;
        Spawner.Once = () => probe = spawn();
        _world.Frames(firstFrames);
        probe!.SetActive(false);
        _world.Frames(2);
        probe.SetActive(true);
        _world.Frames(2);
        EngineObject.Destroy(probe);
        _world.Frames(2);
        return log();
    }

    // The lifecycle manager starts a bound object in the late phase of the frame after its creation, one frame
    // after the engine would start a host behaviour made in the same Update: the interpreted run gets that frame more.
    [Fact]
    public void An_interpreted_behaviour_gets_the_same_callbacks_in_the_same_order_as_the_same_class_run_natively()
    {
        var package = CodePackageCompiler.Compile(Source);
        var native = new AssemblyLoadContext("native probe", isCollectible: true).LoadFromStream(new MemoryStream(package.Image));
        var nativeProbe = native.GetType("HotUpdateScripts.Probe")!;
        var nativeLog = (List<string>)nativeProbe.GetField("Log")!.GetValue(null)!;

        var host = Run(() =>
        {
            var go = new SceneObject("Host");
            go.AddComponent(nativeProbe);
            return go;
        }, () => nativeLog, firstFrames: 4);

        var hot = Run(() =>
        {
            var go = new SceneObject("Hot");
            var bind = go.AddComponent<ClassBind>();
            bind.scriptsToBind = [new ClassData { className = "Probe" }];
            bind.BindSelf();
            return go;
        }, () => _world.Static<List<string>>("HotUpdateScripts.Probe", "Log"), firstFrames: 5);

        Assert.Equal(
            ["Awake", "OnEnable", "Start", "LateUpdate", "FixedUpdate", "Update", "LateUpdate"],
            host.Take(7));
        Assert.Equal(host, hot);
        Assert.Equal(["OnDisable", "OnDestroy"], hot.TakeLast(2));
    }
}
