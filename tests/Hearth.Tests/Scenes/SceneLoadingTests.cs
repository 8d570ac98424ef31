/*
 * Checks that scenes open, replace each other and unload in the right order, both at once and
 * through async operations. The constructor writes small JSON scene files into a temporary folder
 * and points SceneManager at it. Tests then watch two records: _events for the scene
 * notifications, and the shared journal for callbacks of the objects inside the scenes. Async
 * operations move on only when a test calls Frame, so the frame in which something finishes can be
 * checked exactly.
 */
using Hearth.Core;
using Hearth.Scenes;
using Hearth.Tests.Core;

namespace Hearth.Tests.Scenes;

[Collection(EngineStateCollection.Name)]
public sealed class SceneLoadingTests : EngineTest
{
    private readonly List<string> _events = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the files, the scene list and the event log
    /// are set up afresh each time.
    /// </summary>
    public SceneLoadingTests()
    {
        SceneManager.SceneFolder = Path.Combine(TempDir, "Scenes");
        WriteScene("Assets/Scenes/Start", "StartRoot");
        WriteScene("Assets/Scenes/Game", "GameRoot");
        WriteScene("Assets/Scenes/Extra", "ExtraRoot");
        // Start gets build index 0 and Game index 1. Extra is left out on purpose: it can be
        // opened by path but reports index -1.
        SceneManager.SetBuildScenes(["Assets/Scenes/Start.scene", "Assets/Scenes/Game.scene"]);
        SceneManager.sceneLoaded += (s, mode) => _events.Add($"loaded {s.name} {mode}");
        SceneManager.sceneUnloaded += s => _events.Add($"unloaded {s.name}");
    }

