using Corrin.Runtime;
using Mirvane.Core;
using Mirvane.Interface;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Boot;

/// <summary>A project's own registration class: runs after the shell's, once per set-up.</summary>
public sealed class ProbeRegistration : IRegisterHelper
{
    public static readonly List<Domain> Domains = new();

    public void Register(Domain domain)
    {
        lock (Domains) Domains.Add(domain);
    }
}

[Collection("AssetComponent")]
public sealed class BootSequenceTests : IDisposable
{
    private const string OrderProgram = """
        using Mirvane.Core;

        namespace HotUpdateScripts;

        public static class Program
        {
            public static int Frames;

            public static void SetupGame()
            {
                Log.Print($"boot: SetupGame loaded={InitMirvane.Success} lifecycle={LifeCycleMgr.Instance != null} key={InitMirvane.Instance!.key}");
            }

            public static void RunGame()
            {
                Log.Print("boot: RunGame");
                LifeCycleMgr.Instance!.AddUpdateTask(() =>
                {
                    Frames++;
                    if (Frames == 3) Log.Print("boot: third frame");
                });
            }
        }
        """;

    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    private IEnumerable<string> BootLines => _world.Infos.Where(l => l.StartsWith("[Mirvane] boot: ", StringComparison.Ordinal));

    [Fact]
    public void The_code_package_runs_its_entry_points_in_order_and_the_lifecycle_manager_drives_it_after()
    {
        _world.Ship(CodePackageCompiler.Compile(OrderProgram));

        var host = _world.Boot();
        _world.Frames(4);

        Assert.True(InitMirvane.Success, _world.AllLog);
        Assert.Same(host, InitMirvane.Instance);
        Assert.Equal(
            ["[Mirvane] boot: SetupGame loaded=True lifecycle=True key=" + BootWorld.Key, "[Mirvane] boot: RunGame", "[Mirvane] boot: third frame"],
            BootLines);
        Assert.Equal([true], _world.BootEnds);
        Assert.Empty(_world.Errors);
        Assert.Contains(_world.Infos, l => l.Contains("The game's code is running: HotUpdateScripts booted in", StringComparison.Ordinal));
        lock (ProbeRegistration.Domains) Assert.Single(ProbeRegistration.Domains, d => d == InitMirvane.Appdomain);
    }

    [Fact]
    public void The_scene_classes_are_bound_after_SetupGame_and_before_RunGame()
    {
        const string source = """
            using Mirvane.Core;

            namespace HotUpdateScripts;

            public static class Program
            {
                public static void SetupGame() => Log.Print("boot: SetupGame");
                public static void RunGame() => Log.Print("boot: RunGame");
            }

            public class Marker : MBehaviour
            {
                public int count;

                public Marker() => Log.Print("boot: bound");

                private void Awake() => Log.Print($"boot: Awake on {sceneObject.name} with count={count}");
            }
            """;
        _world.Ship(CodePackageCompiler.Compile(source));
        var data = new ClassData { className = "Marker" };
        data.fields.Add(new ClassField { fieldType = ClassField.FieldType.Number, fieldName = "count", value = "3" });
        new Hearth.Core.SceneObject("Bound").AddComponent<ClassBind>().scriptsToBind = [data];

        _world.Boot();
        _world.Frames(3);

        var lines = BootLines.ToList();
        Assert.True(lines.Count == 4, string.Join("\n", lines) + "\n" + _world.AllLog);
        Assert.Equal(["[Mirvane] boot: SetupGame", "[Mirvane] boot: bound"], lines.Take(2));
        Assert.True(lines.IndexOf("[Mirvane] boot: RunGame") > 1);
        Assert.Contains("[Mirvane] boot: Awake on Bound with count=3", lines);
    }

    [Fact]
    public void Registration_classes_run_in_the_shell_order_then_the_project_classes()
    {
        var names = LoadCorrin.RegistrationTypes().Select(t => t.FullName!).ToList();

        var shell = names.Where(ShellRegistrationOrder.TypeNames.Contains).ToList();
        Assert.Equal(ShellRegistrationOrder.TypeNames.Where(shell.Contains), shell);
        Assert.Equal(shell, names.Take(shell.Count));
        Assert.Contains(typeof(ProbeRegistration).FullName!, names.Skip(shell.Count));
        Assert.Contains("Mirvane.Helper.DelegateConvertorRegister", shell);
        Assert.Contains("Mirvane.Core.RegisterMethodDelegate", shell);
    }

    public static TheoryData<InitMirvane.CorrinJITFlag> JitModes => new()
    {
        InitMirvane.CorrinJITFlag.None,
        InitMirvane.CorrinJITFlag.JITOnDemand,
        InitMirvane.CorrinJITFlag.JITImmediately,
        InitMirvane.CorrinJITFlag.NoJIT,
        InitMirvane.CorrinJITFlag.ForceInline,
        InitMirvane.CorrinJITFlag.JITImmediately | InitMirvane.CorrinJITFlag.ForceInline,
    };

    [Theory]
    [MemberData(nameof(JitModes))]
    public void The_authored_jit_mode_reaches_the_domain_unchanged_and_every_mode_boots(InitMirvane.CorrinJITFlag mode)
    {
        _world.Ship(CodePackageCompiler.Compile(OrderProgram));

        _world.Boot(jit: mode);
        _world.Frames(4);

        Assert.Equal((int)mode, (int)InitMirvane.Appdomain!.Flags);
        Assert.Equal(3, BootLines.Count());
    }

    [Fact]
    public void A_new_host_carries_the_defaults_and_a_newer_host_replaces_the_older()
    {
        var first = new Hearth.Core.SceneObject("First").AddComponent<InitMirvane>();
        Assert.Equal("", first.key);
        Assert.Equal(InitMirvane.CorrinJITFlag.JITOnDemand, first.JitMode);
        Assert.False(first.usePdb);
        Assert.True(first.debug);
        Assert.True(GameStats.Debug);

        var second = _world.CreateHost();
        _world.Frames(1);

        Assert.Same(second, InitMirvane.Instance);
        Assert.True(Hearth.Core.EngineObject.IsMissing(first));
        Assert.NotNull(Hearth.Core.SceneObject.Find(GameStats.ObjectName));
    }

    [Fact]
    public void In_the_editor_symbols_of_another_build_are_dropped_and_the_package_loads_without_them()
    {
        var game = CodePackageCompiler.Compile(OrderProgram);
        _world.Ship(game.Encrypt(BootWorld.Key), CodePackageCompiler.Compile("namespace Other; public static class X { }").Symbols);
        Hearth.Core.Application.SetEditor(true);
        try
        {
            var host = _world.Boot(usePdb: true);

            Assert.True(InitMirvane.Success, _world.AllLog);
            Assert.False(host.usePdb);
            Assert.Equal([true], _world.BootEnds);
        }
        finally
        {
            Hearth.Core.Application.SetEditor(false);
        }
    }

    [Fact]
    public void A_short_key_on_a_package_stream_falls_back_to_the_live_host_key()
    {
        _world.CreateHost();

        using var stream = new MStream(CodePackageCompiler.Compile(OrderProgram).Encrypt(BootWorld.Key), "short");
        var image = new byte[2];
        stream.ReadExactly(image);

        Assert.Equal("MZ"u8.ToArray(), image);
    }
}
