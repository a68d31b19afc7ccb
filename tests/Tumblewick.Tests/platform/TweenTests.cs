/*
 * Checks tweens that change an object's scale or shake its position: their values on the way, when
 * they complete, and what ends them early. Most tests start a tween on a fresh engine, step a
 * counted number of frames at 1/60 second each, and compare the object's transform with a value
 * worked out by hand. Completion callbacks record what they see, which also fixes the order of
 * writing the last value and calling back. The final test needs no engine and checks the easing
 * curves alone.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

[Collection(ProcessWide.Name)]
public class TweenTests
{
    [Fact]
    public void ScaleTo_follows_its_ease_lands_exactly_on_the_target_and_only_then_completes()
    {
        using var e = new Bare();
        var go = e.Make("block");
        var target = new Vector3(3, 3, 1);
        Vector3? atCompletion = null;
        int completions = 0;
        e.Engine.Tweens.ScaleTo(go, target, 1f, ease: EaseType.EaseOutSine, onComplete: () =>
        {
            completions++;
            // Keeps the scale as the callback sees it: the target must be written before the
            // callback is called.
            atCompletion = go.localScale;
        });

        e.Step(30);
        // Halfway through, the ease gives sin(π/4), about 0.707, of the way from 1 to 3, so the
        // scale is about 2.414. Z goes from 1 to 1 and stays put.
        float mid = 1f + 2f * MathF.Sin(MathF.PI / 4f);
        Assert.Equal(mid, go.localScale.X, 3);
        Assert.Equal(mid, go.localScale.Y, 3);
        Assert.Equal(1f, go.localScale.Z);
        Assert.Equal(0, completions);

        // This reaches frame 59 of 60, where the scale must still be short of the target.
        e.Step(29);
        Assert.Equal(0, completions);
        Assert.NotEqual(target, go.localScale);
        e.Step();                                  // the frame on which its second has passed
        Assert.Equal(1, completions);
        Assert.Equal(target, atCompletion);
        Assert.Equal(target, go.localScale);
        // Extra frames show that a finished tween is removed and does not call back a second time.
        e.Step(10);
        Assert.Equal(1, completions);
        Assert.False(e.Engine.Tweens.IsTweening(go));
    }

    /// <summary>
    /// The starting scale is read when the delay runs out, not when the tween is created. Reading
    /// it early would start from 1 and miss the change to 4.
    /// </summary>
    [Fact]
    public void A_delayed_tween_starts_from_the_scale_the_object_has_when_the_delay_ends()
    {
        using var e = new Bare();
        var go = e.Make("block");
        e.Engine.Tweens.ScaleTo(go, new Vector3(2, 2, 1), 0.5f, delay: 0.5f);
        e.Step(15);
        Assert.Equal(Vector3.One, go.localScale);
        go.localScale = new Vector3(4, 4, 1);  // changed while the tween still waits
        // The first 15 frames finish the 0.5 second delay, the other 15 are half of the tween's
        // own 0.5 seconds.
        e.Step(15 + 15);
        Assert.Equal(3f, go.localScale.X, 3);   // halfway from 4 to 2
        e.Step(20);
        Assert.Equal(new Vector3(2, 2, 1), go.localScale);
    }

    /// <summary>
    /// One Stop call ends both tweens on the object. It neither jumps to the target nor puts a
    /// shaken object back at its origin.
    /// </summary>
    [Fact]
    public void Stop_leaves_the_object_where_it_is_and_never_completes()
    {
        using var e = new Bare();
        var go = e.Make("block");
        go.localPosition = new Vector3(1, 2, 0);
        bool completed = false;
        e.Engine.Tweens.ScaleTo(go, new Vector3(5, 5, 1), 1f, onComplete: () => completed = true);
        e.Engine.Tweens.ShakePosition(go, new Vector3(0.5f, 0.5f, 0), 1f, onComplete: () => completed = true);
        e.Step(20);
        var scale = go.localScale;
        var pos = go.localPosition;
        Assert.NotEqual(Vector3.One, scale);

        e.Engine.Tweens.Stop(go);
        // Well past the 60 frames both tweens would have taken, so one left running would have
        // moved the object or completed.
        e.Step(90);
        Assert.Equal(scale, go.localScale);
        Assert.Equal(pos, go.localPosition);
        Assert.False(completed);
        Assert.False(e.Engine.Tweens.IsTweening(go));
    }

    /// <summary>
    /// The amplitude is in world units although the object sits under a parent scaled by 0.01: 0.2
    /// in the world is 20 local units. The offset is therefore measured on the world position, and
    /// the return on the local one.
    /// </summary>
    [Fact]
    public void ShakePosition_stays_within_its_world_amplitude_and_returns_to_its_origin()
    {
        using var e = new Bare();
        var parent = e.Make("canvas");
        parent.localScale = new Vector3(0.01f, 0.01f, 1);  // layout units under a world-scaled root
        var go = e.Make("piece", parent);
        go.localPosition = new Vector3(100, 200, 0);
        var origin = go.position;
        bool done = false;
        bool moved = false;
        e.Engine.Tweens.ShakePosition(go, new Vector3(0.2f, 0.1f, 0), 0.5f, onComplete: () => done = true);
        for (int i = 0; i < 29; i++)
        {
            e.Step();
            var off = go.position - origin;
            // The small margin allows for float rounding when local positions are turned into
            // world ones.
            Assert.InRange(MathF.Abs(off.X), 0f, 0.2f + 1e-4f);
            Assert.InRange(MathF.Abs(off.Y), 0f, 0.1f + 1e-4f);
            // Without this, a shake that did nothing would pass the range checks.
            moved |= off.Length() > 0.01f;
        }
        Assert.True(moved);
        // 29 of the 30 frames are done, so completion is due on the next one; the limit of 5
        // leaves a little room.
        Assert.True(StepUntil(e, () => done, 5));
        Assert.Equal(new Vector3(100, 200, 0), go.localPosition);
    }

    /// <summary>
    /// At scale 0, 40 frames are enough for the free tween's 30 but give the other no time at all.
    /// At scale 5 each frame counts 5/60 second, so the held tween needs just 6 frames for its 0.5
    /// seconds.
    /// </summary>
    [Fact]
    public void Tweens_run_in_game_time_unless_told_to_ignore_the_time_scale()
    {
        using var e = new Bare();
        var paused = e.Make("paused");
        var free = e.Make("free");
        bool freeDone = false;
        e.Engine.Tweens.ScaleTo(paused, new Vector3(2, 2, 1), 0.5f);
        e.Engine.Tweens.Add(new Tween
        {
            Target = free, Kind = TweenKind.ScaleTo, Value = new Vector3(2, 2, 1), Duration = 0.5f,
            IgnoreTimeScale = true, OnComplete = () => freeDone = true,
        });
        e.Clock.timeScale = 0f;
        e.Step(40);
        Assert.Equal(Vector3.One, paused.localScale);
        Assert.True(freeDone);
        Assert.Equal(new Vector3(2, 2, 1), free.localScale);

        e.Clock.timeScale = 5f;
        e.Step(6);
        Assert.Equal(new Vector3(2, 2, 1), paused.localScale);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_dropped_without_completing()
    {
        using var e = new Bare();
        var go = e.Make("block");
        bool completed = false;
        e.Engine.Tweens.ScaleTo(go, new Vector3(2, 2, 1), 0.2f, onComplete: () => completed = true);
        e.Step(2);
        e.Scene.Destroy(go);
        e.Step(30);
        Assert.False(completed);
        // The tween must leave the list as well, not just stay silent.
        Assert.Equal(0, e.Engine.Tweens.Count);
    }

    /// <summary>
    /// Guards the pass over running tweens against a callback that removes one and adds another.
    /// The new tween must not advance in the frame that created it, so its object still has scale 1
    /// after the first step.
    /// </summary>
    [Fact]
    public void A_tween_started_by_a_completion_waits_for_the_next_frame_even_in_place_of_one_just_stopped()
    {
        using var e = new Bare();
        var first = e.Make("first");
        var stopped = e.Make("stopped");
        var started = e.Make("started");
        var tweens = e.Engine.Tweens;
        // The tween stopped here comes later in the running frame than the one completing.
        tweens.ScaleTo(first, new Vector3(2, 2, 1), 1f / 60f, onComplete: () =>
        {
            tweens.Stop(stopped);
            tweens.ScaleTo(started, new Vector3(3, 3, 1), 10f / 60f);
        });
        tweens.ScaleTo(stopped, new Vector3(4, 4, 1), 1f);

        e.Step();
        Assert.Equal(new Vector3(2, 2, 1), first.localScale);
        Assert.Equal(Vector3.One, started.localScale);
        Assert.True(tweens.IsTweening(started));
        Assert.False(tweens.IsTweening(stopped));
        var stoppedAt = stopped.localScale;

        // The 10 frames are the new tween's full length, counted from the frame after its
        // creation.
        e.Step(10);
        Assert.Equal(new Vector3(3, 3, 1), started.localScale);
        Assert.Equal(stoppedAt, stopped.localScale);
        Assert.Equal(0, tweens.Count);
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frames, and once
    /// more after the last step. Returns false if it still does not hold after maxFrames steps.
    /// </summary>
    internal static bool StepUntil(Bare e, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            e.Step();
        }
        return done();
    }

    /// <summary>
    /// The sine midpoints come from a quarter turn halved: 1 - cos(π/4) going in and sin(π/4) going
    /// out. The back eases leave the range from 0 to 1, below it going in and above it going out,
    /// and mirror each other: 1 - (-0.0877) = 1.0877.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.5f)]
    [InlineData(EaseType.EaseInSine, 0.29289323f)]
    [InlineData(EaseType.EaseOutSine, 0.70710677f)]
    [InlineData(EaseType.EaseInOutSine, 0.5f)]
    [InlineData(EaseType.EaseInBack, -0.0876975f)]
    [InlineData(EaseType.EaseOutBack, 1.0876975f)]
    public void Every_ease_starts_at_0_ends_at_1_and_has_its_known_midpoint(EaseType ease, float mid)
    {
        Assert.Equal(0f, Ease.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Ease.Evaluate(ease, 1f), 5);
        Assert.Equal(mid, Ease.Evaluate(ease, 0.5f), 5);
    }
}
