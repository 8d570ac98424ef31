/*
 * Checks when coroutines and delayed calls run within a frame, what they can wait for and how they
 * end. Most tests start the Steps iterator on a Host, advance frames and look in the shared
 * journal for "label.step@frame" entries, which show both the order and the frame of each resume.
 * Host's own Update and LateUpdate entries mark where in the frame that happened. Frames default
 * to 0.1 s, which the expected frame numbers depend on.
 */
using System.Collections;
using Hearth.Core;
using Hearth.Player;

namespace Hearth.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class RoutineTests : EngineTest
{
    /// <summary>
    /// Tick and Named are private and are started by name through Invoke and StartCoroutine; Calls
    /// counts the delayed calls that were made.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public int Calls;
        private void Tick() => Calls++;
        private void Update() => Recorder.Journal.Add("Update");
        private void LateUpdate() => Recorder.Journal.Add("LateUpdate");
        private IEnumerator Named(string label)
        {
            Recorder.Journal.Add(label + ".begin");
            yield return null;
            Recorder.Journal.Add(label + ".end");
        }
    }

    private Host NewHost() => new SceneObject("H").AddComponent<Host>();

    /// <summary>
    /// Yields the given values one by one and notes each resume with its frame: Steps("r", null,
    /// null) resumed in frames 2 and 3 writes r.0, r.1@2 and r.2@3. An iterator's body does not run
    /// until it is first advanced, so the ".0" entry shows when the routine really began.
    /// </summary>
    private static IEnumerator Steps(string label, params object?[] yields)
    {
        Recorder.Journal.Add($"{label}.0");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            Recorder.Journal.Add($"{label}.{i + 1}@{Time.frameCount}");
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_after_the_updates_of_the_next_frame()
    {
        var host = NewHost();
        // One frame passes before the start, so the first resume falls in frame 2.
        Frame();
        TakeJournal();
        host.StartCoroutine(Steps("r", null, null));
        Assert.Equal(["r.0"], TakeJournal());
        Frame();
        Assert.Equal(["Update", "r.1@2", "LateUpdate"], TakeJournal());
        Frame();
        Assert.Equal(["Update", "r.2@3", "LateUpdate"], TakeJournal());
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public object? Wait;
        private void Update()
        {
            if (Wait == null) return;
            StartCoroutine(Steps("u", Wait));
            // Cleared so that later updates start no second routine.
            Wait = null;
        }
    }

    [Theory]
    [MemberData(nameof(ZeroWaits))]
    public void A_zero_wait_yielded_during_the_updates_resumes_in_the_next_frame(object wait)
    {
        var host = new SceneObject("U").AddComponent<StartsInUpdate>();
        host.Wait = wait;
        Frame();
        // The wait is already over when it is yielded, and this frame's routine pass is still to
        // come, yet the routine must not resume until the next frame.
        Assert.Equal(["u.0"], TakeJournal());
        Frame();
        Assert.Equal(["u.1@2"], TakeJournal());
    }

    public static TheoryData<object> ZeroWaits => new() { new WaitForSeconds(0f), new WaitForSecondsRealtime(0f) };

    [Theory]
    // dt 0.1 s: a 1 s wait started at time 0.1 ends once time reaches 1.1, in frame 11.
    [InlineData(1f, 0.1f, 11)]
    [InlineData(0f, 0.1f, 2)]
    [InlineData(0.25f, 0.1f, 4)]
    public void Wait_for_seconds_counts_scaled_time(float seconds, float dt, int resumeFrame)
    {
        var host = NewHost();
        Frame(dt);
        host.StartCoroutine(Steps("w", new WaitForSeconds(seconds)));
        // A wait of 0.25 s started at 0.1 is due at 0.35; time passes 0.2 and 0.3 and reaches 0.4
        // in frame 4. Twenty frames leave room for the longest case.
        for (int i = 0; i < 20; i++) Frame(dt);
        Assert.Contains($"w.1@{resumeFrame}", Journal);
    }

    [Fact]
    public void With_time_stopped_scaled_waits_hold_while_real_time_waits_end()
    {
        var host = NewHost();
        Time.timeScale = 0f;
        host.StartCoroutine(Steps("scaled", new WaitForSeconds(0.5f)));
        host.StartCoroutine(Steps("real", new WaitForSecondsRealtime(0.5f)));
        // Ten frames are 1 s of real time, twice the wait, while scaled time stands still. The six
        // frames after the scale is restored add 0.6 s, enough for the scaled wait.
        for (int i = 0; i < 10; i++) Frame();
        Assert.Contains(Journal, e => e.StartsWith("real.1@"));
        Assert.DoesNotContain(Journal, e => e.StartsWith("scaled.1@"));
        Time.timeScale = 1f;
        for (int i = 0; i < 6; i++) Frame();
        Assert.Contains(Journal, e => e.StartsWith("scaled.1@"));
    }

    [Fact]
    public void Nested_iterators_run_inline_and_a_yielded_handle_waits_for_the_other_routine()
    {
        var host = NewHost();
        IEnumerator Outer()
        {
            Recorder.Journal.Add("outer.begin");
            // The cast matters: a bare null would be taken as the whole params array, and reading
            // its Length would throw, whereas this passes one null element.
            yield return Steps("inner", (object?)null);
            Recorder.Journal.Add($"outer.after-inner@{Time.frameCount}");
            // Starting "other" runs it to its first yield at once, so other.0 still falls in frame
            // 1.
            yield return host.StartCoroutine(Steps("other", null, null));
            Recorder.Journal.Add($"outer.after-other@{Time.frameCount}");
        }
        host.StartCoroutine(Outer());
        Assert.Equal(["outer.begin", "inner.0"], TakeJournal());
        Frame(); // frame 1: inner resumes and ends, outer goes on in the same turn and starts "other"
        Frame(); // frame 2: other.1
        Frame(); // frame 3: other.2 ends, and outer, waiting behind it in the same pass, goes on
        Assert.Equal(
            ["Update", "inner.1@1", "outer.after-inner@1", "other.0", "LateUpdate",
             "Update", "other.1@2", "LateUpdate",
             "Update", "other.2@3", "outer.after-other@3", "LateUpdate"],
            TakeJournal());
    }

    [Fact]
    public void Operations_and_conditions_are_waited_for()
    {
        var host = NewHost();
        var op = new TestOperation();
        bool ready = false;
        host.StartCoroutine(Steps("op", op));
        host.StartCoroutine(Steps("until", new WaitUntil(() => ready)));
        for (int i = 0; i < 3; i++) Frame();
        Assert.DoesNotContain(Journal, e => e.StartsWith("op.1") || e.StartsWith("until.1"));
        // Both waits are satisfied between frames, but the routines go on only in the routine pass
        // of the next frame, the fourth.
        op.Finish();
        ready = true;
        Frame();
        Assert.Contains("op.1@4", Journal);
        Assert.Contains("until.1@4", Journal);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing()
    {
        var host = NewHost();
        Action<Hearth.Rendering.IRenderBackend> drawer = _ => Recorder.Journal.Add("draw");
        FrameDrawers.Register(drawer);
        // The second wait is yielded after frame 1 has been drawn. It must hold until frame 2 is
        // drawn instead of ending in the same pass.
        host.StartCoroutine(Steps("eof", new WaitForEndOfFrame(), new WaitForEndOfFrame()));
        Frame();
        Frame();
        Assert.Equal(["eof.0", "Update", "LateUpdate", "draw", "eof.1@1", "Update", "LateUpdate", "draw", "eof.2@2"], TakeJournal());
    }

    [Fact]
    public void Routines_stop_by_handle_iterator_or_name_and_when_the_object_goes_inactive()
    {
        var host = NewHost();
        var byHandle = host.StartCoroutine(Steps("h", (object?)null));
        var iterator = Steps("i", (object?)null);
        host.StartCoroutine(iterator);
        host.StartCoroutine("Named", "n");
        host.StartCoroutine(Steps("kept", null, null));
        // Stops one routine by each of the three means. All four had already run to their first
        // yield when started, so only the later entries can be missing.
        host.StopCoroutine(byHandle);
        host.StopCoroutine(iterator);
        host.StopCoroutine("Named");
        Assert.True(byHandle.IsFinished);
        Frame();
        Assert.Equal(["h.0", "i.0", "n.begin", "kept.0", "Update", "kept.1@1", "LateUpdate"], TakeJournal());

        // "kept" still has a step left. Deactivation ends it for good, and switching the object on
        // again does not bring it back.
        host.sceneObject.SetActive(false);
        host.sceneObject.SetActive(true);
        Frame();
        Assert.Equal(["Update", "LateUpdate"], TakeJournal());
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_and_a_missing_name_is_an_error()
    {
        var host = NewHost();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var handle = host.StartCoroutine(Failing());
        Frame();
        Assert.True(handle.IsFinished);
        Assert.Contains(Log.Errors, e => e.Contains("routine broke"));

        // An unknown name gives a null handle and a logged error, not an exception.
        Assert.Null(host.StartCoroutine("NoSuchRoutine"));
        Assert.Contains(Log.Errors, e => e.Contains("NoSuchRoutine"));
    }

    [Fact]
    public void Delayed_calls_fire_on_scaled_time_repeat_and_cancel()
    {
        var host = NewHost();
        host.Invoke("Tick", 0.25f);
        Assert.True(host.IsInvoking("Tick"));
        // Two frames reach 0.2, short of the 0.25 delay; the third passes it.
        Frame(); Frame();
        Assert.Equal(0, host.Calls);
        Frame(); // time 0.3
        Assert.Equal(1, host.Calls);
        Assert.False(host.IsInvoking());

        host.InvokeRepeating("Tick", 0f, 0.2f);
        for (int i = 0; i < 10; i++) Frame(); // time 0.3 .. 1.3: calls due at 0.3, 0.5, ..., 1.3
        // One earlier call plus six: 0.3, 0.5, 0.7, 0.9, 1.1 and 1.3. Intervals count from the
        // scheduled time; counting on from a first call made at 0.4 would give only five.
        Assert.Equal(1 + 6, host.Calls);
        host.CancelInvoke("Tick");
        Assert.False(host.IsInvoking("Tick"));
        Frame();
        Assert.Equal(7, host.Calls);

        host.Invoke("Tick", 1f);
        // Without a name, every pending call of the behaviour is cancelled.
        host.CancelInvoke();
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void Delayed_calls_refuse_unknown_methods_and_non_positive_intervals_and_end_with_the_behaviour()
    {
        var host = NewHost();
        // The name is checked when the call is requested, so nothing is queued even though the
        // delay is zero.
        host.Invoke("Missing", 0f);
        Assert.Contains(Log.Errors, e => e.Contains("Missing"));
        Assert.False(host.IsInvoking());
        // With an interval of zero the next call would be due at the same moment again, without
        // end.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.InvokeRepeating("Tick", 0f, 0f));

        host.InvokeRepeating("Tick", 0f, 0.1f);
        EngineObject.Destroy(host);
        Frame();
        // The destroy is deferred, so the frame before may still have made a call; the count is
        // therefore taken after it. Calls is a plain field and stays readable on the destroyed
        // behaviour.
        int calls = host.Calls;
        Frame();
        Assert.Equal(calls, host.Calls);
    }

    /// <summary>
    /// Lets a test choose the moment at which the operation completes.
    /// </summary>
    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
