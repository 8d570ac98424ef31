using System.Diagnostics;

namespace Corrin.Tests.Cli;

/// <summary>Starts the built Corrin.Cli.dll as a child process and collects what it printed.</summary>
public static class RunnerProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string CliPath { get; } = FindCli();

    public static Result Run(params string[] args) => Dotnet([CliPath, .. args], null);

    /// <summary>Runs <c>dotnet ARGS</c> (an assembly of its own, or the runner), with extra environment variables.</summary>
    public static Result Dotnet(string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // test runs share no start-up profile in the user's cache (a test that wants one names its folder)
        start.Environment["CORRIN_JIT_PROFILE_DIR"] = "";
        if (environment != null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the runner did not exit");
        }
        return new Result(process.ExitCode, stdout.Result.ReplaceLineEndings("\n"), stderr.Result.ReplaceLineEndings("\n"));
    }

    // The runner is built beside this project (same configuration) through a build-only reference.
    private static string FindCli()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The tests run from a folder such as bin/Debug/net10.0, so the parent's name, Debug here,
        // is the configuration to look for.
        var configuration = dir.Parent!.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Mirvane.slnx")))
            dir = dir.Parent;
        if (dir == null) throw new DirectoryNotFoundException("cannot find the repository root above " + AppContext.BaseDirectory);
        var path = Path.Combine(dir.FullName, "src", "Corrin.Cli", "bin", configuration, "net10.0", "Corrin.Cli.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("Corrin.Cli.dll is not built", path);
    }
}
