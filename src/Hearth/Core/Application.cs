using System.Reflection;
using System.Runtime.InteropServices;

namespace Hearth.Core;

/// <summary>
/// The running application: its folders, version, play state, quitting, and the focus and pause
/// notifications delivered to behaviours ("OnApplicationFocus", "OnApplicationPause", "OnApplicationQuit").
/// </summary>
public static class Application
{
    private static string? s_persistentDataPath;
    private static string? s_streamingAssetsPath;
    private static string? s_version;
    private static volatile bool s_isPlaying;
    private static volatile bool s_quitRequested;

    /// <summary>
    /// The writable per-user data folder: by default $XDG_DATA_HOME/Mirvane, else ~/.local/share/Mirvane
    /// (the platform's local application data folder elsewhere). Created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var path = s_persistentDataPath ??= DefaultPersistentDataPath();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Read-only files shipped with the application: by default "StreamingAssets" beside the executable.</summary>
    public static string streamingAssetsPath =>
        s_streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// Replaces the persistent data folder (the player's --data-dir, a test's temp folder). Unsaved
    /// preferences are first written to the folder they were read from; then they are read anew
    /// from the new folder.
    /// </summary>
    public static void SetPersistentDataPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        try { PlayerPrefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.Debug.LogError($"The stored preferences couldn't be saved before the data folder changed: {e.Message}");
        }
        s_persistentDataPath = full;
        PlayerPrefs.Unload();
    }

    /// <summary>Replaces the shipped-files folder.</summary>
    public static void SetStreamingAssetsPath(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        s_streamingAssetsPath = Path.GetFullPath(path);
    }

    /// <summary>
    /// The application version: set by the player, else the entry assembly's informational version
    /// (without a "+build" suffix), else "1.0".
    /// </summary>
    public static string version => s_version ??= DefaultVersion();

    /// <summary>Sets the version string.</summary>
    public static void SetVersion(string version)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(version);
        s_version = version;
    }

    /// <summary>True while the engine runs frames. Safe to read from any thread.</summary>
    public static bool isPlaying => s_isPlaying;

    /// <summary>
    /// True when the player acts as the authoring editor (set once at start-up by the host, e.g. the
    /// player's --editor): content is then read from the project's folders instead of bundles.
    /// </summary>
    public static bool isEditor => s_isEditor;

    private static volatile bool s_isEditor;

    /// <summary>Makes the player act as the editor, or not.</summary>
    public static void SetEditor(bool editor) => s_isEditor = editor;

    /// <summary>True while the application has input focus.</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>True while the application is paused (in the background).</summary>
    public static bool isPaused { get; private set; }

    /// <summary>The platform name: "LinuxPlayer", "WindowsPlayer" or "OSXPlayer".</summary>
    public static string platform =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>The machine's processor architecture, for diagnostics.</summary>
    public static string architecture => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Raised on the main thread when the application quits, after behaviours got "OnApplicationQuit".</summary>
    public static event Action? quitting;

    /// <summary>Asks the player to quit at the end of the current frame.</summary>
    public static void Quit() => s_quitRequested = true;

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool QuitRequested => s_quitRequested;

    /// <summary>Delivers "OnApplicationFocus"(focused) to behaviours of active objects.</summary>
    public static void NotifyFocus(bool focused)
    {
        isFocused = focused;
        Lifecycle.NotifyApplication(cb => cb.OnApplicationFocus != null, (cb, b) => cb.OnApplicationFocus!(b, focused));
    }

    /// <summary>Delivers "OnApplicationPause"(paused) to behaviours of active objects.</summary>
    public static void NotifyPause(bool paused)
    {
        isPaused = paused;
        Lifecycle.NotifyApplication(cb => cb.OnApplicationPause != null, (cb, b) => cb.OnApplicationPause!(b, paused));
    }

    /// <summary>Delivers "OnApplicationQuit", raises <see cref="quitting"/> and saves the stored preferences.</summary>
    internal static void NotifyQuit()
    {
        Lifecycle.NotifyApplication(cb => cb.OnApplicationQuit != null, (cb, b) => cb.OnApplicationQuit!(b));
        var handlers = quitting;
        if (handlers != null)
        {
            foreach (Action handler in handlers.GetInvocationList())
            {
                try { handler(); }
                catch (Exception e) { Lifecycle.ReportError(e, null); }
            }
        }
        try { PlayerPrefs.Save(); }
        catch (Exception e) { Lifecycle.ReportError(e, null); }
    }

    internal static void SetPlaying(bool playing) => s_isPlaying = playing;

    internal static void Reset()
    {
        s_isPlaying = false;
        s_quitRequested = false;
        isFocused = true;
        isPaused = false;
        quitting = null;
        s_version = null;
        s_isEditor = false;
        PlayerPrefs.Unload();
    }

    private static string DefaultPersistentDataPath()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "Mirvane");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Mirvane");
    }

    private static string DefaultVersion()
    {
        var informational = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational)) return "1.0";
        int plus = informational.IndexOf('+');
        return plus > 0 ? informational[..plus] : informational;
    }
}