    private void WriteScene(string path, string rootName)
    {
        var file = Path.Combine(SceneManager.SceneFolder, path + SceneManager.SceneFileExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // With two dollar signs, only double braces insert a value and single braces stay literal
        // JSON. The component is named by its full type name, which the loader resolves to the
        // behaviour.
        File.WriteAllText(file, $$"""
            { "format": 1, "objects": [
                { "name": "{{rootName}}", "components": [ { "type": "{{typeof(LifecycleRecorder).FullName}}" } ],
                  "children": [ { "name": "{{rootName}}Child" } ] } ] }
            """);
    }

    [Fact]
    public void A_single_load_replaces_the_open_scenes_keeps_kept_alive_objects_and_notifies()
    {
        SceneManager.LoadScene("Assets/Scenes/Start");
        var start = SceneManager.GetActiveScene();
        Assert.Equal("Start", start.name);
        Assert.Equal("Assets/Scenes/Start.scene", start.path);
        Assert.Equal(0, start.buildIndex);
        var kept = new SceneObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var plain = new SceneObject("Plain");
        var startRoot = SceneObject.Find("StartRoot")!;
        Assert.Equal(["StartRoot.Awake", "StartRoot.OnEnable"], TakeJournal());

        SceneManager.LoadScene("Game"); // a scene-list name
        var game = SceneManager.GetActiveScene();
        Assert.Equal("Game", game.name);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.False(start.isLoaded);
        // The variable still holds a reference, so this relies on the engine's own equality, under
        // which a destroyed object equals null. Assert.Null would look at the reference itself and
        // fail.
        Assert.True(startRoot == null);
        Assert.True(plain == null);
        Assert.True(kept);
        Assert.NotNull(SceneObject.Find("Kept"));
        Assert.Equal(["GameRoot"], game.GetRootSceneObjects().Select(o => o.name));
        // The old scene's objects are disabled and destroyed before the new scene's objects wake.
        Assert.Equal(["StartRoot.OnDisable", "StartRoot.OnDestroy", "GameRoot.Awake", "GameRoot.OnEnable"], TakeJournal());
        // "Untitled" is the scene that was open before the first load.
        Assert.Equal(["unloaded Untitled", "loaded Start Single", "unloaded Start", "loaded Game Single"], _events);
    }

    [Fact]
    public void A_scene_switch_from_inside_an_update_ends_the_old_objects_cleanly_mid_frame()
    {
        SceneManager.LoadScene("Start");
        var switcher = new SceneObject("Switcher").AddComponent<UpdateRecorder>();
        var later = new SceneObject("Later").AddComponent<UpdateRecorder>();
        switcher.OnUpdate = s =>
        {
            // The handler removes itself first, so it can request the switch only once.
            s.OnUpdate = null;
            SceneManager.LoadScene("Game");
        };
        TakeJournal();
        Frame();
        // "Later" was destroyed by the switch before its turn came: it is skipped, not called.
        Assert.Equal(["StartRoot.Start", "Switcher.Update", "StartRoot.OnDisable", "StartRoot.OnDestroy", "GameRoot.Awake", "GameRoot.OnEnable", "GameRoot.Start"], TakeJournal());
        Assert.True(later == null);
        Assert.Empty(Log.Errors);
        Frame();
        Assert.Empty(TakeJournal());
    }

    /// <summary>Opens <see cref="Target"/> from its creation callback, as a boot scene does.</summary>
    public sealed class SwitchOnAwake : Behaviour
    {
        /// <summary>
        /// Static because the loader creates the behaviour from the scene file, which leaves the
        /// test no instance to configure beforehand.
        /// </summary>
        public static string? Target;
        private void Awake()
        {
            Recorder.Journal.Add($"{name}.Awake");
            if (Target != null) SceneManager.LoadScene(Target);
        }
    }

    [Fact]
    public void A_scene_opened_from_inside_another_opening_follows_it_once_it_has_finished()
    {
        var file = Path.Combine(SceneManager.SceneFolder, "Assets/Scenes/Boot.scene");
        // Boot is listed before its sibling, so the switch is requested while the sibling has not
        // yet woken. A switch carried out on the spot would show up as a missing
        // BootSibling.Awake.
        File.WriteAllText(file, $$"""
            { "format": 1, "objects": [
                { "name": "Boot", "components": [ { "type": "{{typeof(SwitchOnAwake).FullName}}" } ] },
                { "name": "BootSibling", "components": [ { "type": "{{typeof(LifecycleRecorder).FullName}}" } ] } ] }
            """);
        SwitchOnAwake.Target = "Game";
        try
        {
            SceneManager.LoadScene("Assets/Scenes/Boot");
        }
        finally
        {
            // The static value outlives the test and would redirect a later scene that uses this
            // behaviour.
            SwitchOnAwake.Target = null;
        }
        // The boot scene opens completely (its sibling wakes, its notification comes) before the switch.
        Assert.Equal(["Boot.Awake", "BootSibling.Awake", "BootSibling.OnEnable", "BootSibling.OnDisable", "BootSibling.OnDestroy",
            "GameRoot.Awake", "GameRoot.OnEnable"], TakeJournal());
        Assert.Equal(["unloaded Untitled", "loaded Boot Single", "unloaded Boot", "loaded Game Single"], _events);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(SceneObject.Find("Boot"));
    }

    [Fact]
    public void Additive_loads_sit_beside_the_active_scene_and_unload_alone()
    {
        SceneManager.LoadScene(0);
        SceneManager.LoadScene("Assets/Scenes/Extra.scene", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("Start", SceneManager.GetActiveScene().name);
        var extra = SceneManager.GetSceneByName("Extra");
        Assert.Equal(-1, extra.buildIndex);
        Assert.Equal(extra, SceneManager.GetSceneByPath("Assets/Scenes/Extra"));
        // Three handles go in and two remain, because handles to the same scene are equal and hash
        // alike.
        Assert.Equal(2, new HashSet<Scene> { SceneManager.GetSceneAt(0), SceneManager.GetSceneAt(1), extra }.Count);
        Assert.Equal(["StartRoot", "ExtraRoot"], EngineObject.FindObjectsOfType<LifecycleRecorder>().Select(r => r.name));

        // The unload is finished by the next frame, and the active scene is untouched.
        var op = SceneManager.UnloadSceneAsync(extra)!;
        Frame();
        Assert.True(op.isDone);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(SceneObject.Find("ExtraRoot"));
        Assert.NotNull(SceneObject.Find("StartRoot"));
        Assert.Contains("unloaded Extra", _events);
    }

    [Fact]
    public void An_async_opening_holds_at_point_nine_until_activation_is_allowed()
    {
        SceneManager.LoadScene("Start");
        var op = SceneManager.LoadSceneAsync("Assets/Scenes/Game")!;
        op.allowSceneActivation = false;
        var completedAt = -1;
        op.completed += _ => completedAt = Time.frameCount;

        // The scene was read when the opening started: it is ready for activation at once.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal("Start", SceneManager.GetActiveScene().name);
        Assert.Null(SceneObject.Find("GameRoot"));

        op.allowSceneActivation = true;
        Frame();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        // Five held frames pass, then activation happens in the sixth.
        Assert.Equal(6, completedAt);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("GameRoot/GameRootChild"));

        bool lateHandlerRan = false;
        // A handler added after completion runs immediately, so late subscribers do not miss the
        // event.
        op.completed += _ => lateHandlerRan = true;
        Assert.True(lateHandlerRan);
    }

    [Fact]
    public void Awaiting_an_opening_resumes_in_the_frame_it_activates_with_the_scene_open()
    {
        SceneManager.LoadScene("Start");
        var op = SceneManager.LoadSceneAsync("Game")!;
        op.allowSceneActivation = false;
        string? activeWhenResumed = null;
        int resumedAtFrame = -1;

        async Hearth.Async.HTask OpenGame()
        {
            await op;
            activeWhenResumed = SceneManager.GetActiveScene().name;
            resumedAtFrame = Time.frameCount;
        }

        // Runs up to the await and returns an unfinished task. Three held frames and the
        // activating one make 4, the frame in which the method resumes.
        var task = OpenGame();
        for (int i = 0; i < 3; i++) Frame();
        Assert.False(task.IsCompleted); // held at 0.9
        op.allowSceneActivation = true;
        Frame();
        Assert.True(task.IsCompleted);
        Assert.Equal("Game", activeWhenResumed);
        Assert.Equal(4, resumedAtFrame);
    }

    [Fact]
    public void Openings_finish_in_order_behind_a_held_one()
    {
        var held = SceneManager.LoadSceneAsync("Start")!;
        held.allowSceneActivation = false;
        // The additive opening waits behind the held one. Were it to finish first, the single load
        // of Start would close Extra again and the final list would lack it.
        var next = SceneManager.LoadSceneAsync("Assets/Scenes/Extra", LoadSceneMode.Additive)!;
        for (int i = 0; i < 3; i++) Frame();
        Assert.False(next.isDone);
        held.allowSceneActivation = true;
        for (int i = 0; i < 3; i++) Frame();
        Assert.True(held.isDone);
        Assert.True(next.isDone);
        Assert.Equal(["Start", "Extra"], Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name));
    }

