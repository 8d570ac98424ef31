using Hearth.Core;

namespace Hearth.Scenes;

/// <summary>
/// Handle of a scene. Two handles are equal when they name the same opening of a scene, so a
/// scene can be a set member or dictionary key; the default value is an invalid scene.
/// </summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneData? _data;

    internal Scene(SceneData data) => _data = data;

    internal SceneData? Data => _data;

    /// <summary>An id of this opening of the scene (0 for an invalid scene).</summary>
    public int handle => _data?.Handle ?? 0;

    /// <summary>The scene's name (its file name without extension).</summary>
    public string name => _data?.Name ?? string.Empty;

    /// <summary>The scene's path as it was opened ("Assets/Scenes/Start.scene").</summary>
    public string path => _data?.Path ?? string.Empty;

    /// <summary>Index in the player's scene list, or -1.</summary>
    public int buildIndex => _data?.BuildIndex ?? -1;

    /// <summary>True while the scene is open.</summary>
    public bool isLoaded => _data?.IsLoaded ?? false;

    /// <summary>Number of root objects.</summary>
    public int rootCount => _data?.Roots.Count ?? 0;

    /// <summary>True for a handle to a real scene (open or closed since).</summary>
    public bool IsValid() => _data != null;

    /// <summary>The scene's root objects in engine order.</summary>
    public SceneObject[] GetRootSceneObjects()
    {
        if (_data == null || !_data.IsLoaded) return [];
        return _data.Roots.Where(r => !r.IsDestroyed).ToArray();
    }

    /// <summary>Adds the root objects to <paramref name="roots"/> (cleared first).</summary>
    public void GetRootSceneObjects(List<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        roots.Clear();
        roots.AddRange(GetRootSceneObjects());
    }

    /// <inheritdoc />
    public bool Equals(Scene other) => ReferenceEquals(_data, other._data);
    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    /// <inheritdoc />
    public override int GetHashCode() => handle;
    /// <summary>Same scene opening.</summary>
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    /// <summary>Different scene openings.</summary>
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    /// <inheritdoc />
    public override string ToString() => _data == null ? "(invalid scene)" : $"{name} ({path})";
}
