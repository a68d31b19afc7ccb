using System.Collections;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>A screen-like object with entry, exit and thank-you clips, as the screens will build them.</summary>
internal sealed class AnimatedScreen
{
    /// <summary>
    /// At 60 frames a second the three clips last 18, 30 and 48 frames, and the step counts in the
    /// tests rely on that.
    /// </summary>
    public const float InLength = 0.3f;
    public const float OutLength = 0.5f;
    public const float ThanksLength = 0.8f;

    /// <summary>
    /// An inactive screen does not start its entry yet, which lets a test attach events and
    /// handlers first.
    /// </summary>
    public AnimatedScreen(Bare e, bool unscaled = false, bool active = true)
    {
        Root = e.Make("screen", active: active);
        Panel = e.Make("panel", Root);
        Title = e.Make("title", Panel);
        // The position tracks add to this place: the entry's offset of -2 puts the title at height
        // 1, and offset 0 brings it to 3. X and Z are not zero, so a track that disturbed them
        // would show.
        Title.localPosition = new Vector3(1, 3, 0.5f);
        // The two renderers have different alphas, 0.8 here and 0.5 on the label, so a fade that
        // wrote its own value instead of multiplying would be caught.
        Back = Root.AddComponent(new ShapeRenderer { color = new Color(1, 0, 0, 0.8f) });
        Label = Title.AddComponent(new ShapeRenderer { color = new Color(0, 0, 1, 0.5f) });
        Anim = Root.AddComponent(new Animator { unscaledTime = unscaled });
        // A track without a path drives the animator's own object, and "panel/title" is looked up
        // from there. The scale overshoots to 1.2 at half time before it settles at 1.
        Anim.AddState(0, new AnimationClip("in", InLength)
                .AddTrack(AnimatedProperty.Scale, new AnimationKey(0, 0), new AnimationKey(0.15f, 1.2f), new AnimationKey(0.3f, 1f, EaseType.EaseInSine))
                .AddTrack(AnimatedProperty.Alpha, new AnimationKey(0, 0), new AnimationKey(0.3f, 1))
                .AddTrack(AnimatedProperty.PositionY, "panel/title", new AnimationKey(0, -2), new AnimationKey(0.3f, 0)))
            .AddState(1, new AnimationClip("out", OutLength)
                .AddTrack(AnimatedProperty.Scale, new AnimationKey(0, 1), new AnimationKey(0.5f, 0))
                .AddTrack(AnimatedProperty.Alpha, new AnimationKey(0, 1), new AnimationKey(0.5f, 0))
                .AddTrack(AnimatedProperty.PositionY, "panel/title", new AnimationKey(0, 0), new AnimationKey(0.5f, 4)))
            .AddState(2, new AnimationClip("thanks", ThanksLength)
                .AddTrack(AnimatedProperty.ScaleX, "panel", new AnimationKey(0, 1), new AnimationKey(0.8f, 2)));
    }

    public GameObject Root { get; }
    public GameObject Panel { get; }
    public GameObject Title { get; }
    public ShapeRenderer Back { get; }
    public ShapeRenderer Label { get; }
    public Animator Anim { get; }

    public float Scale => Root.localScale.X;
}

[Collection(ProcessWide.Name)]
public class AnimatorStateTests
{
    [Fact]
    public void AnimState_picks_the_entry_exit_and_thank_you_states_and_a_repeat_does_not_restart()
    {
        using var e = new Bare();
        var s = new AnimatedScreen(e);
        Assert.Equal(0, s.Anim.CurrentState); // AnimState starts at 0: shown means entering
        Assert.Equal("in", s.Anim.CurrentClip!.name);

        e.Step(9);
        float before = s.Anim.normalizedTime;
        // Nine frames are half of the entry, so a restart would drop the normalized time from 0.5
        // to about 0.06 and fail the comparison below.
        s.Anim.SetInteger(Animator.StateParameter, 0); // every showing asks for the entry again
        e.Step();
        Assert.True(s.Anim.normalizedTime > before);

        s.Anim.SetInteger("AnimState", 1);
        Assert.Equal(1, s.Anim.CurrentState);
        Assert.Equal(0f, s.Anim.normalizedTime);
        Assert.Equal(1f, s.Scale); // the exit's first pose is on before the frame is drawn

        s.Anim.SetInteger("AnimState", 2);
        Assert.Equal("thanks", s.Anim.CurrentClip!.name);
        Assert.Equal(AnimatedScreen.ThanksLength, s.Anim.GetCurrentStateLength());

        s.Anim.SetInteger("AnimState", 7); // no such state: keeps playing what it plays
        Assert.Equal(2, s.Anim.CurrentState);
        // The parameter keeps the value it was given even though no state answers to it.
        Assert.Equal(7, s.Anim.GetInteger("AnimState"));

        // Play names the state directly and enters it from its first pose, at scale 0, although
        // the parameter was last set to 7.
        s.Anim.Play(0);
        Assert.Equal(0, s.Anim.CurrentState);
        Assert.Equal(0f, s.Scale);
    }

