using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The settings card: the sound switch, rating the game, the two social pages and more games.
/// It shows over the screen that opened it (or that it was reached from) and always closes back
/// to the screen manager's <c>prePanel</c>; the back key closes it too.
/// </summary>
public class SettingPanel : BasePanel
{
    /// <summary>The leaderboard id on iOS.</summary>
    public const string IOS_LEADERBOARD = AppSettings.IOS_LEADERBOARD;

    /// <summary>The leaderboard id on every other platform (a build setting).</summary>
    public static string ANDROID_LEADERBOARD => AppSettings.Current.androidLeaderboard;

    /// <summary>The two faces of the sound switch; exactly one shows.</summary>
    public GameObject soundOn = null!;
    public GameObject soundOff = null!;

    /// <summary>The social row, which Chinese players do not get (those pages are out of their reach).</summary>
    private GameObject socialRow = null!;
    private RectTransform card = null!;

    protected internal override void Start()
    {
        soundOn.SetActive(true);
        soundOff.SetActive(true);
        base.Start();
        ShowSoundFace();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ListenBackKey(OnBackKeyEvent);
        FitSocialRow();
    }

    // The switch can change while the card shows (the sound key of the keyboard).
    protected internal override void Update()
    {
        if (soundOn.activeSelf != AudioSystem.isSound) ShowSoundFace();
    }

    public override void OnAfterAnimIn()
    {
        base.OnAfterAnimIn();
        var ads = UIManager.selfInstance?.QAinstance;
        if (ads != null && ads.adData.busyAd) ads.ShowNGS(true);
    }

    public void OnBackKeyEvent()
    {
        if (isEnd) return;
        OnClose();
    }

    // ---- handlers ---------------------------------------------------------------------

    public void OnClose()
    {
        if (!TakePress()) return;
        CloseOverlay();
    }

    /// <summary>The click comes after the switch, so turning sound off is silent and turning it on is heard.</summary>
    public void OnSoundSwitch(bool isOpen)
    {
        if (isEnd) return;
        AudioSystem.SwitchSound(isOpen);
        ShowSoundFace();
        AudioSystem.PlayOneShotEffect(Res.SFX_BTN);
    }

