using System.Buffers;
using Hearth.Assets;
using Hearth.Async;
using Mirvane.Core;

namespace Mirvane.Bundles;

/// <summary>
/// One bundle file of a package. It opens its bundle once, for any number of blocking and
/// asynchronous requests, counts the handles that use it and hands itself to the unload pools when
/// the last one leaves. It never loads its dependencies itself; the handles do that. It reads its
/// file, key and pools through its package's store; the package names its operations take are the
/// callers' and change nothing.
/// </summary>
public abstract class LoadBase
{
    /// <summary>Field 0 of the manifest entry (asset path, dependency name or group key); used in messages.</summary>
    public string FilePath = "";

    /// <summary>The bundle file inside the package folder.</summary>
    public string AssetBundleName = "";

    /// <summary>Which manifest the unit comes from.</summary>
    public LoadType LoadType;

    private int _refCount;
    private LoadState _loadState = LoadState.NoLoad;
    private Opening? _opening;

    /// <summary>The opened bundle, or none.</summary>
    public AssetBundle? AssetBundle;

    private List<HTask> _loadFinishTasks = new();
    private WebLoadProgress? _loadProgress;

    // Each non-blocking read gets a number; a read overtaken by a blocking or forced load (or by a
    // failure) finds a different number when it ends and drops its bytes.
    private int _readToken;

    /// <summary>The store of the package the unit belongs to: where its file is read from, its key and its pools.</summary>
    internal BundleRuntimeInfo? Store;

    internal string PackageName => Store?.Name ?? "";
    internal int RefCount => _refCount;
    internal LoadState State => _loadState;
    internal int WaiterCount => _loadFinishTasks.Count;
    internal bool IsOpeningBundle => _opening is { ReadDone: true };

    /// <summary>Counts a user in. A finished unit counted up from zero leaves the unload pools.</summary>
    public void AddRefCount()
    {
        if (_refCount++ == 0 && _loadState == LoadState.Finish) Store?.Pools.Remove(this);
    }

    /// <summary>Counts a user out. A finished unit whose count reaches zero enters the pre-unload pool.</summary>
    public void SubRefCount()
    {
        _refCount--;
        switch (_loadState)
        {
            case LoadState.Loading:
                AssetLogHelper.Log(Messages.Bundles.StillLoading(FilePath));
                break;
            case LoadState.NoLoad:
                // A unit whose file could not be read is counted like any other and is let go quietly;
                // only a count that falls below zero is a real over-release.
                if (_refCount < 0) AssetLogHelper.LogError(Messages.Bundles.NotLoaded(FilePath));
                break;
            case LoadState.Finish:
                if (_refCount <= 0) Store?.Release(this);
                break;
        }
    }

    /// <summary>Opens the bundle now, blocking. Counts one reference.</summary>
    public void LoadAssetBundle(string bundlePackageName)
    {
        AddRefCount();
        if (_loadState == LoadState.Finish) return;
        if (_loadState == LoadState.Loading)
        {
            AssetLogHelper.LogError(Messages.Bundles.BlockingLoad(FilePath, AssetBundleName));
            if (TakeRunningOpening()) return;
        }
        FinishOpening(OpenBlocking());
    }

    /// <summary>
    /// Opens the bundle without blocking; <paramref name="tcs"/> completes when it is open (or when
    /// opening failed, with <see cref="AssetBundle"/> none). Counts one reference.
    /// </summary>
    public async HTask LoadAssetBundleAsync(HTask tcs, string bundlePackageName)
    {
        AddRefCount();
        switch (_loadState)
        {
            case LoadState.Loading:
                _loadFinishTasks.Add(tcs);
                return;
            case LoadState.Finish:
                tcs.TrySetResult();
                return;
        }

        _loadFinishTasks.Add(tcs);
        _loadState = LoadState.Loading;
        int token = ++_readToken;
        if (Store is not { } store)
        {
            LogNoPackage();
            FinishOpening(null);
            return;
        }
        string location = Locate(store);
        // A local file with no progress to follow is read, deciphered and checked in one trip to a
        // worker and back; a followed read goes through the web request, whose progress it shows.
        if (_loadProgress == null && BundleRuntimeInfo.LocalPathOf(location) is { } local)
        {
            OpenOnWorker(location, local, store.CipherKey);
            return;
        }
        byte[]? data;
        try
        {
            data = await VerifyHelper.GetDecryptDataAsync(location, _loadProgress, store.CipherKey);
        }
        catch (Exception e)
        {
            AssetLogHelper.LogError(e);
            data = null;
        }
        if (token != _readToken) return; // a blocking or forced load took over
        if (data == null)
        {
            LogReadFailure(location);
            FinishOpening(null);
            return;
        }
        LoadDataFinish(data);
    }

