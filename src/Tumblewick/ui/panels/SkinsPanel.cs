using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The ball-skin overlay: the catalogue in rows of three, the player's skill points, and the
/// timed offer that gives a video skin away. Points are spent one per press; a skin is owned
/// once the points spent on it reach its price, and pressing an owned skin dresses the balls in
/// it at once. While the offer is on, every video skin not owned yet is free for one press; it
/// then sleeps for <see cref="VIDEO_SKIN_WAIT"/> seconds of wall-clock time, counted down on the card.
/// </summary>
public class SkinsPanel : BasePanel
{
    /// <summary>What a skin's entry in the profile holds once it is owned.</summary>
    public const int OWNED = 16777215;

    /// <summary>Seconds the timed offer sleeps after a grant.</summary>
    public const long VIDEO_SKIN_WAIT = 600;

    public TextLabel labNowSP = null!;

    /// <summary>The list of rows, recycled as it scrolls; its row template carries a <see cref="SkinsItem"/>.</summary>
    public ListView listView = null!;

    public Color colorActived = new(0.200f, 0.222f, 0.300f);

    /// <summary>Catalogue index of the skin waiting for the timed-offer grant; -1: none.</summary>
    public int cacheSelect = -1;

    /// <summary>The timed skin offer is on.</summary>
    public bool todayVideoSkin;

    /// <summary>Rows the list shows; 0 until the first opening sets the list up.</summary>
    public int maxNum => listView.maxNum;

    internal TextLabel labOfferTime = null!;
    internal TextLabel labOfferFree = null!;
    internal GameObject offerOn = null!, offerWait = null!;
    internal UIImage offerDial = null!;

    private long shownWait = -1;

