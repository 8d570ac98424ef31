namespace Hearth.Scenes;

/// <summary>How a scene opening treats the scenes already open.</summary>
public enum LoadSceneMode
{
    /// <summary>Close every open scene (kept-alive objects stay), then open the new one as the active scene.</summary>
    Single = 0,
    /// <summary>Open the scene beside the open ones; the active scene stays.</summary>
    Additive = 1,
}
