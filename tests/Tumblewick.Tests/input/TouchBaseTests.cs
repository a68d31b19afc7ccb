/*
 * Checks which began, move and finished reports TouchBase gives for scripted mouse and touch
 * input. Each test builds a Rig, feeds it one pointer state per frame and compares the recorded
 * list, so order, count and position all matter. A registered screen element covers one corner of
 * the scene, and the tests turn on whether a press starts on it, ends on it or only passes over
 * it. The touchStarted flag carries that decision from frame to frame, and it ends differently for
 * the two devices: a mouse release on the field clears it, while a lifted finger leaves it set.
 */
using System.Numerics;
using Tumblewick.Platform;
using static Tumblewick.TouchBase.TouchBaseType;

namespace Tumblewick.Tests;

/// <summary>
/// The pointer as the play field hears it: a touch source of its own on the game scene,
/// polled after each frame's input, reporting to a recording receiver.
/// </summary>
[Collection(ProcessWide.Name)]
public class TouchBaseTests
{
    private static readonly Vector2 Field = new(270f, 400f);
    private static readonly Vector2 Field2 = new(300f, 420f);
    /// <summary>
    /// Lies inside the element that Rig registers, from (0, 860) to (100, 960); the two field
    /// points lie outside it on both axes.
    /// </summary>
    private static readonly Vector2 OnButton = new(50f, 900f);