    // ---- screen events ----------------------------------------------------------------

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ListenBackKey(OnBackKeyEvent);
        var user = GameUser.Instance;
        var skins = DotSkins.DotSkinInfos;
        cacheSelect = -1;
        labNowSP.text = user.curSkills.ToString(CultureInfo.InvariantCulture);
        if (OfferWait(Now()) <= 0) todayVideoSkin = true;
        if (user.keepSkins.Count < skins.Count)
        {
            while (user.keepSkins.Count < skins.Count) user.keepSkins.Add(0);
            GameUser.Save();
        }
        int startRow = user.curSkin >= 0 && user.curSkin < skins.Count ? user.curSkin / 3 : 0;
        if (listView.maxNum <= 0)
        {
            listView.Init(startRow, (skins.Count - 1) / 3 + 1, OnItemShow);
            // The entry fade took its parts when it began; the rows are new, so begin it again with them.
            if (switchAnim != null) switchAnim.Play(PANEL_IN);
        }
        RefreshView(startRow);
        ShowOffer();
        if (UIManager.selfInstance?.QAinstance is { } ads) ads.mCallBack = OnAdsCallback;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Only our own listener goes: a screen that took the channel over keeps it.
        if (UIManager.selfInstance?.QAinstance is { } ads && ads.mCallBack == (QuillAdsInstance.InvokeAdsCallback)OnAdsCallback)
            ads.mCallBack = null;
    }

    private void OnBackKeyEvent()
    {
        if (isEnd) return;
        OnClose();
    }

    // The countdown, and the offer back when it runs out while the card shows.
    protected internal override void Update()
    {
        if (todayVideoSkin) return;
        long wait = OfferWait(Now());
        if (wait == shownWait) return;
        if (wait <= 0)
        {
            todayVideoSkin = true;
            RefreshView(-1);
        }
        ShowOffer();
    }

    // ---- handlers ---------------------------------------------------------------------

    public void OnClose()
    {
        if (!TakePress()) return;
        CloseOverlay();
    }

    /// <summary>A cell's press: select an owned skin, take the free offer, or spend one point.</summary>
    public void OnItemClick(GameObject cell)
    {
        if (cell.Parent == null || !int.TryParse(cell.Parent.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int row)) return;
        if (!int.TryParse(cell.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int i)) return;
        var user = GameUser.Instance;
        var skins = DotSkins.DotSkinInfos;
        int k = row * 3 + i;
        if (k >= skins.Count || k >= user.keepSkins.Count) return;
        var skin = skins[k];
        if (user.keepSkins[k] >= skin.spendSkills)
        {
            if (skin.skinCode == user.curSkin)
            {
                OnClose();
                return;
            }
            user.curSkin = skin.skinCode;
            GameUser.Save();
            (Game.main as GameSingle)?.UpdateSkin();
            RefreshView(-1);
            AudioSystem.PlayOneShotEffect("btn");
        }
        else if (skin.skinType == DotSkinInfo.SkinSellType.VIDEO && todayVideoSkin)
        {
            cacheSelect = k;
            AudioSystem.PlayOneShotEffect("btn");
            if (QuillAds.invokeAds(QuillAds.QA_IS_AV_CACHE, "") == "true") UIManager.selfInstance?.QAinstance?.ShowAV();
            else OnAdsCallback(QuillAds.QA_IG_RV, "true");
        }
        else if (user.curSkills > 0)
        {
            AudioSystem.PlayOneShotEffect("btn");
            user.curSkills -= 1;
            labNowSP.text = user.curSkills.ToString(CultureInfo.InvariantCulture);
            user.keepSkins[k] += 1;
            if (user.keepSkins[k] >= skin.spendSkills) user.keepSkins[k] = OWNED;
            GameUser.Save();
            RefreshView(-1);
        }
    }

    /// <summary>The timed-offer grant: the skin waiting for it is owned and put on.</summary>
    public void OnAdsCallback(int type, string msg)
    {
        if (type != QuillAds.QA_IG_RV || msg != "true" || cacheSelect == -1) return;
        var user = GameUser.Instance;
        var skins = DotSkins.DotSkinInfos;
        if (cacheSelect >= skins.Count || cacheSelect >= user.keepSkins.Count)
        {
            cacheSelect = -1;
            return;
        }
        var skin = skins[cacheSelect];
        user.keepSkins[cacheSelect] = OWNED;
        user.videoSkinDateInt = Now();
        cacheSelect = -1;
        todayVideoSkin = false;
        user.curSkin = skin.skinCode;
        GameUser.Save();
        (Game.main as GameSingle)?.UpdateSkin();
        RefreshView(-1);
        ShowOffer();
    }

    // ---- the list ---------------------------------------------------------------------

    /// <summary>
    /// Fills the rows in sight again; with <paramref name="startRow"/> other than -1 the list first
    /// jumps to that row, and a fling still running stops rather than carrying it off again.
    /// </summary>
    public void RefreshView(int startRow)
    {
        if (startRow != -1) listView.sr?.StopMovement();
        listView.RefreshView(startRow);
    }

    /// <summary>Fills row <paramref name="row"/>'s three cells from the catalogue and the profile.</summary>
    public void OnItemShow(GameObject rowObject, int row)
    {
        var user = GameUser.Instance;
        var skins = DotSkins.DotSkinInfos;
        if (row * 3 >= user.keepSkins.Count) return;
        var item = rowObject.GetComponent<SkinsItem>();
        if (item == null) return;
        for (int i = 0; i < SkinsItem.CELLS; i++)
        {
            int k = row * 3 + i;
            var cell = item.imgBottoms[i].gameObject;
            if (k >= user.keepSkins.Count || k >= skins.Count)
            {
                cell.SetActive(false);
                continue;
            }
            cell.SetActive(true);
            var skin = skins[k];
            int spent = user.keepSkins[k];
            item.imgMvs[i].gameObject.SetActive(false);
            item.labCounts[i].text = "";
            if (spent < skin.spendSkills)
            {
                item.imgBalls[i].gameObject.SetActive(false);
                item.imgSelects[i].gameObject.SetActive(false);
                int f = skin.spendSkills - spent;
                // Far off, the cell keeps the plain background; a recycled row may still wear another skin's colour.
                item.SetBackground(i, NeedColor(f) is { } hue ? Color.HSVToRGB(hue, 1f, 1f) : SkinsItem.CellColor);
                bool free = skin.skinType == DotSkinInfo.SkinSellType.VIDEO && todayVideoSkin;
                item.labCounts[i].text = free ? Localization.getLocalString("txtFree", "FREE") : f.ToString(CultureInfo.InvariantCulture);
                ShowPrice(item, i, skin.skinCode, !free);
            }
            else
            {
                item.SetBackground(i, colorActived);
                item.imgPreviews[i].gameObject.SetActive(false);
                item.pointMarks[i].SetActive(false);
                var ball = item.imgBalls[i];
                ball.sprite = Picture(skin.skinCode);
                ball.gameObject.SetActive(true);
                item.imgSelects[i].gameObject.SetActive(skin.skinCode == user.curSkin);
            }
        }
    }

    // A skin still to buy: its ball small, the price under it with the point mark (a word alone spans the cell).
    private static void ShowPrice(SkinsItem item, int i, int code, bool points)
    {
        var preview = item.imgPreviews[i];
        preview.sprite = Picture(code);
        preview.gameObject.SetActive(true);
        item.SetPriceColours(i, item.imgBottoms[i].color);
        item.pointMarks[i].SetActive(points);
        var label = item.labCounts[i];
        var rect = label.gameObject.GetComponent<RectTransform>()!;
        // A label is drawn from its pivot: at the left edge for the number beside the mark, in the middle for a word.
        float y = rect.anchoredPosition.Y;
        if (points)
        {
            label.alignment = TextAlign.Left;
            rect.pivot = new Vector2(0f, 0.5f);
            rect.anchoredPosition = new Vector2(-12f, y);
            rect.sizeDelta = new Vector2(SkinsItem.CELL / 2f, rect.sizeDelta.Y);
        }
        else
        {
            label.alignment = TextAlign.Center;
            rect.pivot = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = new Vector2(0f, y);
            rect.sizeDelta = new Vector2(SkinsItem.CELL - 2f * Look.INNER, rect.sizeDelta.Y);
        }
        rect.Layout();
    }

    private static Picture? Picture(int code) =>
        Engine.Current?.Resources.LoadPicture("tex/" + code.ToString(CultureInfo.InvariantCulture) + "-1");

    /// <summary>
    /// The hue (a fraction of the colour circle) of a cell that still needs <paramref name="f"/>
    /// points: warm when nearly bought, through green and blue to violet and red when far off;
    /// null from 52 on (the background stays as it is).
    /// </summary>
    public static float? NeedColor(int f)
    {
        var (a, b, t) = f switch
        {
            <= 4 => (0.058333334f, 0.22222222f, f * 0.25f),
            <= 15 => (0.33333334f, 0.5f, (f - 4) / 10f),
            <= 30 => (0.5277778f, 0.6388889f, (f - 15) / 15f),
            <= 51 => (0.6944444f, 1f, (f - 30) / 20f),
            _ => (float.NaN, 0f, 0f),
        };
        if (float.IsNaN(a)) return null;
        return a + (b - a) * Math.Clamp(t, 0f, 1f);
    }

    // ---- the offer --------------------------------------------------------------------

    /// <summary>Now in whole seconds since 0001-01-01 UTC.</summary>
    public static long Now() => WallClock.UtcNow.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Seconds until the offer is back (0 or less: it is). A last grant ahead of the clock (the
    /// clock was set back, or the profile edited) would hold the offer back for as long: it is
    /// taken as a grant made now.
    /// </summary>
    private static long OfferWait(long now)
    {
        var user = GameUser.Instance;
        if (user.videoSkinDateInt > now)
        {
            Notice.Line("the last free skin is dated after the clock's time; the free offer counts from now");
            user.videoSkinDateInt = now;
            GameUser.Save();
        }
        return VIDEO_SKIN_WAIT - (now - user.videoSkinDateInt);
    }

    private void ShowOffer()
    {
        offerOn.SetActive(todayVideoSkin);
        offerWait.SetActive(!todayVideoSkin);
        labOfferFree.color = todayVideoSkin ? Look.Accent : Look.TextSecondary;
        long wait = todayVideoSkin ? 0 : Math.Clamp(OfferWait(Now()), 0, VIDEO_SKIN_WAIT);
        shownWait = todayVideoSkin ? -1 : wait;
        offerDial.fillAmount = wait / (float)VIDEO_SKIN_WAIT;
        labOfferTime.text = todayVideoSkin ? "" : (wait / 60).ToString("D2", CultureInfo.InvariantCulture) + ":" + (wait % 60).ToString("D2", CultureInfo.InvariantCulture);
        CentreOffer();
    }

    // Icon, word and clock centred together on the card, whatever the word's length in the player's language.
    private void CentreOffer()
    {
        const float icon = 40f, gap = 12f;
        float word = labOfferFree.textSize.X;
        float clock = todayVideoSkin ? 0f : gap + labOfferTime.textSize.X;
        float x = -(icon + gap + word + clock) / 2f;
        foreach (var mark in new[] { offerOn, offerWait }) MoveX(mark, x + icon / 2f);
        MoveX(labOfferFree.gameObject, x + icon + gap);
        MoveX(labOfferTime.gameObject, x + icon + gap + word + gap);
    }

    private static void MoveX(GameObject go, float x)
    {
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchoredPosition = new Vector2(x, rect.anchoredPosition.Y);
        rect.Layout();
    }

    // ---- layout -----------------------------------------------------------------------

    public const float CARD_HEIGHT = 1088f;
    private const float LIST_TOP = 352f;

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static SkinsPanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_OVERLAY);
        var go = UiKit.Screen(parent, nameof(SkinsPanel));
        kit.Backdrop(go);
        var card = kit.OverlayCard(go, CARD_HEIGHT);
        var panel = go.AddComponent<SkinsPanel>();
        float inner = Look.OVERLAY_WIDTH - 2f * Look.GAP;

        var title = kit.Label(card, "txtSkins", "Skins", Look.TITLE, Spot.Top, new Vector2(0f, -Look.GAP - 8f),
            new Vector2(Look.OVERLAY_WIDTH - 2f * (Look.ICON_BUTTON + Look.GAP), 96f));
        title.bold = true;
        title.minFontSize = Look.HEADING;
        kit.IconButton(card, "btnClose", Icon.Close, Spot.TopRight, new Vector2(-Look.GAP, -Look.GAP - 8f), panel.OnClose);

        // Skill points: the word, the point mark, the number.
        var points = UiKit.Rect(card, "points", Spot.Top, new Vector2(0f, -136f), new Vector2(inner, 56f)).gameObject;
        var word = kit.Label(points, "txtSkillPoints", "Skill Points", Look.BODY, Spot.Center, new Vector2(-inner / 4f - 20f, 0f),
            new Vector2(inner / 2f + 40f - Look.INNER, 56f), Look.TextSecondary, TextAlign.Right);
        word.minFontSize = Look.TEXT_MIN;
        word.wordWrap = false;
        var mark = UiKit.Rect(points, "pointMark", Spot.Center, new Vector2(44f, 0f), new Vector2(44f, 44f)).gameObject;
        SkinsItem.PointMark(kit, mark, 44f, Look.Accent, Look.Panel);
        panel.labNowSP = kit.Label(points, "labNowSP", "3", Look.HEADING, Spot.Center, new Vector2(80f + 80f, 0f), new Vector2(160f, 56f), Look.TextPrimary, TextAlign.Left);
        panel.labNowSP.richText = true;
        panel.labNowSP.bold = true;
        panel.labNowSP.tabularDigits = true;

        // The timed offer: "FREE" now, or a clock counting down to it.
        var offer = UiKit.Rect(card, "offer", Spot.Top, new Vector2(0f, -200f), new Vector2(inner, 48f)).gameObject;
        panel.offerOn = UiKit.Rect(offer, "offerOn", Spot.Center, new Vector2(-96f, 0f), new Vector2(40f, 40f)).gameObject;
        SkinsItem.Icon(panel.offerOn, Icon.Play, Look.Accent, kit.Layer, 36f);
        // Waiting: a dial that empties as the offer comes back.
        panel.offerWait = UiKit.Rect(offer, "offerWait", Spot.Center, new Vector2(-96f, 0f), new Vector2(36f, 36f)).gameObject;
        panel.offerDial = panel.offerWait.AddComponent(new UIImage
        {
            color = Look.Danger, radial = true, ringThickness = Look.STROKE, sortingOrder = kit.Layer + UiKit.TEXT,
        });
        panel.labOfferFree = kit.Label(offer, "txtFree", "FREE", Look.BODY, Spot.Center, new Vector2(Look.INNER * 10f, 0f), new Vector2(Look.INNER * 20f, 48f), Look.Accent, TextAlign.Left);
        panel.labOfferFree.bold = true;
        panel.labOfferFree.minFontSize = Look.TEXT_MIN;
        panel.labOfferFree.wordWrap = false;
        panel.labOfferTime = kit.Label(offer, "labOfferTime", "", Look.BODY, Spot.Center, new Vector2(60f, 0f), new Vector2(120f, 48f), Look.TextSecondary, TextAlign.Left);
        panel.labOfferTime.richText = true;
        panel.labOfferTime.tabularDigits = true;

        var info = kit.Label(card, "txtSkinsInfo", "Earn points in every game.\\nClick a ball to spend a point on it.", Look.CAPTION,
            Spot.Top, new Vector2(0f, -256f), new Vector2(inner, 80f), Look.TextSecondary);
        info.minFontSize = Look.TEXT_MIN;

        // The list: a viewport under the texts, its sheet hung from the top.
        var view = UiKit.Rect(card, "listView", Spot.Top, new Vector2(0f, -LIST_TOP), new Vector2(inner, CARD_HEIGHT - LIST_TOP - Look.GAP));
        var sheet = UiKit.Rect(view.gameObject, "sheet", Spot.TopStretch, Vector2.Zero, Vector2.Zero);
        view.gameObject.AddComponent(new ScrollView { content = sheet });
        panel.listView = view.gameObject.AddComponent<ListView>();
        panel.listView.makeChild = into => SkinsItem.Build(kit, into, panel.OnItemClick).gameObject;
        panel.listView.child = SkinsItem.Build(kit, sheet.gameObject, panel.OnItemClick).gameObject;

        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }
}
