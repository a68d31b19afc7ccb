/*
 * Checks when delayed calls and routines resume, by stepping a bare engine frame by frame and
 * comparing frame numbers or logs of what ran. Each test builds its own engine, schedules work on
 * a component, steps, then asserts, so frame counts start at 0. The expected numbers rest on a
 * frame of 1/60 second, multiplied by the clock's time scale where game time counts. Both test
 * classes belong to one xUnit collection, so they do not run in parallel with each other.
 */
using System.Collections;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>
/// Calls belong to the component that scheduled them and are found by name. The callbacks only
/// record that they ran, so a test can tell both whether and in which order they did.
/// </summary>
[Collection(ProcessWide.Name)]
public class DelayedCallTests
{
    /// <summary>Frames stepped until the call ran, or -1 if it never did within the limit.</summary>
    private static int FramesUntilCalled(Bare e, Host host, float delay, int limit = 600)
    {
        bool called = false;
        host.Invoke("go", delay, () => called = true);
        // Frames count from 1, so a result of 1 means the call ran in the very first step after
        // scheduling.
        for (int frame = 1; frame <= limit; frame++)
        {
            e.Step();
            if (called) return frame;
        }
        // With a time scale of 0 no game time passes, so the loop uses up its limit and ends here.
        return -1;
    }

    /// <summary>
    /// The expected frame is the delay divided by the game time of one frame: at scale 5, 0.5 /
    /// (5/60) = 6, and at scale 0.5, 0.1 / (0.5/60) = 12. A zero or negative delay still waits for
    /// the first step and does not run inside Invoke.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(5f, 0.5f, 6)]
    [InlineData(0.5f, 0.1f, 12)]
    [InlineData(1f, 0f, 1)]
    [InlineData(1f, -3f, 1)]
    [InlineData(0f, 0.5f, -1)]
    public void A_call_runs_on_the_first_frame_after_its_delay_in_game_time(float timeScale, float delay, int expectedFrame)
    {
        using var e = new Bare();
        var host = e.Make("host").AddComponent<Host>();
        e.Clock.timeScale = timeScale;
        Assert.Equal(expectedFrame, FramesUntilCalled(e, host, delay));
    }

    [Fact]
    public void A_paused_call_resumes_where_it_stopped_when_time_runs_again()
    {
        using var e = new Bare();
        var host = e.Make("host").AddComponent<Host>();
        bool called = false;
        host.Invoke("go", 0.5f, () => called = true);
        // 15 frames use up 0.25 of the 0.5 seconds, leaving 15 more to go after the pause.
        e.Step(15);
        e.Clock.timeScale = 0f;
        e.Step(600);
        Assert.False(called);
        // The call is still pending during the pause: neither run nor dropped.
        Assert.True(host.IsInvoking("go"));
        e.Clock.timeScale = 1f;
        // This makes 29 running frames in all, one short of the delay; the next step is the 30th
        // and runs the call.
        e.Step(14);
        Assert.False(called);
        e.Step();
        Assert.True(called);
        Assert.False(host.IsInvoking("go"));
    }

    [Fact]
    public void Cancelling_by_name_stops_only_that_name_and_only_on_that_owner()
    {
        using var e = new Bare();
        var a = e.Make("a").AddComponent<Host>();
        var b = e.Make("b").AddComponent<Host>();
        var ran = new List<string>();
        a.Invoke("shot", 0.1f, () => ran.Add("a.shot"));
        // A second call under the same name is added beside the first and does not replace it, so
        // the cancel below has two to remove.
        a.Invoke("shot", 0.2f, () => ran.Add("a.shot2"));
        a.Invoke("hide", 0.1f, () => ran.Add("a.hide"));
        b.Invoke("shot", 0.1f, () => ran.Add("b.shot"));
        a.CancelInvoke("shot");
        Assert.False(a.IsInvoking("shot"));
        Assert.True(b.IsInvoking("shot"));
        // 30 frames are 0.5 seconds, well past the longest delay of 0.2, so a cancelled call that
        // survived would show in the list.
        e.Step(30);
        Assert.Equal(["a.hide", "b.shot"], ran);
    }

    /// <summary>
    /// Both calls fall due in the same frame, and the earlier scheduled one runs first. The second
    /// must be checked again just before it runs, since the first callback has cancelled it by
    /// then.
    /// </summary>
    [Fact]
    public void A_call_can_cancel_another_that_falls_due_in_the_same_frame()
    {
        using var e = new Bare();
        var host = e.Make("host").AddComponent<Host>();
        var ran = new List<string>();
        host.Invoke("first", 0.1f, () => { ran.Add("first"); host.CancelInvoke("second"); });
        host.Invoke("second", 0.1f, () => ran.Add("second"));
        e.Step(10);
        Assert.Equal(["first"], ran);
    }

