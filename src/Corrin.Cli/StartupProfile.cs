using System.Runtime;

namespace Corrin.Cli;

/// <summary>
/// The runtime's start-up profile for the runner: each run records which methods the JIT compiled, and the next run
/// compiles those on background threads while the main thread is still loading, so they are ready when needed. Kept
/// in CORRIN_JIT_PROFILE_DIR, else the user's cache folder; an empty CORRIN_JIT_PROFILE_DIR turns it off. A folder
/// that cannot be made only costs the speed-up.
/// </summary>
public static class StartupProfile
{
    /// <summary>The environment variable naming the profile's folder.</summary>
    public const string FolderVariable = "CORRIN_JIT_PROFILE_DIR";

    /// <summary>The profile's file name inside its folder.</summary>
    public const string FileName = "runner.jitprofile";

    /// <summary>Starts recording (and replaying the last run's profile); answers the folder used, or null when off.</summary>
    public static string? Start()
    {
        var folder = Folder();
        if (string.IsNullOrEmpty(folder)) return null;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
        return folder;
    }

    private static string? Folder()
    {
        var chosen = Environment.GetEnvironmentVariable(FolderVariable);
        if (chosen != null) return chosen;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "corrin");
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            cache = Path.Combine(home, ".cache");
        }
        return Path.Combine(cache, "corrin");
    }
}