    [Fact]
    public void An_animator_with_no_state_for_its_value_reports_no_length()
    {
        using var e = new Bare();
        // With no states added there is nothing to play, and a length of 0 means that a routine
        // waiting for it would not wait at all.
        var anim = e.Make("bare").AddComponent<Animator>();
        e.Step();
        Assert.Null(anim.CurrentState);
        Assert.Equal(0f, anim.GetCurrentStateLength());
        Assert.Equal(0f, anim.normalizedTime);
    }

    /// <summary>The screens' leaving: set AnimState 1, read the state length, wait it, hand over.</summary>
    private static IEnumerator Leave(Animator anim, List<float> read, Action handOver)
    {
        anim.SetInteger("AnimState", 1);
        // At normal speed the length is read at the end of the frame and waited in game time. At
        // other speeds it is read at once and waited in real time, since a wait in game time would
        // never end at time scale 0.
        if (Time.timeScale == 1f)
        {
            yield return WaitForEndOfFrame.Instance;
            float length = anim.GetCurrentStateLength();
            read.Add(length);
            yield return new WaitForSeconds(length);
        }
        else
        {
            float length = anim.GetCurrentStateLength();
            read.Add(length);
            // The extra 0.03 s is nearly two frames, which keeps the hand-over behind the end of
            // the exit.
            yield return new WaitForSecondsRealtime(length + 0.03f);
        }
        handOver();
    }

    [Theory]
    [InlineData(1f, false, 2)]
    [InlineData(0.5f, true, 3)]
    [InlineData(0f, true, 3)]
    [InlineData(4f, true, 3)]
    public void The_exit_length_is_read_at_once_or_at_the_end_of_the_frame_and_the_hand_over_follows_the_exit(
        float timeScale, bool unscaled, int slackFrames)
    {
        using var e = new Bare();
        var s = new AnimatedScreen(e, unscaled);
        var host = s.Root.AddComponent<Host>();
        // Half a second at normal speed finishes the 0.3 s entry before the time scale is changed.
        e.Step(30); // entry done
        e.Clock.timeScale = timeScale;

        var read = new List<float>();
        int frame = 0, endFrame = -1, handOverFrame = -1;
        // The handler and the hand-over both note the current frame number, so the two can be
        // compared afterwards.
        s.Anim.OnStateEnd += v => { if (v == 1) endFrame = frame; };
        host.StartRoutine(Leave(s.Anim, read, () => handOverFrame = frame));
        Assert.Equal(AnimatedScreen.OutLength, s.Anim.GetCurrentStateLength()); // read at once
        while (handOverFrame < 0 && frame < 300)
        {
            // Counted up before the step, so that callbacks running inside it note the frame they
            // belong to.
            frame++;
            e.Step();
        }

        Assert.Equal([AnimatedScreen.OutLength], read);
        Assert.True(endFrame > 0, "the exit never ended");
        // The lower bound of 0 forbids a hand-over before the exit has ended; the upper one allows
        // for the rounding of waits to whole frames and for the extra 0.03 s.
        Assert.InRange(handOverFrame - endFrame, 0, slackFrames); // handed over once it is gone, not long after
        Assert.Equal(0f, s.Scale);
        Assert.Equal(0f, s.Back.color.a);
    }

    [Fact]
    public void The_state_read_in_the_frame_after_the_switch_is_the_new_one()
    {
        using var e = new Bare();
        var s = new AnimatedScreen(e);
        var host = s.Root.AddComponent<Host>();
        e.Step(30);
        var seen = new List<int?>();
        IEnumerator Body()
        {
            // Waiting first makes the switch happen inside a running frame, as a screen's routine
            // would do it, and the second wait resumes one frame later.
            yield return null;
            s.Anim.SetInteger("AnimState", 2);
            yield return null;
            seen.Add(s.Anim.CurrentState);
        }
        host.StartRoutine(Body());
        e.Step(3);
        Assert.Equal([2], seen);
    }
}