    /// <summary>
    /// Guards the pass over due calls against changes made from inside it. The third call has no
    /// delay, so it is due at once, yet it must not run in the pass that created it, even though a
    /// place was freed by the cancelled one.
    /// </summary>
    [Fact]
    public void A_call_scheduled_in_place_of_one_cancelled_in_the_same_batch_waits_for_the_next_frame()
    {
        using var e = new Bare();
        var host = e.Make("host").AddComponent<Host>();
        var ran = new List<string>();
        host.Invoke("first", 0.1f, () =>
        {
            ran.Add("first");
            host.CancelInvoke("second");
            host.Invoke("third", 0f, () => ran.Add("third"));
        });
        host.Invoke("second", 0.1f, () => ran.Add("second"));
        // Stops on the exact frame in which the first call ran, so the next assertion sees the
        // list before another frame can add to it.
        Assert.True(FramesUntilRan(e, ran, "first") > 0);
        Assert.Equal(["first"], ran);
        e.Step();
        Assert.Equal(["first", "third"], ran);
    }

    /// <summary>
    /// Returns the number of steps taken until the name appears in the list, or -1 after 600 frames
    /// without it.
    /// </summary>
    private static int FramesUntilRan(Bare e, List<string> ran, string name)
    {
        for (int frame = 1; frame <= 600; frame++)
        {
            e.Step();
            if (ran.Contains(name)) return frame;
        }
        return -1;
    }

    /// <summary>
    /// Each run schedules the next one from inside its own callback. 0.25 seconds is 15 frames, and
    /// the new delay counts from the frame of the run, giving 15, 30 and 45.
    /// </summary>
    [Fact]
    public void A_call_may_schedule_itself_again_and_runs_once_per_delay()
    {
        using var e = new Bare();
        var host = e.Make("host").AddComponent<Host>();
        var frames = new List<int>();
        void Tick()
        {
            frames.Add(e.Clock.frameCount);
            // Stops after three runs; the 120 frames stepped would otherwise have room for more.
            if (frames.Count < 3) host.Invoke("tick", 0.25f, Tick);
        }
        host.Invoke("tick", 0.25f, Tick);
        e.Step(120);
        Assert.Equal([15, 30, 45], frames);
    }

    [Fact]
    public void Calls_of_a_destroyed_object_never_run()
    {
        using var e = new Bare();
        var go = e.Make("go");
        var host = go.AddComponent<Host>();
        bool called = false;
        host.Invoke("go", 0.1f, () => called = true);
        e.Scene.Destroy(go);
        e.Step(30);
        Assert.False(called);
    }
}

/// <summary>
/// Routines are iterators advanced by the engine: the yielded value decides when the next part
/// runs. Starting one runs it at once up to its first yield, which is why several counts below are
/// one higher than the frames stepped.
/// </summary>
[Collection(ProcessWide.Name)]
public class RoutineTests
{
    /// <summary>
    /// Records the frame before and after the wait, so a finished routine leaves two entries and
    /// one still waiting leaves one.
    /// </summary>
    private static IEnumerator WaitThen(object wait, List<int> frames, Clock clock)
    {
        frames.Add(clock.frameCount);
        yield return wait;
        frames.Add(clock.frameCount);
    }

