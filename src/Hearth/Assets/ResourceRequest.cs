using Hearth.Async;
using Hearth.Core;
using Hearth.Logging;

namespace Hearth.Assets;

/// <summary>
/// A running asset load. The asset is made on the main thread at the next drain of the main-thread
/// queue, and the request completes there; reading <see cref="asset"/> earlier makes it at once
/// (the completion still follows later).
/// </summary>
public class ResourceRequest : AsyncOperation
{
    private readonly Func<EngineObject?> _load;
    private EngineObject? _asset;
    private bool _loaded;

    internal ResourceRequest(Func<EngineObject?> load)
    {
        _load = load;
        MainThread.Post(Finish);
    }

    /// <summary>The loaded asset, or null when there was none of that name and type.</summary>
    public EngineObject? asset
    {
        get { EnsureLoaded(); return _asset; }
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        try { _asset = _load(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void Finish()
    {
        EnsureLoaded();
        Complete();
    }
}
