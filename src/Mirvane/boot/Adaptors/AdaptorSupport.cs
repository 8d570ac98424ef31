using Corrin.Runtime;
using Corrin.Types;
using Hearth.Async;
using Hearth.Core;

namespace Mirvane.Core;

/// <summary>What the behaviour adaptors share: the wait for an active scene object, lifecycle registration, and their text.</summary>
internal static class AdaptorSupport
{
    /// <summary>
    /// Waits, polling every millisecond while the program plays, until the component's scene object is active in the
    /// hierarchy; answers whether the creation may go on (not destroyed, still playing).
    /// </summary>
    public static async HTask<bool> WaitUntilActive(Component component, Func<bool> destroyed)
    {
        while (Application.isPlaying)
        {
            if (destroyed() || component.sceneObject.activeInHierarchy) break;
            await TimeMgr.Delay(1);
        }
        return !destroyed() && Application.isPlaying;
    }

    /// <summary>Calls the interpreted parameterless method <paramref name="name"/> when the class has one.</summary>
    public static void Call(CorrinObject target, Domain domain, string name)
    {
        if (target.Type.GetMethod(name, 0) is { } m) domain.Invoke(m, target, ConstMgr.NullObjects);
    }

    /// <summary>
    /// Hands a behaviour's lifecycle to the lifecycle manager, in this order: an awake item without method, "Start",
    /// then "FixedUpdate", "Update" and "LateUpdate" running while <paramref name="owner"/> is active (a missing method
    /// gives an item without one).
    /// </summary>
    public static void RegisterLifecycle(CorrinObject target, SceneObject owner)
    {
        var mgr = LifeCycleMgr.Instance ?? throw new NullReferenceException("LifeCycleMgr is not initialized");
        mgr.AddAwakeItem(target, null);
        mgr.AddStartItem(target, HotMethod(target, "Start"));
        mgr.AddFixedUpdateItem(target, HotMethod(target, "FixedUpdate"), owner);
        mgr.AddUpdateItem(target, HotMethod(target, "Update"), owner);
        mgr.AddLateUpdateItem(target, HotMethod(target, "LateUpdate"), owner);
    }

    /// <summary>Removes the kept items <see cref="RegisterLifecycle"/> made (while playing, when the manager is live).</summary>
    public static void UnregisterLifecycle(CorrinObject? target)
    {
        if (target == null || !Application.isPlaying || LifeCycleMgr.Instance is not { } mgr) return;
        mgr.RemoveUpdateItem(target);
        mgr.RemoveFixedUpdateItem(target);
        mgr.RemoveLateUpdateItem(target);
    }

    /// <summary>The reflection method of the interpreted parameterless method of that name, or none.</summary>
    public static System.Reflection.MethodInfo? HotMethod(CorrinObject target, string name) =>
        target.Type.GetMethod(name, 0) is { } m ? Corrin.Interop.CorrinReflectionType.MethodInfoOf(m) : null;

    /// <summary>The interpreted "ToString" (looked up once) when the class has one, else the class's full name; none without instance.</summary>
    public static string? Text(CorrinObject? instance, Domain? domain, ref CorrinMethod? method, ref bool got)
    {
        if (instance == null) return null;
        if (!got)
        {
            method = instance.Type.GetMethod("ToString", 0);
            got = true;
        }
        return method != null ? domain!.Invoke(method, instance, ConstMgr.NullObjects) as string ?? "" : instance.Type.FullName;
    }
}

/// <summary>
/// An adaptor's enabling callback that comes before its creation sequence is through ("OnEnable" never runs before
/// "Awake"): it waits, polling every millisecond, until the sequence is through, unless the sequence takes it over
/// (delivering it before the first-frame call, as the engine orders them) or a disabling makes it void.
/// </summary>
internal sealed class PendingEnable
{
    private bool _waiting;

    /// <summary>An enable still waiting is void (the adaptor was disabled, or reset).</summary>
    public void Cancel() => _waiting = false;

    /// <summary>For the creation sequence once through: whether an enable was waiting (it is delivered there, then).</summary>
    public bool TakeOver()
    {
        bool waiting = _waiting;
        _waiting = false;
        return waiting;
    }

    /// <summary>Answers true when the enable is to be delivered now: created already, or once created.</summary>
    public async HTask<bool> AfterCreation(Func<bool> created, Func<bool> destroyed)
    {
        if (created()) return true;
        _waiting = true;
        while (Application.isPlaying && !created() && !destroyed() && _waiting) await TimeMgr.Delay(1);
        if (!_waiting) return false; // taken over by the creation sequence, or made void
        _waiting = false;
        return true;
    }
}
