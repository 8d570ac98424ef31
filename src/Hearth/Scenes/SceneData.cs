using Hearth.Core;

namespace Hearth.Scenes;

/// <summary>The engine's record of one scene; <see cref="Scene"/> is the caller's handle to it.</summary>
internal sealed class SceneData
{
    private static int s_nextHandle;

    internal SceneData(string name, string path, int buildIndex)
    {
        Handle = Interlocked.Increment(ref s_nextHandle);
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    internal int Handle { get; }
    internal string Name { get; }
    internal string Path { get; }
    internal int BuildIndex { get; }
    internal bool IsLoaded { get; set; }
    /// <summary>Root objects in engine order.</summary>
    internal List<SceneObject> Roots { get; } = new();
}
