using Hearth.Core;
using Hearth.Logging;

namespace Hearth.Assets;

/// <summary>
/// An opened asset bundle: a container of named assets (see the README's "Bundle container format").
/// Opening checks the whole container first, so a damaged or truncated bundle never opens halfway.
/// Assets are made on first load and cached, so loading a name twice gives the same object until
/// the bundle is unloaded. Use it on the main thread.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    private readonly BundleContents _contents;
    // One slot per entry, by its place in the table (also the lock of the loaded assets): most
    // bundles hold one asset, and a table keyed by entry would cost more than the asset's own bytes.
    private readonly EntrySlot[] _slots;

    // The asset made of an entry, and whether it is being made right now: a template whose
    // references lead back to itself must not recurse forever.
    private struct EntrySlot
    {
        public EngineObject? Asset;
        public bool Making;
    }

    private AssetBundle(BundleContents contents)
    {
        _contents = contents;
        _slots = new EntrySlot[contents.Entries.Count];
    }

    /// <summary>Makes and registers the bundle object over checked contents.</summary>
    internal static AssetBundle Open(BundleContents contents) => Register(new AssetBundle(contents));

    /// <summary>
    /// Opens a bundle from its bytes, blocking. Returns null, after logging why, when the bytes are not
    /// a whole, undamaged bundle. The bytes are copied, so the caller may reuse the array.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        if (binary is null) { Debug.LogError(OpenFailed + "No bundle data was given."); return null; }
        return LoadFromMemory(binary.AsSpan());
    }

    /// <summary>
    /// Opens a bundle from bytes that are only read during the call, blocking: once the whole container
    /// is checked, each asset's payload is copied into an array of its own size (which a text or font
    /// asset then keeps as its bytes), so the caller may reuse the memory at once, for example a
    /// pooled read buffer. Null (after logging why) when the bytes are not a whole, undamaged bundle.
    /// </summary>
    public static AssetBundle? LoadFromMemory(ReadOnlySpan<byte> binary)
    {
        var contents = TryReadCopy(binary, null, out string? error);
        if (contents == null) { Debug.LogError(error); return null; }
        return Open(contents);
    }

    /// <summary>
    /// Opens a bundle from bytes the caller hands over, blocking: the array becomes the bundle's and
    /// is not copied, so the caller must not change it afterwards. Null (after logging why) when the
    /// bytes are not a whole, undamaged bundle.
    /// </summary>
    public static AssetBundle? LoadFromOwnedMemory(byte[] binary)
    {
        var contents = TryRead(binary, null, out string? error);
        if (contents == null) { Debug.LogError(error); return null; }
        return Open(contents);
    }

    /// <summary>
    /// <see cref="LoadFromMemoryAsync"/> over bytes the caller hands over: the array becomes the
    /// bundle's and is not copied, so the caller must not change it afterwards.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromOwnedMemoryAsync(byte[] binary) => new(binary);

    /// <summary>
    /// Starts opening a bundle whose bytes <paramref name="produce"/> gives (reads, deciphers ...): it
    /// runs on the same worker thread that checks the container, so the bytes and the check take one
    /// trip off the main thread and one back. The array it returns becomes the bundle's. When it
    /// returns null the request ends without a bundle and logs nothing (the producer says why); an
    /// exception it throws is logged as the failure. Reading <see cref="AssetBundleCreateRequest.assetBundle"/>
    /// early runs the producer on the calling thread, or waits for the worker's run already under way.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromOwnedMemoryAsync(Func<byte[]?> produce)
    {
        ArgumentNullException.ThrowIfNull(produce);
        return new(null, produce);
    }

    /// <summary>
    /// As <see cref="LoadFromOwnedMemoryAsync(Func{byte[]})"/>, for a producer that reads into a buffer
    /// it rents from <see cref="System.Buffers.ArrayPool{T}.Shared"/> and returns the part it filled: the
    /// request checks the container there, copies each payload into an array of its own size (as
    /// <see cref="LoadFromMemory(ReadOnlySpan{byte})"/> does) and gives the buffer back to the pool. A
    /// segment without an array ends the request with no bundle and no log (the producer says why).
    /// </summary>
    public static AssetBundleCreateRequest LoadFromPooledMemoryAsync(Func<ArraySegment<byte>> produce)
    {
        ArgumentNullException.ThrowIfNull(produce);
        return new(null, null, produce);
    }

    /// <summary>Opens a bundle from a file, blocking; null (after logging why) when it cannot be read or is not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Failed to read the asset bundle file '{path}': {e.Message}");
            return null;
        }
        var contents = TryRead(data, null, out string? error);
        if (contents == null) { Debug.LogError($"{error} (file '{path}')"); return null; }
        var bundle = Open(contents);
        bundle.name = Path.GetFileName(path);
        return bundle;
    }

    /// <summary>
    /// Starts opening a bundle from its bytes. The container is checked on a worker thread; the
    /// request's completion is delivered on the main thread. Reading
    /// <see cref="AssetBundleCreateRequest.assetBundle"/> early finishes the opening at once.
    /// The bytes are copied, so the caller may reuse the array.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) =>
        new(binary is null ? null : (byte[])binary.Clone());

    /// <summary>The asset paths of the bundle's assets (scenes excluded), in ordinal order.</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfDestroyed();
        return _contents.Entries.Where(e => e.Kind != AssetKind.Scene).Select(e => e.Name).ToArray();
    }

    /// <summary>The asset paths of the bundle's scenes, in ordinal order.</summary>
    public string[] GetAllScenePaths()
    {
        ThrowIfDestroyed();
        return _contents.Entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();
    }

    /// <summary>True when the bundle holds an entry with this asset path (case ignored).</summary>
    public bool Contains(string name)
    {
        ThrowIfDestroyed();
        return name != null && _contents.FindExact(name) != null;
    }

    /// <summary>True when the bundle holds scenes only.</summary>
    public bool isStreamedSceneAssetBundle
    {
        get { ThrowIfDestroyed(); return _contents.Entries.Count > 0 && _contents.Entries.All(e => e.Kind == AssetKind.Scene); }
    }

    /// <summary>
    /// Loads the asset named <paramref name="name"/>: its full asset path, the path without
    /// extension, or a trailing part of the path ("Logo", "UI/Logo"). Null when there is none.
    /// </summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>Loads the first asset named <paramref name="name"/> that is a <paramref name="type"/>; null when there is none.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(name)) return null;
        // The common case, a full asset path of the type asked for, needs no search.
        if (_contents.FindExact(name) is { Kind: not AssetKind.Scene } exact && AssetTypeOf(exact.Kind) is { } exactType && type.IsAssignableFrom(exactType))
            return LoadEntry(exact);
        BundleEntry? scene = null;
        foreach (var entry in _contents.Find(name))
        {
            if (entry.Kind == AssetKind.Scene) { scene ??= entry; continue; }
            var natural = AssetTypeOf(entry.Kind);
            if (natural == null || !type.IsAssignableFrom(natural)) continue;
            return LoadEntry(entry);
        }
        if (scene != null && (type == typeof(EngineObject) || type == typeof(object)))
            Debug.LogError($"'{scene.Name}' is a scene; open it with the scene manager instead of loading it as an asset.");
        return null;
    }

    /// <summary>Loads the first asset named <paramref name="name"/> that is a <typeparamref name="T"/>; null when there is none.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>Loads an asset without blocking; it is made on the main thread and the request completes there.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    /// <summary>As <see cref="LoadAssetAsync(string)"/>, for an asset of <paramref name="type"/>.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        // The bundle may be unloaded before the request runs; that load then gives null.
        return new AssetBundleRequest(() => IsDestroyed ? null : LoadAsset(name, type));
    }

    /// <summary>As <see cref="LoadAssetAsync(string)"/>, for an asset of <typeparamref name="T"/>.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// destroyed too; otherwise those assets stay usable on their own.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        // Most bundles hold one asset: that one needs no list of what to destroy.
        EngineObject? only = null;
        EngineObject?[]? several = null;
        lock (_slots)
        {
            if (_slots.Length == 1) only = _slots[0].Asset;
            else if (unloadAllLoadedObjects) several = Array.ConvertAll(_slots, slot => slot.Asset);
            for (int i = 0; i < _slots.Length; i++) _slots[i].Asset = null;
        }
        if (unloadAllLoadedObjects)
        {
            if (only is not null) DestroyAsset(only);
            if (several != null)
                foreach (var asset in several)
                    if (asset is not null) DestroyAsset(asset);
        }
        Unregister(this);
        IsDestroyed = true;
    }

    /// <summary>Destroying the bundle object closes the bundle as <c>Unload(false)</c> does, so no search finds it any more.</summary>
    internal override void DestroyNow() => Unload(false);

    /// <summary>
    /// Resolves an asset path met inside this bundle's templates and scenes: this bundle first, then
    /// the other open bundles, then the built-in resources.
    /// </summary>
    public EngineObject? ResolveAsset(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (!IsDestroyed && LoadAsset(path) is { } own) return own;
        foreach (var bundle in GetAllLoadedAssetBundles())
            if (bundle != this && bundle.LoadAsset(path) is { } other) return other;
        return Resources.Load(path);
    }

    internal BundleContents Contents => _contents;

    private EngineObject? LoadEntry(BundleEntry entry)
    {
        lock (_slots)
        {
            ref var slot = ref _slots[entry.Index];
            if (slot.Asset is { IsAlive: true } cached) return cached;
            if (slot.Making)
            {
                Debug.LogError($"The asset '{entry.Name}' refers back to itself through its own references; that reference is left empty.");
                return null;
            }
            slot.Making = true;
        }
        EngineObject? asset = null;
        try
        {
            asset = Materialize(entry);
            return asset;
        }
        finally
        {
            lock (_slots)
            {
                ref var slot = ref _slots[entry.Index];
                if (asset != null) slot.Asset = asset;
                slot.Making = false;
            }
        }
    }

    private EngineObject? Materialize(BundleEntry entry)
    {
        if (entry.Kind == AssetKind.Sprite)
        {
            var data = SpriteData.Decode(_contents.Payload(entry), entry.Name);
            if (LoadEntry(_contents.FindExact(data.TextureName)!) is not Texture2D texture) return null;
            try
            {
                var sprite = Sprite.Create(texture, data.Rect, data.Pivot, data.PixelsPerUnit);
                sprite.name = entry.ShortName;
                return sprite;
            }
            catch (ArgumentException e)
            {
                Debug.LogError($"Failed to load the sprite '{entry.Name}': {e.Message}");
                return null;
            }
        }
        return AssetFactory.Create(entry.Kind, entry.Name, _contents.PayloadMemory(entry), ResolveAsset);
    }

    internal static BundleContents? TryRead(byte[]? data, Action<float>? progress, out string? error)
    {
        try
        {
            error = null;
            return BundleReader.Read(data!, progress);
        }
        catch (BundleFormatException e)
        {
            error = OpenFailed + e.Message;
            return null;
        }
    }

    internal const string OpenFailed = "Failed to open the asset bundle: ";

    internal static BundleContents? TryReadCopy(ReadOnlySpan<byte> data, Action<float>? progress, out string? error)
    {
        try
        {
            error = null;
            return BundleReader.ReadCopy(data, progress);
        }
        catch (BundleFormatException e)
        {
            error = OpenFailed + e.Message;
            return null;
        }
    }

    internal static Type? AssetTypeOf(AssetKind kind) => AssetFactory.TypeOf(kind);

    internal static void DestroyAsset(EngineObject asset) => AssetFactory.Destroy(asset);
}
