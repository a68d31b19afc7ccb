using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// A short line for the player at the foot of the window, above every screen, gone after a few
/// seconds (of real time: it also shows over a paused game). It takes no presses. It says, for
/// one, where a shared picture was kept. Without an interface to show it in, the line goes to stderr.
/// </summary>
public sealed class NoticeBar : Component
{
    public const string NAME = "noticeBar";

    /// <summary>How long a notice stays, in seconds.</summary>
    public const float SHOWN = 4f;

    private const float HEIGHT = 112f;

    private TextLabel label = null!;
    private float left;

    /// <summary>The notice showing now, or null.</summary>
    public string? Text => gameObject.activeSelf ? label.text : null;

    public static void Show(string text)
    {
        var root = UIManager.selfInstance?.canvas;
        if (root == null || root.Scene == null)
        {
            Notice.Line(text);
            return;
        }
        var bar = root.Find(NAME)?.GetComponent<NoticeBar>() ?? Build(root);
        bar.label.text = text;
        bar.left = SHOWN;
        bar.gameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) gameObject.SetActive(false);
    }

    private static NoticeBar Build(GameObject root)
    {
        var kit = new UiKit(Look.LAYER_TOP);
        float width = Look.OVERLAY_WIDTH;
        var back = kit.Image(root, NAME, Look.Panel, Spot.Bottom, new Vector2(0f, Look.GAP), new Vector2(width, HEIGHT), Look.RADIUS);
        var go = back.gameObject;
        var bar = go.AddComponent<NoticeBar>();
        bar.label = kit.Label(go, "notice", "", Look.CAPTION, Spot.Fill, Vector2.Zero, new Vector2(-2f * Look.INNER, -Look.INNER), Look.TextPrimary);
        // The text is handed over whole (a path), never looked up by its name.
        bar.label.richText = true;
        bar.label.minFontSize = Look.TEXT_MIN;
        go.SetActive(false);
        return bar;
    }
}
