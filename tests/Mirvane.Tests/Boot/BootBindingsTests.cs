using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Corrin.Generation;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Boot;

/// <summary>A host member that counts whether a generated binding handler called it.</summary>
public static class BindingProbe
{
    public static int ThroughBinding;
    public static int Otherwise;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Hit(int value)
    {
        string caller = new StackFrame(1, false).GetMethod()?.DeclaringType?.Name ?? "";
        if (caller.EndsWith("_Binding", StringComparison.Ordinal)) ThroughBinding++;
        else Otherwise++;
        return value + 1;
    }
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
                Mirvane.Core.Log.Print("boot: probe " + sum);
            }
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
    public void Host_calls_go_through_reflection_without_generated_bindings_and_through_their_handlers_with_them()
    {
        string testAssembly = typeof(BindingProbe).Assembly.Location;
        var package = CodePackageCompiler.Compile([("Game.cs", Game)], extraReferences: [testAssembly]);
        _world.Ship(package);
        // A domain without typed invokers: every bound call takes its handler, every other one reflection.
        const InitMirvane.CorrinJITFlag plain = InitMirvane.CorrinJITFlag.NoJIT;

        BindingProbe.ThroughBinding = BindingProbe.Otherwise = 0;
        _world.Boot(jit: plain);
        Assert.False(LoadCorrin.HasGeneratedBindings);
        Assert.Equal((0, 3), (BindingProbe.ThroughBinding, BindingProbe.Otherwise));
        Assert.Contains("[Mirvane] boot: probe 6", _world.Infos);
        Assert.Contains(_world.Infos, l => l.EndsWith("without generated bindings (host calls use reflection).", StringComparison.Ordinal));

        var bindings = BindingGenerator.Generate(new MemoryStream(package.Image));
        Assert.Contains(bindings.Files, f => f.FileName == "Mirvane_Tests_Boot_BindingProbe_Binding.cs");
        var compiled = CodePackageCompiler.Compile(bindings.Files.Select(f => (f.FileName, f.Text)), "BootTestBindings",
            withMBehaviour: false, extraReferences: [typeof(Corrin.Runtime.Domain).Assembly.Location, testAssembly]);
        var context = new AssemblyLoadContext("boot-test-bindings", isCollectible: true);
        _bindings = new WeakReference(context);
        try
        {
            context.LoadFromStream(new MemoryStream(compiled.Image));

            BindingProbe.ThroughBinding = BindingProbe.Otherwise = 0;
            _world.Boot(jit: plain);
            Assert.True(LoadCorrin.HasGeneratedBindings);
            Assert.Equal((3, 0), (BindingProbe.ThroughBinding, BindingProbe.Otherwise));
            Assert.Equal(2, _world.Infos.Count(l => l == "[Mirvane] boot: probe 6"));
        }
        finally
        {
            // Later tests must not find these bindings: drop every domain that holds them.
            InitMirvane.Appdomain = null;
            context.Unload();
        }
    }
}
