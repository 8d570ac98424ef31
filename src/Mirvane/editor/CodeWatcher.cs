using Hearth.Core;
using Hearth.Scenes;
using Mirvane.Bundles;

namespace Mirvane.Core;

/// <summary>
/// The editor's code reload (--watch): polls the code project's build output and, once a new
/// HotUpdateScripts.dll has been written and has stopped changing, loads it into a new domain, ends
/// the objects of the old one by opening the game scene again (their adaptors are destroyed with
/// their scene objects), and boots the game scene on the new domain: "SetupGame", the scene's class
/// bindings, "RunGame". A build that cannot be loaded leaves the running game as it was.
/// </summary>
public sealed class CodeWatcher : Behaviour
{
    /// <summary>Name of the watcher's scene object.</summary>
    public const string ObjectName = "CodeWatcher";

    /// <summary>How often the build output is looked at, in seconds of real time.</summary>
    public const float PollSeconds = 0.1f;

    private string _dll = "";
    private (DateTime Time, long Length) _loaded;
    private (DateTime Time, long Length) _seen;
    private float _nextPoll;

    /// <summary>How many reloads have run.</summary>
    public int Reloads { get; private set; }

    /// <summary>Raised after a reload: true when the new code runs, false when it could not be loaded.</summary>
    public static event Action<bool>? Reloaded;

    /// <summary>
    /// Starts watching <paramref name="project"/>'s code build. A reload opens the scene that is
    /// active then (the game scene) again. The code loaded at start-up counts as seen.
    /// </summary>
    public static CodeWatcher Start(EditorProject project)
    {
        ArgumentNullException.ThrowIfNull(project);
        var obj = new SceneObject(ObjectName);
        DontDestroyOnLoad(obj);
        var watcher = obj.AddComponent<CodeWatcher>();
        watcher._dll = Path.Combine(project.CodeOutput, InitMirvane.DllName + ".dll");
        watcher._loaded = watcher._seen = Stamp(watcher._dll);
        Log.Print($"Watching {watcher._dll}: a new build reloads the game's code.");
        return watcher;
    }

    private void Update()
    {
        if (Time.realtimeSinceStartup < _nextPoll) return;
        _nextPoll = Time.realtimeSinceStartup + PollSeconds;
        var now = Stamp(_dll);
        // A build writes the file in steps: reload once two looks in a row agree, and only a changed file.
        bool settled = now == _seen;
        _seen = now;
        if (!settled || now == _loaded || now.Length == 0) return;
        if (InitMirvane.Instance == null || !InitMirvane.Success) return; // the first boot has not happened yet
        _loaded = now;
        Reload();
    }

    private static (DateTime Time, long Length) Stamp(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (default, 0);
        }
        catch (IOException) { return (default, 0); }
        catch (UnauthorizedAccessException) { return (default, 0); }
    }

    /// <summary>Reloads the code now (also what a new build triggers).</summary>
    public void Reload()
    {
        var host = InitMirvane.Instance!;
        var oldDomain = InitMirvane.Appdomain;
        Log.Print($"The code project was rebuilt: reloading {InitMirvane.DllName}.");
        Exception? problem;
        try
        {
            host.LoadHotFixAssembly();
            problem = host.LoadError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or BadImageFormatException)
        {
            problem = e; // unreadable files, symbols of another build
        }
        if (problem != null)
        {
            // Keep playing the old code: the new build is broken (or still being written).
            InitMirvane.Appdomain = oldDomain;
            InitMirvane.Success = true;
            Log.PrintError($"The new build of {InitMirvane.DllName} could not be loaded ({problem.Message}); the game goes on with the old code.");
            Reloaded?.Invoke(false);
            return;
        }
        Reloads++;
        // Work queued by the old code must not run against the new one.
        Loom.Delayed.Clear();
        EditorProject.Current?.Reload();
        Tools.InvokeHotMethod(InitMirvane.HotMainType, InitMirvane.SetupGameMethod);
        // Opening the scene again destroys the old code's objects; the binding manager binds the new
        // scene's classes on the new domain when it has loaded.
        var scene = SceneManager.GetActiveScene();
        SceneManager.sceneLoaded += OnSceneLoaded;
        AssetMgr.LoadScene(string.IsNullOrEmpty(scene.path) ? scene.name : scene.path);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        Tools.InvokeHotMethod(InitMirvane.HotMainType, InitMirvane.RunGameMethod);
        Log.Print($"The game's code was reloaded ({Reloads} reload{(Reloads == 1 ? "" : "s")} so far).");
        Reloaded?.Invoke(true);
    }
}
