using System.Runtime;

namespace ProgramStartup;

/// <summary>
/// The runtime's start-up profile for a program: each run records which methods the JIT compiled (what
/// precompiled code does not cover), and the next run compiles those on background threads while the main
/// thread is still loading, so they are ready when needed. Kept in the folder an environment variable names,
/// else the user's cache folder; an empty variable turns it off. A folder that cannot be made only costs the
/// speed-up. Compiled into each program that uses it (the player, the runner), so neither library carries it.
/// </summary>
internal static class StartupProfile
{
    /// <summary>
    /// Starts recording (and replaying the last run's profile) as <paramref name="fileName"/> in the folder
    /// named by <paramref name="folderVariable"/>, else the cache folder's <paramref name="cacheFolder"/>;
    /// answers the folder used, or null when off.
    /// </summary>
    public static string? Start(string folderVariable, string cacheFolder, string fileName)
    {
        var folder = Folder(folderVariable, cacheFolder);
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
        ProfileOptimization.StartProfile(fileName);
        return folder;
    }

    private static string? Folder(string folderVariable, string cacheFolder)
    {
        var chosen = Environment.GetEnvironmentVariable(folderVariable);
        if (chosen != null) return chosen;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), cacheFolder);
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            cache = Path.Combine(home, ".cache");
        }
        return Path.Combine(cache, cacheFolder);
    }
}
