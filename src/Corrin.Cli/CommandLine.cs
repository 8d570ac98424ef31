/*
 * Turns the runner's arguments into an exit code. Execute answers help requests and malformed
 * lines itself; otherwise it reads the options after "run", takes the next argument as the
 * assembly path and hands the untouched rest to RunCommand. Mistakes go through Fail, which writes
 * to standard error and returns UsageError.
 */
namespace Corrin.Cli;

/// <summary>Parses the runner's command line and dispatches to its one verb.</summary>
public static class CommandLine
{
    /// <summary>Exit code for a malformed command line.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// The modes listed here have to agree with what RunMode.TryParse accepts and with the default
    /// set in Execute.
    /// </summary>
    public const string Help = """
        Corrin runner: runs a managed assembly's entry point in the Corrin interpreter.

        Usage:
          corrin run [--jit none|ondemand|immediately] PATH.dll [args...]
          corrin --help

        Runner options go before PATH; every argument after PATH is passed to the program
        unchanged, so the program may take options of its own (even one called --jit).

          --           ends the runner options (for a path that starts with '-')
          --jit MODE   how methods are executed (default: ondemand)
                         none         plain interpreter, no translation
                         ondemand     translate each method on its first call
                         immediately  translate every method when the assembly loads
          -h, --help   show this text

        Start-up: each run records which of the runner's methods were compiled, and the next
        run compiles them in the background while it loads (the file runner.jitprofile in
        $CORRIN_JIT_PROFILE_DIR, else the user's cache folder, ~/.cache/corrin; set
        CORRIN_JIT_PROFILE_DIR to an empty value to turn this off).

        Symbols are read from PATH with the extension .pdb when that file exists, so stack
        traces name source files and lines. The program's configuration properties
        (PATH without .dll, plus .runtimeconfig.json: InvariantGlobalization and other
        switches) apply as they do under 'dotnet PATH.dll'.

        Exit code: the program's own exit code; 1 when it cannot be loaded or ends with an
        unhandled exception (its interpreted stack trace is printed to standard error);
        2 for a malformed command line.
        """;

    /// <summary>
    /// Help that was asked for goes to stdout with code 0; an empty command line prints the same
    /// text to stderr as an error.
    /// </summary>
    public static int Execute(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0)
        {
            stderr.WriteLine(Help);
            return UsageError;
        }
        if (IsHelp(args[0]))
        {
            stdout.WriteLine(Help);
            return 0;
        }
        if (args[0] != "run")
            return Fail(stderr, $"unknown command '{args[0]}'");

        var jit = RunMode.OnDemand;
        int i = 1;
        // Stops with i on the path. For "run --jit none a.dll x", i starts at 1, moves to 2 for
        // the mode and to 3 for a.dll, leaving x for the program.
        for (; i < args.Length && args[i].StartsWith('-'); i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                i++;    // ends the runner's options: the next argument is the path, even if it starts with '-'
                break;
            }
            if (IsHelp(arg))
            {
                stdout.WriteLine(Help);
                return 0;
            }
            string? value;
            // A trailing --jit has no value and leaves null, which is refused below. When the
            // option is repeated, the last mode wins.
            if (arg == "--jit")
                value = ++i < args.Length ? args[i] : null;
            else if (arg.StartsWith("--jit=", StringComparison.Ordinal))
                value = arg["--jit=".Length..];
            else
                return Fail(stderr, $"unknown option '{arg}'");
            if (value is null || !RunMode.TryParse(value, out jit))
                return Fail(stderr, $"--jit takes none, ondemand or immediately, not '{value}'");
        }
        // Reached by "run" alone, or when the options use up the arguments.
        if (i >= args.Length)
            return Fail(stderr, "run needs the path of an assembly");

        // With the path as last argument the range starts at the array's length, which is valid
        // and gives an empty array.
        return new RunCommand(args[i], args[(i + 1)..], jit).Execute(stderr);
    }

    /// <summary>
    /// The bare word "help" counts just as the first argument; after "run" it has no dash, so it is
    /// taken as a path.
    /// </summary>
    private static bool IsHelp(string arg) => arg is "--help" or "-h" or "-?" or "help";

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"corrin: {message}");
        stderr.WriteLine("Try 'corrin --help'.");
        return UsageError;
    }
}
