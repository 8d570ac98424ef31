using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Corrin.Generation;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Boot;

/// <summary>Host members that count whether a generated binding handler called them.</summary>
public static class BindingProbe
{
    public static int ThroughBinding;
    public static int Otherwise;
    public static int MissThroughBinding;
    public static int MissOtherwise;

    public static void Reset() => ThroughBinding = Otherwise = MissThroughBinding = MissOtherwise = 0;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Hit(int value)
    {
        if (CalledByBinding()) ThroughBinding++;
        else Otherwise++;
        return value + 1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Miss(int value)
    {
        if (CalledByBinding()) MissThroughBinding++;
        else MissOtherwise++;
        return value - 1;
    }

    // Frame 0 is this method, 1 the probe, 2 its caller: none of them may be inlined.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool CalledByBinding() =>
        (new StackFrame(2, false).GetMethod()?.DeclaringType?.Name ?? "").EndsWith("_Binding", StringComparison.Ordinal);
}

[Collection("AssetComponent")]
public sealed class BootBindingsTests : IDisposable
{
    private const string Game = """
        namespace HotUpdateScripts;

        public static class Program
        {
            public static void SetupGame() { }

            public static void RunGame()
            {
                int sum = 0;
                for (int i = 0; i < 3; i++) sum += Mirvane.Tests.Boot.BindingProbe.Hit(i);
                Mirvane.Core.Log.Print("boot: probe " + sum + " " + Mirvane.Tests.Boot.BindingProbe.Miss(10));
            }
        }
        """;

    // The build the bindings were generated from: it did not use Miss yet.
    private const string EarlierGame = """
        namespace HotUpdateScripts;

        public static class Program
        {
            public static void SetupGame() { }
            public static void RunGame() => Mirvane.Tests.Boot.BindingProbe.Hit(0);
        }
        """;

    private readonly BootWorld _world = new();
    private WeakReference? _bindings;

    public void Dispose()
    {
        _world.Dispose();
        // An unloaded context leaves the process's assembly list once it is collected.
        for (int i = 0; i < 20 && _bindings is { IsAlive: true }; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void Host_calls_go_through_reflection_without_generated_bindings_and_through_their_handlers_with_them_where_they_cover_the_member()
    {
        string testAssembly = typeof(BindingProbe).Assembly.Location;
        var package = CodePackageCompiler.Compile([("Game.cs", Game)], extraReferences: [testAssembly]);
        _world.Ship(package);
        // A domain without typed invokers: every bound call takes its handler, every other one reflection.
        const InitMirvane.CorrinJITFlag plain = InitMirvane.CorrinJITFlag.NoJIT;

        BindingProbe.Reset();
        _world.Boot(jit: plain);
        Assert.False(LoadCorrin.HasGeneratedBindings);
        Assert.Equal((0, 3, 0, 1), (BindingProbe.ThroughBinding, BindingProbe.Otherwise, BindingProbe.MissThroughBinding, BindingProbe.MissOtherwise));
        Assert.Contains("[Mirvane] boot: probe 6 9", _world.Infos);
        Assert.Contains(_world.Infos, l => l.EndsWith("without generated bindings (host calls use reflection).", StringComparison.Ordinal));

        var earlier = CodePackageCompiler.Compile([("Game.cs", EarlierGame)], extraReferences: [testAssembly]);
        var bindings = BindingGenerator.Generate(new MemoryStream(earlier.Image));
        Assert.Contains(bindings.Files, f => f.FileName == "Mirvane_Tests_Boot_BindingProbe_Binding.cs");
        var compiled = CodePackageCompiler.Compile(bindings.Files.Select(f => (f.FileName, f.Text)), "BootTestBindings",
            withMBehaviour: false, extraReferences: [typeof(Corrin.Runtime.Domain).Assembly.Location, testAssembly]);
        var context = new AssemblyLoadContext("boot-test-bindings", isCollectible: true);
        _bindings = new WeakReference(context);
        try
        {
            context.LoadFromStream(new MemoryStream(compiled.Image));

            BindingProbe.Reset();
            _world.Boot(jit: plain);
            Assert.True(LoadCorrin.HasGeneratedBindings);
            // Hit is bound; Miss, which the bindings' build did not use, still runs through reflection.
            Assert.Equal((3, 0, 0, 1), (BindingProbe.ThroughBinding, BindingProbe.Otherwise, BindingProbe.MissThroughBinding, BindingProbe.MissOtherwise));
            Assert.Equal(2, _world.Infos.Count(l => l == "[Mirvane] boot: probe 6 9"));
        }
        finally
        {
            // Later tests must not find these bindings: drop every domain that holds them.
            InitMirvane.Appdomain = null;
            context.Unload();
        }
    }
}
