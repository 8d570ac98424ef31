using System.Reflection;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Hearth.Core;

namespace Mirvane.Core;

public sealed partial class RegisterMethodRedirection
{
    // ---- adding ------------------------------------------------------------------------------

    private static void AddComponent(ref RedirectionCall call)
    {
        var target = call.GetObject(0) as SceneObject ?? throw new NullReferenceException("AddComponent needs a scene object");
        if (call.GenericArguments.Count != 1) return;
        call.Return(DoAddComponent(call.GenericArguments[0], target, call.Domain));
    }

    private static void AddComponent2(ref RedirectionCall call)
    {
        var target = call.GetObject(0) as SceneObject ?? throw new NullReferenceException("AddComponent needs a scene object");
        var type = call.GetObject(1) as Type ?? throw new NullReferenceException("AddComponent needs a type");
        var hot = type.GetInterpretedType();
        object? added = hot != null
            ? DoAddComponent(LiveDomain.LoadedTypes[hot.FullName], target, call.Domain)
            : target.AddComponent(type);
        call.Return(added);
    }

    /// <summary>
    /// Adds a component of <paramref name="type"/>: a host component as the engine does, or for an interpreted class
    /// its adaptor component, whose instance is created here (constructor first) and then awoken.
    /// </summary>
    public static object? DoAddComponent(CorrinType type, SceneObject sceneObject, Domain domain)
    {
        if (type.IsHost) return sceneObject.AddComponent(type.HostType!);
        var ilType = LiveDomain.LoadedTypes[type.FullName];
        var instance = LiveDomain.CreateUninitialized(ilType);
        var hostBase = ilType.ReflectionType.BaseType;
        if (hostBase != null && typeof(ICrossBindingAdaptorInstance).IsAssignableFrom(hostBase) && hostBase != typeof(HostBehaviourAdapter.Adaptor))
            return AddCustomAdaptor(ilType, instance, hostBase, sceneObject, domain);

        var adaptor = sceneObject.AddComponent<HostBehaviourAdapter.Adaptor>();
        adaptor.instance = instance;
        adaptor.appdomain = domain;
        instance.CLRInstance = adaptor;
        RunConstructor(ilType, instance);
        adaptor.RunCreation().Forget();
        return instance;
    }

    private static object? AddCustomAdaptor(CorrinType ilType, CorrinObject instance, Type hostBase, SceneObject sceneObject, Domain domain)
    {
        var hostClass = FindHostType(hostBase.FullName);
        if (hostClass == null)
        {
            Mirvane.Core.Log.PrintError(ilType.FullName + ", need to generate adapter");
            return null;
        }
        var component = sceneObject.AddComponent(hostClass);
        SetAdaptorFields(component, hostClass, instance, domain);
        instance.CLRInstance = component;
        RunConstructor(ilType, instance);
        var awake = FindHostMethod(hostClass, "Awake");
        if (awake != null) awake.Invoke(component, null);
        else if (ilType.GetMethod("Awake", 0) is { } hotAwake) LiveDomain.Invoke(hotAwake, instance, ConstMgr.NullObjects); // once, right after the constructor
        return instance;
    }

    private static void RunConstructor(CorrinType ilType, CorrinObject instance)
    {
        if (ilType.GetConstructor(0) is { } ctor) LiveDomain.Invoke(ctor, instance, ConstMgr.NullObjects);
    }

    /// <summary>Sets an adaptor's interpreted instance and domain: the fields "instance" and "appdomain" (or "_instance" and "_appdomain") of its class or bases.</summary>
    private static void SetAdaptorFields(object adaptor, Type hostClass, CorrinObject instance, Domain domain)
    {
        switch (adaptor)
        {
            case HostBehaviourAdapter.Adaptor a: a.instance = instance; a.appdomain = domain; return;
            case DO_NOT_USE.ClassBindNonHostBehaviourAdapter.Adaptor n: n.ILInstance = instance; n.AppDomain = domain; return;
        }
        FindField(hostClass, "instance", typeof(CorrinObject))?.SetValue(adaptor, instance);
        FindField(hostClass, "appdomain", typeof(Domain))?.SetValue(adaptor, domain);
    }

