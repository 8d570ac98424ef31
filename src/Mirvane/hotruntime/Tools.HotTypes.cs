using System.Reflection;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Hearth.Core;

namespace Mirvane.Core;

public static partial class Tools
{
    /// <summary>Full name of the base class of interpreted behaviours that are not engine behaviours.</summary>
    public const string MBehaviourTypeName = "Mirvane.Core.MBehaviour";

    // Editor tooling only: the domain built from the plain package outside play mode.
    private static Domain? _cacheDomain;

    /// <summary>
    /// The domain to look interpreted types up in: the live <see cref="InitMirvane.Appdomain"/> in play
    /// mode; otherwise (tooling) a domain freshly built from the project folder's plain package, which
    /// replaces the one built by the previous read.
    /// </summary>
    public static Domain Domain
    {
        get
        {
            if (Application.isPlaying && InitMirvane.Appdomain != null) return InitMirvane.Appdomain;
            _cacheDomain = null; // Corrin domains hold no unmanaged state: dropping the old one is its disposal
            var domain = new Domain(JitFlags.None);
            var bytes = DllMgr.GetDllBytes(ConstMgr.MainHotDLLName, true);
            domain.LoadAssembly(new MemoryStream(bytes, writable: false), null, new Corrin.Debugging.PdbSymbolReader());
            LoadCorrin.InitializeCorrin(domain);
            _cacheDomain = domain;
            return domain;
        }
    }

    /// <summary>The reflected type of the interpreted type of that full name, or null.</summary>
    public static Type? GetHotType(string typename) => GetHotILType(typename)?.ReflectionType;

    /// <summary>The interpreter's type of that full name, or null.</summary>
    public static CorrinType? GetHotILType(string typename) => Domain.GetType(typename);

    /// <summary>A new instance of the interpreted type (its parameterless constructor run), or null when there is no such type.</summary>
    public static object? GetHotInstance(string typename)
    {
        var domain = Domain;
        return domain.GetType(typename) == null ? null : domain.Instantiate(typename);
    }

    /// <summary>Whether the domain's loaded types include that full name.</summary>
    public static bool HasHotType(string typename) => Domain.LoadedTypes.ContainsKey(typename);

