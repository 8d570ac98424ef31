using Hearth.Core;

namespace Hearth.Scenes;

/// <summary>
/// An opening (or closing) of a scene over frames. Opening: the scene file was read when the
/// opening started, so progress is 0.9 from the start; the scene opens at the first tick at which
/// activation is allowed, then the operation is done.
/// </summary>
internal sealed class SceneLoadOperation : AsyncOperation
{
    private readonly SceneManager.PreparedScene? _prepared;
    private readonly LoadSceneMode _mode;
    private readonly SceneData? _unload;

    internal SceneLoadOperation(SceneManager.PreparedScene prepared, LoadSceneMode mode)
    {
        _prepared = prepared;
        _mode = mode;
        SetProgress(0.9f);
    }

    internal SceneLoadOperation(SceneData unload) => _unload = unload;

    /// <summary>The opened scene once done (invalid for closings).</summary>
    internal Scene Scene { get; private set; }

    /// <summary>Advances one frame; true when the operation is finished.</summary>
    internal bool Tick()
    {
        if (isDone) return true;
        if (_unload != null)
        {
            if (_unload.IsLoaded) SceneManager.Unload(_unload, replacing: false);
            Complete();
            return true;
        }
        if (!allowSceneActivation) return false;
        Scene = SceneManager.Activate(_prepared!, _mode);
        Complete();
        return true;
    }
}
