using System.Buffers;
using Hearth.Async;
using Hearth.Core;
using Hearth.Logging;

namespace Hearth.Assets;

/// <summary>
/// A running bundle opening. The container is checked on a worker thread and the completion is
/// delivered on the main thread. Reading <see cref="assetBundle"/> before then finishes the opening
/// at once on the calling thread; the completion still runs later.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly object _gate = new();
    private byte[]? _data;
    private Func<byte[]?>? _produce;
    private Func<ArraySegment<byte>>? _producePooled;
    private BundleContents? _contents;
    private string? _error;
    private bool _read, _resolved;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(byte[]? data, Func<byte[]?>? produce = null, Func<ArraySegment<byte>>? producePooled = null)
    {
        _data = data;
        _produce = produce;
        _producePooled = producePooled;
        Task.Run(() =>
        {
            EnsureRead();
            MainThread.Post(Finish);
        });
    }

    /// <summary>The opened bundle, or null (with the reason logged) when the bytes were not a valid bundle.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            EnsureRead();
            return Resolve();
        }
    }

    private void EnsureRead()
    {
        lock (_gate)
        {
            if (_read) return;
            try
            {
                if (_producePooled != null) ReadPooled(_producePooled);
                else
                {
                    if (_produce != null) _data = _produce();
                    // A producer that gives nothing has said why itself: no bundle, and nothing more to log.
                    if (_produce == null || _data != null) _contents = AssetBundle.TryRead(_data, SetProgress, out _error);
                }
            }
            catch (Exception e)
            {
                _error = AssetBundle.OpenFailed + e.Message;
            }
            _data = null;
            _produce = null;
            _producePooled = null;
            _read = true;
        }
    }

    // The payloads are copied out of the rented buffer, which goes back to the pool whatever happens.
    private void ReadPooled(Func<ArraySegment<byte>> produce)
    {
        var bytes = produce();
        if (bytes.Array == null) return; // the producer said why
        try { _contents = AssetBundle.TryReadCopy(bytes, SetProgress, out _error); }
        finally { ArrayPool<byte>.Shared.Return(bytes.Array); }
    }

    private AssetBundle? Resolve()
    {
        lock (_gate)
        {
            if (_resolved) return _bundle;
            _resolved = true;
            if (_contents != null) _bundle = AssetBundle.Open(_contents);
            else if (_error != null) Debug.LogError(_error);
            return _bundle;
        }
    }

    private void Finish()
    {
        Resolve();
        Complete();
    }
}