    /// <summary>
    /// Scaled waits shrink as time speeds up, 0.5 / (2/60) = 15 frames, and never end at scale 0.
    /// Real waits take 30 frames at every scale listed. An expected frame of -1 means the wait does
    /// not end.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        { "scaled", 1f, 30 },
        { "scaled", 2f, 15 },
        { "scaled", 5f, 6 },
        { "scaled", 0f, -1 },
        { "real", 1f, 30 },
        { "real", 0f, 30 },
        { "real", 5f, 30 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waiting_half_a_second_counts_game_or_real_time(string kind, float timeScale, int expectedFrame)
    {
        using var e = new Bare();
        var host = e.Make("host").AddComponent<Host>();
        e.Clock.timeScale = timeScale;
        object wait = kind == "real" ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
        var frames = new List<int>();
        var r = host.StartRoutine(WaitThen(wait, frames, e.Clock));
        Assert.Equal([0], frames); // runs up to its first wait at once
        e.Step(300);
        Assert.Equal(expectedFrame < 0 ? [0] : [0, expectedFrame], frames);
        Assert.Equal(expectedFrame >= 0, r.IsDone);
    }

    /// <summary>Starts a routine from its first update, as game code does.</summary>
    private sealed class Starter : Component
    {
        /// <summary>
        /// Cleared after use, so the routine is started in one update only.
        /// </summary>
        public Func<IEnumerator>? Body;
        protected internal override void Update()
        {
            if (Body == null) return;
            StartRoutine(Body());
            Body = null;
        }
    }

    /// <summary>
    /// The routine starts inside the update of frame 1 and records 1 at once. If routines were
    /// resumed later in that same frame, 1 would appear twice.
    /// </summary>
    [Fact]
    public void Yielding_null_waits_for_the_next_frame_even_when_started_in_an_update()
    {
        using var e = new Bare();
        var frames = new List<int>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                frames.Add(e.Clock.frameCount);
                yield return null;
            }
        }
        e.Make("go").AddComponent(new Starter { Body = Body });
        e.Step(5);
        Assert.Equal([1, 2, 3], frames);
    }

    /// <summary>Logs its updates, so the end of the frame can be told from its middle.</summary>
    private sealed class Updater : Component
    {
        public List<string> Log = new();
        protected internal override void Update() => Log.Add("update " + Time.frameCount);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_every_update_and_tween_of_the_same_frame()
    {
        using var e = new Bare();
        var log = new List<string>();
        var go = e.Make("go");
        go.AddComponent(new Updater { Log = log });
        // Lasts a single frame, so it completes in frame 1 and shows that tweens come after
        // updates.
        e.Engine.Tweens.ScaleTo(go, new(2, 2, 1), 1f / 60f, onComplete: () => log.Add("tween " + Time.frameCount));
        IEnumerator Body()
        {
            // Moves the routine on to frame 2, where its resumption is logged after that frame's
            // update.
            yield return null;
            log.Add("resumed " + e.Clock.frameCount);
            yield return WaitForEndOfFrame.Instance;
            log.Add("end of frame " + e.Clock.frameCount);
            // Yielded while the end of frame 2 is being handled, so it must wait for the end of
            // frame 3 and not resume again at once.
            yield return WaitForEndOfFrame.Instance;
            log.Add("next end of frame " + e.Clock.frameCount);
        }
        go.AddComponent(new Starter { Body = Body });
        e.Step(3);
        Assert.Equal(
            ["update 1", "tween 1", "update 2", "resumed 2", "end of frame 2", "update 3", "next end of frame 3"],
            log);
    }

    /// <summary>
    /// Starting logs "outer start" and "a in" at frame 0. Frame 1 finishes a and enters b without
    /// losing a frame between them; frame 2 finishes b and the outer routine, and the waiter
    /// resumes in that same frame.
    /// </summary>
    [Fact]
    public void Nested_routines_run_to_completion_in_place_and_a_routine_can_wait_for_another()
    {
        using var e = new Bare();
        var host = e.Make("host").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner(string name)
        {
            log.Add(name + " in");
            yield return null;
            log.Add(name + " out");
        }
        IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Inner("a");
            yield return Inner("b");
            log.Add("outer end " + e.Clock.frameCount);
        }
        IEnumerator Waiter(Routine other)
        {
            yield return other;
            log.Add("waiter " + e.Clock.frameCount);
        }
        var outer = host.StartRoutine(Outer());
        host.StartRoutine(Waiter(outer));
        e.Step(5);
        Assert.Equal(["outer start", "a in", "a out", "b in", "b out", "outer end 2", "waiter 2"], log);
    }

    /// <summary>
    /// Has no end of its own, so only stopping it from outside keeps the count still. The count is
    /// 1 from the start plus 1 for each frame stepped.
    /// </summary>
    private static IEnumerator Count(int[] box)
    {
        while (true)
        {
            box[0]++;
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_for_good_when_the_owner_is_deactivated_and_never_start_on_an_inactive_one()
    {
        using var e = new Bare();
        var parent = e.Make("parent");
        var host = e.Make("child", parent).AddComponent<Host>();
        var counter = new int[1];
        var r = host.StartRoutine(Count(counter));
        e.Step(3);
        Assert.Equal(4, counter[0]);

        // Deactivating the parent is enough to end the child's routine, and activating it again
        // does not bring the routine back.
        parent.SetActive(false);
        Assert.True(r.IsDone);
        parent.SetActive(true);
        e.Step(3);
        Assert.Equal(4, counter[0]);

        host.enabled = false;
        // A disabled component still gets a routine object back, but it is already done and its
        // body has not run, so the counter stays at 4.
        var late = host.StartRoutine(Count(counter));
        Assert.True(late.IsDone);
        Assert.Equal(4, counter[0]);
        Assert.Equal(0, e.Engine.Routines.Count);
    }

    [Fact]
    public void StopRoutine_stops_only_that_routine()
    {
        using var e = new Bare();
        var host = e.Make("host").AddComponent<Host>();
        var a = new int[1];
        var b = new int[1];
        var ra = host.StartRoutine(Count(a));
        var rb = host.StartRoutine(Count(b));
        e.Step(2);
        host.StopRoutine(ra);
        // Stopping null is allowed and leaves the other routine running.
        host.StopRoutine(null);
        e.Step(2);
        Assert.True(ra.IsDone);
        Assert.False(rb.IsDone);
        // One run at the start plus 2 frames before the stop; the other has 1 + 4 = 5.
        Assert.Equal(3, a[0]);
        Assert.Equal(5, b[0]);
    }
}
