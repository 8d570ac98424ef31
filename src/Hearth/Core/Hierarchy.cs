using Hearth.Scenes;

namespace Hearth.Core;

/// <summary>Walks and edits the parent/child tree of scene objects.</summary>
internal static class Hierarchy
{
    /// <summary>The object and all its descendants, inactive included, parent before children, siblings in order.</summary>
    internal static IEnumerable<SceneObject> DepthFirst(SceneObject root) => DepthFirstList(root);

    /// <summary>A snapshot of <see cref="DepthFirst"/>, safe to walk while callbacks edit the tree.</summary>
    internal static List<SceneObject> DepthFirstList(SceneObject root)
    {
        var result = new List<SceneObject>();
        var stack = new Stack<Transform>();
        stack.Push(root.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.IsDestroyed) continue;
            result.Add(t._owner!);
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
        return result;
    }

    /// <summary>
    /// Moves <paramref name="obj"/> under <paramref name="newParent"/> (or to the root of the scene it
    /// is in when null), last among its new siblings, then updates the active states.
    /// </summary>
    internal static void Reparent(SceneObject obj, Transform? newParent)
    {
        var t = obj.transform;
        var scene = obj.OwningScene;
        var oldParent = t._parent;
        Lifecycle.NotifyHierarchy(obj, true, cb => cb.OnBeforeTransformParentChanged);
        // The notification may have destroyed either end; then there is nothing left to move.
        if (obj.IsDestroyed || (newParent is not null && newParent.IsDestroyed)) return;
        Detach(obj);
        if (newParent != null)
        {
            t._parent = newParent;
            newParent._children.Add(t);
        }
        else if (scene != null)
        {
            obj._scene = scene;
            scene.Roots.Add(obj);
        }
        Lifecycle.Refresh(obj);
        if (obj.IsDestroyed) return;
        Lifecycle.NotifyHierarchy(obj, true, cb => cb.OnTransformParentChanged);
        if (oldParent != null && !oldParent.IsDestroyed) Lifecycle.NotifyHierarchy(oldParent._owner!, false, cb => cb.OnTransformChildrenChanged);
        if (newParent != null && !newParent.IsDestroyed) Lifecycle.NotifyHierarchy(newParent._owner!, false, cb => cb.OnTransformChildrenChanged);
    }

    /// <summary>Takes the object out of its parent's children or its scene's roots.</summary>
    internal static void Detach(SceneObject obj)
    {
        var t = obj.transform;
        if (t._parent != null)
        {
            t._parent._children.Remove(t);
            t._parent = null;
        }
        else if (obj._scene != null)
        {
            obj._scene.Roots.Remove(obj);
        }
        obj._scene = null;
    }

    /// <summary>Puts a detached object at the root of <paramref name="scene"/> (without delivering callbacks).</summary>
    internal static void AttachRoot(SceneObject obj, SceneData scene)
    {
        obj._scene = scene;
        scene.Roots.Add(obj);
    }
}
