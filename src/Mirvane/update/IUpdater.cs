/// <summary>What an update run reports, step by step; normally the update screen.</summary>
public interface IUpdater
{
    /// <summary>Status line text.</summary>
    void OnMessage(string msg);

    /// <summary>Download progress, 0..1.</summary>
    void OnProgress(float progress);

    /// <summary>Version line text.</summary>
    void OnVersion(string ver);

    /// <summary>Scene-load progress as the asset facade reports it.</summary>
    void OnLoadSceneProgress(float progress);

    /// <summary>The game scene has loaded.</summary>
    void OnLoadSceneFinish();

    /// <summary>True once the package is initialized; false when the update could not be done and the user accepted the notice.</summary>
    void OnUpdateFinish(bool result);
}
