using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// A screen for the framework's tests, where the game has no screen of that kind yet; built with
/// the kit like the game's own (see <see cref="TestScreens"/>). It writes what happens to it into
/// a log shared with the other screens of a test ("name:event"), and its buttons follow the
/// house rule: ignored while busy, then the button sound, then the action.
/// </summary>
internal sealed class RecordingPanel : BasePanel
{
    public List<string> log = new();

    /// <summary>What the "btnOpen" button opens on top.</summary>
    public GameObject? overlay;

    /// <summary>Where the "btnNext" button leaves for.</summary>
    public GameObject? next;

    /// <summary>What a back press does once the busy guard lets it through; null: the screen does not listen.</summary>
    public Action? onBack;

    public int entries, backPanels, afterAnimIn;

    private string Name => gameObject.Name;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        entries++;
        log.Add(Name + ":enter");
        if (onBack != null) ListenBackKey(OnBackKeyEvent);
    }

    public override void OnBackPanel()
    {
        base.OnBackPanel();
        backPanels++;
        log.Add(Name + ":back to");
    }

    public override void OnAfterAnimIn() => afterAnimIn++;

    public void OnBackKeyEvent()
    {
        if (isEnd)
        {
            log.Add(Name + ":back ignored");
            return;
        }
        log.Add(Name + ":back");
        onBack?.Invoke();
    }

    public void OnOpen() => OpenOverlay(overlay!);

    public void OnNext()
    {
        if (!TakePress()) return;
        NextPanel(next);
    }

    public void OnAct()
    {
        if (!TakePress()) return;
        log.Add(Name + ":act");
    }

    public void OnClose()
    {
        if (!TakePress()) return;
        CloseOverlay();
    }
}

/// <summary>The two test screens: a full screen with three buttons, and an overlay card over a backdrop.</summary>
internal static class TestScreens
{
    /// <summary>
    /// A full screen: "btnOpen" (opens <see cref="RecordingPanel.overlay"/>) and "btnNext" (leaves
    /// for <see cref="RecordingPanel.next"/>) in the middle, "btnAct" low down, where an overlay's
    /// card does not reach; its title label "txtPause". Built hidden.
    /// </summary>
    public static RecordingPanel Cover(GameObject canvas, List<string> log, string name = "CoverPanel", bool animated = true)
    {
        var kit = new UiKit(Look.LAYER_SCREEN);
        var go = UiKit.Screen(canvas, name);
        var content = UiKit.Content(go);
        var panel = go.AddComponent<RecordingPanel>();
        panel.log = log;
        kit.Label(content, "txtPause", "Pause", Look.TITLE, Spot.Top, new Vector2(0f, -Look.EDGE), new Vector2(600f, 80f));
        kit.Button(content, "btnOpen", ButtonStyle.Secondary, "txtSettings", "Settings", Spot.Center, new Vector2(0f, 120f), 400f, panel.OnOpen);
        kit.Button(content, "btnNext", ButtonStyle.Primary, "txtContinue", "Continue", Spot.Center, Vector2.Zero, 400f, panel.OnNext);
        kit.Button(content, "btnAct", ButtonStyle.Secondary, "txtRestart", "Restart", Spot.Center, new Vector2(0f, -400f), 400f, panel.OnAct);
        if (animated) panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }

    /// <summary>An overlay: a backdrop, a 480-high card titled "txtSettings" with "btnClose"; the back key closes it. Built hidden.</summary>
    public static RecordingPanel Overlay(GameObject canvas, List<string> log, string name = "OverlayPanel")
    {
        var kit = new UiKit(Look.LAYER_OVERLAY);
        var go = UiKit.Screen(canvas, name);
        kit.Backdrop(go);
        var card = kit.OverlayCard(go, 480f);
        var panel = go.AddComponent<RecordingPanel>();
        panel.log = log;
        kit.Label(card, "txtSettings", "Settings", Look.HEADING, Spot.Top, new Vector2(0f, -Look.EDGE), new Vector2(Look.OVERLAY_WIDTH - 2f * Look.EDGE, 56f));
        kit.Button(card, "btnClose", ButtonStyle.Primary, "txtClose", "Close", Spot.Bottom, new Vector2(0f, Look.EDGE), 400f, panel.OnClose);
        panel.switchAnim = PanelMotion.Attach(go);
        panel.onBack = panel.OnClose;
        return panel;
    }

    /// <summary>A cover with an overlay wired to its "btnOpen", the cover showing and its entry played out.</summary>
    public static (RecordingPanel Cover, RecordingPanel Overlay) CoverWithOverlay(ScreenRig rig, List<string> log)
    {
        var cover = Cover(rig.Canvas, log);
        var overlay = Overlay(rig.Canvas, log);
        cover.overlay = overlay.gameObject;
        cover.onBack = () => log.Add("CoverPanel:acts");
        cover.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        log.Clear();
        return (cover, overlay);
    }
}
