/*
 * Scripts mouse, key and touch state on the backend of a `Bare` engine, then checks what its Input
 * and EventSystem report. Backend changes come first, `Step` runs one frame, and the queries after
 * it read that frame. The event system tests also register their own pointer targets, whose hit
 * tests decide the answers.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

[Collection(ProcessWide.Name)]
public class InputStateTests
{
    [Fact]
    public void A_press_and_a_release_each_show_for_exactly_one_frame()
    {
        using var e = new Bare();
        var input = e.Engine.Input;
        // The first frame is up, so the press on the second is a real change from up to down. The
        // last press shows that a released button can go down again.
        bool[] held = [false, true, true, true, false, false, true];
        var seen = new List<string>();
        foreach (var h in held)
        {
            e.Backend.SetMouse(new Vector2(100, 200), h);
            e.Step();
            // One string per frame: D for pressed, H for held, U for released. The release frame
            // must read "--U", so held is already false there.
            seen.Add($"{(input.GetMouseButtonDown(0) ? "D" : "-")}{(input.GetMouseButton(0) ? "H" : "-")}{(input.GetMouseButtonUp(0) ? "U" : "-")}");
        }
        Assert.Equal(["---", "DH-", "-H-", "-H-", "--U", "---", "DH-"], seen);
        Assert.Equal(new Vector2(100, 200), input.mousePosition);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(3)]
    public void Other_buttons_are_never_down(int button)
    {
        using var e = new Bare();
        // Button 0 is held down here, so an implementation that ignored the index would fail.
        e.Backend.SetMouse(Vector2.Zero, true);
        e.Step();
        Assert.False(e.Engine.Input.GetMouseButton(button) || e.Engine.Input.GetMouseButtonDown(button));
    }

    [Fact]
    public void A_key_press_shows_on_its_frame_only()
    {
        using var e = new Bare();
        e.Backend.PressKey(Key.Escape);
        e.Step();
        Assert.True(e.Engine.Input.GetKeyDown(Key.Escape));
        Assert.False(e.Engine.Input.GetKeyDown(Key.Space));
        e.Step();
        Assert.False(e.Engine.Input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void On_a_touch_screen_the_mouse_button_stays_up_and_fingers_are_reported()
    {
        using var e = new Bare();
        e.Backend.TouchScreen = true;
        // The mouse is reported as pressed too, so the false results below come from the touch
        // screen setting and not from an idle mouse.
        e.Backend.SetMouse(new Vector2(10, 10), true);
        e.Backend.SetTouches(new Touch(0, new Vector2(50, 60), TouchPhase.Began));
        e.Step();
        var input = e.Engine.Input;
        Assert.False(input.GetMouseButton(0) || input.GetMouseButtonDown(0));
        Assert.False(input.mousePresent);
        Assert.Equal(1, input.touchCount);
        Assert.Equal(new Touch(0, new Vector2(50, 60), TouchPhase.Began), input.GetTouch(0));
        e.Backend.SetTouches();
        e.Step();
        Assert.Equal(0, input.touchCount);
    }
}

[Collection(ProcessWide.Name)]
public class EventSystemTests
{
    /// <summary>A button of the given screen rectangle.</summary>
    private sealed class Button(float x, float y, float w, float h) : IPointerTarget
    {
        public bool Interactable = true;
        /// <summary>
        /// Edges count as inside: the first button below covers x 100 to 180 and y 100 to 140, so
        /// (140, 120) hits and (200, 120) misses.
        /// </summary>
        public bool HitTest(Vector2 p) => Interactable && p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }

    [Fact]
    public void The_pointer_is_over_an_element_only_inside_a_registered_interactive_one()
    {
        using var e = new Bare();
        var events = e.Engine.EventSystem;
        var ok = new Button(100, 100, 80, 40);
        var other = new Button(300, 500, 50, 50);
        events.Register(ok);
        // Registered twice on purpose: the single Unregister below must still remove it
        // completely.
        events.Register(ok);
        events.Register(other);

        e.Backend.SetMouse(new Vector2(140, 120), false);
        e.Step();
        Assert.True(events.IsPointerOverGameObject());
        Assert.False(events.IsPointerOverInteractive(new Vector2(200, 120)));
        Assert.True(events.IsPointerOverInteractive(new Vector2(320, 520)));

        // No Step follows, so the changed answer shows that the target is asked at each query, not
        // once per frame.
        ok.Interactable = false;
        Assert.False(events.IsPointerOverGameObject());
        ok.Interactable = true;
        events.Unregister(ok);
        Assert.False(events.IsPointerOverGameObject());
    }

    [Fact]
    public void A_finger_is_tested_where_it_is_and_a_missing_finger_is_over_nothing()
    {
        using var e = new Bare();
        var events = e.Engine.EventSystem;
        events.Register(new Button(0, 0, 100, 100));
        e.Backend.TouchScreen = true;
        // The queries take finger ids, not list positions: 0 would be a valid index here, but no
        // finger has that id.
        e.Backend.SetTouches(new Touch(3, new Vector2(50, 50), TouchPhase.Began), new Touch(4, new Vector2(400, 400), TouchPhase.Began));
        e.Step();
        Assert.True(events.IsPointerOverGameObject(3));
        Assert.False(events.IsPointerOverGameObject(4));
        Assert.False(events.IsPointerOverGameObject(0));
    }
}
