using Corrin.Runtime;
using Hearth.Player;
using Hearth.Rendering;
using Mirvane.TestSupport;

namespace Mirvane.Tests.HotRuntime;

/// <summary>
/// A headless engine with a code package compiled from test sources loaded into the live domain
/// (<see cref="InitMirvane.Appdomain"/>); frames run at 0.02 s, one physics step each.
/// </summary>
internal sealed class HotWorld : IDisposable
{
    public const float Frame = 0.02f;

    public HotWorld(string source, IEnumerable<string>? extraReferences = null)
    {
        MainThreadContext();
        Engine.Reset();
        Player = new EnginePlayer(new HeadlessBackend());
        Hearth.Core.Time.fixedDeltaTime = Frame;
        var package = CodePackageCompiler.Compile([("Game.cs", source)], extraReferences: extraReferences);
        Domain = new Domain(JitFlags.JITOnDemand);
        Domain.LoadAssembly(new MemoryStream(package.Image), new MemoryStream(package.Symbols), new Corrin.Debugging.PdbSymbolReader());
        InitMirvane.Appdomain = Domain;
    }

    public EnginePlayer Player { get; }
    public Domain Domain { get; }

    public void Frames(int count)
    {
        MainThreadContext();
        Player.RunFrames(count, Frame);
    }

    /// <summary>
    /// As in the player, awaited delays resume through the engine's main-thread queue: the test framework's own
    /// context (set again for every test method) would run them on its threads and wait for every pending one.
    /// </summary>
    public static void MainThreadContext() => SynchronizationContext.SetSynchronizationContext(null);

    /// <summary>A class-wide field of an interpreted class, as host code sees it.</summary>
    public T Static<T>(string typeName, string field) =>
        (T)Domain.GetType(typeName)!.ReflectionType.GetField(field)!.GetValue(null)!;

    public void Dispose()
    {
        InitMirvane.Appdomain = null;
        Player.Dispose();
        Engine.Reset();
    }
}
