using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// Where the window tests find a display and the built player. When DISPLAY is unset they start
/// their own Xvfb (see <see cref="WindowDisplay"/>); without Xvfb they are skipped.
/// </summary>
internal static class WindowEnvironment
{
    internal static string? ExistingDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    internal static string? XvfbPath { get; } = FindOnPath("Xvfb");

    internal static bool CanOpenWindow => OperatingSystem.IsLinux() && (ExistingDisplay != null || XvfbPath != null);

    internal const string SkipReason =
        "No display for window tests: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb; .ci/run installs it).";

    /// <summary>The repository root (the folder holding Mirvane.slnx).</summary>
    internal static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>The build configuration these tests were built in (Debug or Release), read from the output path.</summary>
    private static string Configuration =>
        AppContext.BaseDirectory.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries)
            .Reverse().Skip(1).FirstOrDefault() is { } c && (c == "Debug" || c == "Release") ? c : "Debug";

    private static readonly Lazy<string> s_playerDll = new(LocatePlayer);

    /// <summary>The built player (built once here when the solution build has not made it).</summary>
    internal static string PlayerDll => s_playerDll.Value;

    /// <summary>The built tool (Mirvane.Tools), which the player's build builds too.</summary>
    internal static string ToolsDll
    {
        get
        {
            _ = PlayerDll;
            return Path.Combine(RepoRoot, "tools", "Mirvane.Tools", "bin", Configuration, "net10.0", "Mirvane.Tools.dll");
        }
    }

    /// <summary>The start-up scene file as shipped with the built player.</summary>
    internal static string StartupScene => Path.Combine(Path.GetDirectoryName(PlayerDll)!, "Scenes", "Startup.scene");

    private static string LocatePlayer()
    {
        var project = Path.Combine(RepoRoot, "src", "Mirvane.Player");
        var dll = Path.Combine(project, "bin", Configuration, "net10.0", "Mirvane.Player.dll");
        if (File.Exists(dll)) return dll;
        var build = PlayerProcess.Run("dotnet", new[] { "build", project, "-c", Configuration, "--nologo", "-v", "q" },
            environment: null, TimeSpan.FromMinutes(4));
        if (build.ExitCode != 0 || !File.Exists(dll))
            throw new InvalidOperationException($"The player could not be built for the window tests:\n{build.Output}\n{build.Errors}");
        return dll;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mirvane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Mirvane.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