    /// <summary>An interactive element covering a screen rectangle.</summary>
    private sealed class Button(Vector2 min, Vector2 max) : IPointerTarget
    {
        /// <summary>
        /// The edges count as inside.
        /// </summary>
        public bool HitTest(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    private sealed class Rig : IDisposable
    {
        public readonly TestGame T = new();
        public readonly TouchBase Pad;
        public readonly List<(TouchBase.TouchBaseType Type, Vector3 Pos)> Reports = new();

        /// <summary>
        /// The backend is a touch screen exactly when the pad does not read the mouse, so the two
        /// settings cannot disagree. The receiver also checks that the reported index is 0, which
        /// covers all the tests that have one.
        /// </summary>
        public Rig(bool useMouse, bool withReceiver = true)
        {
            T.Backend.TouchScreen = !useMouse;
            T.Engine.EventSystem.Register(new Button(new Vector2(0f, 860f), new Vector2(100f, 960f)));
            Pad = T.Engine.Scene.CreateObject("pad").AddComponent<TouchBase>();
            Pad.useMouse = useMouse;
            if (withReceiver) Pad.RegistTouchFunc((index, type, pos) =>
            {
                Assert.Equal(0, index);
                Reports.Add((type, pos));
            });
        }

        /// <summary>
        /// The engine steps first, so the pointer state just set is in place when the pad is
        /// polled. One poll per frame is what lets the tests count reports.
        /// </summary>
        public void Frame()
        {
            T.Step();
            Pad.InvokeUpdate(1f / 60f);
        }

        public void Mouse(Vector2 at, bool held)
        {
            T.Backend.SetMouse(at, held);
            Frame();
        }

        /// <summary>
        /// Called with no arguments, this runs a frame with no contact at all, as after a finger
        /// has lifted.
        /// </summary>
        public void Touches(params Touch[] touches)
        {
            T.Backend.SetTouches(touches);
            Frame();
        }

        /// <summary>
        /// The finger id is 4 while its place in the list is 0, so a report carrying the id in
        /// place of the index would fail in the receiver.
        /// </summary>
        public void Finger(Vector2 at, TouchPhase phase) => Touches(new Touch(4, at, phase));

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Expected positions are the screen point with z at 0.
    /// </summary>
    private static (TouchBase.TouchBaseType, Vector3) R(TouchBase.TouchBaseType type, Vector2 at) => (type, new Vector3(at, 0f));

    // ---- mouse ------------------------------------------------------------------------

    [Fact]
    public void A_held_mouse_reports_began_then_a_move_every_frame_and_its_release_finishes()
    {
        // Six frames give five reports: a held mouse repeats its move even when it stays put, and
        // the second released frame adds nothing.
        using var rig = new Rig(useMouse: true);
        rig.Mouse(Field, true);
        rig.Mouse(Field, true);
        rig.Mouse(Field, true);
        rig.Mouse(Field2, true);
        rig.Mouse(Field2, false);
        rig.Mouse(Field2, false);

        Assert.Equal([R(TouchBegan, Field), R(TouchMove, Field), R(TouchMove, Field), R(TouchMove, Field2), R(TouchFinished, Field2)],
            rig.Reports);
        Assert.False(rig.Pad.touchStarted);
    }

    /// <summary>
    /// The choice is made where the press starts. Dragging off the element while held does not hand
    /// the press to the field, and neither does releasing there.
    /// </summary>
    [Fact]
    public void A_press_that_starts_on_an_element_is_ignored_for_its_whole_life()
    {
        using var rig = new Rig(useMouse: true);
        rig.Mouse(OnButton, true);
        rig.Mouse(OnButton, true);
        rig.Mouse(Field, true);
        rig.Mouse(Field2, true);
        rig.Mouse(Field2, false);
        rig.Mouse(Field2, false);
        Assert.Empty(rig.Reports);
        Assert.False(rig.Pad.touchStarted);

        // The next press on the field is the field's again.
        rig.Mouse(Field, true);
        rig.Mouse(Field, false);
        Assert.Equal([R(TouchBegan, Field), R(TouchFinished, Field)], rig.Reports);
    }

    /// <summary>
    /// While the pointer is over the element neither moves nor the release are reported, and
    /// touchStarted stays true. The finish comes in the first frame off the element, with the
    /// position of that frame, and only once.
    /// </summary>
    [Fact]
    public void A_release_over_an_element_is_reported_once_the_pointer_is_off_it()
    {
        using var rig = new Rig(useMouse: true);
        rig.Mouse(Field, true);
        rig.Mouse(OnButton, true);
        rig.Mouse(OnButton, false);
        rig.Mouse(OnButton, false);
        Assert.Equal([R(TouchBegan, Field)], rig.Reports);
        Assert.True(rig.Pad.touchStarted);

        rig.Mouse(Field2, false);
        rig.Mouse(Field2, false);
        Assert.Equal([R(TouchBegan, Field), R(TouchFinished, Field2)], rig.Reports);
    }

    /// <summary>
    /// Setting the flag by hand skips the began report, so a receiver can see a move first. The
    /// held frame still over the element reports nothing.
    /// </summary>
    [Fact]
    public void The_start_control_hands_the_press_that_started_the_game_to_the_field()
    {
        using var rig = new Rig(useMouse: true);
        rig.Mouse(OnButton, true);
        rig.Pad.touchStarted = true; // what the start control does when pressed
        rig.Mouse(OnButton, true);
        rig.Mouse(Field, true);
        rig.Mouse(Field, false);

        Assert.Equal([R(TouchMove, Field), R(TouchFinished, Field)], rig.Reports);
    }

    // ---- touches ----------------------------------------------------------------------

    [Fact]
    public void A_finger_that_lands_on_an_element_reports_nothing_until_it_lifts()
    {
        using var rig = new Rig(useMouse: false);
        // A finished contact leaves the flag open; the next contact's start decides again.
        rig.Finger(Field, TouchPhase.Began);
        rig.Finger(Field, TouchPhase.Ended);
        rig.Touches();
        Assert.True(rig.Pad.touchStarted);
        // Drops the reports of the first contact, so the empty list below speaks only of the one
        // that landed on the element. That landing must also clear the flag left set here.
        rig.Reports.Clear();

        rig.Finger(OnButton, TouchPhase.Began);
        rig.Finger(Field, TouchPhase.Moved);
        rig.Finger(Field2, TouchPhase.Moved);
        rig.Finger(Field2, TouchPhase.Stationary);
        rig.Finger(Field2, TouchPhase.Ended);
        rig.Touches();

        Assert.Empty(rig.Reports);
        Assert.False(rig.Pad.touchStarted);
    }

    /// <summary>
    /// Unlike a held mouse, a stationary finger sends no moves, and frames without a contact after
    /// the lift do not repeat the finish.
    /// </summary>
    [Fact]
    public void A_finger_held_still_reports_one_began_and_nothing_until_it_moves()
    {
        using var rig = new Rig(useMouse: false);
        rig.Finger(Field, TouchPhase.Began);
        rig.Finger(Field, TouchPhase.Stationary);
        rig.Finger(Field, TouchPhase.Stationary);
        rig.Finger(Field, TouchPhase.Stationary);
        Assert.Equal([R(TouchBegan, Field)], rig.Reports);

        rig.Finger(Field2, TouchPhase.Moved);
        rig.Finger(Field2, TouchPhase.Ended);
        rig.Touches();
        rig.Touches();
        Assert.Equal([R(TouchBegan, Field), R(TouchMove, Field2), R(TouchFinished, Field2)], rig.Reports);
    }

    /// <summary>
    /// The finish carries the position of the cancelled contact, Field2, not the last one reported.
    /// </summary>
    [Fact]
    public void A_cancelled_contact_finishes_like_a_lift()
    {
        using var rig = new Rig(useMouse: false);
        rig.Finger(Field, TouchPhase.Began);
        rig.Finger(Field2, TouchPhase.Canceled);
        Assert.Equal([R(TouchBegan, Field), R(TouchFinished, Field2)], rig.Reports);
    }

    /// <summary>
    /// In the first half the second finger moves and lifts over the element without adding or
    /// blocking a report. In the second half the first finger starts on the element, and the other
    /// one, though on the field throughout, does not take its place.
    /// </summary>
    [Fact]
    public void Only_the_first_contact_in_the_list_is_followed()
    {
        using var rig = new Rig(useMouse: false);
        // Finger ids differ from list positions on purpose: the element test asks by finger.
        rig.Touches(new Touch(3, Field, TouchPhase.Began), new Touch(7, Field2, TouchPhase.Began));
        rig.Touches(new Touch(3, Field, TouchPhase.Stationary), new Touch(7, OnButton, TouchPhase.Moved));
        rig.Touches(new Touch(3, Field2, TouchPhase.Moved), new Touch(7, OnButton, TouchPhase.Ended));
        rig.Touches(new Touch(3, Field2, TouchPhase.Ended));
        Assert.Equal([R(TouchBegan, Field), R(TouchMove, Field2), R(TouchFinished, Field2)], rig.Reports);
        rig.Reports.Clear();

        rig.Touches(new Touch(5, OnButton, TouchPhase.Began), new Touch(2, Field, TouchPhase.Began));
        rig.Touches(new Touch(5, Field, TouchPhase.Moved), new Touch(2, Field2, TouchPhase.Moved));
        rig.Touches(new Touch(5, Field, TouchPhase.Ended), new Touch(2, Field2, TouchPhase.Moved));
        Assert.Empty(rig.Reports);
    }

    /// <summary>
    /// With nobody listening, touchStarted is the only thing to observe. The mouse clears it on
    /// release; for touch it outlasts the lift, so a new contact on the element is needed to see it
    /// close.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_receiver_polling_still_tracks_the_contact(bool useMouse)
    {
        using var rig = new Rig(useMouse, withReceiver: false);
        if (useMouse)
        {
            rig.Mouse(Field, true);
            Assert.True(rig.Pad.touchStarted);
            rig.Mouse(Field, false);
            Assert.False(rig.Pad.touchStarted);
        }
        else
        {
            rig.Finger(Field, TouchPhase.Began);
            Assert.True(rig.Pad.touchStarted);
            rig.Finger(Field, TouchPhase.Ended);
            rig.Finger(OnButton, TouchPhase.Began);
            Assert.False(rig.Pad.touchStarted);
        }
    }
}
