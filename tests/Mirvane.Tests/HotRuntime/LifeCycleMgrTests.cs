/*
 * Drives LifeCycleMgr frame by frame and checks when its registered items run, in what order and
 * how often. An interpreted class named Probe, compiled from the Source string, appends entries to
 * a static list, so one comparison of that list covers both order and timing. Most tests follow
 * the same path: make probes, hand their methods to the manager, advance with _world.Frames, then
 * compare the log. Exceptions thrown by items don't reach the test that way; LogCapture gathers
 * them and has to be created before the frames that raise them.
 */
using Mirvane.TestSupport;
using System.Reflection;
using Corrin.Runtime;
using Hearth.Core;
using Mirvane.Core;
using Mirvane.Tests.Services;

namespace Mirvane.Tests.HotRuntime;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// LifeCycleMgr.Instance and Time.frameCount are static. It also makes a new instance of this class
/// per test, so each test starts with its own world and manager setup.
/// </summary>
[Collection(HotRuntimeEngineCollection.Name)]
public sealed class LifeCycleMgrTests : IDisposable
{
    /// <summary>
    /// Probe is a plain class with no engine base, so a callback runs only when a test hands its
    /// method to the manager. Timed entries read name.callback@frame, for example p.Start@3. Boom
    /// puts the probe's name in its message, which ties a captured exception to the item that threw
    /// it.
    /// </summary>
    private const string Source = """
        using Hearth.Core;
        public class Probe
        {
            public static List<string> Log = new();
            public string Name = "p";
            void Awake() => Log.Add(Name + ".Awake@" + Time.frameCount);
            void Start() => Log.Add(Name + ".Start@" + Time.frameCount);
            void FixedUpdate() => Log.Add(Name + ".Fixed@" + Time.frameCount);
            void Update() => Log.Add(Name + ".Update@" + Time.frameCount);
            void LateUpdate() => Log.Add(Name + ".Late@" + Time.frameCount);
            void Boom() => throw new InvalidOperationException(Name + " went off");
            // What an Update may do to the items after it in the same pass.
            public static SceneObject Target;
            public static object Doomed;
            void Hide() { Log.Add(Name + ".Hide"); Target.SetActive(false); }
            void Drop() { Log.Add(Name + ".Drop"); Mirvane.Core.LifeCycleMgr.Instance.RemoveUpdateItem(Doomed); }
        }
        """;
    /// <summary>
    /// 124 is 4 + 8 + 16 + 32 + 64: Instance, Static, Public, NonPublic and FlattenHierarchy.
    /// NonPublic is required because Probe's callbacks have no access modifier and are therefore
    /// private.
    /// </summary>
    private const BindingFlags All = (BindingFlags)124;

    private readonly HotWorld _world = new(Source);
    private readonly LifeCycleMgr _mgr;

