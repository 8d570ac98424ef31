using Hearth.Logging;
using Mirvane.Bundles;
using Mirvane.Core;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Boot;

/// <summary>
/// Every way the boot can fail ends in one error line that names the package and the likely cause, a
/// notice on screen, a boot reported as failed, and an engine that keeps running frames.
/// </summary>
[Collection("AssetComponent")]
public sealed class BootFailureTests : IDisposable
{
    private const string Game = """
        using Mirvane.Core;

        namespace HotUpdateScripts;

        public static class Program
        {
            public static void SetupGame() => Log.Print("boot: SetupGame");
            public static void RunGame() => Log.Print("boot: RunGame");
        }
        """;

    private const string Throwing = """
        using Mirvane.Core;

        namespace HotUpdateScripts;

        public static class Program
        {
            public static void SetupGame() => Log.Print("boot: SetupGame");

            public static void RunGame()
            {
                Log.Print("boot: RunGame");
                Fail(3);
            }

            private static void Fail(int depth)
            {
                if (depth == 0) throw new InvalidOperationException("the game refuses to start");
                Fail(depth - 1);
            }
        }
        """;

    private const string NoEntryPoints = """
        namespace HotUpdateScripts;

        public static class Other
        {
            public static void SetupGame() { }
        }
        """;

    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, string, bool> Failures => new()
    {
        { "wrong key", "does not decrypt with the configured key", true },
        { "truncated", "is truncated or damaged", true },
        { "damaged", "decrypts to no loadable assembly", true },
        { "missing package", "is missing (DLL not found in: Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes)", false },
        { "missing symbols", "its symbol file is missing (Pdb not found in: Assets/HotUpdateResources/Dll/HotUpdateScripts.pdb.bytes)", false },
        { "symbols of another build", "its symbol file does not belong to it", true },
        { "no entry point", "has no entry point HotUpdateScripts.Program.SetupGame()", true },
        { "throwing entry point", "failed in HotUpdateScripts.Program.RunGame (code package HotUpdateScripts): InvalidOperationException: the game refuses to start", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_boot_says_why_in_one_line_shows_a_notice_and_the_frames_go_on(string situation, string cause, bool lifecycleStarted)
    {
        var game = CodePackageCompiler.Compile(Game);
        byte[] stored = game.Encrypt(BootWorld.Key);
        switch (situation)
        {
            case "wrong key": _world.Ship(game.Encrypt("Some-Other-Key-1"), game.Symbols); break;
            case "truncated": _world.Ship(stored[..^5], game.Symbols); break;
            case "damaged":
                stored[3] ^= 0x5a; // the first block (the image's headers) decrypts to noise
                _world.Ship(stored, game.Symbols);
                break;
            case "missing package": _world.Ship(null, game.Symbols); break;
            case "missing symbols": _world.Ship(stored, null); break;
            case "symbols of another build": _world.Ship(stored, CodePackageCompiler.Compile(Throwing).Symbols); break;
            case "no entry point": _world.Ship(CodePackageCompiler.Compile(NoEntryPoints)); break;
            case "throwing entry point": _world.Ship(CodePackageCompiler.Compile(Throwing)); break;
        }

        _world.Boot();
        _world.Frames(3);

        // The package stream logs its own read failure as it passes it on; the boot's line is the one that explains.
        var line = Assert.Single(_world.Errors, e => e.Contains("code package HotUpdateScripts", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(cause, line, StringComparison.Ordinal);
        Assert.Contains(_world.Notices, n => n.StartsWith("Notice: ", StringComparison.Ordinal) && n.Contains(cause, StringComparison.Ordinal));
        Assert.Equal([false], _world.BootEnds);
        Assert.Equal(lifecycleStarted, LifeCycleMgr.Instance != null);
        Assert.DoesNotContain("[Mirvane] boot: RunGame", _world.Infos.Where(_ => situation != "throwing entry point"));
        Assert.True(_world.Player.FramesRun >= 3);
    }

    [Fact]
    public void An_exception_of_an_entry_point_is_logged_with_the_interpreted_stack_next_to_the_native_one()
    {
        var exceptions = new List<string>();
        Debug.DefaultHandler.MessageLogged += Collect;
        try
        {
            _world.Ship(CodePackageCompiler.Compile(Throwing));
            _world.Boot();
        }
        finally
        {
            Debug.DefaultHandler.MessageLogged -= Collect;
        }

        string logged = Assert.Single(exceptions);
        Assert.Contains("the game refuses to start", logged, StringComparison.Ordinal);
        Assert.Contains(Logger.CorrinBanner, logged, StringComparison.Ordinal);
        Assert.Contains(Logger.NormalBanner, logged, StringComparison.Ordinal);
        Assert.Matches(@"HotUpdateScripts\.Program\.Fail.*Game\.cs:line 17", logged);
        Assert.Contains("[Mirvane] boot: SetupGame", _world.Infos);

        void Collect(LogType type, string text)
        {
            if (type == LogType.Exception) exceptions.Add(text);
        }
    }

    [Fact]
    public void An_interpreted_per_frame_method_that_throws_is_logged_with_its_interpreted_stack_and_the_frames_go_on()
    {
        const string source = """
            using Mirvane.Core;

            namespace HotUpdateScripts;

            public static class Program
            {
                private static int _frames;

                public static void SetupGame() { }

                public static void RunGame() => LifeCycleMgr.Instance!.AddUpdateTask(Tick);

                private static void Tick()
                {
                    _frames++;
                    if (_frames == 2) throw new InvalidOperationException("frame two goes wrong");
                    if (_frames == 4) Log.Print("boot: fourth frame");
                }
            }
            """;
        _world.Ship(CodePackageCompiler.Compile(source));

        _world.Boot();
        _world.Frames(5);

        Assert.Contains("[Mirvane] boot: fourth frame", _world.Infos);
        var logged = Assert.Single(_world.Bundles.Log, l => l.Type == LogType.Exception).Text;
        Assert.Contains("frame two goes wrong", logged, StringComparison.Ordinal);
        Assert.Contains(Logger.CorrinBanner, logged, StringComparison.Ordinal);
        Assert.Contains("Game.cs:line 16", logged, StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_scene_without_a_code_host_is_a_failed_boot()
    {
        new Hearth.Core.SceneObject("Screen").AddComponent<UpdateScreen>().OnLoadSceneFinish();

        Assert.Contains(_world.Errors, e => e.Contains("holds no code host (InitMirvane)", StringComparison.Ordinal));
        Assert.Equal([false], _world.BootEnds);
    }
}

/// <summary>Develop mode reads the plain package and its symbols from the project folder; a stale symbol file stops the boot.</summary>
[Collection("AssetComponent")]
public sealed class BootDevelopModeTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose()
    {
        File.Delete(DllMgr.GetDllInEditorPath(InitMirvane.DllName));
        File.Delete(DllMgr.GetPdbInEditorPath(InitMirvane.DllName));
        _world.Dispose();
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(29, null)]
    [InlineData(30, "its symbol file is missing or stale")]
    public void Develop_mode_boots_from_the_project_folder_unless_the_symbols_are_30_seconds_older(int pdbSecondsOlder, string? cause)
    {
        var game = CodePackageCompiler.Compile("""
            namespace HotUpdateScripts;
            public static class Program
            {
                public static void SetupGame() => Mirvane.Core.Log.Print("boot: SetupGame");
                public static void RunGame() { }
            }
            """);
        Directory.CreateDirectory(ConstMgr.DLLSourceFolder);
        string dll = DllMgr.GetDllInEditorPath(InitMirvane.DllName), pdb = DllMgr.GetPdbInEditorPath(InitMirvane.DllName);
        File.WriteAllBytes(dll, game.Image);
        File.WriteAllBytes(pdb, game.Symbols);
        var built = DateTime.UtcNow;
        File.SetLastWriteTimeUtc(dll, built);
        File.SetLastWriteTimeUtc(pdb, built.AddSeconds(-pdbSecondsOlder));
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Develop;

        _world.Boot();

        if (cause == null)
        {
            Assert.True(InitMirvane.Success, _world.AllLog);
            Assert.Contains("[Mirvane] boot: SetupGame", _world.Infos);
        }
        else
        {
            Assert.Contains(_world.Errors, e => e.Contains(cause, StringComparison.Ordinal));
            Assert.Equal([false], _world.BootEnds);
        }
    }
}
