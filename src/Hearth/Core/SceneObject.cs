using Hearth.Scenes;

namespace Hearth.Core;

/// <summary>
/// An object of a scene: a name, an active flag, a <see cref="Transform"/> placing it in the
/// hierarchy, and an ordered list of components. <c>new SceneObject(name)</c> creates it active at
/// the root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new(2);
    internal bool _activeSelf = true;
    /// <summary>Cached: active itself, all ancestors active, and in a loaded scene. Kept by <see cref="Lifecycle"/>.</summary>
    internal bool _activeInHierarchy;
    /// <summary>The scene holding this object when it is a root; null for children and detached templates.</summary>
    internal SceneData? _scene;
    internal bool _destroying;
    private Transform _transform;

    /// <summary>
    /// Moves on whenever an object's activity in the hierarchy changes or an object is destroyed: code that remembers
    /// the activity of many objects may trust what it remembered while this stays the same. Main thread only.
    /// </summary>
    public static int ActivityVersion { get; private set; }

    /// <summary>
    /// Raised whenever <see cref="ActivityVersion"/> moves on, for code that must drop what it remembered at once (in the
    /// middle of a walk over many objects, say) rather than when it next looks. Main thread only.
    /// </summary>
    public static event Action? ActivityChanged;

    internal static void NoteActivityChange()
    {
        ActivityVersion++;
        ActivityChanged?.Invoke();
    }

    /// <summary>Creates an active object named "New Object" in the active scene.</summary>
    public SceneObject() : this("New Object") { }

    /// <summary>Creates an active object in the active scene.</summary>
    public SceneObject(string name) : this(name, SceneManager.ActiveSceneData, rect: false) { }

    /// <summary>Creates an active object in the active scene with the given components added in order.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name, SceneManager.ActiveSceneData, rect: components.Contains(typeof(RectTransform)))
    {
        foreach (var type in components)
            if (type != typeof(RectTransform) && type != typeof(Transform)) AddComponent(type);
    }

    /// <summary>Creates an object in <paramref name="scene"/>, or detached (a template) when it is null.</summary>
    internal SceneObject(string name, SceneData? scene, bool rect)
    {
        SetNameCore(name ?? string.Empty);
        _transform = (Transform)ComponentFactory.Create(rect ? typeof(RectTransform) : typeof(Transform), this);
        _components.Add(_transform);
        if (scene != null)
        {
            _scene = scene;
            scene.Roots.Add(this);
            // An object made while its scene is closing (in a destroy callback) stays inert with it.
            _activeInHierarchy = scene.IsLoaded;
        }
    }

    /// <summary>The object's transform (a <see cref="RectTransform"/> for rectangle-laid objects).</summary>
    public Transform transform { get { ThrowIfDestroyed(); return _transform; } }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf { get { ThrowIfDestroyed(); return _activeSelf; } }

    /// <summary>True when the object and all its ancestors are active and it is in a loaded scene.</summary>
    public bool activeInHierarchy { get { ThrowIfDestroyed(); return _activeInHierarchy; } }

    /// <summary>The scene the object belongs to (an invalid scene for a detached template).</summary>
    public Scene scene
    {
        get
        {
            ThrowIfDestroyed();
            var data = OwningScene;
            return data != null ? new Scene(data) : default;
        }
    }

    internal SceneData? OwningScene
    {
        get
        {
            var t = _transform;
            while (t._parent != null) t = t._parent;
            return t._owner!._scene;
        }
    }

    internal List<SceneObject>? SceneRoots => _scene?.Roots;

    /// <summary>
    /// Activates or deactivates the object. Activation runs the creation and enable callbacks of
    /// behaviours that become active (parent first); deactivation their disable callbacks (children first).
    /// </summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value) return;
        _activeSelf = value;
        Lifecycle.Refresh(this);
    }

    // ---- components --------------------------------------------------------------------------

    /// <summary>Adds a component; a behaviour's creation callback runs inside this call when the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="componentType"/>.</summary>
    public Component AddComponent(Type componentType)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(componentType);
        if (componentType == typeof(RectTransform) && _transform.GetType() == typeof(Transform))
            return ReplaceTransformWithRect();
        if (typeof(Transform).IsAssignableFrom(componentType))
            throw new InvalidOperationException($"'{GetNameCore()}' already has its transform; a scene object has exactly one.");
        var component = ComponentFactory.Create(componentType, this);
        _components.Add(component);
        Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>The first component whose type (or a base type) has this short or full name, or null.</summary>
    public Component? GetComponent(string typeName)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(typeName);
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(EngineObject); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    /// <summary>All components assignable to <typeparamref name="T"/>, in component order.</summary>
    public T[] GetComponents<T>() where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>All components assignable to <paramref name="type"/>, in component order.</summary>
    public Component[] GetComponents(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<Component>();
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>
    /// Components of the type on this object and all its descendants, inactive ones included, in
    /// depth-first order (an object's components before its children's). A clone lists its
    /// components in the same order as its template.
    /// </summary>
    public T[] GetComponentsInChildren<T>() where T : class => GetComponentsInChildren<T>(includeInactive: true);

    /// <summary>Components of the type on this object and its descendants, in depth-first order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive) where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        foreach (var obj in Hierarchy.DepthFirst(this))
        {
            if (!includeInactive && !obj._activeInHierarchy) continue;
            foreach (var c in obj._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Components of the type on this object and its descendants, in depth-first order.</summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = true)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<Component>();
        foreach (var obj in Hierarchy.DepthFirst(this))
        {
            if (!includeInactive && !obj._activeInHierarchy) continue;
            foreach (var c in obj._components)
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>The first component of the type on this object or a descendant, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        foreach (var obj in Hierarchy.DepthFirst(this))
        {
            if (!includeInactive && !obj._activeInHierarchy) continue;
            foreach (var c in obj._components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        ThrowIfDestroyed();
        for (var t = _transform; t != null; t = t._parent)
        {
            var found = t._owner!.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or its ancestors, nearest first.</summary>
    public Component? GetComponentInParent(Type type)
    {
        ThrowIfDestroyed();
        for (var t = _transform; t != null; t = t._parent)
        {
            var found = t._owner!.GetComponent(type);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Swaps the plain transform for a rectangle transform in place, keeping placement, parent and children.</summary>
    private RectTransform ReplaceTransformWithRect()
    {
        var old = _transform;
        var rect = (RectTransform)ComponentFactory.Create(typeof(RectTransform), this);
        rect.CopyPlacementFrom(old);
        rect._parent = old._parent;
        if (old._parent != null) old._parent._children[old._parent._children.IndexOf(old)] = rect;
        foreach (var child in old._children)
        {
            child._parent = rect;
            rect._children.Add(child);
        }
        old._children.Clear();
        old._parent = null;
        _components[0] = rect;
        _transform = rect;
        old.IsDestroyed = true;
        return rect;
    }

    // ---- messages ----------------------------------------------------------------------------

    /// <summary>Calls the named method on every behaviour of this object; logs an error when none has it.</summary>
    public void SendMessage(string methodName) => Messages.Send(this, methodName, null, false, SendMessageOptions.RequireReceiver);
    /// <summary>Calls the named method with a value on every behaviour of this object.</summary>
    public void SendMessage(string methodName, object? value) => Messages.Send(this, methodName, value, true, SendMessageOptions.RequireReceiver);
    /// <summary>Calls the named method on every behaviour of this object.</summary>
    public void SendMessage(string methodName, SendMessageOptions options) => Messages.Send(this, methodName, null, false, options);
    /// <summary>Calls the named method with a value on every behaviour of this object.</summary>
    public void SendMessage(string methodName, object? value, SendMessageOptions options) => Messages.Send(this, methodName, value, true, options);

    /// <summary>Calls the named method on this object and then each ancestor up to the root.</summary>
    public void SendMessageUpwards(string methodName) => Messages.SendUpwards(this, methodName, null, false, SendMessageOptions.RequireReceiver);
    /// <summary>Calls the named method with a value on this object and each ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? value) => Messages.SendUpwards(this, methodName, value, true, SendMessageOptions.RequireReceiver);
    /// <summary>Calls the named method on this object and each ancestor.</summary>
    public void SendMessageUpwards(string methodName, SendMessageOptions options) => Messages.SendUpwards(this, methodName, null, false, options);
    /// <summary>Calls the named method with a value on this object and each ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? value, SendMessageOptions options) => Messages.SendUpwards(this, methodName, value, true, options);

    /// <summary>Calls the named method on this object and every active descendant, depth-first.</summary>
    public void BroadcastMessage(string methodName) => Messages.Broadcast(this, methodName, null, false, SendMessageOptions.RequireReceiver);
    /// <summary>Calls the named method with a value on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value) => Messages.Broadcast(this, methodName, value, true, SendMessageOptions.RequireReceiver);
    /// <summary>Calls the named method on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, SendMessageOptions options) => Messages.Broadcast(this, methodName, null, false, options);
    /// <summary>Calls the named method with a value on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value, SendMessageOptions options) => Messages.Broadcast(this, methodName, value, true, options);

    /// <summary>
    /// Raises a forwarded engine event on every behaviour of this object, in component order; see
    /// <see cref="Behaviour.SendEngineEvent"/> for which behaviours it reaches.
    /// </summary>
    /// <returns>How many behaviours handled it.</returns>
    /// <exception cref="ArgumentException">The name is not a forwarded event, is one the engine delivers itself, or the argument count is wrong.</exception>
    public int SendEngineEvent(string eventName, params object?[]? args)
    {
        ThrowIfDestroyed();
        args ??= [null];
        EngineEvents.CheckRaisable(eventName, args);
        int handled = 0;
        foreach (var c in _components.ToArray())
            if (c is Behaviour b && Lifecycle.DeliverEngineEvent(b, eventName, args)) handled++;
        return handled;
    }

    // ---- lookup ------------------------------------------------------------------------------

    /// <summary>
    /// Finds an active scene object of the loaded scenes by name, or by a path "Root/Child/Leaf"
    /// whose first step names a root object ("/Root/Child" means the same); null when none matches.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        return SceneSearch.FindActive(nameOrPath);
    }

    internal override void DestroyNow() => Lifecycle.DestroySceneObject(this);
}
