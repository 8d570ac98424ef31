/*
 * Starts a child process, gathers its standard output and error text while it runs, and returns
 * both with the exit code. RunPlayer puts the built player's DLL before the arguments and passes
 * them to Run, which takes any program. A non-zero exit code is returned for the caller to judge,
 * while overrunning the time limit throws.
 */
using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>The outcome of a finished child process.</summary>
public sealed record ProcessResult(int ExitCode, string Output, string Errors);

/// <summary>Runs a program to its end (killing it after a time-out) and collects its output.</summary>
public static class PlayerProcess
{
    /// <summary>Runs the built player with <paramref name="args"/>.</summary>
    public static ProcessResult RunPlayer(IEnumerable<string> args, IDictionary<string, string?>? environment = null, TimeSpan? timeout = null) =>
        Run("dotnet", new[] { WindowEnvironment.PlayerDll }.Concat(args), environment, timeout ?? TimeSpan.FromSeconds(90));

    /// <summary>Runs <paramref name="program"/>; an environment value of null removes that variable.</summary>
    public static ProcessResult Run(string program, IEnumerable<string> args, IDictionary<string, string?>? environment, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = info };
        // Handlers run on other threads than the caller, hence the lock on each builder. Null data
        // marks the end of the stream, not an empty line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        // Both pipes are drained while the child runs; a full pipe that nobody reads would block
        // it until the time-out.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"'{program} {string.Join(' ', args)}' did not finish within {timeout}.\n{output}\n{errors}");
        }
        // The timed wait can return before the last output lines are handled; this overload also
        // waits for both streams to end.
        process.WaitForExit();
        lock (output) lock (errors) return new ProcessResult(process.ExitCode, output.ToString(), errors.ToString());
    }
}
