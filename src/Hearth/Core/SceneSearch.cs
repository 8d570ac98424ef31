/*
 * Answers type and name queries over the loaded scenes. Type collection and plain-name lookup
 * share one lazy walk, which also yields inactive objects, so each filters those itself. Names
 * containing a slash skip that walk: a root is matched first, then Transform.FindPath resolves the
 * remainder.
 */
using Hearth.Scenes;

namespace Hearth.Core;

/// <summary>Searches over the loaded scenes in engine order: scenes in load order, kept-alive objects last, each hierarchy depth-first.</summary>
internal static class SceneSearch
{
    /// <summary>
    /// Each root's hierarchy is listed only when reached; the roots are copied so that the scene's
    /// list may change while a caller enumerates.
    /// </summary>
    internal static IEnumerable<SceneObject> AllObjectsInEngineOrder()
    {
        foreach (var scene in SceneManager.LoadedScenesInEngineOrder())
            foreach (var root in scene.Roots.ToArray())
                foreach (var obj in Hierarchy.DepthFirstList(root))
                    yield return obj;
    }

    internal static void CollectObjectsOfType(Type type, List<EngineObject> found, bool firstOnly)
    {
        bool wantsObjects = type.IsAssignableFrom(typeof(SceneObject));
        // Interfaces and common bases can match components as well, so a query for object adds
        // each active object, then its live components.
        bool wantsComponents = type.IsAssignableTo(typeof(Component)) || type.IsInterface || type == typeof(EngineObject) || type == typeof(object);
        foreach (var obj in AllObjectsInEngineOrder())
        {
            if (!obj._activeInHierarchy) continue;
            if (wantsObjects)
            {
                found.Add(obj);
                if (firstOnly) return;
            }
            if (!wantsComponents) continue;
            foreach (var c in obj._components)
            {
                if (c.IsDestroyed || !type.IsInstanceOfType(c)) continue;
                found.Add(c);
                if (firstOnly) return;
            }
        }
    }

    internal static SceneObject? FindActive(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            // "/Menu/Ok/Text" splits into root "Menu" and rest "Ok/Text"; "/Menu" leaves rest
            // empty and selects the root itself.
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            string rest = slash < 0 ? string.Empty : path[(slash + 1)..];
            foreach (var scene in SceneManager.LoadedScenesInEngineOrder())
            {
                foreach (var root in scene.Roots)
                {
                    if (!root._activeInHierarchy || root.GetNameCore() != rootName) continue;
                    var t = rest.Length == 0 ? root.transform : root.transform.FindPath(rest, includeInactive: false);
                    // A failed remainder moves on to the next root, since several roots may share
                    // a name.
                    if (t != null) return t._owner;
                }
            }
            return null;
        }
        foreach (var obj in AllObjectsInEngineOrder())
            if (obj._activeInHierarchy && obj.GetNameCore() == nameOrPath) return obj;
        return null;
    }
}
