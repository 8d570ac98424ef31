/*
 * Starts Mirvane.Tools.dll from the test output folder in a separate dotnet process and judges
 * gen-bindings by its exit code, its two output streams and the files it writes. Tool runs the
 * process; the tests choose the arguments and read the result. Exit code 2 marks a wrong command
 * line, and 1 a run that failed on its input or output. Each test instance has its own temporary
 * folder, deleted with its contents on Dispose.
 */
using System.Diagnostics;

namespace Mirvane.Tests.Tools;

/// <summary>gen-bindings run as the built tool, the way a build script runs it.</summary>
public sealed class GenBindingsVerbProcessTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gen-bindings-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static (int Code, string Out, string Err) Tool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirvane.Tools.dll"));
        start.ArgumentList.Add("gen-bindings");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read at once, and before the wait: a child that fills a pipe's buffer
        // blocks until somebody reads it, so waiting first could hang until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("gen-bindings did not exit");
        }
        // The process has exited, so its streams have ended or are about to, and Result only waits
        // for the last of the text.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The --dll case also lacks --package, --host and --out, yet the unknown option is what gets
    /// reported: it is looked for before the required ones.
    /// </summary>
    [Theory]
    [InlineData(2, "option --package is required", "--host", ".", "--out", "x")]
    [InlineData(2, "option --host is required", "--package", "p.dll", "--out", "x")]
    [InlineData(2, "unknown option --dll", "--dll", "p.dll")]
    [InlineData(1, "no code package at", "--package", "missing.dll", "--host", ".", "--out", "x")]
    public void Bad_arguments_fail_with_a_clear_message(int code, string message, params string[] args)
    {
        var (exit, _, err) = Tool(args);

        Assert.Equal(code, exit);
        Assert.Contains(message, err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_package_that_is_not_an_assembly_is_an_error()
    {
        string bogus = Path.Combine(_root, "Bogus.dll");
        File.WriteAllText(bogus, "not an image");

        var (exit, _, err) = Tool("--package", bogus, "--host", AppContext.BaseDirectory, "--out", Path.Combine(_root, "out"));

        Assert.Equal(1, exit);
        Assert.StartsWith("gen-bindings: ", err, StringComparison.Ordinal);
        // A run that fails on its input must not leave even an empty output folder.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    [Fact]
    public void A_good_run_writes_the_binding_classes_and_the_entry_class_the_same_way_twice()
    {
        // the engine layer stands in for a code package: an assembly calling into framework and engine host types
        string package = Path.Combine(AppContext.BaseDirectory, "Hearth.dll");
        string first = Path.Combine(_root, "first"), second = Path.Combine(_root, "second");

        var run = Tool("--package", package, "--host", AppContext.BaseDirectory, "--out", first);
        // The tool's error text is the assertion message, so a failed run shows its cause in the
        // test report.
        Assert.True(run.Code == 0, run.Err);
        Assert.Equal(0, Tool("--package", package, "--host", AppContext.BaseDirectory, "--out", second).Code);

        Assert.Contains("binding classes", run.Out, StringComparison.Ordinal);
        var files = Directory.GetFiles(first).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Contains("CLRBindings.cs", files);
        Assert.Contains("System_String_Binding.cs", files);
        Assert.Contains("public static class CLRBindings", File.ReadAllText(Path.Combine(first, "CLRBindings.cs")), StringComparison.Ordinal);
        // This walks the first folder's names only; the count below catches a file that exists
        // only in the second.
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(first, f!)), File.ReadAllBytes(Path.Combine(second, f!)));
        Assert.Equal(files.Count, Directory.GetFiles(second).Length);

        // An output folder where the file system takes none names the path and why.
        var unwritable = Tool("--package", package, "--host", AppContext.BaseDirectory, "--out", "/proc/mirvane-bindings");
        Assert.Equal(1, unwritable.Code);
        Assert.Contains("gen-bindings: cannot write /proc/mirvane-bindings: the folder /proc does not accept new files or folders", unwritable.Err);
    }
}
