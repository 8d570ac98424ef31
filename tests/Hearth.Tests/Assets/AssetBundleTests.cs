/*
 * Checks how asset bundles are opened, searched and unloaded, using the sample bundle that
 * BundleFixture builds in memory. Open bundles are found through static members of AssetBundle, so
 * tests share that state: the constructor binds the main thread, and Dispose drains its queue and
 * unloads what is still open. The synchronous tests open a bundle and query it at once. The
 * asynchronous ones get a request whose completion arrives only when the main-thread queue is
 * drained, which MainThreadPump.DrainUntil does until its condition holds.
 */
using Hearth.Assets;
using Hearth.Async;
using Hearth.Core;

namespace Hearth.Tests.Assets;

/// <summary>
/// xUnit runs the tests of one collection one after another. Run in parallel, they would see and
/// unload each other's bundles.
/// </summary>
[Collection(AssetStateCollection.Name)]
public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit may run tests on different threads, so the binding is renewed for every test.
    /// </summary>
    public AssetBundleTests() => MainThread.Bind();

    public void Dispose()
    {
        // Draining comes first so that work still queued runs within this test and not in the next
        // one. Unloading with true then destroys the loaded assets as well.
        MainThread.Drain();
        AssetBundle.UnloadAllAssetBundles(true);
    }

    [Fact]
    public void Every_asset_kind_survives_the_round_trip()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bytes())!;
        Assert.NotNull(bundle);

        var text = bundle.LoadAsset<TextAsset>(BundleFixture.TextPath)!;
        Assert.Equal(BundleFixture.Text, text.text);
        Assert.Equal("config", text.name);
        Assert.Equal(BundleFixture.Blob, bundle.LoadAsset<TextAsset>(BundleFixture.BytesPath)!.bytes);

        var texture = bundle.LoadAsset<Texture2D>(BundleFixture.TexturePath)!;
        Assert.Equal((4, 2), (texture.width, texture.height));
        Assert.Equal(BundleFixture.LogoPixels, texture.GetRawTextureData());
        // Compares the exact type, so a subclass of Texture2D would fail.
        Assert.Equal(typeof(Texture2D), texture.GetType());

        var sprite = bundle.LoadAsset<Sprite>(BundleFixture.SpritePath)!;
        // The sprite must point to the very texture object loaded above, not to a second copy of
        // it.
        Assert.Same(texture, sprite.texture);
        // The rectangle lies inside the 4 by 2 texture, and the two pivot values differ, so
        // swapped coordinates would show.
        Assert.Equal(new Rect(1, 0, 2, 2), sprite.rect);
        Assert.Equal(new Vector2(0.25f, 0.75f), sprite.pivot);
        Assert.Equal(50f, sprite.pixelsPerUnit);

        var shader = bundle.LoadAsset<Shader>(BundleFixture.ShaderPath)!;
        Assert.Equal(("Unlit", BundleFixture.ShaderSource), (shader.name, shader.source));

        var font = bundle.LoadAsset<Font>(BundleFixture.FontPath)!;
        Assert.Equal(("Mono", ".ttf"), (font.name, font.fileExtension));
        Assert.Equal(BundleFixture.FontBytes, font.data);

        // Scenes are looked up through the static method, across open bundles, and come back as
        // JSON text rather than as an asset.
        Assert.True(AssetBundle.TryFindScene(BundleFixture.ScenePath, out var json));
        Assert.Equal(BundleFixture.SceneJson, json);
    }

    [Fact]
    public void Names_list_assets_and_scenes_apart()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bytes())!;

        // Comparing sequences checks the order too, so the names must come back exactly like this,
        // with the scene left out.
        Assert.Equal(
            [BundleFixture.BytesPath, BundleFixture.TextPath, BundleFixture.FontPath, BundleFixture.ShaderPath, BundleFixture.SpritePath, BundleFixture.TexturePath],
            bundle.GetAllAssetNames());
        Assert.Equal([BundleFixture.ScenePath], bundle.GetAllScenePaths());
        // The upper-case path must match, so lookup ignores case.
        Assert.True(bundle.Contains(BundleFixture.TexturePath.ToUpperInvariant()));
        Assert.False(bundle.Contains("Assets/Textures/missing.png"));
        // This bundle holds a scene beside its assets, and that alone must not make it a scene
        // bundle.
        Assert.False(bundle.isStreamedSceneAssetBundle);
    }

    [Theory]
    [InlineData("Assets/Textures/logo.png")]
    [InlineData("assets/textures/LOGO.PNG")]
    [InlineData("Assets/Textures/logo")]
    [InlineData("Textures/logo")]
    [InlineData("logo.png")]
    public void An_asset_is_found_by_path_path_without_extension_or_trailing_name(string name)
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bytes())!;
        // Loaded by its full path first, so that Same proves the other spellings lead to the same
        // cached object and not to an equal copy.
        var expected = bundle.LoadAsset(BundleFixture.TexturePath);

        Assert.Same(expected, bundle.LoadAsset<Texture2D>(name));
    }

    [Fact]
    public void The_requested_type_picks_among_assets_of_one_name()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bytes())!;

        // Both the texture and the sprite answer to "logo", so the type decides. A type that
        // neither has gives null instead of an exception.
        Assert.IsType<Texture2D>(bundle.LoadAsset("logo", typeof(Texture2D)));
        Assert.IsType<Sprite>(bundle.LoadAsset<Sprite>("logo"));
        Assert.Null(bundle.LoadAsset<Shader>("logo"));
        Assert.Null(bundle.LoadAsset("nothing-of-that-name"));
    }

    [Fact]
    public void Loaded_assets_are_cached_until_the_bundle_is_unloaded_with_its_objects()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bytes())!;
        var texture = bundle.LoadAsset<Texture2D>("logo")!;
        var sprite = bundle.LoadAsset<Sprite>("logo")!;
        // Attached to the texture so that the test can see whether unloading also disposes the
        // native side.
        var handle = new NativeStub();
        texture.NativeHandle = handle;
        Assert.Same(texture, bundle.LoadAsset(BundleFixture.TexturePath));

        bundle.Unload(true);

        // The locals still hold references. The engine's own == reports a destroyed object as
        // null, which is why the test compares with == and not with Assert.Null.
        Assert.True(texture == null && sprite == null, "assets loaded from the bundle are destroyed with it");
        Assert.True(handle.Disposed);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        // Using an unloaded bundle throws, whereas an unknown name in an open bundle gives null.
        Assert.Throws<MissingObjectException>(() => bundle.LoadAsset("logo"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_without_objects_keeps_loaded_assets_alive(bool destroyTheBundleObject)
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bytes())!;
        // Loaded before the bundle closes, since only assets already loaded can outlive it.
        var text = bundle.LoadAsset<TextAsset>(BundleFixture.TextPath)!;

        // Destroying the bundle object closes it the way Unload(false) does.
        if (destroyTheBundleObject) EngineObject.DestroyImmediate(bundle);
        else bundle.Unload(false);

        Assert.True(bundle == null);
        Assert.True(text.IsAlive);
        Assert.Equal(BundleFixture.Text, text.text);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        // Scenes go with the bundle even when its loaded assets stay: neither the text nor the
        // path is found any more.
        Assert.False(AssetBundle.TryFindScene("Game", out _));
        Assert.Null(AssetBundle.FindScenePath("Game"));
    }

    [Theory]
    [InlineData("Assets/HotUpdateResources/Scene/Game.scene")]
    [InlineData("Assets/HotUpdateResources/Scene/Game")]
    [InlineData("Scene/Game")]
    [InlineData("Game")]
    public void Scenes_are_found_across_open_bundles(string name)
    {
        // A bundle without the scene is opened first, so the search has to go on past it.
        AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddText("Assets/Other.txt", "x").ToArray());
        var holder = AssetBundle.LoadFromMemory(BundleFixture.Bytes());

        Assert.True(AssetBundle.TryFindScene(name, out var json, out var bundle));
        Assert.Equal(BundleFixture.SceneJson, json);
        Assert.Same(holder, bundle);
        Assert.Equal(BundleFixture.ScenePath, AssetBundle.FindScenePath(name));
        // "Gam" is only the beginning of "Game"; a name must match whole.
        Assert.False(AssetBundle.TryFindScene("Gam", out _));
    }

    [Fact]
    public void A_scene_entry_is_not_loaded_as_an_asset()
    {
        using var log = new LogCapture();
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bytes())!;

        Assert.Null(bundle.LoadAsset(BundleFixture.ScenePath));
        Assert.Single(log.Errors, e => e.Contains("is a scene"));

        // An asset sharing the scene's name is found without complaint.
        var both = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddScene("Assets/Game.scene", "{}").AddText("Assets/Game.txt", "t").ToArray())!;
        // Without a requested type, "Game" fits both the scene and the text. The text must win.
        Assert.IsType<TextAsset>(both.LoadAsset("Game"));
        // Still the one error from the first bundle, so this lookup added none.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_bundle_file_opens_under_its_file_name_and_a_missing_file_gives_null()
    {
        // The random part of the name keeps test runs on one machine from using the same file.
        string file = Path.Combine(Path.GetTempPath(), $"hearth-{Guid.NewGuid():N}.bundle");
        File.WriteAllBytes(file, BundleFixture.Bytes());
        using var log = new LogCapture();
        try
        {
            Assert.Equal(Path.GetFileName(file), AssetBundle.LoadFromFile(file)!.name);
            Assert.Null(AssetBundle.LoadFromFile(file + ".missing"));
            Assert.Single(log.Errors, e => e.Contains("Failed to read the asset bundle file"));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Opening_asynchronously_completes_on_the_main_thread()
    {
        var request = AssetBundle.LoadFromMemoryAsync(BundleFixture.Bytes());
        // No managed thread has the id -1, so the thread check below cannot pass unless the
        // handler ran.
        int completions = 0, thread = -1;
        request.completed += _ => { completions++; thread = Environment.CurrentManagedThreadId; };

        // The check runs on a worker, but only a drain of the main-thread queue delivers the completion.
        Thread.Sleep(50);
        Assert.Equal(0, completions);
        Assert.False(request.isDone);

        MainThreadPump.DrainUntil(() => request.isDone);
        Assert.Equal(1, completions);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(1f, request.progress);
        Assert.Contains(request.assetBundle!, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Reading_the_bundle_early_finishes_the_opening_and_the_completion_still_follows()
    {
        var request = AssetBundle.LoadFromMemoryAsync(BundleFixture.Bytes());
        AssetBundle? seen = null;
        request.completed += op => seen = ((AssetBundleCreateRequest)op).assetBundle;

        // Reading the property finishes the opening on the spot but does not raise completed, so
        // seen stays null until the queue is drained.
        var bundle = request.assetBundle;

        Assert.NotNull(bundle);
        Assert.Null(seen);
        Assert.NotNull(bundle!.LoadAsset("logo"));
        MainThreadPump.DrainUntil(() => request.isDone);
        Assert.Same(bundle, seen);
        // Finishing early and completing later must register the bundle once, not twice.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b == bundle);
    }

    [Fact]
    public void A_bad_bundle_opened_asynchronously_completes_with_null_and_a_logged_error()
    {
        using var log = new LogCapture();
        var request = AssetBundle.LoadFromMemoryAsync([1, 2, 3]);
        bool completed = false;
        // The test waits for the event itself, which shows that a failed opening still reports
        // completion.
        request.completed += _ => completed = true;

        MainThreadPump.DrainUntil(() => completed);

        Assert.Null(request.assetBundle);
        Assert.Single(log.Errors, e => e.Contains("too short to be an asset bundle"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    // A producer runs on the worker that checks its bytes; reading the bundle early runs it on the
    // caller or waits for the worker's run. Nothing produced ends without a bundle and without a log
    // (the producer says why); a producer that throws is logged.
    [Theory]
    [InlineData("bytes", false)]
    [InlineData("bytes", true)]
    [InlineData("none", false)]
    [InlineData("throws", false)]
    public void Opening_from_a_producer_checks_its_bytes_on_the_worker(string gives, bool readEarly)
    {
        using var log = new LogCapture();
        int runs = 0, thread = -1;
        var request = AssetBundle.LoadFromOwnedMemoryAsync(() =>
        {
            // Counted atomically, because the producer may run on a worker or on the calling
            // thread.
            Interlocked.Increment(ref runs);
            thread = Environment.CurrentManagedThreadId;
            return gives switch
            {
                "bytes" => BundleFixture.Bytes(),
                "none" => null,
                _ => throw new IOException("disk gone"),
            };
        });
        var early = readEarly ? request.assetBundle : null;
        MainThreadPump.DrainUntil(() => request.isDone);

        // Holds for an early read as well: the caller and the worker must not both run the
        // producer.
        Assert.Equal(1, runs);
        // Checked only without an early read, since an early read may run the producer on this
        // thread.
        if (!readEarly) Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        if (readEarly) Assert.Same(early, request.assetBundle);
        // Without a bundle the ?. chain gives null, so the comparison is false, as expected for
        // "none" and "throws".
        Assert.Equal(gives == "bytes", request.assetBundle?.LoadAsset("logo") != null);
        if (gives == "throws") Assert.Single(log.Errors, e => e.Contains("disk gone"));
        else Assert.Empty(log.Errors);
    }

    // A pooled producer fills part of a rented buffer; the bundle keeps copies of its payloads, so
    // the buffer may be reused at once (here: wiped) without changing the bundle.
    [Theory]
    [InlineData("bytes")]
    [InlineData("damaged")]
    [InlineData("none")]
    public void Opening_from_a_pooled_producer_copies_what_it_keeps(string gives)
    {
        using var log = new LogCapture();
        byte[]? rented = null;
        var request = AssetBundle.LoadFromPooledMemoryAsync(() =>
        {
            // A default segment has no array, which is how a pooled producer says that it has
            // nothing.
            if (gives == "none") return default;
            var bytes = BundleFixture.Bytes();
            // Flips one bit in the middle, so the length stays right and only a check of the
            // content can notice.
            if (gives == "damaged") bytes[bytes.Length / 2] ^= 1;
            rented = System.Buffers.ArrayPool<byte>.Shared.Rent(bytes.Length + 100);
            // The buffer is longer than the bundle and filled with junk, so a reader that ignored
            // the segment's length would run into wrong bytes.
            rented.AsSpan().Fill(0xEE);
            bytes.CopyTo(rented, 0);
            return new ArraySegment<byte>(rented, 0, bytes.Length);
        });
        MainThreadPump.DrainUntil(() => request.isDone);
        // Wiped after the opening but before any asset is loaded, so payloads still pointing into
        // the buffer would come out as zeros.
        if (rented != null) Array.Clear(rented);

        Assert.Equal(gives == "bytes" ? BundleFixture.Text : null, request.assetBundle?.LoadAsset<TextAsset>(BundleFixture.TextPath)?.text);
        Assert.Equal(gives == "bytes", request.assetBundle?.LoadAsset<Texture2D>(BundleFixture.TexturePath) is { width: > 0 });
        // Only damaged bytes are logged by the opening; an empty result ends silently with a null
        // bundle.
        Assert.Equal(gives == "damaged" ? 1 : 0, log.Errors.Count);
    }

    [Fact]
    public void Loading_asynchronously_gives_the_cached_asset_on_the_main_thread()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bytes())!;
        var request = bundle.LoadAssetAsync<Texture2D>("logo");
        var early = bundle.LoadAssetAsync<Shader>("Unlit");
        // Nothing has drained the queue since the request was made, so it cannot be done yet.
        Assert.False(request.isDone);

        var shader = early.asset; // read before completion: loaded at once
        Assert.IsType<Shader>(shader);
        // Reading the asset early loads it but leaves the request open until the next drain.
        Assert.False(early.isDone);

        MainThreadPump.DrainUntil(() => request.isDone && early.isDone);
        // The asynchronous and synchronous loads must share one cache and return the same object.
        Assert.Same(bundle.LoadAsset(BundleFixture.TexturePath), request.asset);
        Assert.Same(shader, early.asset);
        Assert.Equal([request.asset!], request.allAssets);
    }

    [Fact]
    public void The_bundle_bytes_are_copied_so_the_caller_may_reuse_its_array()
    {
        var bytes = BundleFixture.Bytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        // Cleared before the first asset is loaded, so the text can be right only if the bundle
        // took its own copy on opening.
        Array.Clear(bytes);

        Assert.Equal(BundleFixture.Text, bundle.LoadAsset<TextAsset>(BundleFixture.TextPath)!.text);
    }

    /// <summary>
    /// Remembers whether it was disposed, so that a test can see what happens to a texture's native
    /// handle.
    /// </summary>
    private sealed class NativeStub : IDisposable
    {
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }
}
