using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Cli;

public sealed class RunCommandTests : IDisposable
{
    /// <summary>
    /// Echoes its arguments joined with "|", so a test can see exactly which ones reached the
    /// program and where each was split. The first argument becomes the exit code when it parses as
    /// an int, otherwise the code is 0.
    /// </summary>
    private const string Hello = """
        using System;
        public static class Program
        {
            public static int Main(string[] args)
            {
                Console.WriteLine("hello from corrin");
                Console.WriteLine(string.Join("|", args));
                return args.Length > 0 && int.TryParse(args[0], out var code) ? code : 0;
            }
        }
        """;

    /// <summary>
    /// Main returns void, so the exit code 1 expected for this program has to come from the runner.
    /// The line printed before the throw shows that earlier output is kept.
    /// </summary>
    private const string Failing = """
        using System;
        public static class Program
        {
            public static void Main()
            {
                Console.WriteLine("before");
                Launch();
            }
            static void Launch() => Explode(3);
            static void Explode(int n) => throw new InvalidOperationException("cli boom " + n); // throw site
        }
        """;

    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("corrin-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, string source, bool withSymbols = true)
    {
        // Chosen by plain text search: a source containing " Main(" anywhere, even in a comment,
        // is compiled as a console program.
        var kind = source.Contains(" Main(") ? OutputKind.ConsoleApplication : OutputKind.DynamicallyLinkedLibrary;
        var program = ProgramCompiler.Compile("Cli/" + name, source, OptimizationLevel.Debug, kind);
        var path = Path.Combine(dir, name + ".dll");
        File.WriteAllBytes(path, program.Image);
        // The symbols go beside the image under the same base name, Failing.pdb next to
        // Failing.dll.
        if (withSymbols) File.WriteAllBytes(Path.ChangeExtension(path, ".pdb"), program.Symbols);
        return path;
    }

    /// <summary>
    /// Options count as the runner's only before the path: in the fourth row the later "--jit none"
    /// reaches the program, giving "0|--jit|none". In the last row the first "--" is consumed by
    /// the runner and the second is passed on. No arguments join to an empty second line.
    /// </summary>
    public static TheoryData<string[], string[], string, int> Runs => new()
    {
        // runner options, program arguments, second output line, exit code
        { [], [], "", 0 },
        { [], ["7", "x y"], "7|x y", 7 },
        { ["--jit", "none"], ["3"], "3", 3 },
        { ["--jit=immediately"], ["0", "--jit", "none"], "0|--jit|none", 0 },
        { ["--jit", "ondemand"], ["42"], "42", 42 },
        { ["--jit", "none", "--"], ["5", "--"], "5|--", 5 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Run_prints_the_programs_output_and_exits_with_its_code(string[] options, string[] programArgs, string argsLine, int exitCode)
    {
        var path = Write("Hello", Hello);

        var result = RunnerProcess.Run(["run", .. options, path, .. programArgs]);

        // Compared first, so that a runner error shows its text rather than just a wrong exit
        // code.
        Assert.Equal("", result.Stderr);
        Assert.Equal($"hello from corrin\n{argsLine}\n", result.Stdout);
        Assert.Equal(exitCode, result.ExitCode);
    }

    [Fact]
    public void Unhandled_exception_prints_the_interpreted_stack_and_exits_1()
    {
        var path = Write("Failing", Failing);

        var result = RunnerProcess.Run("run", path);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal("before\n", result.Stdout);
        Assert.Contains("System.InvalidOperationException: cli boom 3", result.Stderr);
        Assert.Contains("Explode", result.Stderr);
        Assert.Contains("Launch", result.Stderr);
        // The command line names only Failing.dll, so the source file name must come from
        // elsewhere, such as the symbols written beside it.
        Assert.Contains("Failing.cs", result.Stderr);
    }

    /// <summary>
    /// The rows with a bad option name an x.dll that is never created, yet expect 2, so options
    /// must be rejected before the file is looked for.
    /// </summary>
    public static TheoryData<string[], int, string> Errors => new()
    {
        { [], 2, "Usage" },
        { ["run"], 2, "needs the path" },
        { ["run", "--jit", "fast", "x.dll"], 2, "--jit takes" },
        { ["run", "--jit"], 2, "--jit takes" },
        { ["run", "--verbose", "x.dll"], 2, "unknown option" },
        { ["launch", "x.dll"], 2, "unknown command" },
        { ["run", "/nonexistent/missing.dll"], 1, "no such file" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Bad_command_lines_fail_with_a_message(string[] args, int exitCode, string message)
    {
        var result = RunnerProcess.Run(args);

        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains(message, result.Stderr);
        // Error text, usage included, belongs on stderr; only requested help goes to stdout.
        Assert.Equal("", result.Stdout);
    }

    [Fact]
    public void A_file_that_is_not_an_assembly_fails_the_load_with_exit_1()
    {
        // The file must exist, or the run would stop at "no such file" before any load is tried.
        var path = Path.Combine(dir, "garbage.dll");
        File.WriteAllText(path, "this is not a managed image");

        var result = RunnerProcess.Run("run", path);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("cannot load", result.Stderr);
    }

    [Fact]
    public void Async_main_is_awaited_and_its_code_returned()
    {
        // Two arguments give 2 + 40 = 42. The gate is completed from a pool thread, so Main's task
        // may still be pending when Main first returns.
        var path = Write("AsyncMain", """
            using System;
            using System.Threading.Tasks;
            public static class Program
            {
                public static async Task<int> Main(string[] args)
                {
                    var gate = new TaskCompletionSource<int>();
                    _ = Task.Run(() => gate.SetResult(args.Length + 40));
                    var code = await gate.Task;
                    Console.WriteLine("awaited " + code);
                    return code;
                }
            }
            """);

        var result = RunnerProcess.Run("run", path, "a", "b");

        Assert.Equal("awaited 42\n", result.Stdout);
        Assert.Equal(42, result.ExitCode);
    }

    [Fact]
    public void A_library_without_an_entry_point_fails_with_exit_1()
    {
        // Without " Main(" this compiles as a valid library, so it loads and fails only at the
        // later "cannot run" stage.
        var path = Write("Library", "public static class Lib { public static int Twice(int x) => 2 * x; }", withSymbols: false);

        var result = RunnerProcess.Run("run", path);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("cannot run", result.Stderr);
        Assert.Equal("", result.Stdout);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("run", "--help")]
    public void Help_describes_the_command_and_its_options(params string[] args)
    {
        var result = RunnerProcess.Run(args);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("corrin run [--jit none|ondemand|immediately] PATH.dll [args...]", result.Stdout);
        Assert.Contains("Exit code", result.Stdout);
    }

    private static string ConfigPath(string assembly) => Path.ChangeExtension(assembly, null) + ".runtimeconfig.json";

    private const string CultureProbe = """
        using System;
        using System.Globalization;
        public static class Program
        {
            public static void Main()
            {
                Console.WriteLine($"{CultureInfo.CurrentCulture.Name}|{1234.5}|{"TITLE".ToLower()}|{AppContext.GetData("Game.Mode")}");
                try { Console.WriteLine(new CultureInfo("tr-TR").Name); }
                catch (CultureNotFoundException) { Console.WriteLine("no cultures"); }
            }
        }
        """;

    /// <summary>The program's runtimeconfig.json applies under the runner as under <c>dotnet PATH.dll</c>, with and without invariant culture.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_programs_runtime_settings_apply_as_under_dotnet(bool invariant)
    {
        var path = Write("CultureProbe" + invariant, CultureProbe);
        File.WriteAllText(ConfigPath(path), $$"""
            {
              "runtimeOptions": {
                "tfm": "net10.0",
                "framework": { "name": "Microsoft.NETCore.App", "version": "10.0.0" },
                "configProperties": { "System.Globalization.Invariant": {{(invariant ? "true" : "false")}}, "Game.Mode": "arcade" }
              }
            }
            """);
        var german = new Dictionary<string, string> { ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "de_DE.UTF-8" };

        var native = RunnerProcess.Dotnet([path], german);
        var interpreted = RunnerProcess.Dotnet([RunnerProcess.CliPath, "run", path], german);

        Assert.Equal(0, native.ExitCode);
        Assert.Equal(native.Stdout, interpreted.Stdout);
        Assert.Contains("|arcade", interpreted.Stdout);
        if (invariant) Assert.Contains("no cultures", interpreted.Stdout);
    }

    /// <summary>
    /// The start-up profile is written by one run and replayed by the next, and its background compiling starts only
    /// after the program's settings apply: invariant culture still holds in the replaying run.
    /// </summary>
    [Fact]
    public void The_start_up_profile_is_recorded_and_replayed_without_changing_the_run()
    {
        var path = Write("ProfiledProbe", CultureProbe);
        File.WriteAllText(ConfigPath(path), """
            { "runtimeOptions": { "configProperties": { "System.Globalization.Invariant": true, "Game.Mode": "arcade" } } }
            """);
        var profile = Path.Combine(dir, "profile");
        var environment = new Dictionary<string, string>
        {
            ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "de_DE.UTF-8", ["CORRIN_JIT_PROFILE_DIR"] = profile,
        };

        var recording = RunnerProcess.Dotnet([RunnerProcess.CliPath, "run", path], environment);
        var written = new FileInfo(Path.Combine(profile, "runner.jitprofile"));
        Assert.True(written.Exists && written.Length > 0, "the first run writes the profile");
        var replaying = RunnerProcess.Dotnet([RunnerProcess.CliPath, "run", path], environment);

        Assert.Equal(("", 0), (recording.Stderr, recording.ExitCode));
        Assert.Equal(("", 0), (replaying.Stderr, replaying.ExitCode));
        Assert.Contains("no cultures", replaying.Stdout);
        Assert.Equal(recording.Stdout, replaying.Stdout);
    }

    private const string SettingsProbe = """
        using System;
        public static class Program
        {
            public static void Main()
            {
                foreach (var key in new[] { "Game.Name", "Game.Level", "Game.Table", "Game.None" })
                    Console.WriteLine(key + "=" + AppContext.GetData(key));
                Console.WriteLine("Game.Flag=" + (AppContext.TryGetSwitch("Game.Flag", out var on) && on));
            }
        }
        """;

    /// <summary>Settings files as people write them by hand: comments, trailing commas, escapes, values of every kind.</summary>
    [Fact]
    public void Runtime_settings_with_comments_escapes_and_every_kind_of_value_apply()
    {
        var path = Write("SettingsProbe", SettingsProbe);
        File.WriteAllText(ConfigPath(path), "\uFEFF" + """
            // written by hand
            {
              "runtimeOptions": {
                /* the program's own settings */
                "configProperties": {
                  "Game.Name": "Caf\u00e9 \"One\"\t/\/",
                  "Game.Level": -12.5e+1,
                  "Game.Table": { "a": [1, "]", {}], },
                  "Game.None": null,
                  "Game.Flag": false,
                  "Game.Flag": true,
                },
              },
            }
            """);

        var result = RunnerProcess.Run("run", path);

        Assert.Equal(("", 0), (result.Stderr, result.ExitCode));
        Assert.Equal("""
            Game.Name=Café "One"	//
            Game.Level=-12.5e+1
            Game.Table={ "a": [1, "]", {}], }
            Game.None=null
            Game.Flag=True

            """, result.Stdout);
    }

    [Theory]
    [InlineData("{ \"runtimeOptions\": ", "line 1, column 21: the document ends where a value was expected")]
    [InlineData("{ \"runtimeOptions\": { \"configProperties\": [] } }", "configProperties is not an object")]
    [InlineData("{ \"a\": \"x\\q\" }", "line 1, column 12: unknown escape")]
    [InlineData("{ \"a\": 1 } 2", "line 1, column 12: text after the end of the document")]
    [InlineData("{ \"a\": 01 }", "line 1, column 9: expected ',' or '}'")]
    [InlineData("{ \"a\": tru }", "line 1, column 8: expected a value")]
    [InlineData("/* open", "line 1, column 1: a comment is not closed")]
    [InlineData("[1, 2]", "the settings are not a JSON object")]
    public void Unreadable_runtime_settings_fail_the_run_with_exit_1(string settings, string why)
    {
        var path = Write("BadConfig", Hello);
        File.WriteAllText(ConfigPath(path), settings);
        var result = RunnerProcess.Run("run", path);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("cannot read the runtime settings", result.Stderr);
        Assert.Contains(why, result.Stderr);
        Assert.Equal("", result.Stdout);
    }
}
