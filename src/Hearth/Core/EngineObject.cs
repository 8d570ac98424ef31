using Hearth.Scenes;

namespace Hearth.Core;

/// <summary>
/// Root of every engine object: assets, components and scene objects. Carries a stable instance id
/// and a name; once destroyed it answers as missing (<see cref="IsAlive"/> false, and comparing it
/// with null gives true, so "obj == null" reads the way callers expect).
/// </summary>
public class EngineObject
{
    private static int s_nextInstanceId;
    private int _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    private string _name = string.Empty;

    /// <summary>The object's name. A component's name is the name of its scene object.</summary>
    public string name
    {
        get { ThrowIfDestroyed(); return GetNameCore(); }
        set { ThrowIfDestroyed(); SetNameCore(value ?? string.Empty); }
    }

    internal virtual string GetNameCore() => _name;
    internal virtual void SetNameCore(string value) => _name = value;

    /// <summary>True until the object is destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>Set once the object has been destroyed.</summary>
    protected internal bool IsDestroyed { get; internal set; }

    /// <summary>A 32-bit id, unique in the process and stable for the object's life.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>Throws <see cref="MissingObjectException"/> when the object was destroyed.</summary>
    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new MissingObjectException(GetType().Name, GetNameCore());
    }

    /// <inheritdoc />
    public override string ToString() => IsDestroyed ? "null" : $"{GetNameCore()} ({GetType().Name})";

    /// <summary>True when <paramref name="obj"/> is null or destroyed.</summary>
    public static bool IsMissing(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Treats a destroyed object as equal to null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = IsMissing(a), bMissing = IsMissing(b);
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    /// <summary>Negation of <see cref="op_Equality"/>.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>An engine object is truthy while alive.</summary>
    public static implicit operator bool(EngineObject? obj) => !IsMissing(obj);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    /// <inheritdoc />
    public override int GetHashCode() => _instanceId;

    // ---- destruction -------------------------------------------------------------------------

    /// <summary>
    /// Destroys the object at the end of the current frame. Until then it stays alive, is found by
    /// searches and keeps receiving its callbacks for the rest of the frame.
    /// </summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object at the end of the first frame at least <paramref name="delay"/> scaled seconds from now.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (IsMissing(obj)) return;
        Lifecycle.QueueDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now: its disable and destroy callbacks run inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsMissing(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>
    /// Destroys this object now. Scene objects and components override it to run their callbacks;
    /// other objects (assets) are only marked missing.
    /// </summary>
    internal virtual void DestroyNow() => IsDestroyed = true;

    /// <summary>Keeps the scene object (or the object carrying the component) alive when the open scenes are replaced.</summary>
    public static void DontDestroyOnLoad(EngineObject? target)
    {
        var sceneObject = target switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => null,
        };
        if (IsMissing(sceneObject)) return;
        SceneManager.MoveToDontDestroyOnLoad(sceneObject!.transform.root.sceneObject);
    }

    // ---- cloning -----------------------------------------------------------------------------

    /// <summary>
    /// Clones an engine object. A scene object is copied with its descendants and the authored
    /// state of its components into the active scene; the copy's creation callbacks run inside this
    /// call when it is active. Cloning a component clones its scene object and returns the
    /// matching component of the copy.
    /// </summary>
    public static EngineObject Instantiate(EngineObject original) => ObjectCloner.Clone(original, null, false, null, null);

    /// <summary>Clones under <paramref name="parent"/>, keeping the original's local placement.</summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent) =>
        ObjectCloner.Clone(original, parent, false, null, null);

    /// <summary>Clones under <paramref name="parent"/>; with <paramref name="instantiateInWorldSpace"/> the world placement is kept instead.</summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool instantiateInWorldSpace) =>
        ObjectCloner.Clone(original, parent, instantiateInWorldSpace, null, null);

    /// <summary>Clones at a world position and rotation.</summary>
    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation) =>
        ObjectCloner.Clone(original, null, false, position, rotation);

    /// <summary>Clones under a parent at a world position and rotation.</summary>
    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent) =>
        ObjectCloner.Clone(original, parent, false, position, rotation);

    /// <summary>Generic form of <see cref="Instantiate(EngineObject)"/>.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => (T)Instantiate((EngineObject)original);

    /// <summary>Generic form of <see cref="Instantiate(EngineObject, Transform)"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        (T)Instantiate((EngineObject)original, parent);

    /// <summary>Generic form of <see cref="Instantiate(EngineObject, Transform, bool)"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        (T)Instantiate((EngineObject)original, parent, worldPositionStays);

    /// <summary>Generic form of <see cref="Instantiate(EngineObject, Vector3, Quaternion)"/>.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        (T)Instantiate((EngineObject)original, position, rotation);

    /// <summary>Generic form of <see cref="Instantiate(EngineObject, Vector3, Quaternion, Transform)"/>.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        (T)Instantiate((EngineObject)original, position, rotation, parent);

    /// <summary>
    /// Copy of an object that is not a scene object or component (an asset). The default copies
    /// its fields and gives the copy a new instance id; assets holding native resources override it.
    /// </summary>
    internal virtual EngineObject CloneAsset()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy._instanceId = Interlocked.Increment(ref s_nextInstanceId);
        return copy;
    }

    // ---- searches ----------------------------------------------------------------------------

    /// <summary>
    /// Every component (or scene object) of the type on active scene objects of the loaded scenes,
    /// in engine order: scenes in load order, then the kept-alive objects; each hierarchy depth-first.
    /// </summary>
    public static EngineObject[] FindObjectsOfType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var found = new List<EngineObject>();
        SceneSearch.CollectObjectsOfType(type, found, firstOnly: false);
        var result = Array.CreateInstance(type.IsAssignableTo(typeof(EngineObject)) ? type : typeof(EngineObject), found.Count);
        for (int i = 0; i < found.Count; i++) result.SetValue(found[i], i);
        return (EngineObject[])result;
    }

    /// <summary>Generic form of <see cref="FindObjectsOfType(Type)"/>.</summary>
    public static T[] FindObjectsOfType<T>() where T : EngineObject
    {
        var found = new List<EngineObject>();
        SceneSearch.CollectObjectsOfType(typeof(T), found, firstOnly: false);
        var result = new T[found.Count];
        for (int i = 0; i < found.Count; i++) result[i] = (T)found[i];
        return result;
    }

    /// <summary>The first object <see cref="FindObjectsOfType(Type)"/> would give, or null.</summary>
    public static EngineObject? FindObjectOfType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var found = new List<EngineObject>(1);
        SceneSearch.CollectObjectsOfType(type, found, firstOnly: true);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>Generic form of <see cref="FindObjectOfType(Type)"/>.</summary>
    public static T? FindObjectOfType<T>() where T : EngineObject => (T?)FindObjectOfType(typeof(T));
}
