namespace Hearth.Core;

/// <summary>
/// A part attached to a <see cref="SceneObject"/>. Every scene object carries a <see cref="Transform"/>
/// as its first component. Components are created by <see cref="SceneObject.AddComponent(Type)"/>,
/// scene loading or cloning; one created with the new operator belongs to no scene object.
/// </summary>
public class Component : EngineObject
{
    internal SceneObject? _owner;

    /// <summary>Components are created by the engine; see <see cref="SceneObject.AddComponent(Type)"/>.</summary>
    protected Component()
    {
        _owner = ComponentFactory.TakePendingOwner(this);
    }

    /// <summary>The scene object this component is attached to (null for one made with the new operator).</summary>
    public SceneObject sceneObject
    {
        get { ThrowIfDestroyed(); return _owner!; }
    }

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => sceneObject.transform;

    internal override string GetNameCore() => _owner != null ? _owner.GetNameCore() : base.GetNameCore();
    internal override void SetNameCore(string value)
    {
        if (_owner != null) _owner.SetNameCore(value);
        else base.SetNameCore(value);
    }

    /// <summary>The first component of the type on the same scene object, or null.</summary>
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    /// <summary>The first component of the type on the same scene object, or null.</summary>
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    /// <summary>The first component whose type has this name (short or full), or null.</summary>
    public Component? GetComponent(string typeName) => sceneObject.GetComponent(typeName);
    /// <summary>All components of the type on the same scene object, in component order.</summary>
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    /// <summary>All components of the type on the same scene object, in component order.</summary>
    public Component[] GetComponents(Type type) => sceneObject.GetComponents(type);
    /// <summary>Components of the type on the scene object and all descendants; see <see cref="SceneObject.GetComponentsInChildren{T}()"/>.</summary>
    public T[] GetComponentsInChildren<T>() where T : class => sceneObject.GetComponentsInChildren<T>();
    /// <summary>Components of the type on the scene object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>Components of the type on the scene object and its descendants.</summary>
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = true) => sceneObject.GetComponentsInChildren(type, includeInactive);
    /// <summary>The first component of the type on the scene object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>The first component of the type on the scene object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    /// <summary>The first component of the type on the scene object or its ancestors.</summary>
    public Component? GetComponentInParent(Type type) => sceneObject.GetComponentInParent(type);

    /// <summary>Calls the named method on every behaviour of the scene object.</summary>
    public void SendMessage(string methodName) => sceneObject.SendMessage(methodName);
    /// <summary>Calls the named method with a value on every behaviour of the scene object.</summary>
    public void SendMessage(string methodName, object? value) => sceneObject.SendMessage(methodName, value);
    /// <summary>Calls the named method on every behaviour of the scene object.</summary>
    public void SendMessage(string methodName, SendMessageOptions options) => sceneObject.SendMessage(methodName, options);
    /// <summary>Calls the named method with a value on every behaviour of the scene object.</summary>
    public void SendMessage(string methodName, object? value, SendMessageOptions options) => sceneObject.SendMessage(methodName, value, options);
    /// <summary>Calls the named method on the scene object and each ancestor.</summary>
    public void SendMessageUpwards(string methodName) => sceneObject.SendMessageUpwards(methodName);
    /// <summary>Calls the named method on the scene object and each ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? value) => sceneObject.SendMessageUpwards(methodName, value);
    /// <summary>Calls the named method on the scene object and each ancestor.</summary>
    public void SendMessageUpwards(string methodName, SendMessageOptions options) => sceneObject.SendMessageUpwards(methodName, options);
    /// <summary>Calls the named method on the scene object and each ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? value, SendMessageOptions options) => sceneObject.SendMessageUpwards(methodName, value, options);
    /// <summary>Calls the named method on the scene object and every active descendant.</summary>
    public void BroadcastMessage(string methodName) => sceneObject.BroadcastMessage(methodName);
    /// <summary>Calls the named method on the scene object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value) => sceneObject.BroadcastMessage(methodName, value);
    /// <summary>Calls the named method on the scene object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, SendMessageOptions options) => sceneObject.BroadcastMessage(methodName, options);
    /// <summary>Calls the named method on the scene object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value, SendMessageOptions options) => sceneObject.BroadcastMessage(methodName, value, options);

    internal override void DestroyNow() => Lifecycle.DestroyComponent(this);
}
