using Hearth.Core;
using Hearth.Events;

namespace Hearth.Scenes;

/// <summary>
/// The open scenes: which is active, opening scenes by path, name or scene-list index (at once or
/// over frames), closing them, and the loaded/unloaded notifications. Scene files come from the
/// registered scene sources (open asset bundles) and from the player's own scene folder.
/// </summary>
public static class SceneManager
{
    /// <summary>Extension of scene files.</summary>
    public const string SceneFileExtension = ".scene";

    private static readonly List<SceneData> s_loaded = new();
    private static readonly List<SceneLoadOperation> s_operations = new();
    private static SceneData s_active = NewUntitled();
    private static SceneData s_dontDestroy = NewDontDestroy();
    private static List<string> s_buildScenes = new();
    private static string? s_sceneFolder;
    // Openings asked for while a scene opens or closes (from its callbacks or notifications) wait
    // until that change has finished, so that every change completes with its notifications in order.
    private static int s_changeDepth;
    private static readonly Queue<(PreparedScene Scene, LoadSceneMode Mode)> s_deferredLoads = new();

    static SceneManager() => s_loaded.Add(s_active);

    /// <summary>
    /// Where scene files are looked up: functions that give a scene file's text for a path or name
    /// (or null). Open asset bundles register here. Tried in order, before <see cref="SceneFolder"/>.
    /// </summary>
    internal static List<Func<string, string?>> SceneSources { get; } = new();

    /// <summary>
    /// Resolves asset paths written in scene files ("asset" references) to loaded assets; the asset
    /// layer sets it (the bundles open now, then built-in resources). Unset, asset references load as null.
    /// </summary>
    public static Func<string, EngineObject?>? AssetResolver { get; set; }

    /// <summary>The folder of the player's own scene files; paths in the scene list are relative to it.</summary>
    public static string SceneFolder
    {
        get => s_sceneFolder ??= Path.Combine(AppContext.BaseDirectory, "Scenes");
        set => s_sceneFolder = Path.GetFullPath(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The player's scene list (build order): scene paths, the index being the build index.</summary>
    public static IReadOnlyList<string> BuildScenes => s_buildScenes;

    /// <summary>Replaces the player's scene list.</summary>
    public static void SetBuildScenes(IEnumerable<string> scenePaths)
    {
        ArgumentNullException.ThrowIfNull(scenePaths);
        s_buildScenes = scenePaths.Select(NormalizePath).ToList();
    }

    /// <summary>Number of open scenes.</summary>
    public static int sceneCount => s_loaded.Count;

    /// <summary>Number of scenes in the player's scene list.</summary>
    public static int sceneCountInBuildSettings => s_buildScenes.Count;

    /// <summary>Raised after a scene has opened and its objects got their creation callbacks.</summary>
    public static event EngineAction<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene has closed and its objects were destroyed.</summary>
    public static event EngineAction<Scene>? sceneUnloaded;

    /// <summary>Raised when the active scene changes (previous, new).</summary>
    public static event EngineAction<Scene, Scene>? activeSceneChanged;

    /// <summary>The scene new objects are created in.</summary>
    public static Scene GetActiveScene() => new(s_active);

    /// <summary>Makes an open scene the active one; false when it is not open.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (scene.Data == null || !scene.Data.IsLoaded || !s_loaded.Contains(scene.Data)) return false;
        ChangeActive(scene.Data);
        return true;
    }

    /// <summary>The open scene at <paramref name="index"/> (0..<see cref="sceneCount"/>-1), in opening order.</summary>
    public static Scene GetSceneAt(int index)
    {
        if ((uint)index >= (uint)s_loaded.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{s_loaded.Count} scenes are open.");
        return new Scene(s_loaded[index]);
    }

    /// <summary>The open scene of this name, or an invalid scene.</summary>
    public static Scene GetSceneByName(string name)
    {
        var data = s_loaded.FirstOrDefault(s => s.Name == name);
        return data != null ? new Scene(data) : default;
    }

    /// <summary>The open scene of this path (with or without extension), or an invalid scene.</summary>
    public static Scene GetSceneByPath(string path)
    {
        var normalized = NormalizePath(path);
        var data = s_loaded.FirstOrDefault(s => s.Path == normalized);
        return data != null ? new Scene(data) : default;
    }

    /// <summary>The open scene with this build index, or an invalid scene.</summary>
    public static Scene GetSceneByBuildIndex(int buildIndex)
    {
        var data = s_loaded.FirstOrDefault(s => s.BuildIndex == buildIndex && buildIndex >= 0);
        return data != null ? new Scene(data) : default;
    }

    // ---- opening -----------------------------------------------------------------------------

    /// <summary>
    /// Opens a scene now, by path ("Assets/Scenes/Game" with or without extension) or by the name of
    /// a scene in the scene list. A scene that cannot be found or read is reported in the log and
    /// nothing changes. Asked for while another scene opens or closes (from a creation or destroy
    /// callback, or a scene notification), it opens right after that change has finished.
    /// </summary>
    public static void LoadScene(string sceneNameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneNameOrPath);
        var prepared = Prepare(sceneNameOrPath);
        if (prepared == null) return;
        if (s_changeDepth > 0) s_deferredLoads.Enqueue((prepared, mode));
        else Activate(prepared, mode);
    }

    /// <summary>Opens the scene at <paramref name="sceneBuildIndex"/> of the scene list now.</summary>
    public static void LoadScene(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var path = PathOfBuildIndex(sceneBuildIndex);
        if (path != null) LoadScene(path, mode);
    }

    /// <summary>
    /// Starts opening a scene over the coming frames. The scene file is found and read now; a scene
    /// that cannot be found or read is reported in the log and gives null. Having been read, the
    /// opening is at progress 0.9 at once; the scene opens at the next frame, or, while
    /// <see cref="AsyncOperation.allowSceneActivation"/> is false, the opening stays at 0.9 without
    /// finishing. Openings finish in the order they were started.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string sceneNameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneNameOrPath);
        var prepared = Prepare(sceneNameOrPath);
        if (prepared == null) return null;
        var op = new SceneLoadOperation(prepared, mode);
        s_operations.Add(op);
        return op;
    }