    /// <summary>Second half of an asynchronous opening: opens the bundle from the file's bytes, which become the bundle's (not copied).</summary>
    public void LoadDataFinish(byte[] data)
    {
        if (_loadState == LoadState.Finish) return; // a forced or blocking load overtook the read
        // The bytes were read (and deciphered in place) for this opening alone: no copy is needed.
        Follow(new Opening("") { Request = AssetBundle.LoadFromOwnedMemoryAsync(data), ReadDone = true });
    }

    // The read and the container check run on one worker; a blocking or forced load meanwhile takes
    // the same request's bundle (waiting for that read) instead of reading the file a second time.
    // The file is read into a pooled buffer, as a blocking opening reads it.
    private void OpenOnWorker(string location, string path, char[]? key)
    {
        // The worker may run the read before the request is even handed back: the record comes first.
        var opening = new Opening(location);
        opening.Request = AssetBundle.LoadFromPooledMemoryAsync(() =>
        {
            bool read = VerifyHelper.TryReadLocalPooled(path, key, out byte[] buffer, out int length);
            opening.ReadFailed = !read;
            opening.ReadDone = true;
            return read ? new ArraySegment<byte>(buffer, 0, length) : default;
        });
        Follow(opening);
    }

    // One running opening: its request, the file it reads, and how far it got.
    private sealed class Opening(string location)
    {
        public AssetBundleCreateRequest Request = null!;
        public readonly string Location = location;
        public volatile bool ReadDone;
        public volatile bool ReadFailed;
        // Left for another reading of the file: whatever it opens is closed again.
        public bool Dropped;
    }

    private void Follow(Opening opening)
    {
        _opening = opening;
        opening.Request.completed += _ =>
        {
            if (ReferenceEquals(_opening, opening)) EndRunningOpening();
            else if (opening.Dropped) opening.Request.assetBundle?.Unload(true);
        };
    }

    // Finishes the unit with the running request's bundle (waiting for its check when it is not done).
    private void EndRunningOpening()
    {
        var opening = _opening!;
        _opening = null;
        var bundle = opening.Request.assetBundle;
        if (bundle is null)
        {
            if (opening.ReadFailed) LogReadFailure(opening.Location);
            else LogOpenFailure();
        }
        FinishOpening(bundle);
    }

    // Lets the running opening go; it closes what it opens.
    private void DropRunningOpening()
    {
        if (_opening is not { } opening) return;
        opening.Dropped = true;
        _opening = null;
    }

    /// <summary>Finishes a running asynchronous opening at once. Counts no reference.</summary>
    public void ForceLoadFinish(string bundlePackageName)
    {
        if (_loadState != LoadState.Loading) return;
        if (IsOpeningBundle)
            AssetLogHelper.LogError(Messages.Bundles.ForcedLoad(FilePath, AssetBundleName));
        if (TakeRunningOpening()) return;
        FinishOpening(OpenBlocking());
    }

    // A bundle already being opened is finished at once with the request's bundle, rather than by
    // opening a second copy; the request's completion then finds it taken. False while the file is
    // still being read: the caller reads it afresh, and a read on a worker is let go.
    private bool TakeRunningOpening()
    {
        if (!IsOpeningBundle)
        {
            DropRunningOpening();
            return false;
        }
        EndRunningOpening();
        return true;
    }

    // The one end of every opening, blocking, forced or asynchronous. None means the opening failed.
    // The unit is Finish before its waiters resume, so a waiter that looks at it (or loads it again,
    // blocking) finds it open instead of starting a second opening. A unit nobody holds any more goes
    // to the pools once its waiters have run.
    private void FinishOpening(AssetBundle? bundle)
    {
        if (bundle is null)
        {
            FailLoad();
            return;
        }
        _readToken++; // a read still in flight is dropped when it ends
        AssetBundle = bundle;
        _loadState = LoadState.Finish;
        CompleteWaiters();
        if (_refCount <= 0 && _loadState == LoadState.Finish) Store?.Release(this);
    }

    /// <summary>Attaches a fresh progress probe (replacing any earlier one).</summary>
    public void OpenProgress() => _loadProgress = new WebLoadProgress();

