using System.Runtime;

namespace Mirvane.Player;

/// <summary>
/// The runtime's start-up profile for the player: each run records which methods the JIT compiled (what the precompiled
/// code does not cover, and everything in a Debug build), and the next run compiles those on background threads while
/// the main thread opens the window and loads the start-up scene. Kept in MIRVANE_JIT_PROFILE_DIR, else the user's cache
/// folder; an empty MIRVANE_JIT_PROFILE_DIR turns it off. A folder that cannot be made only costs the speed-up.
/// </summary>
public static class StartupProfile
{
    /// <summary>The environment variable naming the profile's folder.</summary>
    public const string FolderVariable = "MIRVANE_JIT_PROFILE_DIR";

    /// <summary>The profile's file name inside its folder.</summary>
    public const string FileName = "player.jitprofile";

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
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "mirvane");
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            cache = Path.Combine(home, ".cache");
        }
        return Path.Combine(cache, "mirvane");
    }
}