[Collection(ProcessWide.Name)]
public class AnimatorPoseTests
{
    /// <summary>
    /// At frame 6, or 0.1 s, the scale is two thirds of the way to 1.2, which is 0.8; alpha is one
    /// third, and the title stands at 3 - 2 + 2/3 = 1.6667. At frame 12 the way back is one third
    /// done; ease-in sine gives 1 - cos 30° = 0.134, so the scale is 1.2 - 0.2 × 0.134 = 1.1732.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 1f)]              // entered: first pose, before any frame
    [InlineData(6, 0.8f, 0.3333f, 1.6667f)]  // 0.1 s, on the way to the overshoot
    [InlineData(9, 1.2f, 0.5f, 2f)]          // 0.15 s, the overshoot key
    [InlineData(12, 1.1732f, 0.6667f, 2.3333f)] // 0.2 s, easing back
    [InlineData(18, 1f, 1f, 3f)]             // 0.3 s, the end
    [InlineData(120, 1f, 1f, 3f)]            // held
    public void The_entry_reaches_its_keyed_scale_alpha_and_offset_and_holds_them(int frames, float scale, float alpha, float titleY)
    {
        using var e = new Bare();
        var s = new AnimatedScreen(e);
        e.Step(frames);
        Assert.Equal(scale, s.Scale, 3);
        Assert.Equal(scale, s.Root.localScale.Y, 3);
        Assert.Equal(0.8f * alpha, s.Back.color.a, 3);  // each renderer keeps its own alpha under the fade
        Assert.Equal(0.5f * alpha, s.Label.color.a, 3);
        // Alpha is set to 1 before comparing, so this looks at the colour channels alone, which
        // the fade must not touch.
        Assert.Equal(new Color(1, 0, 0), s.Back.color with { a = 1 });
        Assert.Equal(1f, s.Title.localPosition.X);
        Assert.Equal(titleY, s.Title.localPosition.Y, 3);
        Assert.Equal(0.5f, s.Title.localPosition.Z);
    }

    [Fact]
    public void Playing_again_and_again_never_compounds_alpha_or_offset()
    {
        using var e = new Bare();
        var s = new AnimatedScreen(e);
        // If a showing took the faded alpha or the shifted height as its new base, the alpha would
        // stay at 0 and the title would climb from 3 to 7 and beyond. Forty frames outlast the 30
        // of the exit, which ends at 3 + 4 = 7.
        for (int round = 0; round < 3; round++)
        {
            e.Step(30);
            Assert.Equal(0.8f, s.Back.color.a, 5);
            Assert.Equal(0.5f, s.Label.color.a, 5);
            Assert.Equal(3f, s.Title.localPosition.Y, 5);
            s.Anim.SetInteger("AnimState", 1);
            e.Step(40);
            Assert.Equal(0f, s.Back.color.a);
            Assert.Equal(7f, s.Title.localPosition.Y, 5);
            // Hidden and shown again, as a screen hand-over does: the entry plays from the start.
            s.Root.SetActive(false);
            s.Root.SetActive(true);
            Assert.Equal(0, s.Anim.CurrentState);
        }

        // An alpha or a place set from outside is the one the next showing starts from.
        s.Label.color = s.Label.color.WithAlpha(0.25f);
        // Set while the entry's first pose is on, with its offset of -2, yet 10 counts as the
        // resting height: the title comes to 10, not to 12.
        s.Title.localPosition = new Vector3(1, 10, 0.5f);
        s.Anim.Play(0);
        e.Step(30);
        Assert.Equal(0.25f, s.Label.color.a, 5);
        Assert.Equal(0.8f, s.Back.color.a, 5);
        Assert.Equal(10f, s.Title.localPosition.Y, 5);
    }

    [Fact]
    public void Rows_made_and_destroyed_between_showings_are_not_kept_by_the_fade()
    {
        using var e = new Bare();
        var s = new AnimatedScreen(e);
        for (int round = 0; round < 20; round++)
        {
            // A list rebuilds its rows each time it shows, as the records history does.
            var rows = Enumerable.Range(0, 10).Select(i => e.Make("row" + i, s.Panel)).ToList();
            foreach (var row in rows) row.AddComponent(new ShapeRenderer());
            s.Anim.Play(0);
            e.Step(2);
            foreach (var row in rows) e.Scene.Destroy(row);
        }
        s.Anim.Play(0);
        // The bound allows the screen's own two renderers and one round of ten rows. Keeping the
        // rows of all 20 rounds would make 202.
        Assert.True(s.Anim.TrackedRenderers <= 2 + 10, $"{s.Anim.TrackedRenderers} renderers kept");
    }

    [Fact]
    public void A_child_track_moves_only_its_own_object()
    {
        using var e = new Bare();
        var s = new AnimatedScreen(e);
        e.Step(30);
        s.Anim.SetInteger("AnimState", 2);
        // Halfway through the clip the panel's X scale lies midway between 1 and 2.
        e.Step(24); // 0.4 s of 0.8
        Assert.Equal(1.5f, s.Panel.localScale.X, 3);
        Assert.Equal(1f, s.Panel.localScale.Y);
        Assert.Equal(1f, s.Scale);
    }
}

