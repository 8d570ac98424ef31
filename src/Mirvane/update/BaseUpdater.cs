/// <summary>An <see cref="IUpdater"/> made of six optional callbacks; an absent one does nothing.</summary>
public class BaseUpdater : IUpdater
{
    /// <summary>
    /// Public and writable, so a handler replaced or cleared after construction takes effect at the
    /// next report.
    /// </summary>
    public Action<string>? onMessage;
    public Action<float>? onProgress;
    public Action<string>? onVersion;
    public Action<float>? onLoadSceneProgress;
    public Action<bool>? onUpdateFinish;
    public Action? onLoadSceneFinish;

    /// <summary>
    /// Two parameters are string actions and two are float actions, so swapping either pair by
    /// position still compiles; named arguments keep them apart.
    /// </summary>
    public BaseUpdater(Action<string>? onMessage, Action<float>? onProgress, Action<string>? onVersion,
        Action<float>? onLoadSceneProgress, Action? onLoadSceneFinish, Action<bool>? onUpdateFinish)
    {
        this.onMessage = onMessage;
        this.onProgress = onProgress;
        this.onVersion = onVersion;
        this.onLoadSceneProgress = onLoadSceneProgress;
        this.onLoadSceneFinish = onLoadSceneFinish;
        this.onUpdateFinish = onUpdateFinish;
    }

    /// <summary>
    /// The handler runs synchronously on the caller's thread, and an exception it throws reaches
    /// the caller; a null field makes the call a no-op.
    /// </summary>
    public void OnMessage(string msg) => onMessage?.Invoke(msg);
    public void OnProgress(float progress) => onProgress?.Invoke(progress);
    public void OnVersion(string ver) => onVersion?.Invoke(ver);
    public void OnLoadSceneProgress(float progress) => onLoadSceneProgress?.Invoke(progress);
    public void OnLoadSceneFinish() => onLoadSceneFinish?.Invoke();
    public void OnUpdateFinish(bool result) => onUpdateFinish?.Invoke(result);
}