    public void OnRate()
    {
        if (!TakePress()) return;
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_EVENT, "setting_rate");
        GameUser.Instance.alreadyRate = true;
        GameUser.Save();
        QuillNative.invokeNative(QuillNative.QN_SHOWRATE, "");
    }

    public void OnFbLike()
    {
        if (Localization.IsChina() || !TakePress()) return;
        QuillNative.invokeNative(QuillNative.QN_FBLIKE, "");
    }

    public void OnTwitter()
    {
        if (Localization.IsChina() || !TakePress()) return;
        QuillNative.invokeNative(QuillNative.QN_TWITTERFOLLOW, "");
    }

    /// <summary>The accessibility card opens over this one; once it closes, this one still closes back to its own opener.</summary>
    public void OnAccessibility()
    {
        var under = UIManager.selfInstance?.prePanel;
        if (UIManager.selfInstance?.comfortPanel is { } comfort && OpenOverlay(comfort.gameObject)) comfort.returnTo = under;
    }

    public void OnMoreGame()
    {
        if (!TakePress()) return;
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_EVENT, "setting_moregame");
        QuillNative.invokeNative(QuillNative.QN_MOREGAME, "");
    }

    private void ShowSoundFace()
    {
        bool on = AudioSystem.isSound;
        soundOn.SetActive(on);
        soundOff.SetActive(!on);
    }

    // Without the social row the card ends right under the other links.
    private void FitSocialRow()
    {
        bool social = !Localization.IsChina();
        if (socialRow.activeSelf == social && card.sizeDelta.Y == CardHeight(social)) return;
        socialRow.SetActive(social);
        card.sizeDelta = new Vector2(card.sizeDelta.X, CardHeight(social));
        card.Layout();
    }

    // ---- layout -----------------------------------------------------------------------

    private const float TITLE_HEIGHT = 56f;
    private const float TOGGLE_WIDTH = 264f;
    private const float ROW = Look.BUTTON_HEIGHT;
    private const float INSIDE = Look.OVERLAY_WIDTH - 2f * Look.EDGE;
    private const float LINK_WIDTH = (INSIDE - Look.GAP) / 2f;

    // Title, the sound row, accessibility, a rule, the links; the social row last, so it can go.
    private const float SOUND_TOP = Look.EDGE + TITLE_HEIGHT + Look.GAP;
    private const float ACCESS_TOP = SOUND_TOP + ROW + Look.GAP;
    private const float RULE_TOP = ACCESS_TOP + ROW + Look.GAP;
    private const float LINKS_TOP = RULE_TOP + Look.RIM + Look.GAP;
    private const float SOCIAL_TOP = LINKS_TOP + ROW + Look.GAP;

    private static float CardHeight(bool social) => (social ? SOCIAL_TOP + ROW : LINKS_TOP + ROW) + Look.EDGE;

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static SettingPanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_OVERLAY);
        var go = UiKit.Screen(parent, nameof(SettingPanel));
        var panel = go.AddComponent<SettingPanel>();
        kit.Backdrop(go);
        var card = kit.OverlayCard(go, CardHeight(social: true));
        panel.card = card.GetComponent<RectTransform>()!;

        // The title keeps clear of the close button on either side, so it stays centred.
        float titleWidth = Look.OVERLAY_WIDTH - 2f * (Look.ICON_BUTTON + Look.INNER);
        Fit(kit.Label(card, "txtSettings", "Settings", Look.HEADING, Spot.Top, new Vector2(0f, -Look.EDGE), new Vector2(titleWidth, TITLE_HEIGHT)));
        kit.IconButton(card, "btnClose", Icon.Close, Spot.TopRight, new Vector2(-Look.INNER, -Look.INNER), panel.OnClose);

        Fit(kit.Label(card, "txtSound", "Sound", Look.BODY, Spot.TopLeft, new Vector2(Look.EDGE, -SOUND_TOP),
            new Vector2(INSIDE - TOGGLE_WIDTH - Look.GAP, ROW), align: TextAlign.Left));
        var toggleAt = new Vector2(-Look.EDGE, -SOUND_TOP);
        panel.soundOn = Toggle(kit, card, "soundOn", ButtonStyle.Primary, Icon.SoundOn, "txtOn", "On", toggleAt, () => panel.OnSoundSwitch(false));
        panel.soundOff = Toggle(kit, card, "soundOff", ButtonStyle.Secondary, Icon.SoundOff, "txtOff", "Off", toggleAt, () => panel.OnSoundSwitch(true));

        Fit(kit.Button(card, "btnAccessibility", ButtonStyle.Secondary, "txtAccessibility", "Accessibility", Spot.Top, new Vector2(0f, -ACCESS_TOP),
            INSIDE, panel.OnAccessibility).gameObject.Find("txtAccessibility")!.GetComponent<TextLabel>()!);

        kit.Image(card, "rule", Look.Rim, Spot.TopStretch, new Vector2(0f, -RULE_TOP), new Vector2(-2f * Look.EDGE, Look.RIM));

        var links = UiKit.Rect(card, "links", Spot.TopStretch, new Vector2(0f, -LINKS_TOP), new Vector2(-2f * Look.EDGE, ROW)).gameObject;
        Link(kit, links, "btnRate", "txtRate", "Rate Us", Spot.Left, panel.OnRate);
        Link(kit, links, "btnMoreGame", "txtMoreGames", "More Games", Spot.Right, panel.OnMoreGame);
        panel.socialRow = UiKit.Rect(card, "social", Spot.TopStretch, new Vector2(0f, -SOCIAL_TOP), new Vector2(-2f * Look.EDGE, ROW)).gameObject;
        Link(kit, panel.socialRow, "btnFbLike", "txtLikeUs", "Like Us", Spot.Left, panel.OnFbLike);
        Link(kit, panel.socialRow, "btnTwitter", "txtFollowUs", "Follow Us", Spot.Right, panel.OnTwitter);

        KeyFocus.On(panel);
        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }

    private static TextLabel Fit(TextLabel label)
    {
        label.minFontSize = Look.TEXT_MIN;
        return label;
    }

    private static void Link(UiKit kit, GameObject row, string name, string key, string text, Spot side, Action onClick)
    {
        var button = kit.Button(row, name, ButtonStyle.Secondary, key, text, side, Vector2.Zero, LINK_WIDTH, onClick);
        Fit(button.gameObject.Find(key)!.GetComponent<TextLabel>()!);
    }

    /// <summary>One face of the sound switch: its icon and its word, so the state never rests on colour alone.</summary>
    private static GameObject Toggle(UiKit kit, GameObject card, string name, ButtonStyle style, Icon icon, string key, string text, Vector2 at, Action onClick)
    {
        var go = kit.Button(card, name, style, key, text, Spot.TopRight, at, TOGGLE_WIDTH, onClick).gameObject;
        var ink = style == ButtonStyle.Primary ? Look.OnAccent : Look.TextPrimary;
        var mark = UiKit.Rect(go, "mark", Spot.Left, new Vector2(Look.GAP, 0f), new Vector2(IconArt.Box, IconArt.Box)).gameObject;
        kit.IconMark(mark, icon, ink);
        // The word takes the room right of the icon.
        float left = Look.GAP + IconArt.Box + Look.INNER;
        var word = go.Find(key)!;
        UiKit.Place(word, Spot.Fill, new Vector2((left - Look.INNER) / 2f, 0f), new Vector2(-left - Look.INNER, 0f));
        Fit(word.GetComponent<TextLabel>()!);
        return go;
    }
}
