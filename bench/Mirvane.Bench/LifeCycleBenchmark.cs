using BenchmarkDotNet.Attributes;
using Corrin.Runtime;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Mirvane.Core;
using Mirvane.Core.DO_NOT_USE;
using Mirvane.TestSupport;

namespace Mirvane.Bench;

/// <summary>
/// One frame of 10 000 behaviours with the same Update: interpreted ones, bound by class binding and run by the
/// lifecycle manager, against host behaviours of the same source run by the engine's own frame loop (the
/// baseline). Both frames are short enough to have no physics step, and both include the frame's fixed cost.
/// The source is compiled optimized, with Update kept out of line, so the host side pays a real call per behaviour
/// as the engine makes it (the body is not inlined into the engine's callback); <see cref="Body"/> picks an empty
/// Update or one that increments a field.
/// </summary>
[MemoryDiagnoser]
public class LifeCycleBenchmark
{
    internal const string Source = """
        using Hearth.Core;
        namespace HotUpdateScripts
        {
            public class Idle : Behaviour
            {
                public int Count;
                [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
                void Update() { BODY }
            }
        }
        """;

    [Params(10_000)]
    public int Behaviours;

    /// <summary>What Update does: nothing, or one field increment.</summary>
    [Params("empty", "count++")]
    public string Body = "empty";

    private string BodySource => Source.Replace("BODY", Body == "empty" ? "" : "Count++;");

    private EnginePlayer _player = null!;

    [GlobalSetup(Target = nameof(HostBehaviours))]
    public void SetupHost()
    {
        StartEngine();
        // The same source compiled and loaded natively: the host twin of the interpreted class.
        var package = Compile(BodySource, withMBehaviour: false);
        var idle = System.Reflection.Assembly.Load(package.Image).GetType("HotUpdateScripts.Idle")!;
        for (int i = 0; i < Behaviours; i++) new SceneObject("H" + i).AddComponent(idle);
        _player.Step(0.001f);
    }

    [GlobalSetup(Target = nameof(InterpretedBehaviours))]
    public void SetupInterpreted()
    {
        StartEngine();
        var binds = new List<ClassBind>(Behaviours);
        for (int i = 0; i < Behaviours; i++)
        {
            var bind = new SceneObject("I" + i).AddComponent<ClassBind>();
            bind.scriptsToBind = [new ClassData { className = "Idle" }];
            binds.Add(bind);
        }
        ClassBindMgr.DoBind(binds);
        _player.RunFrames(3, 0.001f); // created, then started: from here on every frame runs every Update
    }

    // The manager's own share: its per-frame pass over as many tasks whose action is an empty host delegate.
    [GlobalSetup(Target = nameof(HostTasksInManager))]
    public void SetupHostTasks()
    {
        StartEngine();
        Action nothing = static () => { };
        for (int i = 0; i < Behaviours; i++) LifeCycleMgr.Instance!.AddUpdateTask(nothing);
        _player.RunFrames(3, 0.001f);
    }

    internal static Domain LoadPackage(string source)
    {
        var package = Compile(source, withMBehaviour: true);
        var domain = new Domain(JitFlags.JITOnDemand);
        domain.LoadAssembly(new MemoryStream(package.Image));
        domain.RegisterCrossBindingAdaptor(new HostBehaviourAdapter());
        domain.RegisterCrossBindingAdaptor(new ClassBindNonHostBehaviourAdapter());
        return domain;
    }

    private static CodePackage Compile(string source, bool withMBehaviour) =>
        CodePackageCompiler.Compile([("Idle.cs", source)], withMBehaviour: withMBehaviour, level: Microsoft.CodeAnalysis.OptimizationLevel.Release);

    private void StartEngine()
    {
        Engine.Reset();
        _player = new EnginePlayer(new HeadlessBackend());
        InitMirvane.Appdomain = LoadPackage(BodySource);
        LifeCycleMgr.Initialize();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        InitMirvane.Appdomain = null;
        _player.Dispose();
        Engine.Reset();
    }

    [Benchmark(Baseline = true, Description = "engine frame, host behaviours")]
    public void HostBehaviours() => _player.Step(0.001f);

    [Benchmark(Description = "engine frame, lifecycle manager running empty host tasks")]
    public void HostTasksInManager() => _player.Step(0.001f);

    [Benchmark(Description = "engine frame, interpreted behaviours (lifecycle manager)")]
    public void InterpretedBehaviours() => _player.Step(0.001f);
}
