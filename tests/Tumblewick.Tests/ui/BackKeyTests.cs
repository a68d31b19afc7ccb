/*
 * Checks how a press of the back key reaches the screens that are showing, and how an overlay
 * shares the display with the screen under it. A ScreenRig supplies the engine, canvas and panel
 * manager; the test panels write what they hear into one log, whose order is part of what is
 * asserted. Panels subscribe to the listener's event while active, and a panel that is covered or
 * leaving still hears the press but ignores it. Entries and exits take real time, so tests step
 * past them before the next press counts.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The back key's broadcast to the screens showing, and overlays on top of a screen that stays.</summary>
[Collection(ProcessWide.Name)]
public class BackKeyTests : IDisposable
{
    private readonly ScreenRig rig = new();
    private readonly List<string> log = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// An event without handlers is null, hence the zero. The list holds a handler once for each
    /// subscription, so a panel subscribed twice would count as two.
    /// </summary>
    private int Subscribers => rig.Manager.kbl!.onBackKeyEvent?.GetInvocationList().Length ?? 0;

    [Fact]
    public void The_manager_finds_the_scene_s_listener_and_a_back_press_without_subscribers_does_nothing()
    {
        Assert.Same(rig.Engine.Scene.FindObjectOfType<KeyBoardListener>(), rig.Manager.kbl);
        Assert.Equal(0, Subscribers); // the background does not listen
        // No assert follows: the press passes if raising the event without handlers does not
        // throw.
        rig.Escape();
    }

    [Fact]
    public void A_screen_shown_hidden_and_shown_again_is_subscribed_once_while_it_shows()
    {
        var panel = TestScreens.Cover(rig.Canvas, log);
        panel.onBack = () => log.Add("acts");
        // Repeated showing and hiding would pile up handlers if hiding did not remove the one that
        // showing added.
        for (int i = 0; i < 3; i++)
        {
            panel.gameObject.SetActive(true);
            panel.gameObject.SetActive(false);
        }
        Assert.Equal(0, Subscribers);
        panel.gameObject.SetActive(true);
        Assert.Equal(1, Subscribers);
        log.Clear();

        rig.Escape();

        Assert.Equal(["CoverPanel:back", "acts"], log);
    }

    [Fact]
    public void Over_an_overlay_the_covered_screen_ignores_the_back_press_and_the_overlay_closes_back_to_it()
    {
        var (cover, overlay) = TestScreens.CoverWithOverlay(rig, log);

        rig.Press(cover, "btnOpen");
        Assert.True(overlay.gameObject.activeSelf);
        Assert.True(cover.gameObject.activeSelf);
        // The covered screen stays active and subscribed; isEnd is what makes it ignore the back
        // key.
        Assert.True(cover.isEnd);
        Assert.Same(cover, rig.Manager.prePanel);
        // The overlay's entry has to be over before it accepts a back press.
        rig.StepReal(PanelMotion.ENTRY_LENGTH);
        log.Clear();

        rig.Escape();
        // Both panels hear the one press, the cover first, and only the overlay acts on it.
        Assert.Equal(["CoverPanel:back ignored", "OverlayPanel:back"], log);
        rig.Escape(); // during the overlay's exit: both guards are up
        rig.StepReal(0.5f);

        Assert.Equal(["CoverPanel:back ignored", "OverlayPanel:back", "CoverPanel:back ignored", "OverlayPanel:back ignored", "CoverPanel:back to"], log);
        Assert.False(overlay.gameObject.activeSelf);
        Assert.Same(overlay, rig.Manager.prePanel);
        Assert.False(cover.isEnd);
        // Coming back from an overlay is logged as "back to" and does not count as another entry,
        // because the cover was never hidden.
        Assert.Equal(1, cover.entries);
        log.Clear();
        rig.Escape();
        Assert.Equal(["CoverPanel:back", "CoverPanel:acts"], log);
    }

    [Fact]
    public void A_back_press_while_a_screen_leaves_does_nothing_more()
    {
        var from = TestScreens.Cover(rig.Canvas, log, "from");
        var to = TestScreens.Cover(rig.Canvas, log, "to");
        from.next = to.gameObject;
        from.onBack = from.OnNext;
        from.gameObject.SetActive(true);
        rig.StepReal(0.4f);

        // The first press starts the exit; the two that follow fall within it and are ignored, so
        // the next screen enters once and the button sound plays once.
        rig.Escape();
        rig.StepReal(0.1f);
        rig.Escape();
        rig.Escape();
        rig.StepReal(0.5f);

        Assert.Equal(["from:enter", "from:back", "from:back ignored", "from:back ignored", "to:enter"], log);
        Assert.Equal(["btn"], rig.Game.Sounds);
    }

    [Fact]
    public void A_screen_opened_by_a_back_press_hears_the_next_press_not_that_one()
    {
        var (cover, overlay) = TestScreens.CoverWithOverlay(rig, log);
        // The overlay subscribes while the event is being raised. A delegate's list does not
        // change during a call, so the overlay is not told of the press that opened it and does
        // not close at once.
        cover.onBack = cover.OnOpen; // the back key opens the overlay, as pausing opens the pause screen

        rig.Escape();

        Assert.Equal(["CoverPanel:back", "OverlayPanel:enter"], log);
        rig.StepReal(0.5f);
        Assert.True(overlay.gameObject.activeSelf);
        rig.Escape();
        rig.StepReal(0.5f);
        Assert.False(overlay.gameObject.activeSelf);
        Assert.False(cover.isEnd);
    }

    [Fact]
    public void An_overlay_s_backdrop_swallows_presses_meant_for_the_screen_below_and_its_own_button_closes_it()
    {
        var (cover, overlay) = TestScreens.CoverWithOverlay(rig, log);
        var act = ScreenRig.Button(cover, "btnAct");
        var field = new List<TouchBase.TouchBaseType>();
        rig.Game.Game.touchBase.RegistTouchFunc((_, type, _) => field.Add(type));
        // Pressed first with nothing above it, so the silence later is known to come from the
        // overlay and not from a dead button.
        rig.Press(act);
        Assert.Equal(["CoverPanel:act"], log);
        log.Clear();
        rig.Press(cover, "btnOpen");
        rig.StepReal(PanelMotion.ENTRY_LENGTH);
        // If the overlay's card lay over the button, the card and not the backdrop could be what
        // stops the press, and the test would prove nothing about the backdrop.
        Assert.False(RectTransform.Hit(overlay.gameObject.Find(PanelMotion.CONTENT)!.GetComponent<UIImage>()!, rig.CentreOf(act)), "the card covers the button");
        field.Clear();
        log.Clear();

        rig.Press(act);
        rig.PressAt(new Vector2(10f, 10f)); // on the dimmed field

        Assert.Empty(log);
        Assert.Empty(field);
        rig.Press(overlay, "btnClose");
        rig.StepReal(0.5f);
        Assert.Equal(["CoverPanel:back to"], log);
        // With the overlay closed, the same spot reaches the button again, so the backdrop has
        // gone with it.
        rig.Press(act);
        Assert.Equal(["CoverPanel:back to", "CoverPanel:act"], log);
    }

    // Down on the control, up on it or off it: the three moments reach their own lists.
    [Theory]
    [InlineData(true, "down up click")]
    [InlineData(false, "down up")]
    public void A_press_aware_control_reports_the_press_the_release_and_a_completed_click(bool releaseOnIt, string expected)
    {
        var moments = new List<string>();
        var go = UiKit.Rect(rig.Canvas, "start", Spot.Center, new Vector2(0f, 200f), new Vector2(300f, 120f)).gameObject;
        go.AddComponent(new UIImage { sortingOrder = Look.LAYER_SCREEN });
        var trigger = go.AddComponent<InheritClickEventTrigger>();
        trigger.onPointDown.Add(() => moments.Add("down"));
        trigger.onPointUp.Add(() => moments.Add("up"));
        trigger.onClick.Add(() => moments.Add("click"));
        var on = rig.CentreOf(trigger);

        rig.Backend.SetMouse(on, true);
        rig.Step();
        Assert.Equal(["down"], moments);
        // The pointer jumps and is released in the same frame, so the release is judged by where
        // it ends: away from the control it gives an up but no click.
        rig.Backend.SetMouse(releaseOnIt ? on : new Vector2(10f, 10f), false);
        rig.Step();

        Assert.Equal(expected, string.Join(' ', moments));
    }
}
