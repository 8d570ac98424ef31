using Hearth.Core;
using Hearth.Player;
using Hearth.Scenes;

namespace Mirvane.Core;

/// <summary>
/// Binds the <see cref="ClassBind"/> components of the loaded scenes: all instances are created first, then all
/// values written, then all creation steps run, so values may refer to objects bound by other components of
/// the same scenes. Scenes loaded later are bound when they finish loading. One manager on its own scene
/// object, kept across scene loads. Main thread only.
/// </summary>
public sealed class ClassBindMgr : Behaviour
{
    /// <summary>Name of the manager's scene object.</summary>
    public const string ObjectName = "ClassBindMgr";

    private static ClassBindMgr? _instance;

    /// <summary>The scenes whose components are searched, kept from the engine's scene notifications.</summary>
    public static readonly HashSet<Scene> LoadedScenes = new();

    /// <summary>Every live component found by a scene-wide search, in the order found.</summary>
    public static readonly List<ClassBind> Cbs = new(30);

    static ClassBindMgr()
    {
        Engine.Resetting += () =>
        {
            _instance = null;
            LoadedScenes.Clear();
            Cbs.Clear();
        };
    }

    private static bool IsLive => !IsMissing(_instance);

    /// <summary>Creates the manager once; its creation binds the active scene.</summary>
    public static void Instantiate()
    {
        if (IsLive) return;
        var holder = new SceneObject(ObjectName);
        _instance = holder.AddComponent<ClassBindMgr>();
        DontDestroyOnLoad(holder);
    }

    private void Awake()
    {
        if (IsLive && _instance != this)
        {
            DestroyImmediate(this);
            return;
        }
        // Before Instantiate stores it, the first manager claims the place, so a bind it starts cannot make another.
        _instance = this;
        SceneManager.sceneLoaded += OnSceneLoaded;
        SceneManager.sceneUnloaded += OnSceneUnloaded;
        LoadedScenes.Add(SceneManager.GetActiveScene());
        DoBind();
    }

    private void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
        LoadedScenes.Clear();
        Cbs.Clear();
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        LoadedScenes.Add(scene);
        DoBind();
    }

    private static void OnSceneUnloaded(Scene scene) => LoadedScenes.Remove(scene);

    /// <summary>Binds every <see cref="ClassBind"/> of the loaded scenes, active or not.</summary>
    public static void DoBind()
    {
        var found = Tools.FindObjectsOfTypeAll<ClassBind>();
        // A destroyed component is never found again, and it holds its bound objects through its records: kept,
        // every scene ever bound would stay in memory.
        Cbs.RemoveAll(static cb => IsMissing(cb));
        Cbs.AddRange(found);
        DoBind(found);
    }

    /// <summary>Binds one component, unless a scene-wide search already found it.</summary>
    public static void DoBind(ClassBind cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        if (Cbs.Contains(cb)) return;
        DoBind(new List<ClassBind> { cb });
    }

    /// <summary>
    /// The three passes over the given components, each over all of them before the next: creation, values,
    /// activation. Entries that already reached a pass's flag are not treated again; empty entries never are.
    /// </summary>
    public static void DoBind(List<ClassBind> cbs)
    {
        ArgumentNullException.ThrowIfNull(cbs);
        foreach (var cb in cbs)
            foreach (var data in Entries(cb))
                if (!data.Added) cb.AddClass(data);
        foreach (var cb in cbs)
            foreach (var data in Entries(cb))
                if (data.Added && !data.BoundData) cb.SetVal(data);
        foreach (var cb in cbs)
            foreach (var data in Entries(cb))
                if (data.Added && !data.Activated) cb.Active(data);
    }

    // Entries of a live component that name a class. One whose class was not found has no instance to fill
    // or activate, and its component stays for a later search.
    private static IEnumerable<ClassData> Entries(ClassBind cb)
    {
        if (IsMissing(cb) || cb.scriptsToBind == null) yield break;
        foreach (var data in cb.scriptsToBind)
            if (data != null && !data.IsEmpty) yield return data;
    }
}
