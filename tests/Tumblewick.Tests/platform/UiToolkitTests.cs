/*
 * Checks the interface toolkit from layout through pointer input to drawing, with a fresh UiRig
 * for each test. Layout is in units of a 720 x 1280 root with its origin in the middle; the screen
 * is 540 x 960 pixels, so one unit is 0.75 pixel. Pointer pixels count y upwards from the bottom,
 * drawn pixels count it downwards from the top, and the expected numbers depend on which of the
 * two is meant. Input tests feed mouse or finger states frame by frame and read the calls the
 * buttons logged; image tests draw into a recording surface and inspect the recorded shapes.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class never overlaps with
/// another that carries the same collection name.
/// </summary>
[Collection(ProcessWide.Name)]
public class UiToolkitTests
{
    /// <summary>
    /// Layout and pixel results come from float arithmetic, so they are compared by distance and
    /// not for equality.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// Passes only when the distance is strictly below eps, so an eps of zero would fail even for
    /// equal vectors.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = Eps)
    {
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Drops Z, so a test that cares about depth has to assert it separately.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual) => Near(expected, new Vector2(actual.X, actual.Y));

    // ---- layout ---------------------------------------------------------------------------

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → size, local position in the 720 x 1280 root.
    public static TheoryData<string, float[], float[]> LayoutCases => new()
    {
        // stretched over the whole root, inset by 20 on every side
        { "stretch", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40], [680, 1240, 0, 0] },
        // stretched, pivot bottom-left and shifted: the pivot follows the shifted bottom-left corner
        { "stretch, pivot corner", [0, 0, 1, 1, 0, 0, 10, 30, -40, -40], [680, 1240, -350, -610] },
        // pinned to the top-right corner by its own top-right corner, 10 in and 20 down
        { "top-right", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [100, 50, 350, 620] },
        // pinned to the bottom-left corner by its centre
        { "bottom-left, centre pivot", [0, 0, 0, 0, 0.5f, 0.5f, 60, 40, 100, 80], [100, 80, -300, -600] },
        // a bar across the top, hanging from its top edge
        { "top bar", [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 120], [720, 120, 0, 640] },
        // a column on the right third, full height
        { "right third", [2 / 3f, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [240, 1280, 240, 0] },
    };

    /// <summary>
    /// Size is the anchor span times the parent's size plus sizeDelta; the position is that of the
    /// pivot, measured from the root's centre. For "right third" the anchors span 480 to 720 of the
    /// width, which gives 240 wide and a centre at 600 - 360 = 240. For "top-right" the anchor
    /// point is (360, 640), and the offset (-10, -20) takes the pivot to (350, 620).
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Layout_places_and_sizes_the_rectangle_inside_its_parent(string name, float[] input, float[] expected)
    {
        using var ui = new UiRig();
        var rt = ui.Rect(name, null, new(input[0], input[1]), new(input[2], input[3]), new(input[4], input[5]),
            new(input[6], input[7]), new(input[8], input[9]));
        Near(new Vector2(expected[0], expected[1]), rt.size);
        Near(new Vector2(expected[2], expected[3]), rt.gameObject.localPosition);
    }

    /// <summary>
    /// Three nested rectangles with different pivots show that a child's position is measured from
    /// its parent's pivot, not from the parent's centre or corner.
    /// </summary>
    [Fact]
    public void Layout_goes_down_the_tree_and_follows_a_resized_parent_and_an_off_centre_parent_pivot()
    {
        using var ui = new UiRig();
        // A panel anchored by its bottom-left corner: its children's rectangles start at its origin.
        var panel = ui.Rect("panel", null, new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(400, 300));
        var fill = ui.Rect("fill", panel.gameObject, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20));
        var corner = ui.Rect("corner", fill.gameObject, new(1, 0), new(1, 0), new(1, 0), new(0, 0), new(30, 30));
        panel.gameObject.localPosition = new Vector3(0, 0, 3f);

        // A new sizeDelta is followed by a Layout call on the panel alone; the asserts on fill and
        // corner show that this one call reaches children and grandchildren.
        panel.sizeDelta = new Vector2(600, 500);
        panel.Layout();

        Near(new Vector2(-360, -640), panel.gameObject.localPosition);
        Assert.Equal(3f, panel.gameObject.localPosition.Z); // layout keeps the depth
        // The fill is 600 - 20 by 500 - 20. Its centre lies at (300, 250) from the panel's
        // bottom-left pivot, and the corner's anchor at half the fill's size, (290, -240), from
        // the fill's centre.
        Near(new Vector2(580, 480), fill.size);
        Near(new Vector2(300, 250), fill.gameObject.localPosition);
        Near(new Vector2(290, -240), corner.gameObject.localPosition);
        // World rectangle of the corner: bottom-right of the inset fill, scaled by the canvas.
        var (min, size) = corner.WorldRect();
        // In the panel the corner's pivot is at x 300 + 290 = 590 and y 250 - 240 = 10. That pivot
        // is its bottom-right, so the left edge is another 30 further left; one layout unit is
        // 0.01 in the world.
        Near(new Vector2((-360 + 590 - 30) * 0.01f, (-640 + 10) * 0.01f), min);
        Near(new Vector2(0.3f, 0.3f), size);
    }

    /// <summary>
    /// On a stretched axis the size has to be stored as a difference from the anchor span: 500 in a
    /// 720 wide root is -220. The next layout gives 720 - 220 = 500 again, and a root of 820 gives
    /// 600. The height is not stretched and stays 200.
    /// </summary>
    [Fact]
    public void Setting_the_size_keeps_it_through_the_next_layout_even_when_stretched()
    {
        using var ui = new UiRig();
        var bar = ui.Rect("bar", null, new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 0), new(0, 100));
        bar.size = new Vector2(500, 200);
        Assert.Equal(new Vector2(500, 200), bar.size);
        bar.Layout();
        Near(new Vector2(500, 200), bar.size);
        // Still stretched: the root widening by 100 widens the bar by 100.
        ui.Root.size = new Vector2(820, 1280);
        ui.Root.LayoutChildren();
        Near(new Vector2(600, 200), bar.size);
    }

    // ---- hit test -------------------------------------------------------------------------

    // A 100 x 50 button in the top-right corner (layout x 250..350, y 570..620) covers
    // pixels x 457.5..532.5, y 907.5..945 at 540 x 960.
    [Theory]
    [InlineData(460, 910, true)]
    [InlineData(530, 943, true)]
    [InlineData(495, 926, true)]
    [InlineData(455, 926, false)]
    [InlineData(535, 926, false)]
    [InlineData(495, 905, false)]
    [InlineData(495, 947, false)]
    [InlineData(270, 480, false)]
    public void Hit_test_works_in_screen_pixels_through_the_camera(float x, float y, bool over)
    {
        using var ui = new UiRig();
        var rt = ui.Rect("close", null, new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50));
        var button = rt.gameObject.AddComponent<UIButton>();
        // The button's own test and the event system's answer must agree, since one decides about
        // the rectangle and the other about whether the interface owns the pointer.
        Assert.Equal(over, button.HitTest(new Vector2(x, y)));
        Assert.Equal(over, ui.Engine.EventSystem.IsPointerOverInteractive(new Vector2(x, y)));
    }

    // ---- press routing ------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_reports_down_then_up_and_click_when_it_ends_on_the_button(bool touch)
    {
        using var ui = new UiRig();
        ui.Button("ok", new(0, 0), new(200, 100));
        // The button reaches 100 units to each side and 50 up and down, so both points lie on it
        // and the move between them must not end the press.
        var on = UiRig.Px(10, 10);
        var alsoOn = UiRig.Px(-90, 40);

        if (touch) ui.Finger(on, TouchPhase.Began); else ui.Mouse(on, true);
        Assert.Equal(["ok:down"], ui.Log);
        if (touch) ui.Finger(alsoOn, TouchPhase.Moved); else ui.Mouse(alsoOn, true);
        if (touch) ui.Finger(alsoOn, TouchPhase.Stationary); else ui.Mouse(alsoOn, true);
        Assert.Equal(["ok:down"], ui.Log);
        if (touch) ui.Finger(alsoOn, TouchPhase.Ended); else ui.Mouse(alsoOn, false);
        Assert.Equal(["ok:down", "ok:up", "ok:click"], ui.Log);
        // Idle frames after the release must not repeat the up or the click.
        ui.Bare.Step(3);
        Assert.Equal(3, ui.Log.Count);
    }

    [Theory]
    [InlineData("mouse released off")]
    [InlineData("finger lifted off")]
    [InlineData("finger cancelled")]
    public void A_press_that_ends_off_the_button_or_is_cancelled_gives_up_without_click(string how)
    {
        using var ui = new UiRig();
        ui.Button("ok", new(0, 0), new(200, 100));
        var on = UiRig.Px(0, 0);
        var off = UiRig.Px(0, 300);
        switch (how)
        {
            case "mouse released off":
                ui.Mouse(on, true);
                ui.Mouse(off, true);
                ui.Mouse(off, false);
                break;
            case "finger lifted off":
                ui.Finger(on, TouchPhase.Began);
                ui.Finger(off, TouchPhase.Moved);
                ui.Finger(off, TouchPhase.Ended);
                break;
            // The cancelled finger is still on the button, so the missing click can only come from
            // the cancellation and not from the position.
            default:
                ui.Finger(on, TouchPhase.Began);
                ui.Finger(on, TouchPhase.Canceled);
                break;
        }
        Assert.Equal(["ok:down", "ok:up"], ui.Log);
    }

    [Fact]
    public void A_press_that_starts_off_the_button_gives_it_nothing_even_when_released_on_it()
    {
        using var ui = new UiRig();
        ui.Button("ok", new(0, 0), new(200, 100));
        // Which button owns a press is settled in the frame it begins; sliding onto the button
        // while held does not hand the press over.
        ui.Mouse(UiRig.Px(0, 300), true);
        ui.Mouse(UiRig.Px(0, 0), true);
        ui.Mouse(UiRig.Px(0, 0), false);
        Assert.Empty(ui.Log);
    }

    [Fact]
    public void A_non_interactable_or_hidden_button_gets_nothing_and_lets_presses_through()
    {
        using var ui = new UiRig();
        // The locked button lies on top by sorting order, so the press reaches the one below only
        // if buttons that are not interactable are skipped in the search and do not block it.
        ui.Button("below", new(0, 0), new(300, 300), sortingOrder: 0);
        var locked = ui.Button("locked", new(0, 0), new(200, 100), sortingOrder: 5);
        locked.interactable = false;
        var centre = UiRig.Px(0, 0);

        ui.Mouse(centre, true);
        ui.Mouse(centre, false);
        Assert.Equal(["below:down", "below:up", "below:click"], ui.Log);

        // Alone, the locked button is no interactive element: the field would take the press.
        ui.Log.Clear();
        ui.Canvas.Find("below")!.SetActive(false);
        Assert.False(ui.Engine.EventSystem.IsPointerOverInteractive(centre));
        ui.Mouse(centre, true);
        ui.Mouse(centre, false);
        Assert.Empty(ui.Log);

        // Interactable again it takes presses; hidden it stops at once.
        locked.interactable = true;
        Assert.True(ui.Engine.EventSystem.IsPointerOverInteractive(centre));
        locked.gameObject.SetActive(false);
        Assert.False(ui.Engine.EventSystem.IsPointerOverInteractive(centre));
    }

    [Theory]
    [InlineData(5, 0, "first")]  // drawn on top wins, whenever it came
    [InlineData(0, 5, "second")]
    [InlineData(2, 2, "second")] // same order: the latest registered
    public void The_topmost_of_two_overlapping_buttons_takes_the_press(int firstOrder, int secondOrder, string winner)
    {
        using var ui = new UiRig();
        ui.Button("first", new(0, 0), new(300, 300), firstOrder);
        ui.Button("second", new(50, 50), new(300, 300), secondOrder);
        // The first button covers -150 to 150 and the second -100 to 200 on both axes, so this
        // point lies on both and only the order decides.
        var overlap = UiRig.Px(20, 20);
        ui.Mouse(overlap, true);
        ui.Mouse(overlap, false);
        Assert.Equal([winner + ":down", winner + ":up", winner + ":click"], ui.Log);
    }

    [Fact]
    public void A_button_hidden_mid_press_hears_nothing_more_of_it()
    {
        using var ui = new UiRig();
        var b = ui.Button("ok", new(0, 0), new(200, 100));
        ui.Mouse(UiRig.Px(0, 0), true);
        b.gameObject.SetActive(false);
        // The frame with the button hidden and the mouse still held is the one that must drop the
        // press. Showing the button again before the release does not revive it, so neither up nor
        // click follows.
        ui.Mouse(UiRig.Px(0, 0), true);
        b.gameObject.SetActive(true);
        ui.Mouse(UiRig.Px(0, 0), false);
        Assert.Equal(["ok:down"], ui.Log);
    }

    /// <summary>
    /// The touch field and the buttons share one pointer. The field must leave a whole press alone
    /// if it began on a button, even after it has been dragged onto open field.
    /// </summary>
    [Fact]
    public void The_field_ignores_presses_that_start_on_a_live_button()
    {
        using var ui = new UiRig();
        var button = ui.Button("pause", new(0, 500), new(120, 120));
        var touch = ui.Bare.Make("field").AddComponent<TouchBase>();
        touch.useMouse = true;
        var reports = new List<TouchBase.TouchBaseType>();
        touch.RegistTouchFunc((_, type, _) => reports.Add(type));
        void Frame(Vector2 px, bool held)
        {
            // The interface takes in the pointer state first and the field is updated after it, so
            // the field's question whether the pointer is over a button is answered for this
            // frame.
            ui.Mouse(px, held);
            touch.InvokeUpdate(1f / 60f);
        }

        var onButton = UiRig.Px(0, 500);
        Assert.True(ui.Engine.EventSystem.IsPointerOverInteractive(onButton));
        Frame(onButton, true);
        Assert.True(ui.Engine.EventSystem.IsPointerOverGameObject());
        // Now the pointer is off the button but still held: the field must not mistake this for
        // the start of a new press. The button gets its up without a click.
        Frame(UiRig.Px(0, 0), true);
        Frame(UiRig.Px(0, 0), false);
        Assert.Empty(reports);
        Assert.Equal(["pause:down", "pause:up"], ui.Log);

        // A new press that starts on open field is reported again, so the press ignored before
        // leaves nothing behind.
        Frame(UiRig.Px(0, 0), true);
        Frame(UiRig.Px(0, 0), false);
        Assert.Equal([TouchBase.TouchBaseType.TouchBegan, TouchBase.TouchBaseType.TouchFinished], reports);

        // Once the button is gone, its place belongs to the field.
        button.gameObject.SetActive(false);
        reports.Clear();
        Frame(onButton, true);
        Assert.False(ui.Engine.EventSystem.IsPointerOverGameObject());
        Assert.Equal([TouchBase.TouchBaseType.TouchBegan], reports);
    }

    [Fact]
    public void A_finger_on_a_live_button_counts_as_over_the_interface()
    {
        using var ui = new UiRig();
        ui.Button("pause", new(0, 500), new(120, 120));
        ui.Finger(UiRig.Px(0, 500), TouchPhase.Began);
        Assert.True(ui.Engine.EventSystem.IsPointerOverGameObject(0));
        Assert.False(ui.Engine.EventSystem.IsPointerOverGameObject(1)); // no such finger
        // The answer follows the finger's present position, not the place where it began, unlike
        // the ownership of a press.
        ui.Finger(UiRig.Px(0, 0), TouchPhase.Moved);
        Assert.False(ui.Engine.EventSystem.IsPointerOverGameObject(0));
    }

    // ---- image ----------------------------------------------------------------------------

    private static RecordingSurface Draw(UiRig ui)
    {
        // A new recording for each call, so the shapes counted belong to one draw only, even when
        // a test draws twice.
        var log = new RecordingSurface();
        ui.Engine.RenderList.DrawAll(log, ui.Engine.MainCamera!);
        return log;
    }

    /// <summary>Pixel on a sector's edge at the given angle, in the backend's convention (y down).</summary>
    private static Vector2 OnArc(Vector2 c, float r, float deg) =>
        c + r * new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));

    /// <summary>
    /// A negative amount counts as zero. Polygons are checked as well as arcs, so an empty dial may
    /// not fall back to a filled rectangle either.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void An_empty_dial_draws_nothing(float amount)
    {
        using var ui = new UiRig();
        var rt = ui.Rect("dial", null, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(200, 200));
        rt.gameObject.AddComponent(new UIImage { radial = true, fillAmount = amount });
        var log = Draw(ui);
        Assert.Empty(log.Arcs);
        Assert.Empty(log.Polygons);
    }

    [Theory]
    [InlineData(1f, 360f, 0f, -1f, 0f, -1f)]      // full turn: back at the top
    [InlineData(1.5f, 360f, 0f, -1f, 0f, -1f)]    // more than full is full
    [InlineData(0.25f, 90f, 0f, -1f, 1f, 0f)]     // quarter: top to 3 o'clock
    [InlineData(0.5f, 180f, 0f, -1f, 0f, 1f)]     // half: top to 6 o'clock
    [InlineData(0.75f, 270f, 0f, -1f, -1f, 0f)]   // three quarters: top to 9 o'clock
    public void A_dial_is_a_sector_clockwise_from_twelve_o_clock(float amount, float sweep,
        float startX, float startY, float endX, float endY)
    {
        using var ui = new UiRig();
        // Off centre and not square: the dial is the circle inscribed in the rectangle.
        var rt = ui.Rect("dial", null, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, -200), new(200, 300));
        rt.gameObject.AddComponent(new UIImage { radial = true, fillAmount = amount });
        var arc = Assert.Single(Draw(ui).Arcs);
        // Layout (100, -200) is pixel (345, 630) counted from the top; radius 100 layout = 75 px.
        var c = new Vector2(345, 630);
        Near(c, arc.Center);
        Assert.Equal(0f, arc.Inner);
        Assert.Equal(75f, arc.Outer, 3);
        // The sweep is checked apart from the end points because a full turn starts and ends at
        // the same point, just as an empty one would. The end points are compared as pixels so
        // that equivalent angles such as -90 and 270 both pass.
        Assert.Equal(sweep, arc.End - arc.Start, 3);
        Near(c + 75 * new Vector2(startX, startY), OnArc(c, 75, arc.Start), 0.01f);
        Near(c + 75 * new Vector2(endX, endY), OnArc(c, 75, arc.End), 0.01f);
    }

    /// <summary>
    /// The radius of 100 units becomes 75 pixels and the thickness of 20 units becomes 15, which
    /// leaves an inner radius of 60. A thickness taken as pixels would give 55.
    /// </summary>
    [Fact]
    public void A_ring_dial_keeps_its_thickness_in_layout_units()
    {
        using var ui = new UiRig();
        var rt = ui.Rect("dial", null, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(200, 200));
        rt.gameObject.AddComponent(new UIImage { radial = true, fillAmount = 0.5f, ringThickness = 20 });
        var arc = Assert.Single(Draw(ui).Arcs);
        Assert.Equal(75f, arc.Outer, 3);
        Assert.Equal(60f, arc.Inner, 3);
    }

    [Fact]
    public void A_plain_image_fills_exactly_its_rectangle_with_colour_or_picture()
    {
        using var ui = new UiRig();
        // Top-right corner 100 x 50: layout x 250..350, y 570..620 → pixels x 457.5..532.5, y 15..52.5 from the top.
        var rt = ui.Rect("badge", null, new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50));
        var image = rt.gameObject.AddComponent(new UIImage());
        var quad = Assert.Single(Draw(ui).Polygons);
        Assert.Equal(4, quad.Length);
        // Minimum and maximum over the corners leave the winding and the starting corner of the
        // quad open.
        Near(new Vector2(457.5f, 15f), new Vector2(quad.Min(p => p.X), quad.Min(p => p.Y)));
        Near(new Vector2(532.5f, 52.5f), new Vector2(quad.Max(p => p.X), quad.Max(p => p.Y)));

        // With a sprite the same image draws a picture in place of the polygon. It is stretched
        // over the rectangle: 75 x 37.5 pixels around the middle of 457.5..532.5 and 15..52.5,
        // whatever the picture's own size of 1 x 1.
        image.sprite = new Picture("tex/badge", 1, 1, new byte[4]);
        var log = Draw(ui);
        Assert.Empty(log.Polygons);
        var pic = Assert.Single(log.Pictures);
        Near(new Vector2(495f, 33.75f), pic.Center);
        Near(new Vector2(75f, 37.5f), pic.Size);
    }
}
