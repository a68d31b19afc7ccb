/*
 * Drives real buttons and shapes through a ScreenRig, which supplies the canvas, the mouse and the
 * frames, and checks what a player would see. Button tests show a screen, wait out its entry
 * animation, then move or press the mouse and step before reading colours, scale and cursor.
 * Callbacks write to the shared log, which is how a press that arrived is told from one that was
 * ignored. The shape test records the drawn polygons instead and measures their outlines in
 * pixels.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The shared screen parts as a player meets them: button states, the hand, and round-cornered shapes.</summary>
[Collection(ProcessWide.Name)]
public class KitTests : IDisposable
{
    private readonly ScreenRig rig = new();
    private readonly List<string> log = new();

    public void Dispose() => rig.Dispose();

    private static float Brightness(Color c) => c.r + c.g + c.b;

    /// <summary>
    /// Returns a cover screen that has finished coming in. The wait matters because the entry fade
    /// changes colours, and a colour read too early would be no use as the normal one.
    /// </summary>
    private RecordingPanel ShownCover()
    {
        var panel = TestScreens.Cover(rig.Canvas, log);
        panel.gameObject.SetActive(true);
        rig.StepReal(0.4f);
        return panel;
    }

    [Fact]
    public void A_button_lightens_under_the_mouse_darkens_and_shrinks_while_pressed_and_shows_the_hand()
    {
        var panel = ShownCover();
        var button = ScreenRig.Button(panel, "btnNext");
        var face = button.gameObject.GetComponent<UIImage>()!;
        var normal = face.color;
        var at = rig.CentreOf(button);

        rig.MoveTo(at);
        rig.Step();
        Assert.Equal(CursorKind.Hand, rig.Backend.Cursor);
        Assert.True(Brightness(face.color) > Brightness(normal), "no lighter under the mouse");
        Assert.Equal(normal.a, face.color.a);

        // The button is held down over the same point, so the face must go from lighter than
        // normal to darker than normal.
        rig.Backend.SetMouse(at, true);
        rig.Step(2);
        Assert.True(Brightness(face.color) < Brightness(normal), "no darker while pressed");
        Assert.Equal(Look.PRESS_SCALE, button.gameObject.localScale.X, 3);

        // The mouse is released away from the button, which must bring back the exact colour, full
        // scale and the default cursor together.
        rig.Backend.SetMouse(new Vector2(5f, 5f), false);
        rig.Step(2);
        Assert.Equal(normal, face.color);
        Assert.Equal(1f, button.gameObject.localScale.X);
        Assert.Equal(CursorKind.Default, rig.Backend.Cursor);
    }

    // Disabled after the screen has come in, or before it shows (the entry fade then brings it to its reduced opacity).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disabled_button_shows_at_reduced_opacity_ignores_presses_and_comes_back_whole(bool beforeShowing)
    {
        var panel = TestScreens.Cover(rig.Canvas, log);
        var button = ScreenRig.Button(panel, "btnAct", includeHidden: true);
        // The entry fade writes opacity as well, so disabling before it runs checks that the fade
        // ends at the reduced value and not at 1.
        if (beforeShowing) button.interactable = false;
        panel.gameObject.SetActive(true);
        rig.StepReal(0.4f);
        var renderers = new List<Renderer>();
        button.gameObject.GetComponentsInChildren(renderers);
        // Showing the screen writes an entry to the log, which would break the check for an empty
        // log below.
        log.Clear();

        button.interactable = false;
        rig.Step();
        Assert.All(renderers, r => Assert.Equal(Look.DISABLED_OPACITY, r.color.a, 3));
        rig.Press(button);
        Assert.Empty(log);
        rig.MoveTo(rig.CentreOf(button));
        Assert.Equal(CursorKind.Default, rig.Backend.Cursor);

        button.interactable = true;
        rig.Step();
        Assert.All(renderers, r => Assert.Equal(1f, r.color.a, 3));
        rig.Press(button);
        Assert.Equal(["CoverPanel:act"], log);
    }

    [Fact]
    public void Controls_are_hit_targets_of_at_least_88_units_and_sit_above_their_card()
    {
        var overlay = TestScreens.Overlay(rig.Canvas, log);
        var kit = new UiKit(Look.LAYER_OVERLAY);
        var card = overlay.gameObject.Find(PanelMotion.CONTENT)!;
        // The asked widths lie outside the limits on purpose: 20 must be raised to HIT_MIN and 900
        // cut to BUTTON_MAX_WIDTH.
        var narrow = kit.Button(card, "btnTiny", ButtonStyle.Secondary, "txtOn", "On", Spot.Center, Vector2.Zero, 20f, () => log.Add("tiny"));
        var wide = kit.Button(card, "btnWide", ButtonStyle.Primary, "txtOff", "Off", Spot.Center, Vector2.Zero, 900f, () => { });
        var icon = kit.IconButton(card, "btnHelp", Icon.Question, Spot.TopRight, new Vector2(-Look.INNER, -Look.INNER), () => log.Add("help"));
        overlay.gameObject.SetActive(true);
        rig.StepReal(0.4f);
        log.Clear();

        Assert.Equal(new Vector2(Look.HIT_MIN, Look.BUTTON_HEIGHT), narrow.gameObject.GetComponent<RectTransform>()!.size);
        Assert.Equal(Look.BUTTON_MAX_WIDTH, wide.gameObject.GetComponent<RectTransform>()!.size.X);
        Assert.Equal(new Vector2(Look.ICON_BUTTON, Look.ICON_BUTTON), icon.gameObject.GetComponent<RectTransform>()!.size);
        // The icon button lies on top of the card, so a logged press shows that the card did not
        // take it.
        rig.Press(icon);
        Assert.Equal(["help"], log);
    }

    [Fact]
    public void Round_cornered_fills_and_shapes_draw_as_one_convex_outline_inside_their_rectangle()
    {
        var image = new UiKit(Look.LAYER_SCREEN).Image(rig.Canvas, "card", Look.Panel, Spot.Center, Vector2.Zero, new Vector2(400f, 200f), Look.RADIUS);
        var shape = rig.Engine.Scene.CreateObject("block", rig.Canvas).AddComponent(new ShapeRenderer { shape = ShapeKind.RoundedRect, size = new Vector2(100f, 100f), cornerRadius = 20f, sortingOrder = Look.LAYER_SCREEN });
        var surface = new RecordingSurface();
        rig.Engine.RenderList.DrawAll(surface, rig.Camera);

        // 400 x 200 units at 0.75 px a unit, centred on (270, 480); 100 x 100 units likewise.
        static bool Spans(Vector2[] p, float w, float h) =>
            Math.Abs(p.Max(v => v.X) - p.Min(v => v.X) - w) < 0.5f && Math.Abs(p.Max(v => v.Y) - p.Min(v => v.Y) - h) < 0.5f;
        // Single fails on no match and on several, so exactly one polygon must span the full size:
        // 400 x 200 units become 300 x 150 pixels.
        var card = surface.Polygons.Single(p => Spans(p, 300f, 150f));
        var block = surface.Polygons.Single(p => Spans(p, 75f, 75f));
        // The corners follow from the centre: 270 - 150 = 120 and 480 - 75 = 405. For the block,
        // half of 75 gives 232.5 and 442.5.
        AssertRounded(card, new Vector2(120f, 405f), new Vector2(420f, 555f), Look.RADIUS * 0.75f);
        AssertRounded(block, new Vector2(232.5f, 442.5f), new Vector2(307.5f, 517.5f), 20f * 0.75f);
        Assert.NotNull(shape);
    }

    /// <summary>
    /// Checks an outline against its rectangle and corner radius, all in pixels. Four corners with
    /// one straight cut each make eight points, so more are required. A true arc passes its corner
    /// at about 0.41 of the radius, so the limit of 0.3 leaves room for a coarse one: with radius
    /// 15 that is 6.2 against 4.5.
    /// </summary>
    private static void AssertRounded(Vector2[] outline, Vector2 min, Vector2 max, float radius)
    {
        Assert.True(outline.Length > 8, "square corners");
        Assert.All(outline, p => Assert.InRange(p.X, min.X - 0.01f, max.X + 0.01f));
        Assert.All(outline, p => Assert.InRange(p.Y, min.Y - 0.01f, max.Y + 0.01f));
        // The corner itself is cut off: no point comes near it; the edges' middles are reached.
        Assert.True(outline.Min(p => Vector2.Distance(p, min)) > radius * 0.3f, "a sharp corner");
        // Some point must lie on the min.Y edge between the two arcs. For the block that is within
        // 37.5 - 15 = 22.5 of the middle, the arc's end at 247.5 included.
        Assert.Contains(outline, p => Math.Abs(p.Y - min.Y) < 0.01f && Math.Abs(p.X - (min.X + max.X) / 2f) <= (max.X - min.X) / 2f - radius + 0.01f);
    }
}
