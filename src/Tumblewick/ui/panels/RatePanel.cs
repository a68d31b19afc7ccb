using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The rating screen: five stars over the game-over screen, which stays underneath. A choice
/// lights the stars up to it and is reported; then either a thank-you (fewer than five stars on
/// Android) or the store's rating page. It does not answer the back key.
/// </summary>
public class RatePanel : BasePanel
{
    /// <summary>AnimState of the thank-you; its end raises <see cref="AfterRate"/>.</summary>
    public const int PANEL_THANKS = 2;

    public const float THANKS_LENGTH = 1.6f;

    /// <summary>How long the lit stars show before the thank-you takes their place.</summary>
    private const float STARS_HOLD = 0.35f;

    /// <summary>The look of a lit star.</summary>
    public Color yellowStar = Look.Accent;

    /// <summary>The stars' faces, left (one star) to right (five).</summary>
    public List<UIImage> starList = new();

    private readonly List<GameObject> starIcons = new();
    private GameObject thanksGo = null!;
    private GameObject askGo = null!;

    protected internal override void OnEnable()
    {
        thanksGo.SetActive(true); // so the thank-you takes the player's language with the rest
        base.OnEnable();
        for (int i = 0; i < starList.Count; i++) Light(i, false);
        thanksGo.SetActive(false);
        askGo.SetActive(true);
    }

    /// <summary>A star chosen: it and every star before it light up, the choice is reported, then the thank-you or the store.</summary>
    public void OnStar(UIImage img)
    {
        if (isEnd) return;
        int k = starList.IndexOf(img);
        if (k < 0) return;
        for (int i = 0; i <= k; i++) Light(i, true);
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_EVENT, "star" + (k + 1).ToString(CultureInfo.InvariantCulture));
        if (Application.platform == RuntimePlatform.Android && k < starList.Count - 1)
        {
            isEnd = true;
            PlaySwitchAnim(PANEL_THANKS);
            return;
        }
        NextFunction(() =>
        {
            gameObject.SetActive(false);
            QuillNative.invokeNative(QuillNative.QN_SHOWRATE, "");
        });
    }

    /// <summary>The end of the thank-you: the screen goes.</summary>
    public void AfterRate()
    {
        isEnd = false;
        NextFunction(Hide);
    }

    public void OnClose()
    {
        if (isEnd) return;
        NextFunction(Hide);
    }

    private void Hide() => gameObject.SetActive(false);

    private void Light(int index, bool lit)
    {
        // Lit: a filled face with a dark star; unlit: an outlined face with a light one.
        var face = starList[index];
        face.color = lit ? yellowStar : Look.Panel;
        face.gameObject.Parent!.GetComponent<ButtonLook>()?.SetFace(face);
        IconArt.Tint(starIcons[index], lit ? Look.OnAccent : Look.TextPrimary);
    }

    private void OnAnimStateEnd(int state)
    {
        if (state == PANEL_THANKS && isActiveAndEnabled) AfterRate();
    }

    // ---- layout -----------------------------------------------------------------------

    private const float CARD_HEIGHT = 600f;
    private const float INNER_WIDTH = Look.OVERLAY_WIDTH - 2f * Look.EDGE;
    private const int STARS = 5;
    private const float STAR_STEP = Look.ICON_BUTTON + Look.INNER;

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static RatePanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_OVERLAY);
        var go = UiKit.Screen(parent, nameof(RatePanel));
        kit.Backdrop(go);
        var card = kit.OverlayCard(go, CARD_HEIGHT);
        var panel = go.AddComponent<RatePanel>();

        // The question with its stars; the thank-you takes their place.
        panel.askGo = UiKit.Rect(card, "ask", Spot.Fill, Vector2.Zero, Vector2.Zero).gameObject;
        Fit(kit.Label(panel.askGo, "txtRateTitle", "Enjoying Tumblewick?", Look.HEADING, Spot.Top, new Vector2(0f, -Look.EDGE), new Vector2(INNER_WIDTH, 64f))).bold = true;
        Fit(kit.Label(panel.askGo, "txtRateInfo", "Click a star to rate the game!", Look.BODY, Spot.Top, new Vector2(0f, -128f), new Vector2(INNER_WIDTH, 88f), Look.TextSecondary));

        for (int i = 0; i < STARS; i++)
        {
            float x = (i - (STARS - 1) / 2f) * STAR_STEP;
            UIImage? face = null;
            var button = kit.IconButton(panel.askGo, "btnStar" + (i + 1), Icon.Star, Spot.Top, new Vector2(x, -252f), () => panel.OnStar(face!));
            face = button.gameObject.Find("fill")!.GetComponent<UIImage>()!;
            panel.starList.Add(face);
            panel.starIcons.Add(button.gameObject.Find("icon")!.Find("icon" + Icon.Star)!);
        }
        kit.Button(panel.askGo, "btnClose", ButtonStyle.Secondary, "txtNotNow", "Not Now", Spot.Bottom, new Vector2(0f, Look.EDGE), 400f, panel.OnClose);

        panel.thanksGo = UiKit.Rect(card, "thanks", Spot.Center, Vector2.Zero, new Vector2(INNER_WIDTH, 240f)).gameObject;
        var star = UiKit.Rect(panel.thanksGo, "star", Spot.Top, new Vector2(0f, -8f), new Vector2(96f, 96f)).gameObject;
        IconArt.Build(star, Icon.Star, Look.Accent, Look.LAYER_OVERLAY + UiKit.TEXT, 96f);
        Fit(kit.Label(panel.thanksGo, "txtThanks", "Thank you!", Look.TITLE, Spot.Bottom, new Vector2(0f, 16f), new Vector2(INNER_WIDTH, 96f))).bold = true;
        panel.thanksGo.SetActive(false);

        var anim = PanelMotion.Attach(go);
        anim.AddState(PANEL_THANKS, ThanksClip(panel));
        anim.OnStateEnd += panel.OnAnimStateEnd;
        panel.switchAnim = anim;
        return panel;
    }

    private static TextLabel Fit(TextLabel label)
    {
        label.minFontSize = Look.TEXT_MIN;
        label.wordWrap = true;
        return label;
    }

    /// <summary>The lit stars show a moment, then give way to a thank-you that pops in and holds.</summary>
    private static AnimationClip ThanksClip(RatePanel panel) => new AnimationClip("RateThanks", THANKS_LENGTH)
        .AddEvent(STARS_HOLD, () =>
        {
            panel.askGo.SetActive(false);
            panel.thanksGo.SetActive(true);
        })
        .AddTrack(AnimatedProperty.Scale, PanelMotion.CONTENT + "/thanks", new AnimationKey(STARS_HOLD, 0.6f), new AnimationKey(STARS_HOLD + 0.35f, 1f, EaseType.EaseOutBack))
        .AddTrack(AnimatedProperty.Alpha, PanelMotion.CONTENT + "/thanks", new AnimationKey(STARS_HOLD, 0f), new AnimationKey(STARS_HOLD + 0.2f, 1f, EaseType.EaseOutSine));
}
