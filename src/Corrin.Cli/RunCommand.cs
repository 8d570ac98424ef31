using Corrin.Runtime;
using ProgramStartup;

namespace Corrin.Cli;

/// <summary>Loads one assembly into a fresh domain and runs its entry point.</summary>
public sealed class RunCommand(string path, string[] programArgs, JitFlags jit)
{
    /// <summary>Exit code when the program cannot be loaded or ends with an unhandled exception.</summary>
    public const int Failure = 1;

    public int Execute(TextWriter stderr)
    {
        if (!File.Exists(path))
        {
            stderr.WriteLine($"corrin: no such file '{path}'");
            return Failure;
        }

        // before anything reads a setting the program's configuration may change (culture first of all)
        if (RuntimeConfig.Apply(path) is { } configError)
        {
            stderr.WriteLine($"corrin: cannot read the runtime settings: {configError}");
            return Failure;
        }
        // after the settings: the methods the last run compiled are compiled in the background while this one loads
        StartupProfile.Start("CORRIN_JIT_PROFILE_DIR", "corrin", "runner.jitprofile");

        var domain = new Domain(jit);
        try
        {
            using var image = File.OpenRead(path);
            var symbolsPath = Path.ChangeExtension(path, ".pdb");
            if (File.Exists(symbolsPath))
            {
                using var symbols = File.OpenRead(symbolsPath);
                domain.LoadAssembly(image, symbols, null);
            }
            else
            {
                domain.LoadAssembly(image);
            }
        }
        catch (Exception e) when (e is CorrinLoadException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"corrin: cannot load '{path}': {e.Message}");
            return Failure;
        }

        try
        {
            return domain.RunEntryPoint(programArgs);
        }
        catch (CorrinLoadException e)
        {
            // Raised before any interpreted code runs, e.g. a library without an entry point.
            stderr.WriteLine($"corrin: cannot run '{path}': {e.Message}");
            return Failure;
        }
        catch (Exception e)
        {
            Console.Out.Flush();
            stderr.WriteLine($"Unhandled exception. {e.GetType().FullName}: {e.Message}");
            stderr.WriteLine(e.Data["StackTrace"] as string ?? e.StackTrace);
            return Failure;
        }
    }
}
