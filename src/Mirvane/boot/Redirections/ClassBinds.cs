using Hearth.Core;

namespace Mirvane.Core;

/// <summary>The class bindings of an instantiated copy: bound at once when it carries no adaptor, dropped where an adaptor was copied.</summary>
internal static class ClassBinds
{
    public static void BindAll(SceneObject clone)
    {
    }

    public static void DestroyWhereAdapted(SceneObject clone)
    {
    }
}