[Collection(ProcessWide.Name)]
public class AnimatorTimingTests
{
    [Fact]
    public void A_clip_event_runs_once_at_its_time_and_the_entry_end_raises_the_after_entry_step_once()
    {
        using var e = new Bare();
        var s = new AnimatedScreen(e, active: false);
        var fired = new List<int>();
        int frame = 0, afterIn = 0;
        s.Anim.States[0].AddEvent(0.2f, () => fired.Add(frame));
        // The negative sign tells this event's entries in the list from those of the event at 0.2
        // s.
        s.Anim.States[0].AddEvent(0f, () => fired.Add(-frame));
        s.Anim.OnStateEnd += v => { if (v == 0) afterIn++; };
        s.Root.SetActive(true);

        // The loop counts in the variable that the events capture. The entry ends with the 18th
        // step, at 0.3 s, and not a frame sooner.
        for (frame = 1; frame <= 18; frame++)
        {
            e.Step();
            Assert.Equal(frame >= 18 ? 1 : 0, afterIn);
        }
        for (; frame <= 60; frame++) e.Step();
        // The event at time 0 runs within the first step and not on activation, which would have
        // noted 0. The other runs at frame 12, or 0.2 s, and neither repeats while the last pose
        // is held.
        Assert.Equal([-1, 12], fired);
        Assert.Equal(1, afterIn);

        s.Anim.SetInteger("AnimState", 1);
        e.Step(60);
        Assert.Equal(1, afterIn); // the exit's end is not the entry's

        s.Root.SetActive(false);
        s.Root.SetActive(true);
        e.Step(30);
        Assert.Equal(2, afterIn);
        // The second showing runs both entry events once more, which makes two for each.
        Assert.Equal(4, fired.Count);
    }

    [Fact]
    public void An_event_runs_once_even_while_the_playhead_stands_still_on_it()
    {
        using var e = new Bare();
        var anim = e.Make("thing").AddComponent<Animator>();
        int atStart = 0;
        anim.AddState(0, new AnimationClip("idle", 1f).AddEvent(0f, () => atStart++));
        // With game time stopped, the playhead rests on the event's time for ten frames; each of
        // them, and the first frame after, could wrongly run it again.
        e.Clock.timeScale = 0;
        e.Step(10);
        e.Clock.timeScale = 1;
        e.Step(10);
        Assert.Equal(1, atStart);
    }

    [Fact]
    public void A_looping_clip_wraps_and_runs_its_events_each_cycle()
    {
        using var e = new Bare();
        var anim = e.Make("spinner").AddComponent<Animator>();
        int events = 0, ends = 0;
        anim.OnStateEnd += _ => ends++;
        anim.AddState(0, new AnimationClip("pulse", 0.5f, loop: true)
            .AddTrack(AnimatedProperty.Scale, new AnimationKey(0, 1), new AnimationKey(0.5f, 2))
            .AddEvent(0.1f, () => events++));
        e.Step(80); // 1.33 s: events at 0.1, 0.6, 1.1; ends at 0.5 and 1.0
        Assert.Equal(3, events);
        Assert.Equal(2, ends);
        // After 1.333 s the third cycle is 0.333 s old, so the scale is two thirds of the way from
        // 1 to 2.
        Assert.Equal(1f + 0.333f / 0.5f, anim.gameObject.localScale.X, 2);
        // The normalized time counts finished cycles too and does not wrap: 1.333 / 0.5 = 2.667.
        Assert.Equal(2.667f, anim.normalizedTime, 2);
    }

    /// <summary>
    /// The clip lasts one second, so the expected value is frames / 60, multiplied by the time
    /// scale unless the animator is unscaled. Six frames at speed 5 give 0.5 scaled and 0.1
    /// unscaled.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 30, 0f)]
    [InlineData(0f, true, 30, 0.5f)]
    [InlineData(5f, false, 6, 0.5f)]
    [InlineData(5f, true, 6, 0.1f)]
    [InlineData(5f, false, 12, 1f)]
    [InlineData(0.5f, false, 60, 0.5f)]
    public void Scaled_animators_follow_the_time_scale_and_unscaled_ones_real_time(float timeScale, bool unscaled, int frames, float expected)
    {
        using var e = new Bare();
        var anim = e.Make("thing").AddComponent(new Animator { unscaledTime = unscaled });
        anim.AddState(0, new AnimationClip("grow", 1f).AddTrack(AnimatedProperty.ScaleY, new AnimationKey(0, 0), new AnimationKey(1, 1)));
        e.Clock.timeScale = timeScale;
        e.Step(frames);
        Assert.Equal(expected, anim.normalizedTime, 3);
        Assert.Equal(expected, anim.gameObject.localScale.Y, 3);
        // The track drives Y alone, so X must keep its scale of 1.
        Assert.Equal(1f, anim.gameObject.localScale.X);
    }
}
