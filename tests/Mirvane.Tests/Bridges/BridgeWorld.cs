using Corrin.Interop;
using Corrin.Runtime;
using Hearth.Player;
using Hearth.Rendering;
using Mirvane.Core;
using Mirvane.Core.DO_NOT_USE;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Bridges;

/// <summary>
/// A headless engine running a test package in the live domain with the shell's bridges registered (adaptors,
/// redirections, binders), the lifecycle manager and the dispatcher; frames of 0.02 s, one physics step each.
/// </summary>
internal sealed class BridgeWorld : IDisposable
{
    public const float Frame = 0.02f;

    public static readonly CrossBindingAdaptor[] Adaptors =
    [
        new CoroutineAdapter(), new ExceptionAdapter(), new IAsyncStateMachineClassInheritanceAdaptor(), new HostBehaviourAdapter(),
        new ProjectAdapter.ExampleAPIAdapter(), new ProjectAdapter.GenericExampleAdapter1(), new ProjectAdapter.GenericExampleAdapter2(),
        new ClassBindNonHostBehaviourAdapter(),
    ];

    public BridgeWorld(string source, bool redirections = true)
    {
        Hearth.Player.Engine.Reset();
        Player = new EnginePlayer(new HeadlessBackend());
        Hearth.Core.Time.fixedDeltaTime = Frame;
        Package = CodePackageCompiler.Compile(source);
        Domain = HotDomains.Load(Package, RegisterAll(redirections));
        InitMirvane.Appdomain = Domain;
        LifeCycleMgr.Initialize();
        Loom.Initialize();
    }

    public static Action<Domain> RegisterAll(bool redirections) => d =>
    {
        foreach (var a in Adaptors) d.RegisterCrossBindingAdaptor(a);
        if (redirections) new RegisterMethodRedirection().Register(d);
        new RegisterValueTypeBinder().Register(d);
    };

    public EnginePlayer Player { get; }
    public CodePackage Package { get; }
    public Domain Domain { get; }

    public void Frames(int count) => Player.RunFrames(count, Frame);

    /// <summary>Runs frames (sleeping between them, so real time passes) until <paramref name="done"/> or the time-out.</summary>
    public void FramesUntil(Func<bool> done, int timeoutMs = 5000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.ElapsedMilliseconds < timeoutMs)
        {
            Frames(1);
            Thread.Sleep(2);
        }
    }

    public object? Call(string method, params object?[] args) => Domain.Invoke("HotUpdateScripts.Scenario", method, null, args);

    public T Static<T>(string typeName, string field) =>
        (T)Domain.GetType(typeName)!.ReflectionType.GetField(field)!.GetValue(null)!;

    public void Dispose()
    {
        InitMirvane.Appdomain = null;
        Player.Dispose();
        Hearth.Player.Engine.Reset();
    }
}
