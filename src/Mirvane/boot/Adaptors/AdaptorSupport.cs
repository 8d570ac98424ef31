using Corrin.Runtime;
using Corrin.Types;
using Hearth.Async;
using Hearth.Core;

namespace Mirvane.Core;

/// <summary>What the behaviour adaptors share: the wait for an active scene object, and their text.</summary>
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