    /// <summary>Progress from 0 to 1: reading the file is the first half, opening the bundle the second.</summary>
    public float GetProgress()
    {
        if (_loadProgress == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.ProgressNotTracked);
            return 0f;
        }
        return _loadState switch
        {
            LoadState.NoLoad => 0f,
            LoadState.Finish => 1f,
            _ => IsOpeningBundle
                ? (_opening!.Request.progress + 1f) * 0.5f
                : _loadProgress.GetWebProgress() * 0.5f,
        };
    }

    /// <summary>Closes the bundle with every object loaded from it. Called by the unload pools.</summary>
    public void UnLoad()
    {
        DropRunningOpening();
        AssetBundle?.Unload(true);
        AssetBundle = null;
        _loadState = LoadState.NoLoad;
    }

    // Where the file is read from. In Local mode that depends on the shipped folder alone, so the
    // path is kept while that folder stays the same; a downloaded copy may appear at any time, so
    // elsewhere it is looked for on every opening.
    private string Locate(BundleRuntimeInfo store)
    {
        if (AssetComponentConfig.AssetLoadMode != AssetLoadMode.Local) return store.Locate(AssetBundleName);
        string root = AssetComponentConfig.LocalBundlePath;
        if (!ReferenceEquals(root, _locatedFrom) || !ReferenceEquals(store, _locatedIn) || !ReferenceEquals(AssetBundleName, _locatedName))
        {
            _location = store.Locate(AssetBundleName);
            _locatedFrom = root;
            _locatedIn = store;
            _locatedName = AssetBundleName;
        }
        return _location;
    }

    private string _location = "";
    private string? _locatedFrom;
    private BundleRuntimeInfo? _locatedIn;
    private string? _locatedName;

    // Reads the whole file (deciphered) and opens the bundle, blocking; none on failure (logged).
    private AssetBundle? OpenBlocking()
    {
        _readToken++; // any running read is overtaken
        if (Store is not { } store)
        {
            LogNoPackage();
            return null;
        }
        string location = Locate(store);
        if (BundleRuntimeInfo.LocalPathOf(location) is { } local) return OpenLocalBlocking(location, local, store.CipherKey);
        byte[]? data;
        try
        {
            data = VerifyHelper.GetDecryptData(location, store.CipherKey);
        }
        catch (Exception e)
        {
            AssetLogHelper.LogError(e);
            data = null;
        }
        if (data == null)
        {
            LogReadFailure(location);
            return null;
        }
        var bundle = AssetBundle.LoadFromOwnedMemory(data);
        if (bundle is null) LogOpenFailure();
        return bundle;
    }

    // A local file is read into a pooled buffer and the bundle opened from there: it copies each
    // payload into an array of its own size, which a text asset keeps as its bytes, so a load
    // allocates the asset's bytes once and nothing of the file's size.
    private AssetBundle? OpenLocalBlocking(string location, string path, char[]? key)
    {
        byte[] buffer;
        int length;
        try
        {
            if (!VerifyHelper.TryReadLocalPooled(path, key, out buffer, out length))
            {
                LogReadFailure(location);
                return null;
            }
        }
        catch (Exception e)
        {
            AssetLogHelper.LogError(e);
            LogReadFailure(location);
            return null;
        }
        try
        {
            var bundle = AssetBundle.LoadFromMemory(buffer.AsSpan(0, length));
            if (bundle is null) LogOpenFailure();
            return bundle;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // A unit that could not be opened goes back to NoLoad and ends its waiters (who then find no
    // bundle). It is NoLoad before they resume, so a waiter that asks again starts a fresh read
    // rather than joining the failed one.
    private void FailLoad()
    {
        _readToken++;
        DropRunningOpening();
        AssetBundle = null;
        _loadState = LoadState.NoLoad;
        var waiters = _loadFinishTasks;
        _loadFinishTasks = new List<HTask>();
        foreach (var task in waiters)
        {
            try { task.TrySetResult(); }
            catch (Exception e) { AssetLogHelper.LogError(e); }
        }
    }

    private void LogNoPackage() =>
        AssetLogHelper.LogError(Messages.Bundles.NoPackage(FilePath, AssetBundleName));

    private void LogReadFailure(string location) =>
        AssetLogHelper.LogError(Messages.Bundles.ReadFailed(location, FilePath, AssetBundleName));

    private void LogOpenFailure() =>
        AssetLogHelper.LogError(Messages.Bundles.OpenFailed(AssetBundleName, FilePath));

    // Completes the waiters in arrival order. Waiters that arrive while these resume are completed too,
    // so none is left behind when the state changes afterwards.
    private void CompleteWaiters()
    {
        while (_loadFinishTasks.Count > 0)
        {
            var batch = _loadFinishTasks;
            _loadFinishTasks = new List<HTask>();
            foreach (var task in batch)
            {
                // A waiter whose continuation throws must not keep the ones after it waiting.
                try { task.TrySetResult(); }
                catch (Exception e) { AssetLogHelper.LogError(e); }
            }
        }
    }
}
