using Hearth.Core;
using Hearth.Scenes;

namespace Mirvane.Core;

public static partial class Tools
{
    /// <summary>
    /// Every component of type <typeparamref name="T"/>, active or not, on the objects of the scenes the binding
    /// manager knows (<see cref="ClassBindMgr.LoadedScenes"/>), scene after scene, root after root, each
    /// hierarchy in engine order. Outside play mode: the active scene only.
    /// </summary>
    public static List<T> FindObjectsOfTypeAll<T>() where T : class
    {
        var roots = new List<SceneObject>();
        if (Application.isPlaying)
        {
            foreach (var scene in ClassBindMgr.LoadedScenes)
                if (scene.isLoaded) roots.AddRange(scene.GetRootSceneObjects());
        }
        else
        {
            roots.AddRange(SceneManager.GetActiveScene().GetRootSceneObjects());
        }
        var result = new List<T>();
        foreach (var root in roots)
            if (root) result.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return result;
    }
}