    public LifeCycleMgrTests()
    {
        // Field initialisers run before this body, so _world already exists when the manager is
        // made. Instance is read after Initialize for the same reason of order.
        LifeCycleMgr.Initialize();
        _mgr = LifeCycleMgr.Instance!;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reads the interpreted static field by name and returns the list itself, so host code can add
    /// its own entries between those of the probes.
    /// </summary>
    private List<string> Log => _world.Static<List<string>>("Probe", "Log");

    /// <summary>
    /// Instantiating registers nothing with the manager. The name is written after construction and
    /// replaces the default "p".
    /// </summary>
    private CorrinObject NewProbe(string name)
    {
        var probe = (CorrinObject)_world.Domain.Instantiate("Probe");
        probe["Name"] = name;
        return probe;
    }

    /// <summary>
    /// A misspelt name gives null here, not an error, since the ! operator has no effect at run
    /// time. A null method is accepted for a creation item, so a typo there would pass silently.
    /// </summary>
    private MethodInfo Method(string name) => _world.Domain.GetType("Probe")!.ReflectionType.GetMethod(name, All)!;

    // Registers an object the way the behaviour adaptor does once its creation step has run.
    private void Register(CorrinObject probe, SceneObject parent)
    {
        // Even without a method this creation item counts: it holds back the object's other items
        // until it has run and left its list.
        _mgr.AddAwakeItem(probe, null);
        _mgr.AddStartItem(probe, Method("Start"));
        _mgr.AddFixedUpdateItem(probe, Method("FixedUpdate"), parent);
        _mgr.AddUpdateItem(probe, Method("Update"), parent);
        _mgr.AddLateUpdateItem(probe, Method("LateUpdate"), parent);
    }

    [Fact]
    public void An_object_starts_in_the_late_phase_after_its_creation_frame_and_runs_every_item_from_the_frame_after()
    {
        _world.Frames(1); // frame 1 done; the registration below falls in frame 2, before its late phase
        Register(NewProbe("p"), new SceneObject("Holder"));

        // Runs frames 2 to 5. The fixed and update phases of frame 3 come before the late phase
        // that runs Start, so those two items first appear in frame 4, while the late item already
        // runs in frame 3.
        _world.Frames(4);

        // frame 2: creation item (no method); frame 3: first-frame item, then its late item; frame 4 on: everything.
        Assert.Equal(
            ["p.Start@3", "p.Late@3", "p.Fixed@4", "p.Update@4", "p.Late@4", "p.Fixed@5", "p.Update@5", "p.Late@5"],
            Log);
    }

    [Fact]
    public void Items_run_in_registration_order_and_an_inactive_parent_holds_its_object_back_until_it_is_active_again()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        // No creation or first-frame item is registered for these probes, so nothing holds them
        // back and they run in frame 1.
        _mgr.AddUpdateItem(NewProbe("a"), Method("Update"), a);
        _mgr.AddUpdateItem(NewProbe("b"), Method("Update"), b);
        _world.Frames(1);
        // Frame 2 runs with B inactive: b is skipped but stays in the list, so reactivating B
        // brings it back in frame 3 without a new registration.
        b.SetActive(false);
        _world.Frames(1);
        b.SetActive(true);
        _world.Frames(1);

        Assert.Equal(["a.Update@1", "b.Update@1", "a.Update@2", "a.Update@3", "b.Update@3"], Log);
    }

    [Fact]
    public void An_item_that_throws_is_logged_each_run_and_the_items_after_it_still_run()
    {
        var holder = new SceneObject("Holder");
        var bad = NewProbe("bad");
        _mgr.AddUpdateItem(bad, Method("Boom"), holder);
        _mgr.AddUpdateItem(NewProbe("good"), Method("Update"), holder);
        using var capture = new LogCapture();

        _world.Frames(2);

        Assert.Equal(["good.Update@1", "good.Update@2"], Log);
        // Two frames give two exceptions, so a throwing update item stays registered, unlike a
        // run-once item.
        Assert.Equal(2, capture.Exceptions.Count);
        Assert.All(capture.Exceptions, e => Assert.Equal("bad went off", e.Message));
    }

    [Fact]
    public void A_run_once_item_that_throws_or_has_no_method_leaves_its_list_and_releases_its_object()
    {
        var probe = NewProbe("p");
        _mgr.AddAwakeItem(probe, Method("Boom"));
        _mgr.AddStartItem(probe, Method("Start"));
        _mgr.AddAwakeItem(NewProbe("quiet"), null);
        using var capture = new LogCapture();

        // Boom throws in frame 1 and Start runs in frame 2. Frame 3 is there to catch a repeat: it
        // must add neither a log entry nor an exception.
        _world.Frames(3);

        Assert.Single(capture.Exceptions);          // the creation item ran once, then left
        Assert.Equal(["p.Start@2"], Log);          // and the object was released to its first-frame item
    }