    /// <summary>Whether <paramref name="type"/> derives from the interpreted "Mirvane.Core.MBehaviour"; false when the package has none.</summary>
    public static bool IsMBehaviourType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var mBehaviour = GetHotType(MBehaviourTypeName);
        return mBehaviour != null && type.IsSubclassOf(mBehaviour);
    }

    /// <summary>
    /// Whether the interpreted type of <paramref name="typename"/> can be assigned to "Mirvane.Core.MBehaviour"
    /// (both looked up in one domain). A package without either type answers false.
    /// </summary>
    public static bool IsMBehaviourType(string typename)
    {
        var domain = Domain;
        var type = domain.GetType(typename);
        var mBehaviour = domain.GetType(MBehaviourTypeName);
        return type != null && mBehaviour != null && type.CanAssignTo(mBehaviour);
    }

    /// <summary>Calls the class-wide method without parameters of the interpreted type; nothing happens when either is missing.</summary>
    public static void InvokeHotMethod(string type, string method) =>
        InitMirvane.Appdomain?.Invoke(type, method, null, ConstMgr.NullObjects);

    /// <summary>Calls a method of the interpreted type by name with an instance (none for class-wide) and arguments; null when either is missing.</summary>
    public static object? InvokeHotMethod(string type, string method, object? instance, params object?[]? param) =>
        InitMirvane.Appdomain?.Invoke(type, method, instance, param ?? ConstMgr.NullObjects);

    /// <summary>The parameters of the public method of that name on the reflected type, or null when there is none.</summary>
    public static ParameterInfo[]? GetHotMethodParams(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        var method = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == methodName);
        return method?.GetParameters();
    }

    /// <summary>
    /// Whether the interpreted instance (or the one behind an adaptor) can be assigned to the interpreted type
    /// named like <paramref name="type"/> in the live domain. False for anything that is not interpreted.
    /// </summary>
    public static bool CanAssignTo(object instance, Type type)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(type);
        var target = type.FullName == null ? null : InitMirvane.Appdomain?.GetType(type.FullName);
        return target != null && AsInstance(instance) is { } ins && ins.Type.CanAssignTo(target);
    }

    // The interpreted instance an object is or stands for, or null.
    private static CorrinObject? AsInstance(object? obj) => obj switch
    {
        CorrinObject co => co,
        ICrossBindingAdaptorInstance adaptor => adaptor.ILInstance,
        _ => null,
    };

    // ---- scene objects and adapters ----------------------------------------------------------

    /// <summary>
    /// The scene object something stands on: itself for a scene object, its object for a component, the
    /// adaptor's object for an interpreted instance; null for null and anything else.
    /// </summary>
    public static SceneObject? GetSceneObject(object? ins) => ins switch
    {
        null => null,
        SceneObject so => so,
        CorrinObject co => FindSceneObjectForHotClass(co),
        Component c => c.sceneObject,
        _ => null,
    };

    /// <summary>
    /// The scene object of an interpreted behaviour, read through the "sceneObject" property of its host base on
    /// the object host code sees for it (its adaptor component); null for classes that are no engine behaviours.
    /// </summary>
    public static SceneObject? FindSceneObjectForHotClass(CorrinObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var t = instance.Type.ReflectionType;
        PropertyInfo? p = t == typeof(Behaviour) ? t.GetProperty("sceneObject") : null;
        if (t.IsSubclassOf(typeof(Behaviour)) && t.BaseType != null) p = t.BaseType.GetProperty("sceneObject");
        if (p == null) return null;
        return p.GetValue(instance.CLRInstance) as SceneObject;
    }

    /// <summary>
    /// The value of type <paramref name="fieldType"/> that a scene object or component stands for: the object
    /// itself when it has that type, the (rectangle) transform, the interpreted instance of the first matching
    /// adaptor, or the object's component of that type. Null when there is none.
    /// </summary>
    public static object? GetInstanceFromSceneObject(Type fieldType, object obj)
    {
        ArgumentNullException.ThrowIfNull(fieldType);
        ArgumentNullException.ThrowIfNull(obj);
        var runtimeType = obj.GetType();
        if (runtimeType == fieldType || runtimeType.FullName == fieldType.FullName) return obj;
        var go = obj switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => null,
        };
        if (go == null) return null;
        if (fieldType == typeof(Transform)) return (Component?)go.GetComponent<RectTransform>() ?? go.transform;
        if (fieldType.GetInterpretedType() is { IsHost: false } hot)
        {
            foreach (var adaptor in go.GetComponents<ICrossBindingAdaptorInstance>())
                if (adaptor.ILInstance is { } ins && ins.Type.CanAssignTo(hot)) return ins;
            return null;
        }
        return go.GetComponent(fieldType);
    }

    /// <summary>Every adaptor among the behaviours of active objects of the loaded scenes, in engine order.</summary>
    public static ICrossBindingAdaptorInstance[] GetAllHostAdapters()
    {
        var found = new List<ICrossBindingAdaptorInstance>();
        foreach (var b in EngineObject.FindObjectsOfType<Behaviour>())
            if (b is ICrossBindingAdaptorInstance adaptor) found.Add(adaptor);
        return found.ToArray();
    }

    /// <summary>The interpreted instances of the adaptors on <paramref name="sceneObject"/> that can be assigned to the interpreted type named <paramref name="typeName"/>.</summary>
    public static CorrinObject[] GetHotComponent(SceneObject sceneObject, string typeName)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var type = LiveType(typeName);
        return type == null ? [] : GetHotComponent(sceneObject.GetComponents<ICrossBindingAdaptorInstance>(), type);
    }

    /// <summary>The interpreted instances of the adaptors on <paramref name="sceneObject"/> that can be assigned to <paramref name="type"/>.</summary>
    public static CorrinObject[] GetHotComponent(SceneObject sceneObject, CorrinType type)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return GetHotComponent(sceneObject.GetComponents<ICrossBindingAdaptorInstance>(), type);
    }

    /// <summary>The interpreted instances of the given adaptors that exist and can be assigned to <paramref name="type"/>.</summary>
    public static CorrinObject[] GetHotComponent(ICrossBindingAdaptorInstance[] adapters, CorrinType type) =>
        GetHotComponent((IReadOnlyList<ICrossBindingAdaptorInstance>)adapters, type);

    /// <summary>The interpreted instances of the given adaptors that exist and can be assigned to <paramref name="type"/>.</summary>
    public static CorrinObject[] GetHotComponent(List<ICrossBindingAdaptorInstance> adapters, CorrinType type) =>
        GetHotComponent((IReadOnlyList<ICrossBindingAdaptorInstance>)adapters, type);

    private static CorrinObject[] GetHotComponent(IReadOnlyList<ICrossBindingAdaptorInstance> adapters, CorrinType type)
    {
        ArgumentNullException.ThrowIfNull(adapters);
        ArgumentNullException.ThrowIfNull(type);
        var found = new List<CorrinObject>();
        foreach (var adaptor in adapters)
            if (adaptor?.ILInstance is { } ins && ins.Type.CanAssignTo(type)) found.Add(ins);
        return found.ToArray();
    }

    /// <summary>As <see cref="GetHotComponent(SceneObject, string)"/>, over the object and all its descendants, inactive ones included.</summary>
    public static CorrinObject[] GetHotComponentInChildren(SceneObject sceneObject, string typeName)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var type = LiveType(typeName);
        return type == null ? [] : GetHotComponent(sceneObject.GetComponentsInChildren<ICrossBindingAdaptorInstance>(true), type);
    }

    /// <summary>Destroys (at the end of the frame) every adaptor on the object whose interpreted instance is <paramref name="hotObject"/>.</summary>
    public static void DestroyHotComponent(SceneObject sceneObject, object hotObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        ArgumentNullException.ThrowIfNull(hotObject);
        var target = AsInstance(hotObject) ?? hotObject;
        foreach (var adaptor in sceneObject.GetComponents<ICrossBindingAdaptorInstance>())
            if (adaptor.ILInstance is { } ins && ReferenceEquals(ins, target) && adaptor is EngineObject component)
                EngineObject.Destroy(component);
    }

    private static CorrinType? LiveType(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        return InitMirvane.Appdomain?.GetType(typeName);
    }
}
