using Corrin.Runtime;
using Corrin.Types;
using Hearth.Async;
using Hearth.Core;

namespace Mirvane.Core;

/// <summary>
/// An adaptor whose engine events an <see cref="AdaptorEvents"/> handles: the interpreted instance the events reach,
/// the domain that runs it, and whether the adaptor's creation sequence is through.
/// </summary>
internal interface IEventAdaptor
{
    /// <summary>The interpreted instance; none until set, and none again once destroyed.</summary>
    CorrinObject? Instance { get; set; }

    /// <summary>The domain used for calls.</summary>
    Domain? Domain { get; }

    /// <summary>The creation sequence ("Awake", lifecycle registration) has completed.</summary>
    bool Created { get; }
}

/// <summary>
/// What an adaptor keeps for the engine events it handles, and what those handlers do. The engine finds handlers by
/// name on each class, so every adaptor marked <see cref="ForwardsEngineEventsAttribute"/> gets its own (generated)
/// handlers, each a call into its <see cref="AdaptorEvents"/>: enable, disable, destroy and render-image do the work
/// below, every other event is forwarded to the interpreted method of its name.
/// </summary>
internal sealed class AdaptorEvents
{
    private readonly PendingEnable _pendingEnable = new();
    // One cached lookup per event, by name; a present key means "looked up", possibly without a method.
    private readonly Dictionary<string, CorrinMethod?> _methods = new(StringComparer.Ordinal);
    private bool _isCamera;
    private bool _hasChecked;

    /// <summary>The adaptor has been destroyed (until <see cref="Reset"/>).</summary>
    public bool Destroyed { get; private set; }

    /// <summary>Back to the state of a new adaptor: no enable waiting, not destroyed, every lookup made again.</summary>
    public void Reset()
    {
        _pendingEnable.Cancel();
        _methods.Clear();
        Destroyed = false;
    }

    /// <summary>
    /// Calls the interpreted method of the event's name and argument count, looked up once; ignored without an instance.
    /// </summary>
    public void Forward(IEventAdaptor adaptor, string eventName, object?[]? args = null)
    {
        if (adaptor.Instance is not { } target) return;
        args ??= ConstMgr.NullObjects;
        if (!_methods.TryGetValue(eventName, out var method))
            _methods[eventName] = method = target.Type.GetMethod(eventName, args.Length);
        if (method != null) adaptor.Domain!.Invoke(method, target, args);
    }

    /// <summary>"OnEnable": delivered now once created, else when the creation sequence is through ("OnEnable" never runs before "Awake").</summary>
    public void Enable(IEventAdaptor adaptor) => RunEnable(adaptor).Forget();

    private async HTask RunEnable(IEventAdaptor adaptor)
    {
        try
        {
            if (await _pendingEnable.AfterCreation(() => adaptor.Created, () => Destroyed)) DeliverEnable(adaptor);
        }
        catch (MissingObjectException)
        {
        }
    }

    /// <summary>For the creation sequence once through: delivers an enable that waited for it, before the first-frame call.</summary>
    public void CreationDone(IEventAdaptor adaptor)
    {
        if (_pendingEnable.TakeOver()) DeliverEnable(adaptor);
    }

    private void DeliverEnable(IEventAdaptor adaptor)
    {
        if (!Destroyed && Application.isPlaying) Forward(adaptor, "OnEnable");
    }

    /// <summary>
    /// "OnDisable". An enable still waiting for the creation sequence is void once disabled: class binding disables the
    /// adaptor right after adding it (the engine has enabled it inside the add) and enables it after "Awake".
    /// </summary>
    public void Disable(IEventAdaptor adaptor)
    {
        _pendingEnable.Cancel();
        Forward(adaptor, "OnDisable");
    }

    /// <summary>"OnDestroy": forwarded, then the lifecycle items go and the adaptor lets go of its instance.</summary>
    public void Destroy(IEventAdaptor adaptor)
    {
        Destroyed = true;
        var target = adaptor.Instance;
        Forward(adaptor, "OnDestroy");
        AdaptorSupport.UnregisterLifecycle(target);
        adaptor.Instance = null;
    }

    /// <summary>"OnRenderImage": a camera's picture passes through even when the interpreted class has no handler.</summary>
    public void RenderImage<T>(T adaptor, Hearth.UI.RenderTexture source, Hearth.UI.RenderTexture destination)
        where T : Component, IEventAdaptor
    {
        if (!_hasChecked)
        {
            _isCamera = adaptor.GetComponent<Hearth.UI.Camera>() != null;
            _hasChecked = true;
        }
        if (_isCamera) Hearth.UI.Graphics.Blit(source, destination);
        Forward(adaptor, "OnRenderImage", [source, destination]);
    }
}
