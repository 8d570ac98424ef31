/*
 * Measures three pairings of interpreted and native work, with one private Setup building the
 * state for all of them. Setup compiles the embedded source once, loads it into two domains that
 * differ only in the value-type binders, and creates the lookup objects and, where asked, a crowd
 * of behaviours. Before anything is timed it runs the lookups and vector loops once and throws if
 * the two sides disagree. The frame benchmarks share the same body, so what separates them is the
 * crowd their own setup asked for.
 */
using BenchmarkDotNet.Attributes;
using Corrin.Runtime;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.UI;
using Mirvane.Core;
using Mirvane.Core.DO_NOT_USE;
using Mirvane.TestSupport;

namespace Mirvane.Bench;

/// <summary>
/// The bridges against native code doing the same work, in one run: getting an interpreted component from
/// interpreted code against getting a host component natively; a frame of 10 000 interpreted behaviours with an
/// empty Update (driven through their adaptors by the lifecycle manager) against 10 000 host behaviours; and a
/// Vector3 loop interpreted with and without the value-type binders against the same loop natively.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class BridgesBenchmark
{
    /// <summary>
    /// The benchmarks don't divide by these counts, so a reported time covers the whole batch: 1 ms
    /// for the lookups means 100 ns each.
    /// </summary>
    private const int Lookups = 10_000;
    private const int Behaviours = 10_000;
    private const int MathSteps = 10_000;

    /// <summary>
    /// The host calls into this text by type and method name. VectorLoop has to match
    /// VectorLoopNative operation for operation, constants included, because Setup compares their
    /// results bit for bit.
    /// </summary>
    private const string Source = """
        using Hearth.Core;
        namespace HotUpdateScripts;
        public class Target : Behaviour { }
        public class Idle : Behaviour { void Update() { } }
        public static class Work
        {
            public static int Lookups(SceneObject go, int n)
            {
                int found = 0;
                for (int i = 0; i < n; i++) if (go.GetComponent<Target>() != null) found++;
                return found;
            }
            public static void AddIdle(SceneObject go) => go.AddComponent<Idle>();
            public static float VectorLoop(int steps)
            {
                var p = new Vector3(1f, 2f, 3f);
                var v = new Vector3(0.5f, -0.25f, 0.125f);
                float sum = 0f;
                for (int i = 0; i < steps; i++)
                {
                    p = p + v * 0.01f;
                    sum += Vector3.Dot(p, v);
                    v = (v + p).normalized;
                }
                return sum;
            }
        }
        """;

    private EnginePlayer _player = null!;
    private Domain _domain = null!;
    private Domain _unbound = null!;
    private SceneObject _lookupObject = null!;
    private SceneObject _hostLookupObject = null!;

    /// <summary>The host twin of the interpreted <c>Target</c>: what the native lookups look for (not sealed, like it).</summary>
    public class HostTarget : Behaviour { }

    /// <summary>The host behaviour of the native side of the frame comparison.</summary>
    public sealed class HostIdle : Behaviour
    {
        /// <summary>
        /// Empty on purpose: the frame's time is then the cost of reaching the callback, not of
        /// work done in it.
        /// </summary>
        private void Update() { }
    }

    // Each frame benchmark has only its own crowd: the lifecycle manager walks every registered item each frame.
    [GlobalSetup(Target = nameof(HostFrame))]
    public void SetupHostFrame() => Setup(hostCrowd: true, hotCrowd: false);

    [GlobalSetup(Target = nameof(InterpretedFrame))]
    public void SetupInterpretedFrame() => Setup(hostCrowd: false, hotCrowd: true);

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmptyFrame() => Setup(hostCrowd: false, hotCrowd: false);

    /// <summary>
    /// A benchmark added to this class must be named here or in another setup's target; otherwise
    /// no setup runs for it and its fields are still null.
    /// </summary>
    [GlobalSetup(Targets = [nameof(NativeGetComponent), nameof(InterpretedGetComponent), nameof(VectorLoopNative), nameof(VectorLoopBound), nameof(VectorLoopUnbound)])]
    public void Setup() => Setup(hostCrowd: false, hotCrowd: false);

    private void Setup(bool hostCrowd, bool hotCrowd)
    {
        Engine.Reset();
        _player = new EnginePlayer(new HeadlessBackend());
        var package = CodePackageCompiler.Compile([("Work.cs", Source)], withMBehaviour: false, level: Microsoft.CodeAnalysis.OptimizationLevel.Release);
        // Both domains load the same image, so a difference between the two interpreted vector
        // loops comes from the binders and not from the code.
        _domain = Load(package, bound: true);
        _unbound = Load(package, bound: false);
        InitMirvane.Appdomain = _domain;
        LifeCycleMgr.Initialize();

        _lookupObject = new SceneObject("lookups");
        _lookupObject.AddComponent<Camera>();
        // Target exists only inside the domain, so host code has no type argument for AddComponent
        // and passes the domain's type object instead.
        RegisterMethodRedirection.DoAddComponent(_domain.GetType("HotUpdateScripts.Target")!, _lookupObject, _domain);
        // the native lookups search an object of the same components, their target in the same place (the third)
        _hostLookupObject = new SceneObject("host lookups");
        _hostLookupObject.AddComponent<Camera>();
        _hostLookupObject.AddComponent<HostTarget>();

        var crowd = new SceneObject("crowd");
        // With both flags false the loop adds nothing and the crowd object stays bare, which is
        // the state EmptyFrame measures.
        for (int i = 0; i < Behaviours; i++)
        {
            if (hostCrowd) crowd.AddComponent<HostIdle>();
            if (hotCrowd) _domain.Invoke("HotUpdateScripts.Work", "AddIdle", null, crowd);
        }
        // Runs the first frames here, so that one-time work such as Start stays out of the
        // measured ones.
        _player.RunFrames(2, 0.02f);

        // Each successful lookup adds one, so a single miss in 10 000 makes the count differ and
        // stops the run before it can time failed lookups.
        if ((int)InterpretedGetComponent()! != Lookups || NativeGetComponent() != Lookups)
            throw new InvalidOperationException("the lookups did not find their components");
        // Comparing bits demands exact equality with no tolerance. It is stricter than == for
        // zeros (0f and -0f differ) and lets identical NaNs match.
        if (BitConverter.SingleToInt32Bits((float)VectorLoopBound()!) != BitConverter.SingleToInt32Bits(VectorLoopNative())
            || BitConverter.SingleToInt32Bits((float)VectorLoopUnbound()!) != BitConverter.SingleToInt32Bits(VectorLoopNative()))
            throw new InvalidOperationException("the interpreted vector loops disagree with the native one");
    }

    /// <summary>
    /// Registers the adaptors and redirections before any interpreted method is invoked, in both
    /// variants; `bound` controls the binders alone.
    /// </summary>
    private static Domain Load(CodePackage package, bool bound)
    {
        var domain = new Domain(JitFlags.JITOnDemand);
        domain.LoadAssembly(new MemoryStream(package.Image));
        domain.RegisterCrossBindingAdaptor(new HostBehaviourAdapter());
        domain.RegisterCrossBindingAdaptor(new ClassBindNonHostBehaviourAdapter());
        new RegisterMethodRedirection().Register(domain);
        if (bound) new RegisterValueTypeBinder().Register(domain);
        return domain;
    }

    /// <summary>
    /// Takes down what Setup put in place, including the static Appdomain reference, which would
    /// otherwise keep the domain reachable.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        InitMirvane.Appdomain = null;
        _player.Dispose();
        Engine.Reset();
    }

    [Benchmark(Description = "GetComponent<T>: host component, native")]
    public int NativeGetComponent()
    {
        int found = 0;
        for (int i = 0; i < Lookups; i++) if (_hostLookupObject.GetComponent<HostTarget>() != null) found++;
        return found;
    }

    /// <summary>
    /// The loop runs inside the interpreted method, so the cost of one Invoke from the host is
    /// spread over 10 000 lookups. The null argument is the instance, absent for a static method.
    /// </summary>
    [Benchmark(Description = "GetComponent<T>: interpreted component, interpreted")]
    public object? InterpretedGetComponent() => _domain.Invoke("HotUpdateScripts.Work", "Lookups", null, _lookupObject, Lookups);

    [Benchmark(Description = "frame: 10 000 host behaviours")]
    public void HostFrame() => _player.RunFrames(1, 0.02f);

    [Benchmark(Description = "frame: 10 000 interpreted behaviours")]
    public void InterpretedFrame() => _player.RunFrames(1, 0.02f);

    /// <summary>
    /// The frame's fixed cost: subtract it from the two crowd figures and divide by 10 000 for the
    /// cost per behaviour.
    /// </summary>
    [Benchmark(Description = "frame: no behaviours")]
    public void EmptyFrame() => _player.RunFrames(1, 0.02f);

    [Benchmark(Description = "Vector3 loop, native")]
    public float VectorLoopNative()
    {
        var p = new Vector3(1f, 2f, 3f);
        var v = new Vector3(0.5f, -0.25f, 0.125f);
        float sum = 0f;
        for (int i = 0; i < MathSteps; i++)
        {
            // In the first step p becomes (1.005, 1.9975, 3.00125), and its dot product with v
            // adds about 0.378 to the sum.
            p = p + v * 0.01f;
            sum += Vector3.Dot(p, v);
            // Normalizing brings v back to length 1, so each later step moves p by about 0.01 and
            // the values stay moderate over the whole loop.
            v = (v + p).normalized;
        }
        // Returning the sum keeps the loop's work observable and gives Setup a value to compare.
        return sum;
    }

    [Benchmark(Description = "Vector3 loop, interpreted with binders")]
    public object? VectorLoopBound() => _domain.Invoke("HotUpdateScripts.Work", "VectorLoop", null, MathSteps);

    [Benchmark(Description = "Vector3 loop, interpreted without binders")]
    public object? VectorLoopUnbound() => _unbound.Invoke("HotUpdateScripts.Work", "VectorLoop", null, MathSteps);
}
