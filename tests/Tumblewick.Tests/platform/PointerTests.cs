/*
 * Sends mouse and finger reports through a UiRig and checks who receives them: a button, the touch
 * field behind the UI, or nobody. Positions are given from the centre of the canvas and UiRig.Px
 * turns them into pixels. A press is a report with the button held, followed by one with it
 * released. The outcome is read from ui.Log, the buttons' flags, the event system and the cursor
 * last set on the backend.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>Images that block the pointer, clipping areas other than the scroll view, hover and the cursor.</summary>
[Collection(ProcessWide.Name)]
public class PointerTests
{
    /// <summary>A full-screen backdrop drawn at <paramref name="order"/>, as an overlay screen has.</summary>
    private static UIImage Backdrop(UiRig ui, int order, bool blocks, GameObject? parent = null)
    {
        // Anchored from corner to corner with no size or offset of its own, so it covers its whole
        // parent.
        var rt = ui.Rect("backdrop", parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rt.gameObject.AddComponent(new UIImage { sortingOrder = order, raycastTarget = blocks });
    }

    /// <summary>
    /// Both reports use the same pixel, so a button that takes the press logs down, up and click.
    /// </summary>
    private static void Click(UiRig ui, Vector2 px)
    {
        ui.Mouse(px, true);
        ui.Mouse(px, false);
    }

    [Fact]
    public void A_blocking_backdrop_swallows_presses_meant_for_the_button_and_the_field_below_it()
    {
        using var ui = new UiRig();
        ui.Button("pause", new(0, 500), new(120, 120), sortingOrder: 10);
        var touch = ui.Bare.Make("field").AddComponent<TouchBase>();
        // Lets the field take the mouse as a touch, so UI and field compete for the same presses.
        touch.useMouse = true;
        var field = new List<TouchBase.TouchBaseType>();
        touch.RegistTouchFunc((_, type, _) => field.Add(type));
        // The rig does not update the field, so it is updated by hand after each report. Held then
        // released gives the field one TouchBegan and one TouchFinished.
        void Press(Vector2 px)
        {
            foreach (bool held in new[] { true, false })
            {
                ui.Mouse(px, held);
                touch.InvokeUpdate(1f / 60f);
            }
        }
        var onButton = UiRig.Px(0, 500);
        var onField = UiRig.Px(0, -200);

        // Decoration drawn over everything lets presses through.
        var overlay = Backdrop(ui, 200, blocks: false);
        // Only the press at onField may reach the field. The one on the button must stay with the
        // button, which is why the field's list holds two entries and not four.
        Press(onButton);
        Press(onField);
        Assert.Equal(["pause:down", "pause:up", "pause:click"], ui.Log);
        Assert.Equal([TouchBase.TouchBaseType.TouchBegan, TouchBase.TouchBaseType.TouchFinished], field);

        ui.Log.Clear();
        field.Clear();
        overlay.raycastTarget = true;
        // A blocking image counts as interactive even where there is no button under the pointer,
        // and this is what keeps the press from the field.
        Assert.True(ui.Engine.EventSystem.IsPointerOverInteractive(onField));
        Press(onButton);
        Press(onField);
        Assert.Empty(ui.Log);
        Assert.Empty(field);

        // A hidden overlay blocks nothing.
        overlay.visible = false;
        // raycastTarget is still true here, so it is visibility alone that gives the button its
        // presses back.
        Press(onButton);
        Assert.Equal(["pause:down", "pause:up", "pause:click"], ui.Log);
    }

    [Fact]
    public void A_button_on_the_overlay_takes_its_presses_though_it_has_no_picture_of_its_own()
    {
        using var ui = new UiRig();
        var overlay = Backdrop(ui, 200, blocks: true);
        // A child of the blocking backdrop with only a button on it. It has no image whose sorting
        // order could lift it above 200, so being inside the backdrop has to be enough to win the
        // press.
        var ok = ui.Rect("ok", overlay.gameObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        var button = ok.gameObject.AddComponent<UIButton>();
        button.onClick.Add(() => ui.Log.Add("ok:click"));
        Click(ui, UiRig.Px(0, 0));
        Assert.Equal(["ok:click"], ui.Log);
    }

    /// <summary>
    /// Image and button cover the same area of one object. Both orders of adding them are tried,
    /// because the press must reach the button whichever component came first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blocking_image_on_a_button_never_takes_the_button_s_press(bool imageFirst)
    {
        using var ui = new UiRig();
        var rt = ui.Rect("ok", null, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        if (imageFirst) rt.gameObject.AddComponent(new UIImage { raycastTarget = true });
        var button = rt.gameObject.AddComponent<UIButton>();
        if (!imageFirst) rt.gameObject.AddComponent(new UIImage { raycastTarget = true });
        button.onClick.Add(() => ui.Log.Add("ok:click"));
        Click(ui, UiRig.Px(0, 0));
        Assert.Equal(["ok:click"], ui.Log);
    }

    /// <summary>A clipping area that is not a scroll view: a fixed window of the screen.</summary>
    private sealed class Window : Component, IClipArea
    {
        public Rect area;
        /// <summary>
        /// Gives null while the component is off, so the area applies only when it is active and
        /// enabled.
        /// </summary>
        public Rect? clipRect => isActiveAndEnabled ? area : null;
    }

    [Fact]
    public void Any_clipping_area_cuts_off_presses_and_drawing_below_it()
    {
        using var ui = new UiRig();
        var holder = ui.Bare.Make("holder", ui.Canvas);
        holder.AddComponent(new Window { area = new Rect(0, 0, 270, 960) }); // the left half
        var left = ui.Button("left", new(-200, 0), new(100, 100));
        var right = ui.Button("right", new(200, 0), new(100, 100));
        // The buttons are made on the canvas and moved under the window afterwards, so the clip
        // has to be found through their present parents.
        left.gameObject.SetParent(holder);
        right.gameObject.SetParent(holder);
        var log = new List<string>();
        right.gameObject.AddComponent(new Mark { Log = log, clip = holder.GetComponent<Window>() });

        // Pixels at -200 lie in the left half and those at 200 outside it, so only the left button
        // may log anything.
        Click(ui, UiRig.Px(-200, 0));
        Click(ui, UiRig.Px(200, 0));
        Assert.Equal(["left:down", "left:up", "left:click"], ui.Log);
        Assert.False(ui.Engine.EventSystem.IsPointerOverInteractive(UiRig.Px(200, 0))); // the field may take it there

        ui.Engine.RenderList.DrawAll(new RecordingSurface(log), ui.Engine.MainCamera!);
        // The clip is set before the drawing and taken off after it, so it cannot carry over to
        // whatever is drawn next.
        Assert.Equal(["clip 0,0 270x960", "draw right", "unclip"], log);
    }

    // ---- hover and cursor -----------------------------------------------------------------

    [Fact]
    public void The_mouse_over_a_button_that_takes_presses_hovers_it_and_shows_the_hand()
    {
        using var ui = new UiRig();
        var button = ui.Button("play", new(0, 0), new(200, 100), sortingOrder: 10);
        var on = UiRig.Px(0, 0);
        var off = UiRig.Px(0, 300);

        ui.Mouse(on, false);
        Assert.True(button.hovered);
        Assert.Equal(CursorKind.Hand, ui.Backend.Cursor);
        Assert.Same(button, ui.Engine.EventSystem.hoveredTarget);

        // Pressed and hovered are separate states: the press belongs to the button until release,
        // while hover follows the pointer.
        ui.Mouse(on, true);
        Assert.True(button.pressed);
        ui.Mouse(off, true); // dragged off while held: no longer over it, still pressed
        Assert.False(button.hovered);
        Assert.True(button.pressed);
        Assert.Equal(CursorKind.Default, ui.Backend.Cursor);
        ui.Mouse(off, false);
        Assert.False(button.pressed);

        // Disabled: the plain arrow.
        button.interactable = false;
        ui.Mouse(on, false);
        Assert.False(button.hovered);
        Assert.Equal(CursorKind.Default, ui.Backend.Cursor);

        // Under a blocking overlay: not hovered either.
        button.interactable = true;
        // Brings the hover back first, so that losing it below is the backdrop's doing and not
        // left over from the disabled state.
        ui.Mouse(on, false);
        Assert.Equal(CursorKind.Hand, ui.Backend.Cursor);
        Backdrop(ui, 200, blocks: true);
        // The pointer has not moved; a new report at the same pixel is what makes the hover be
        // worked out again.
        ui.Mouse(on, false);
        Assert.False(button.hovered);
        Assert.Equal(CursorKind.Default, ui.Backend.Cursor);
    }

    [Fact]
    public void A_hovered_button_that_goes_away_is_left_at_once_and_fingers_hover_nothing()
    {
        using var ui = new UiRig();
        var button = ui.Button("play", new(0, 0), new(200, 100));
        ui.Mouse(UiRig.Px(0, 0), false);
        Assert.Equal(CursorKind.Hand, ui.Backend.Cursor);
        // No mouse report follows: switching the object off must itself clear the flag, the
        // hovered target and the cursor.
        button.gameObject.SetActive(false);
        Assert.False(button.hovered);
        Assert.Null(ui.Engine.EventSystem.hoveredTarget);
        Assert.Equal(CursorKind.Default, ui.Backend.Cursor);

        button.gameObject.SetActive(true);
        // The finger lands just where the mouse had hovered the button, and must neither hover it
        // nor change the cursor.
        ui.Finger(UiRig.Px(0, 0), TouchPhase.Began);
        Assert.False(button.hovered);
        Assert.Equal(CursorKind.Default, ui.Backend.Cursor);
    }
}
