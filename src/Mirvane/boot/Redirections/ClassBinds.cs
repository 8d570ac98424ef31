using Corrin.Interop;
using Hearth.Core;

namespace Mirvane.Core;

/// <summary>The class bindings of an instantiated copy: bound at once when it carries no adaptor, dropped where an adaptor was copied.</summary>
internal static class ClassBinds
{
    public static void BindAll(SceneObject clone)
    {
        var binds = clone.GetComponentsInChildren<ClassBind>(includeInactive: true);
        if (binds.Length > 0) ClassBindMgr.DoBind(binds.ToList());
    }

    public static void DestroyWhereAdapted(SceneObject clone)
    {
        foreach (var bind in clone.GetComponentsInChildren<ClassBind>(includeInactive: true))
            if (bind.GetComponent<ICrossBindingAdaptorInstance>() != null) EngineObject.DestroyImmediate(bind);
    }
}