    [Fact]
    public void Tasks_run_from_the_next_pass_a_false_condition_skips_without_removing_and_ids_remove_them()
    {
        var ran = new List<string>();
        bool allowed = false;
        var plain = _mgr.AddUpdateTask(() => ran.Add("plain@" + Time.frameCount));
        // The condition is asked again in each pass and reads the captured variable, so setting
        // allowed to true between frames takes effect in frame 2.
        var gated = _mgr.AddUpdateTask(() => ran.Add("gated@" + Time.frameCount), () => allowed);
        Assert.NotEqual(plain, gated);

        _world.Frames(1);
        allowed = true;
        _world.Frames(1);
        _mgr.RemoveUpdateItem(plain);
        _world.Frames(1);
        _mgr.RemoveUpdateItem(gated);
        // Both tasks are gone by frame 4, so the expected list ends at gated@3.
        _world.Frames(1);

        Assert.Equal(["plain@1", "plain@2", "gated@2", "gated@3"], ran);
    }

    [Fact]
    public void Removing_items_while_their_list_runs_skips_nothing_else_and_leaves_the_list_consistent()
    {
        var holder = new SceneObject("Holder");
        var ran = new List<string>();
        var doomed = NewProbe("doomed");
        // Both ids are declared before the lambda that captures them. It reads them when it runs
        // in frame 1, by which time the assignments below have filled in the real values.
        Guid self = Guid.Empty, later = Guid.Empty;
        self = _mgr.AddUpdateTask(() => { ran.Add("self"); _mgr.RemoveUpdateItem(self); _mgr.RemoveUpdateItem(later); _mgr.RemoveUpdateItem(doomed); });
        _mgr.AddUpdateItem(doomed, Method("Update"), holder);
        _mgr.AddUpdateTask(() => ran.Add("kept@" + Time.frameCount));
        later = _mgr.AddUpdateTask(() => ran.Add("later"));
        // Adds a further task in each pass. The one added in frame 1 logs added@2; the one added
        // in frame 2 would need a third frame, so a single added entry is expected.
        _mgr.AddUpdateTask(() => _mgr.AddUpdateTask(() => ran.Add("added@" + Time.frameCount)));

        _world.Frames(2);

        // Removed items go at once, the others keep their turn; an item added during a pass waits for the next.
        Assert.Equal(["self", "kept@1", "kept@2", "added@2"], ran);
        // The doomed probe was removed by object, before its turn in frame 1, so its Update wrote
        // nothing.
        Assert.Empty(Log);
    }

    [Fact]
    public void Interpreted_items_see_what_the_items_before_them_did_in_the_same_pass()
    {
        var target = new SceneObject("Target");
        var doomed = NewProbe("doomed");
        var probe = _world.Domain.GetType("Probe")!.ReflectionType;
        // Hide and Drop read these static fields, so they must be set before the frame runs. The
        // null argument is the instance, which a static field doesn't need.
        probe.GetField("Target")!.SetValue(null, target);
        probe.GetField("Doomed")!.SetValue(null, doomed);
        var holder = new SceneObject("Holder");
        _mgr.AddUpdateItem(NewProbe("a"), Method("Update"), holder);
        _mgr.AddUpdateItem(NewProbe("hider"), Method("Hide"), holder);
        _mgr.AddUpdateItem(NewProbe("hidden"), Method("Update"), target);
        var droppedByTask = NewProbe("droppedByTask");
        // A host task placed between interpreted items: its removal must be seen by the
        // interpreted item right after it. The parent of droppedByTask stays active, so removal is
        // the one reason for it to be skipped.
        _mgr.AddUpdateTask(() => { Log.Add("task"); _mgr.RemoveUpdateItem(droppedByTask); });
        _mgr.AddUpdateItem(droppedByTask, Method("Update"), holder);
        _mgr.AddUpdateItem(NewProbe("dropper"), Method("Drop"), holder);
        _mgr.AddUpdateItem(doomed, Method("Update"), holder);
        _mgr.AddUpdateItem(NewProbe("z"), Method("Update"), holder);

        _world.Frames(1);

        // deactivated and removed by the items before them (interpreted or host): skipped in the very pass that did it
        Assert.Equal(["a.Update@1", "hider.Hide", "task", "dropper.Drop", "z.Update@1"], Log);
    }