    [Theory]
    [InlineData("Assets/Scenes/Nope")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void Scenes_that_cannot_be_found_are_reported_and_change_nothing(string path)
    {
        // Puts a real file one level above the scene folder, so "../outside" names something that
        // exists and must still be reported as not found.
        File.WriteAllText(Path.Combine(TempDir, "outside.scene"), """{ "objects": [ { "name": "Escaped" } ] }""");
        SceneManager.LoadScene("Start");
        Assert.Null(SceneManager.LoadSceneAsync(path));
        SceneManager.LoadScene(path);
        SceneManager.LoadScene(7);
        Assert.Equal("Start", SceneManager.GetActiveScene().name);
        Assert.Null(SceneObject.Find("Escaped"));
        // One error each for the async load, the direct load and index 7, which is past the
        // two-entry scene list.
        Assert.Equal(3, Log.Errors.Count);
    }

    [Fact]
    public void A_damaged_scene_file_is_reported_and_nothing_of_it_loads()
    {
        SceneManager.LoadScene("Start");
        var file = Path.Combine(SceneManager.SceneFolder, "Assets/Scenes/Broken.scene");
        // The first object is valid and the second has a number for a name. A loader that created
        // objects while reading would leave Half behind.
        File.WriteAllText(file, """{ "objects": [ { "name": "Half" }, { "name": 5 } ] }""");
        SceneManager.LoadScene("Assets/Scenes/Broken");
        Assert.Contains(Log.Errors, e => e.Contains("objects[1].name"));
        Assert.Equal("Start", SceneManager.GetActiveScene().name);
        Assert.Null(SceneObject.Find("Half"));
    }

    [Fact]
    public void Registered_scene_sources_are_asked_before_the_scene_folder()
    {
        // A source receives the path with its extension, even when the caller left it off, and
        // returns the scene text, or null to pass the request on.
        Func<string, string?> source = p => p == "Bundled/Menu.scene"
            ? """{ "objects": [ { "name": "FromBundle" } ] }"""
            : null;
        SceneManager.SceneSources.Insert(0, source);
        try
        {
            SceneManager.LoadScene("Bundled/Menu", LoadSceneMode.Additive);
            Assert.NotNull(SceneObject.Find("FromBundle"));
            Assert.Equal("Menu", SceneManager.GetSceneByPath("Bundled/Menu.scene").name);
        }
        finally
        {
            // The source list is static, so the entry is taken out even if an assertion fails.
            // Removal needs the same delegate that was inserted, hence the local variable.
            SceneManager.SceneSources.Remove(source);
        }
    }
}