    /// <summary>Starts opening the scene at <paramref name="sceneBuildIndex"/> over the coming frames.</summary>
    public static AsyncOperation? LoadSceneAsync(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var path = PathOfBuildIndex(sceneBuildIndex);
        return path == null ? null : LoadSceneAsync(path, mode);
    }

    /// <summary>Closes an open scene at the next frame; null when it is not open or it is the only one.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (scene.Data == null || !s_loaded.Contains(scene.Data)) return null;
        if (s_loaded.Count == 1)
        {
            Logging.Debug.LogError($"Unloading the last open scene '{scene.name}' is not supported.");
            return null;
        }
        var op = new SceneLoadOperation(scene.Data);
        s_operations.Add(op);
        return op;
    }

    /// <summary>Closes the open scene with this name or path at the next frame.</summary>
    public static AsyncOperation? UnloadSceneAsync(string sceneNameOrPath)
    {
        var scene = GetSceneByPath(sceneNameOrPath);
        if (!scene.IsValid()) scene = GetSceneByName(sceneNameOrPath);
        return UnloadSceneAsync(scene);
    }

    /// <summary>Advances pending scene operations; the frame loop calls it once per frame.</summary>
    internal static void UpdateOperations()
    {
        while (s_operations.Count > 0)
        {
            var op = s_operations[0];
            if (!op.Tick()) return; // held: later openings wait behind it
            s_operations.RemoveAt(0);
        }
    }

    internal static bool HasPendingOperations => s_operations.Count > 0;

    // ---- engine internals --------------------------------------------------------------------

    /// <summary>The active scene's record, where new objects go.</summary>
    internal static SceneData ActiveSceneData => s_active;

    /// <summary>Open scenes in opening order, then the kept-alive objects' scene.</summary>
    internal static IEnumerable<SceneData> LoadedScenesInEngineOrder()
    {
        foreach (var s in s_loaded.ToArray()) yield return s;
        yield return s_dontDestroy;
    }

    internal static void MoveToDontDestroyOnLoad(SceneObject root)
    {
        if (root._scene == null || ReferenceEquals(root._scene, s_dontDestroy)) return;
        root._scene.Roots.Remove(root);
        Hierarchy.AttachRoot(root, s_dontDestroy);
    }

    /// <summary>A scene file found and read into detached objects, ready to be opened.</summary>
    internal sealed record PreparedScene(string Name, string Path, int BuildIndex, IReadOnlyList<SceneObject> Roots);

    private static PreparedScene? Prepare(string sceneNameOrPath)
    {
        var found = SceneFileLocator.Find(sceneNameOrPath, s_buildScenes, SceneSources, SceneFolder);
        if (found == null)
        {
            Logging.Debug.LogError($"Scene '{sceneNameOrPath}' couldn't be loaded because it is neither in the player's scene folder or scene list nor in an open asset bundle.");
            return null;
        }
        try
        {
            var roots = SceneSerializer.LoadObjects(found.Value.Json, AssetResolver);
            var path = found.Value.Path;
            return new PreparedScene(System.IO.Path.GetFileNameWithoutExtension(path), path, BuildIndexOf(path), roots);
        }
        catch (SceneFormatException e)
        {
            Logging.Debug.LogError($"Scene '{found.Value.Path}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens a read scene: callbacks of its objects, then the loaded notification; then openings asked for meanwhile.</summary>
    internal static Scene Activate(PreparedScene prepared, LoadSceneMode mode)
    {
        s_changeDepth++;
        try { return ActivateCore(prepared, mode); }
        finally { EndChange(); }
    }

    /// <summary>Closes an open scene: its objects are destroyed, then the unloaded notification comes.</summary>
    internal static void Unload(SceneData data, bool replacing)
    {
        s_changeDepth++;
        try { UnloadCore(data, replacing); }
        finally { EndChange(); }
    }

    private static void EndChange()
    {
        if (--s_changeDepth > 0) return;
        while (s_deferredLoads.Count > 0)
        {
            var (scene, mode) = s_deferredLoads.Dequeue();
            s_changeDepth++;
            try { ActivateCore(scene, mode); }
            finally { s_changeDepth--; }
        }
    }

    private static Scene ActivateCore(PreparedScene prepared, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var old in s_loaded.ToArray()) UnloadCore(old, replacing: true);

        var data = new SceneData(prepared.Name, prepared.Path, prepared.BuildIndex) { IsLoaded = true };
        s_loaded.Add(data);
        if (mode == LoadSceneMode.Single || s_loaded.Count == 1) ChangeActive(data);
        foreach (var root in prepared.Roots) Hierarchy.AttachRoot(root, data);
        foreach (var root in prepared.Roots)
            if (!root.IsDestroyed) Lifecycle.Refresh(root);

        var scene = new Scene(data);
        Raise(sceneLoaded, h => h(scene, mode));
        return scene;
    }

    private static void UnloadCore(SceneData data, bool replacing)
    {
        if (!data.IsLoaded) return;
        foreach (var root in data.Roots.ToArray())
            if (!root.IsDestroyed) Lifecycle.DestroySceneObject(root);
        data.IsLoaded = false;
        data.Roots.Clear();
        s_loaded.Remove(data);
        if (ReferenceEquals(s_active, data) && !replacing)
            ChangeActive(s_loaded.Count > 0 ? s_loaded[0] : AddUntitled());
        Raise(sceneUnloaded, h => h(new Scene(data)));
        if (s_loaded.Count == 0 && !replacing) ChangeActive(AddUntitled());
    }

    private static SceneData AddUntitled()
    {
        var data = NewUntitled();
        s_loaded.Add(data);
        return data;
    }

    private static void ChangeActive(SceneData data)
    {
        if (ReferenceEquals(s_active, data)) return;
        var previous = new Scene(s_active);
        s_active = data;
        Raise(activeSceneChanged, h => h(previous, new Scene(data)));
    }

    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Lifecycle.ReportError(e, null); }
        }
    }

    private static string? PathOfBuildIndex(int index)
    {
        if ((uint)index < (uint)s_buildScenes.Count) return s_buildScenes[index];
        Logging.Debug.LogError($"Scene with build index {index} couldn't be loaded: the scene list has {s_buildScenes.Count} scenes.");
        return null;
    }

    private static int BuildIndexOf(string path) => s_buildScenes.IndexOf(NormalizePath(path));

    /// <summary>Forward slashes and the scene extension, so that one scene has one path.</summary>
    internal static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/');
        return p.EndsWith(SceneFileExtension, StringComparison.OrdinalIgnoreCase) ? p : p + SceneFileExtension;
    }

    private static SceneData NewUntitled() => new("Untitled", string.Empty, -1) { IsLoaded = true };
    private static SceneData NewDontDestroy() => new("DontDestroyOnLoad", string.Empty, -1) { IsLoaded = true };

    /// <summary>
    /// Closes everything without callbacks and starts over with one empty active scene. The scene
    /// sources and the asset resolver are wiring of other layers and stay.
    /// </summary>
    internal static void Reset()
    {
        foreach (var scene in s_loaded.Append(s_dontDestroy))
        {
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed) continue;
                foreach (var obj in Hierarchy.DepthFirstList(root))
                {
                    foreach (var c in obj._components) c.IsDestroyed = true;
                    obj.IsDestroyed = true;
                }
            }
            scene.Roots.Clear();
            scene.IsLoaded = false;
        }
        SceneObject.NoteActivityChange();
        s_loaded.Clear();
        s_operations.Clear();
        s_deferredLoads.Clear();
        s_changeDepth = 0;
        s_active = AddUntitled();
        s_dontDestroy = NewDontDestroy();
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        s_buildScenes = new List<string>();
        s_sceneFolder = null;
    }
}
