/*
 * Checks when and in what order the engine calls a behaviour's lifecycle methods, from creation
 * through frames to destruction. Each test builds scene objects, adds behaviours that append
 * "object.Callback" to the static Recorder.Journal, steps the engine with Frame and compares the
 * entries TakeJournal hands back. TakeJournal also empties the journal, so a comparison covers
 * only what happened since the previous one, and a bare call discards setup entries. Errors and
 * warnings are read from Log. The nested behaviours cover callbacks that misbehave: they throw,
 * destroy themselves or switch things back on halfway through a change.
 */
using Hearth.Core;

namespace Hearth.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void Callbacks_run_in_engine_order_over_frames_and_deferred_destroy()
    {
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        // Creation and enabling happen inside the add.
        Assert.Equal(["A.Awake", "A.OnEnable"], TakeJournal());

        Frame(0.02f); // exactly one physics step
        Assert.Equal(["A.OnApplicationFocus(True)", "A.OnApplicationPause(False)", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"], TakeJournal());

        // Focus, pause and Start were one-time entries of the first frame, so a second frame shows
        // only the repeating callbacks.
        Frame(0.02f);
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate"], TakeJournal());

        // Destroy only queues the object. It gets one more full frame of callbacks, and OnDisable
        // and OnDestroy follow that frame's LateUpdate.
        EngineObject.Destroy(obj);
        Assert.True(obj); // still alive until the end of the frame
        Assert.Empty(TakeJournal());
        Frame(0.02f);
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], TakeJournal());
        // The variables still hold references. The engine's own equality reports a destroyed
        // object as null, while reading a member throws MissingObjectException rather than a null
        // reference error.
        Assert.True(obj == null);
        Assert.True(r == null);
        Assert.Throws<MissingObjectException>(() => obj.name);
        Assert.Throws<MissingObjectException>(() => r.enabled);

        Frame(0.02f);
        Assert.Empty(TakeJournal());
    }

    [Fact]
    public void Behaviours_on_inactive_objects_wake_when_first_active_parent_first_and_leave_children_first()
    {
        var parent = new SceneObject("P");
        // The parent is switched off before the child is attached and before the behaviours are
        // added, so neither add may run Awake.
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.transform.SetParent(parent.transform);
        parent.AddComponent<LifecycleRecorder>();
        child.AddComponent<LifecycleRecorder>();
        Assert.Empty(TakeJournal());
        // activeSelf is the child's own switch and stays on; activeInHierarchy also depends on the
        // parent.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], TakeJournal());

        parent.SetActive(false);
        Assert.Equal(["C.OnDisable", "P.OnDisable"], TakeJournal());

        // Awake runs once; a second activation only enables.
        parent.SetActive(true);
        Assert.Equal(["P.OnEnable", "C.OnEnable"], TakeJournal());
        // No frame has run so far, so both Starts are still pending despite the two activations,
        // and each comes exactly once here.
        Frame();
        Assert.Equal(["P.Start", "C.Start"], TakeJournal());
    }

    /// <summary>
    /// Switches its parent back on from inside the parent's own deactivation. Children are disabled
    /// first, so this runs before the parent's behaviours have been told anything.
    /// </summary>
    private sealed class ReactivatesParentOnDisable : Behaviour
    {
        private void OnEnable() => Recorder.Journal.Add($"{name}.OnEnable");
        private void OnDisable()
        {
            Recorder.Journal.Add($"{name}.OnDisable");
            // The parent's own switch already reads false while the disable callbacks run, so the
            // test passes and the nested SetActive(true) is a real change. When only this object
            // is switched off, the parent still reads active and is left alone.
            if (transform.parent is { } parent && !parent.sceneObject.activeSelf) parent.sceneObject.SetActive(true);
        }
        private void Update() => Recorder.Journal.Add($"{name}.Update");
    }

    [Fact]
    public void An_object_activated_again_by_a_disable_callback_below_it_stays_active_with_its_behaviours_running()
    {
        var parent = new SceneObject("P");
        parent.AddComponent<UpdateRecorder>();
        var child = new SceneObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<ReactivatesParentOnDisable>();
        TakeJournal();

        parent.SetActive(false);
        Assert.Equal(["C.OnDisable", "C.OnEnable"], TakeJournal());
        Assert.True(parent.activeInHierarchy && child.activeInHierarchy);
        // UpdateRecorder writes no enable or disable entries, so its state is asked for directly
        // and then confirmed by the updates of the next frame.
        Assert.True(parent.GetComponent<UpdateRecorder>()!.isActiveAndEnabled);
        Frame();
        Assert.Equal(["P.Update", "C.Update", "P.LateUpdate"], TakeJournal());
    }

    [Fact]
    public void A_behaviour_disabled_right_after_the_add_gets_enable_start_and_updates_only_once_enabled()
    {
        var obj = new SceneObject("B");
        var b = obj.AddComponent<Recorder>();
        // The add has already run Awake and OnEnable, so this brings an immediate OnDisable. Start
        // has not run and stays pending until a frame finds the behaviour enabled.
        b.enabled = false;
        Assert.Equal(["B.Awake", "B.OnEnable", "B.OnDisable"], TakeJournal());

        Frame(0.02f);
        // Focus and pause notices reach a disabled behaviour too; Start and the update callbacks
        // do not.
        Assert.Equal(["B.OnApplicationFocus(True)", "B.OnApplicationPause(False)"], TakeJournal());

        b.enabled = true;
        Assert.Equal(["B.OnEnable"], TakeJournal());
        Frame(0.02f);
        Assert.Equal(["B.Start", "B.FixedUpdate", "B.Update", "B.LateUpdate"], TakeJournal());
    }

    [Fact]
    public void Destroyed_during_a_pass_the_target_still_gets_its_entries_of_that_frame_and_is_found_until_the_flush()
    {
        // K is created first and so updates first, which puts the destroy request ahead of V's own
        // Update in the same frame.
        var killer = new SceneObject("K").AddComponent<UpdateRecorder>();
        var victim = new SceneObject("V").AddComponent<UpdateRecorder>();
        bool foundDuringFrame = false;
        killer.OnUpdate = _ =>
        {
            EngineObject.Destroy(victim.sceneObject);
            // The search comes after the Destroy call, so finding the victim shows that a queued
            // object still counts as alive.
            foundDuringFrame = EngineObject.FindObjectsOfType<UpdateRecorder>().Contains(victim);
        };
        Frame();
        Assert.Equal(["K.Update", "V.Update", "K.LateUpdate", "V.LateUpdate"], TakeJournal());
        Assert.True(foundDuringFrame);
        Assert.True(victim == null);
        Assert.Equal([killer], EngineObject.FindObjectsOfType<UpdateRecorder>());
    }

    /// <summary>
    /// Frame() advances 0.1 s here. A delay of 0.31 is not yet over at 0.3, so it falls to frame 4,
    /// and a delay of 0 ends with the very next frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 3)] // time reaches 0.3 at frame 3
    [InlineData(0f, 1)]
    [InlineData(0.31f, 4)]
    public void A_delayed_destroy_takes_effect_at_the_end_of_the_first_frame_past_the_delay(float delay, int frame)
    {
        var obj = new SceneObject("D");
        // A bare engine object outside the scene takes the same delay and must be gone by the time
        // the loop stops.
        var asset = new EngineObject();
        EngineObject.Destroy(obj, delay);
        EngineObject.Destroy(asset, delay);
        // Zero means not destroyed yet. If six frames pass without it happening, the zero remains
        // and fails the comparison below.
        int destroyedAt = 0;
        for (int i = 1; i <= 6 && destroyedAt == 0; i++)
        {
            Frame();
            if (obj == null) destroyedAt = i;
        }
        Assert.Equal(frame, destroyedAt);
        Assert.False(asset.IsAlive);
    }

    [Fact]
    public void Destroy_immediate_runs_callbacks_now_children_first_and_removes_the_subtree()
    {
        var root = new SceneObject("R");
        var child = new SceneObject("C");
        child.transform.SetParent(root.transform);
        root.AddComponent<LifecycleRecorder>();
        child.AddComponent<LifecycleRecorder>();
        TakeJournal();

        EngineObject.DestroyImmediate(root);
        // The subtree is walked twice: every OnDisable comes before the first OnDestroy, and each
        // walk takes the child before the root. No frame is needed.
        Assert.Equal(["C.OnDisable", "R.OnDisable", "C.OnDestroy", "R.OnDestroy"], TakeJournal());
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.Empty(SceneObjectRoots());
    }

    /// <summary>
    /// Asks for its own destruction again from inside OnDestroy, first for the behaviour and then
    /// for its object. Both are already being destroyed, so the nested calls must do nothing;
    /// otherwise OnDestroy would be entered again.
    /// </summary>
    private sealed class SelfDestroyingOnDestroy : Behaviour
    {
        private void OnDestroy()
        {
            Recorder.Journal.Add($"{name}.OnDestroy");
            DestroyImmediate(this);
            DestroyImmediate(sceneObject);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroy_callback_that_destroys_its_own_behaviour_or_object_runs_once(bool immediate)
    {
        var obj = new SceneObject("S");
        obj.AddComponent<SelfDestroyingOnDestroy>();
        if (immediate) EngineObject.DestroyImmediate(obj);
        else
        {
            EngineObject.Destroy(obj);
            Frame();
        }
        // A single entry rules out re-entry. The error log is checked as well because an exception
        // in a callback is logged, not thrown to the test.
        Assert.Equal(["S.OnDestroy"], TakeJournal());
        Assert.True(obj == null);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Tries to come back to life while being disabled. Writing false before true makes the second
    /// assignment a real change even if the flag still read true on entry.
    /// </summary>
    private sealed class ReenablesOnDisable : Behaviour
    {
        private void OnEnable() => Recorder.Journal.Add($"{name}.OnEnable");
        private void OnDisable()
        {
            Recorder.Journal.Add($"{name}.OnDisable");
            enabled = false;
            enabled = true;
        }
        private void OnDestroy() => Recorder.Journal.Add($"{name}.OnDestroy");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_behaviour_cannot_enable_itself_again_while_it_is_destroyed(bool destroyObject)
    {
        var obj = new SceneObject("E");
        var b = obj.AddComponent<ReenablesOnDisable>();
        TakeJournal();
        // Both routes must give the same journal: destroying the whole object, and destroying only
        // the component while its object lives on.
        EngineObject.DestroyImmediate(destroyObject ? obj : b);
        Assert.Equal(["E.OnDisable", "E.OnDestroy"], TakeJournal());
        // This behaviour has no update callbacks, so the frame could only reveal a late OnEnable
        // or a repeated teardown.
        Frame();
        Assert.Empty(TakeJournal());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_other_components()
    {
        var obj = new SceneObject("O");
        var first = obj.AddComponent<LifecycleRecorder>();
        var second = obj.AddComponent<UpdateRecorder>();
        TakeJournal();

        // Only the component is passed, so the object keeps running. The component is gone from
        // GetComponent at once, without waiting for a frame.
        EngineObject.DestroyImmediate(first);
        Assert.Equal(["O.OnDisable", "O.OnDestroy"], TakeJournal());
        Assert.Null(obj.GetComponent<LifecycleRecorder>());
        Assert.Same(second, obj.GetComponent<UpdateRecorder>());
        Frame();
        Assert.Equal(["O.Update", "O.LateUpdate"], TakeJournal());
    }

    [Fact]
    public void Behaviours_added_during_an_update_start_and_update_from_the_next_frame()
    {
        var spawner = new SceneObject("S").AddComponent<UpdateRecorder>();
        spawner.OnUpdate = s =>
        {
            // Clearing the hook first limits the test to one newcomer, since S updates again in
            // the second frame.
            s.OnUpdate = null;
            new SceneObject("N").AddComponent<Recorder>();
        };
        Frame(0.01f); // no physics step this frame
        // The newcomer's Update waits for the next walk, but it starts before its first late update.
        Assert.Equal(["S.Update", "N.Awake", "N.OnEnable", "N.Start", "S.LateUpdate", "N.LateUpdate"], TakeJournal());
        // The two frames of 0.01 s add up to one physics step of 0.02 s, which is why FixedUpdate
        // shows up only now.
        Frame(0.01f);
        Assert.Equal(["N.FixedUpdate", "S.Update", "N.Update", "S.LateUpdate", "N.LateUpdate"], TakeJournal());
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        new SceneObject("Bad").AddComponent<Throwing>();
        new SceneObject("Good").AddComponent<UpdateRecorder>();
        Frame();
        Frame();
        Assert.Equal(["Good.Update", "Good.LateUpdate", "Good.Update", "Good.LateUpdate"], TakeJournal());
        // Two frames give two errors: a behaviour that throws is not switched off and is called
        // again in the next frame.
        Assert.Equal(2, Log.Errors.Count(e => e.Contains("update failed")));
    }

    /// <summary>
    /// Throws from both methods, so reporting a failed callback fails in turn.
    /// </summary>
    private sealed class FailingLogHandler : Hearth.Logging.ILogHandler
    {
        public void LogFormat(Hearth.Logging.LogType logType, EngineObject? context, string format, params object?[] args) => throw new IOException("log full");
        public void LogException(Exception exception, EngineObject? context) => throw new IOException("log full");
    }

    [Fact]
    public void A_failing_log_handler_does_not_stop_the_frame_after_a_failing_callback()
    {
        new SceneObject("Bad").AddComponent<Throwing>();
        new SceneObject("Good").AddComponent<UpdateRecorder>();
        // The default logger and the standard error stream are shared by the whole process. Both
        // are replaced for one frame and put back in the finally block, or later tests would run
        // with a broken logger and a muted stream.
        var logger = Hearth.Logging.Debug.defaultLogger;
        var previous = logger.logHandler;
        logger.logHandler = new FailingLogHandler();
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Frame();
        }
        finally
        {
            Console.SetError(stderr);
            logger.logHandler = previous;
        }
        Assert.Equal(["Good.Update", "Good.LateUpdate"], TakeJournal());
    }

    [Fact]
    public void Callbacks_are_found_on_bases_with_any_visibility_and_an_override_is_called_once()
    {
        var obj = new SceneObject("D");
        obj.AddComponent<Derived>();
        Frame();
        // Awake is private to the base and still runs. Update exists on both classes, but only the
        // override's text appears, and only once.
        Assert.Equal(["D.Base.Awake", "D.Derived.Update"], TakeJournal());
    }

    [Fact]
    public void Only_parameterless_callbacks_count_and_a_returned_value_is_dropped()
    {
        new SceneObject("V").AddComponent<ValueReturning>();
        new SceneObject("P").AddComponent<WithParameter>();
        Frame();
        Assert.Equal(["V.Update"], TakeJournal());
        Assert.Empty(Log.Errors);
    }

    private sealed class ValueReturning : Behaviour
    {
        private int Update()
        {
            Recorder.Journal.Add($"{name}.Update");
            return 1;
        }
    }

    /// <summary>
    /// An Update that takes a parameter is not the per-frame callback, so it is passed over without
    /// an error. Recorder's pause and focus callbacks do take a bool, so the rule tested here
    /// concerns Update.
    /// </summary>
    private sealed class WithParameter : Behaviour
    {
        private void Update(int frame) => Recorder.Journal.Add($"{name}.Update({frame})");
    }

    [Fact]
    public void A_behaviour_made_with_new_warns_and_belongs_to_no_object()
    {
        var b = new Recorder();
        // The warning comes from construction itself. Without AddComponent there is no owner,
        // hence no Awake either.
        Assert.Contains(Behaviour.NewOperatorWarning, Log.Warnings);
        Assert.Null(b.sceneObject);
        Assert.Empty(TakeJournal());
    }

    private sealed class WithBehaviourInInitializer : Behaviour
    {
        /// <summary>
        /// C# runs field initializers before the base constructor, so Spare passes through the
        /// Behaviour constructor before the behaviour that holds it. An owner simply given to the
        /// next behaviour constructed would end up on Spare.
        /// </summary>
        public readonly LifecycleRecorder Spare = new();
        private void Awake() => Recorder.Journal.Add($"{name}.Awake");
    }

    [Fact]
    public void A_behaviour_made_with_new_in_a_field_initializer_does_not_take_the_added_ones_object()
    {
        var obj = new SceneObject("F");
        var added = obj.AddComponent<WithBehaviourInInitializer>();
        Assert.Same(obj, added.sceneObject);
        Assert.Null(added.Spare.sceneObject);
        Assert.Equal(["F.Awake"], TakeJournal());
        // Exactly one warning is expected, the one for Spare; the behaviour made by AddComponent
        // must not cause a second.
        Assert.Single(Log.Warnings, w => w == Behaviour.NewOperatorWarning);
    }

    [Fact]
    public void Start_written_as_a_routine_runs_as_one()
    {
        new SceneObject("S").AddComponent<RoutineStart>();
        Frame();
        // An iterator returned from Start is not dropped like the int in ValueReturning. It runs
        // to its yield in the first frame and finishes in the second.
        Assert.Equal(["S.Start.before"], TakeJournal());
        Frame();
        Assert.Equal(["S.Start.after"], TakeJournal());
    }

    private static SceneObject[] SceneObjectRoots() => Hearth.Scenes.SceneManager.GetActiveScene().GetRootSceneObjects();

    private sealed class Throwing : Behaviour
    {
        private void Update() => throw new InvalidOperationException("update failed");
    }

    public class Base : Behaviour
    {
        /// <summary>
        /// Private, so a lookup of Derived's own and inherited members alone would miss it; the
        /// base class has to be searched too.
        /// </summary>
        private void Awake() => Recorder.Journal.Add($"{name}.Base.Awake");
        protected virtual void Update() => Recorder.Journal.Add($"{name}.Base.Update");
    }

    public sealed class Derived : Base
    {
        protected override void Update() => Recorder.Journal.Add($"{name}.Derived.Update");
    }

    private sealed class RoutineStart : Behaviour
    {
        private System.Collections.IEnumerator Start()
        {
            Recorder.Journal.Add($"{name}.Start.before");
            yield return null;
            Recorder.Journal.Add($"{name}.Start.after");
        }
    }
}