    [Fact]
    public void An_item_whose_parent_is_gone_ends_the_pass_with_the_engines_report_and_the_items_after_it_wait()
    {
        var gone = new SceneObject("Gone");
        _mgr.AddUpdateItem(NewProbe("a"), Method("Update"), new SceneObject("A"));
        _mgr.AddUpdateItem(NewProbe("orphan"), Method("Update"), gone);
        _mgr.AddUpdateItem(NewProbe("z"), Method("Update"), new SceneObject("Z"));
        // Destroys the parent at once, so it is already gone when frame 1 reaches the orphan item.
        EngineObject.DestroyImmediate(gone);
        using var capture = new LogCapture();

        _world.Frames(2);

        // The z probe is missing from both frames: the orphan item stays registered and ends the
        // pass at the same place again.
        Assert.Equal(["a.Update@1", "a.Update@2"], Log);
        Assert.Equal(2, capture.Exceptions.Count);
        Assert.All(capture.Exceptions, e => Assert.IsType<MissingObjectException>(e));
    }

    [Fact]
    public void A_skip_test_that_throws_leaves_the_pass_with_its_own_error_and_the_items_after_it_wait()
    {
        var holder = new SceneObject("Holder");
        var (a, b, c) = (NewProbe("a"), NewProbe("b"), NewProbe("c"));
        // Builds the items by hand and calls ExecuteItems directly, so an exception from the skip
        // test reaches the caller instead of going through a frame. Each delegate is bound to its
        // own probe.
        var items = new[] { a, b, c }
            .Select(p => new LifeCycleMgr.LifeCycleItem(p, (Action)Method("Update").CreateDelegate(typeof(Action), p), () => true, holder))
            .ToList();
        var failure = new InvalidOperationException("skip test failed");

        // The skip test is given the item's object. It returns false for a, which therefore runs,
        // and throws for b, so c is not reached.
        var thrown = Assert.Throws<InvalidOperationException>(() =>
            _mgr.ExecuteItems(items, false, o => ReferenceEquals(o, b) ? throw failure : false));

        Assert.Same(failure, thrown);
        Assert.False(thrown.Data.Contains(Corrin.Debugging.StackTraces.DataKey)); // not passed through the interpreter
        // No frame has been run in this test, so the frame count is still 0.
        Assert.Equal(["a.Update@0"], Log);
    }

    [Fact]
    public void Removing_an_object_drops_all_its_items_of_that_kind()
    {
        var holder = new SceneObject("Holder");
        var p = NewProbe("p");
        _mgr.AddUpdateItem(p, Method("Update"), holder);
        // Registering the same object and method twice keeps both items, hence two p.Update@1
        // entries; the single RemoveUpdateItem call below drops both.
        _mgr.AddUpdateItem(p, Method("Update"), holder);
        _mgr.AddLateUpdateItem(p, Method("LateUpdate"), holder);
        _mgr.AddFixedUpdateItem(p, Method("FixedUpdate"), holder);
        _world.Frames(1);
        _mgr.RemoveUpdateItem(p);
        _mgr.RemoveFixedUpdateItem(p);
        // Frame 2 has the late item left, because removal by object touches one kind of list at a
        // time.
        _world.Frames(1);
        _mgr.RemoveLateUpdateItem(p);
        _world.Frames(1);

        Assert.Equal(["p.Fixed@1", "p.Update@1", "p.Update@1", "p.Late@1", "p.Late@2"], Log);
    }

    [Fact]
    public void Initialize_makes_one_manager_kept_across_scene_loads_and_a_second_one_destroys_itself()
    {
        // The constructor has already called Initialize, so this second call must leave the
        // existing manager in place.
        LifeCycleMgr.Initialize();
        var holder = SceneObject.Find(LifeCycleMgr.ObjectName)!;
        Assert.Same(_mgr, holder.GetComponent<LifeCycleMgr>());

        var intruder = new SceneObject("Other").AddComponent<LifeCycleMgr>();
        // No frame has run since AddComponent, so the second manager was destroyed during the call
        // itself, although the call still returned a reference.
        Assert.False(intruder.IsAlive);

        Hearth.Scenes.SceneManager.LoadScene(Hearth.Scenes.SceneManager.GetActiveScene().name);
        Assert.Same(_mgr, LifeCycleMgr.Instance);
    }
}
