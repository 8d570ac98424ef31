/*
 * Drives the player frame by frame and checks what happens in each frame and in which order. A
 * test puts recording behaviours in the scene, advances time with the Frame helper or with
 * Player.Step, RunFrames or Run, then compares the results with exact expected values. Clock
 * values land in lists on the Stepper instance, while callback order lands in the shared
 * Recorder.Journal. TakeJournal hands back the entries and empties the journal, so a call whose
 * result is dropped clears earlier noise.
 */
using Hearth.Async;
using Hearth.Core;
using Hearth.Player;
using Hearth.Tests.Core;

namespace Hearth.Tests.Player;

/// <summary>
/// The clock, the application state and the journal are static. xUnit runs the tests of one
/// collection one after another, so classes in this collection cannot disturb each other's state.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class FrameLoopTests : EngineTest
{
    private sealed class Stepper : Behaviour
    {
        /// <summary>
        /// Filled from FixedUpdate, where Time.deltaTime reads the fixed step of 0.02 and not the
        /// frame's length. Updates, filled from Update, holds the frame's own values.
        /// </summary>
        public readonly List<(float Delta, float FixedTime)> Steps = new();
        public readonly List<float> TimeInSteps = new();
        public readonly List<(float Delta, float Time, int Frame)> Updates = new();
        private void FixedUpdate()
        {
            Steps.Add((Time.deltaTime, Time.fixedTime));
            TimeInSteps.Add(Time.time);
        }
        private void Update() => Updates.Add((Time.deltaTime, Time.time, Time.frameCount));
    }

    /// <summary>
    /// Time that does not fill a step is carried to the next frame. At 0.025 s a frame brings 1.25
    /// steps, so eight frames run 1, 1, 1, 2, 1, 1, 1, 2 steps, which makes 10.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 10, 50)]    // five steps a frame
    [InlineData(0.01f, 10, 5)]    // one step every other frame
    [InlineData(0.025f, 8, 10)]   // leftovers carry over
    [InlineData(1f, 3, 50)]       // a 1 s frame counts as the 1/3 s maximum: 16 2/3 steps each
    public void Physics_steps_run_at_the_fixed_rate_from_the_frame_time(float dt, int frames, int expectedSteps)
    {
        var s = new SceneObject("S").AddComponent<Stepper>();
        Player.RunFrames(frames, dt);
        Assert.Equal(expectedSteps, s.Steps.Count);
        // The step length must be exactly 0.02, but the spacing below is compared to 4 decimals
        // because subtracting two float times leaves rounding noise.
        Assert.All(s.Steps, step => Assert.Equal(0.02f, step.Delta));
        // Steps are evenly spaced in scaled time.
        for (int i = 1; i < s.Steps.Count; i++) Assert.Equal(0.02f, s.Steps[i].FixedTime - s.Steps[i - 1].FixedTime, 4);
        // Inside a step the clock reads the step's time, never ahead of the frame.
        Assert.Equal(s.Steps.Select(st => st.FixedTime), s.TimeInSteps);
        // Time.time is read after the run, so the bound here is the time of the last frame.
        Assert.All(s.Steps, st => Assert.True(st.FixedTime <= Time.time));
    }

    [Fact]
    public void Frame_time_is_scaled_read_at_the_frame_start_and_counts_frames()
    {
        var s = new SceneObject("S").AddComponent<Stepper>();
        Frame(0.1f);
        Time.timeScale = 0.5f;
        Frame(0.1f);
        Time.timeScale = 0f;
        Frame(0.1f);
        // The deltas are 0.1 × 1, 0.1 × 0.5 and 0.1 × 0, so the time goes 0.1, 0.15, 0.15. Update
        // still runs at scale 0 and the frame still counts.
        Assert.Equal([(0.1f, 0.1f, 1), (0.05f, 0.15f, 2), (0f, 0.15f, 3)], s.Updates.Select(u => (MathF.Round(u.Delta, 4), MathF.Round(u.Time, 4), u.Frame)));
        Assert.Equal(0.1f, Time.unscaledDeltaTime);
        Assert.Equal(0.3f, Time.realtimeSinceStartup, 4); // the simulated clock
        // Physics steps follow scaled time: 0.1 s gives 5 steps, 0.05 s 2 more (0.01 s carried), 0 s none.
        Assert.Equal(7, s.Steps.Count);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_is_not_a_time_is_refused_and_the_clock_stays_sound(float dt)
    {
        Frame(0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Player.Step(dt));
        Assert.Throws<ArgumentOutOfRangeException>(() => Player.RunFrames(2, dt));
        Frame(0.1f);
        // The two good frames count, and the refused calls between them add neither a frame nor
        // any time.
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(0.2f, Time.realtimeSinceStartup, 4);
    }

    [Fact]
    public void Work_posted_to_the_main_thread_runs_at_the_next_frame_start_before_the_updates()
    {
        new SceneObject("U").AddComponent<UpdateRecorder>();
        var worker = new Thread(() => MainThread.Post(() => Recorder.Journal.Add("posted")));
        worker.Start();
        // Joining makes sure the action is queued before the journal is checked. The journal is
        // still empty then, because Post queues the action and does not run it on the worker.
        worker.Join();
        Assert.Empty(TakeJournal());
        Frame();
        Assert.Equal(["posted", "U.Update", "U.LateUpdate"], TakeJournal());
    }

    // A chain of hops from worker threads to the main thread (read done, go on, read again...) runs
    // in the frame's spare time instead of one hop a frame.
    [Fact]
    public void A_paced_run_goes_on_with_posted_work_between_frames()
    {
        var hopFrames = new List<int>();
        // Threads of their own: a busy thread pool must not make the hops late.
        void PostFromWorker() => new Thread(() => MainThread.Post(Hop)).Start();
        void Hop()
        {
            hopFrames.Add(Time.frameCount);
            // A hop starts the next one from a new thread until five are recorded, which ends the
            // chain.
            if (hopFrames.Count < 5) PostFromWorker();
        }
        var starter = new SceneObject("Starter").AddComponent<UpdateRecorder>();
        starter.OnUpdate = _ =>
        {
            if (Time.frameCount == 1) PostFromWorker();
        };

        // Four frames a second leave about 250 ms per frame, and the hops run in what remains of
        // frame 1. At one hop a frame, a limit of 2 frames could not fit five.
        Player.Run(frameLimit: 2, targetFrameRate: 4);

        Assert.Equal([1, 1, 1, 1, 1], hopFrames);
    }

    [Fact]
    public void Quitting_notifies_behaviours_and_listeners_once_and_stops_the_frames()
    {
        new SceneObject("Q").AddComponent<LifecycleRecorder>().sceneObject.AddComponent<QuitRecorder>();
        int quittingRaised = 0;
        Application.quitting += () => quittingRaised++;
        Frame();
        TakeJournal();
        Assert.True(Application.isPlaying);

        Application.Quit();
        Frame();
        Assert.True(Player.HasQuit);
        Assert.False(Application.isPlaying);
        Assert.Equal(["Q.OnApplicationQuit"], TakeJournal());
        Assert.Equal(1, quittingRaised);
        // Taken after the quit, so the comparison covers only the next Frame call, which must run
        // nothing.
        int frames = Player.FramesRun;
        Frame();
        Assert.Equal(frames, Player.FramesRun);
    }

    [Fact]
    public void A_frame_limit_run_ends_by_itself()
    {
        Assert.Equal(3, Player.Run(frameLimit: 3, targetFrameRate: 0));
        // Reaching the limit counts as quitting, even though Application.Quit was not called.
        Assert.True(Player.HasQuit);
    }

    [Fact]
    public void Closing_the_window_quits_at_the_end_of_the_frame()
    {
        new SceneObject("Q").AddComponent<QuitRecorder>();
        Frame();
        Backend.CloseRequested = true;
        Frame();
        Assert.True(Player.HasQuit);
        Assert.Equal(["Q.OnApplicationQuit"], TakeJournal());
    }

    [Fact]
    public void Focus_and_pause_reach_behaviours_with_the_start_up_state_first()
    {
        new SceneObject("A").AddComponent<Recorder>();
        TakeJournal();
        // 0.01 s is shorter than the 0.02 s step, so no physics step falls in this frame.
        Frame(0.01f);
        Assert.Equal(["A.OnApplicationFocus(True)", "A.OnApplicationPause(False)", "A.Start", "A.Update", "A.LateUpdate"], TakeJournal());
        // The two notifications reach the behaviour during the call, with no frame in between.
        Application.NotifyPause(true);
        Application.NotifyFocus(false);
        Assert.Equal(["A.OnApplicationPause(True)", "A.OnApplicationFocus(False)"], TakeJournal());
        Assert.True(Application.isPaused);
        Assert.False(Application.isFocused);
    }

    [Fact]
    public void Drawers_draw_in_order_between_the_late_updates_and_the_end_of_frame()
    {
        new SceneObject("U").AddComponent<UpdateRecorder>();
        FrameDrawers.Register(b => { b.FillRect(new Rect(0, 0, 10, 10), Color.red); Recorder.Journal.Add("second"); }, order: 10);
        FrameDrawers.Register(_ => Recorder.Journal.Add("first"), order: -1);
        // The exception ends up in the error log and the other two drawers still run.
        FrameDrawers.Register(_ => throw new InvalidOperationException("drawer broke"));
        Frame();
        Assert.Equal(["U.Update", "U.LateUpdate", "first", "second"], TakeJournal());
        // Only the drawer with FillRect issues a draw command, hence the single entry.
        Assert.Single(Backend.LastFrame);
        Assert.Contains(Log.Errors, e => e.Contains("drawer broke"));
        Assert.Equal(800, Screen.width);
    }

    private sealed class QuitRecorder : Behaviour
    {
        private void OnApplicationQuit() => Recorder.Journal.Add($"{name}.OnApplicationQuit");
    }
}