    private static FieldInfo? FindField(Type type, string name, Type fieldType)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.GetField(name, All | BindingFlags.DeclaredOnly) is { } f && f.FieldType == fieldType) return f;
        return null;
    }

    /// <summary>A method of that name without parameters, any visibility, on the class or its bases.</summary>
    private static MethodInfo? FindHostMethod(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.GetMethod(name, All | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null) is { } m) return m;
        return null;
    }

    private static Type? FindHostType(string? fullName)
    {
        if (fullName == null) return null;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetType(fullName, false) is { } t) return t;
        return null;
    }

    // ---- getting -----------------------------------------------------------------------------

    private static void GetComponent(ref RedirectionCall call)
    {
        var receiver = call.GetObject(0) ?? throw new NullReferenceException("GetComponent needs a receiver");
        var sceneObject = Tools.GetSceneObject(receiver);
        var type = call.GenericArgument(0);
        if (type.IsHost)
        {
            call.Return(sceneObject?.GetComponent(type.HostType!));
            return;
        }
        call.ReturnInstance(sceneObject == null ? null : FirstHotComponent(sceneObject, type));
    }

    /// <summary>The first interpreted instance of <paramref name="type"/> on the object; the first adaptor is tried without allocating.</summary>
    private static CorrinObject? FirstHotComponent(SceneObject sceneObject, CorrinType type)
    {
        if (sceneObject.GetComponent<ICrossBindingAdaptorInstance>() is { ILInstance: { } first } && (ReferenceEquals(first.Type, type) || first.Type.CanAssignTo(type))) return first;
        return Tools.GetHotComponent(sceneObject, type).FirstOrDefault();
    }

    private static void GetComponents_7(ref RedirectionCall call)
    {
        var receiver = call.GetObject(0) ?? throw new NullReferenceException("GetComponents needs a receiver");
        var sceneObject = Tools.GetSceneObject(receiver);
        var type = call.GenericArguments[0];
        if (type.IsHost)
        {
            call.Return(sceneObject == null ? null : TypedArray(type.HostType!, sceneObject.GetComponents(type.HostType!)));
            return;
        }
        var found = sceneObject == null ? [] : Tools.GetHotComponent(sceneObject, type);
        call.Return(HostCounterparts(type, found));
    }

    private static void GetComponent_1(ref RedirectionCall call)
    {
        var receiver = call.GetObject(0);
        var sceneObject = receiver as SceneObject ?? (receiver as Component)?.sceneObject ?? throw new NullReferenceException("GetComponent needs a receiver");
        var name = call.Get<string>(1);
        var found = sceneObject.GetComponent(name);
        if (found != null)
        {
            call.Return(found);
            return;
        }
        // an interpreted class matches by its full name or its end ("Player" finds "Game.Player")
        var hot = call.Domain.LoadedTypes.Values.FirstOrDefault(t => t.FullName.EndsWith(name, StringComparison.Ordinal));
        call.Return(hot == null ? null : Tools.GetHotComponent(sceneObject, hot.FullName).FirstOrDefault());
    }

    // ---- in children and parents --------------------------------------------------------------

    private static void GetComponentsInChildren(ref RedirectionCall call)
    {
        var sceneObject = ReceiverObject(ref call, "GetComponentsInChildren");
        bool includeInactive = call.ArgumentCount < 2 || call.GetBool(1);
        var type = call.GenericArguments[0];
        if (type.IsHost)
        {
            call.Return(TypedArray(type.HostType!, sceneObject.GetComponentsInChildren(type.HostType!, includeInactive)));
            return;
        }
        call.Return(HostCounterparts(type, HotInChildren(sceneObject, type, includeInactive).ToArray()));
    }

    private static void GetComponentInChildren(ref RedirectionCall call)
    {
        var sceneObject = ReceiverObject(ref call, "GetComponentInChildren");
        bool includeInactive = call.GetBool(1);
        var type = call.GenericArguments[0];
        if (type.IsHost)
        {
            call.Return(sceneObject.GetComponentsInChildren(type.HostType!, includeInactive).FirstOrDefault(c => includeInactive || c.sceneObject.activeInHierarchy));
            return;
        }
        call.Return(HotInChildren(sceneObject, type, includeInactive).FirstOrDefault());
    }

    private static void GetComponentInParent(ref RedirectionCall call)
    {
        var sceneObject = ReceiverObject(ref call, "GetComponentInParent");
        var type = call.GenericArguments[0];
        if (type.IsHost)
        {
            call.Return(sceneObject.GetComponentInParent(type.HostType!));
            return;
        }
        for (var t = sceneObject.transform; t != null; t = t.parent)
            if (Tools.GetHotComponent(t.sceneObject, type).FirstOrDefault() is { } found)
            {
                call.Return(found);
                return;
            }
        call.Return(null);
    }

    /// <summary>The interpreted instances of <paramref name="type"/> on the object and its descendants, in the engine's order.</summary>
    private static IEnumerable<CorrinObject> HotInChildren(SceneObject sceneObject, CorrinType type, bool includeInactive)
    {
        foreach (var adaptor in sceneObject.GetComponentsInChildren<ICrossBindingAdaptorInstance>(true))
            if (adaptor.ILInstance is { } instance && instance.Type.CanAssignTo(type)
                && (includeInactive || ((Component)adaptor).sceneObject.activeInHierarchy))
                yield return instance;
    }

    private static SceneObject ReceiverObject(ref RedirectionCall call, string what) =>
        Tools.GetSceneObject(call.GetObject(0)) ?? throw new NullReferenceException(what + " needs a receiver");

    // ---- finding -----------------------------------------------------------------------------

    private static void FindObjectsOfType_10(ref RedirectionCall call)
    {
        if (call.GenericArguments.Count != 1) return;
        call.Return(FindObjects(call.GenericArguments[0]));
    }

    private static void FindObjectsOfType_11(ref RedirectionCall call)
    {
        var type = call.Get<Type>(0);
        call.Return(type.GetInterpretedType() is { IsHost: false } hot ? FindObjects(hot) : EngineObject.FindObjectsOfType(type));
    }

    private static void FindObjectOfType_10(ref RedirectionCall call)
    {
        if (call.GenericArguments.Count != 1) return;
        call.Return(FindObject(call.GenericArguments[0]));
    }

    private static void FindObjectOfType_11(ref RedirectionCall call)
    {
        var type = call.Get<Type>(0);
        call.Return(type.GetInterpretedType() is { IsHost: false } hot ? FindObject(hot) : EngineObject.FindObjectOfType(type));
    }

    private static object FindObjects(CorrinType type) =>
        type.IsHost
            ? TypedArray(type.HostType!, EngineObject.FindObjectsOfType(type.HostType!))
            : HostCounterparts(type, Tools.GetHotComponent(Tools.GetAllHostAdapters(), type));

    private static object? FindObject(CorrinType type) =>
        type.IsHost ? EngineObject.FindObjectOfType(type.HostType!) : Tools.GetHotComponent(Tools.GetAllHostAdapters(), type).FirstOrDefault();

    /// <summary>An array of the host representation of <paramref name="type"/> holding the instances' host counterparts.</summary>
    private static Array HostCounterparts(CorrinType type, CorrinObject[] instances)
    {
        var array = Array.CreateInstance(type.HostRepresentation, instances.Length);
        for (int i = 0; i < instances.Length; i++) array.SetValue(instances[i].CLRInstance, i);
        return array;
    }

    private static Array TypedArray(Type elementType, Array items)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        Array.Copy(items, array, items.Length);
        return array;
    }
}
