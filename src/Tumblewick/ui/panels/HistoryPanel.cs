using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The records history, an overlay from the title page: the player's finished games, newest
/// first, each row with its place, date, play time and score, tinted by the score. The rows
/// come from a recycling list, rebuilt at every opening and starting at the top. Above them, the
/// totals and averages; below, the history's export as CSV and the profile screen.
/// </summary>
public class HistoryPanel : BasePanel
{
    /// <summary>The notice shown only while there is no finished game.</summary>
    public GameObject labEmptyGo = null!;

    public ListView listView = null!;

    /// <summary>Background of the second, fourth, ... row.</summary>
    public Color color1;

    /// <summary>Background of the first, third, ... row.</summary>
    public Color color2;

    /// <summary>Contrast the row texts keep against their row, whatever their tint.</summary>
    public const float TEXT_CONTRAST = 4.5f;

    private const float OLDER_ALPHA = 0.64f;

    /// <summary>The totals and averages over the history, one label each (<see cref="RecordStats"/>).</summary>
    public TextLabel labGames = null!, labBest = null!, labMean = null!, labTotalTime = null!, labMeanTime = null!, labBalls = null!;

    /// <summary>The short notice after an export: where the file went.</summary>
    public GameObject noticeGo = null!;
    public TextLabel labNotice = null!;

    /// <summary>How long the notice stays, in real seconds.</summary>
    public const float NOTICE_TIME = 6f;

    private float noticeLeft;

    // The screen this overlay returns to: the profile screen opened over it changes the manager's.
    private BasePanel? opener;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        opener = UIManager.selfInstance?.prePanel;
        int count = GameUser.Instance.dataRecordsList.Count;
        labEmptyGo.SetActive(count == 0);
        ShowStats(RecordStats.Of(GameUser.Instance));
        noticeGo.SetActive(false);
        listView.Init(0, count, OnItemShow);
        listView.RefreshView(0);
        // The entry fade took its parts when it began; the rows are new, so begin it again with them.
        if (switchAnim != null) switchAnim.Play(PANEL_IN);
        ListenBackKey(OnBackKeyEvent);
    }

    private void ShowStats(RecordStats s)
    {
        labGames.text = s.GamesText;
        labBest.text = s.BestText;
        labMean.text = s.MeanScoreText;
        labTotalTime.text = s.TotalTimeText;
        labMeanTime.text = s.MeanTimeText;
        labBalls.text = s.BallsPerGameText;
    }

    protected internal override void Update()
    {
        if (noticeLeft <= 0f) return;
        noticeLeft -= Engine.Clock.unscaledDeltaTime;
        if (noticeLeft <= 0f) noticeGo.SetActive(false);
    }

    public void OnClose()
    {
        if (!TakePress()) return;
        NextPanel(opener?.gameObject);
    }

    /// <summary>Writes the history as CSV into the export folder, says where and puts the path on the clipboard.</summary>
    public void OnExport()
    {
        if (!TakePress()) return;
        ShowNotice(ExportToFolder("history", ".csv", path => HistoryCsv.WriteFile(path, GameUser.Instance.dataRecordsList)));
    }

    /// <summary>
    /// Writes a new file in the export folder through <paramref name="write"/>; the notice to show:
    /// the path (also put on the clipboard), or that it failed (the reason on stderr).
    /// </summary>
    public static string ExportToFolder(string stem, string extension, Action<string> write)
    {
        var folder = ExportFiles.ExportFolder(utils.DataPath);
        string path = "";
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.GetFullPath(ExportFiles.NewName(folder, stem, extension));
            write(path);
        }
        catch (Exception e) when (ExportFiles.IsWriteFailure(e))
        {
            Notice.Line("cannot write " + (path.Length > 0 ? path : folder) + " (" + e.Message + ")");
            return ProfilePanel.Text("txtSaveFailed", "The file could not be saved. Nothing was changed.");
        }
        Engine.Current?.Backend.SetClipboardText(path);
        return ProfilePanel.Text("txtSavedTo", "Saved to {0}\\nThe path is on the clipboard.", path);
    }

    private void ShowNotice(string text)
    {
        labNotice.text = text;
        noticeGo.SetActive(true);
        noticeLeft = NOTICE_TIME;
    }

    /// <summary>The profile screen, over this one.</summary>
    public void OnProfile()
    {
        if (UIManager.selfInstance?.profilePanel is { } p) OpenOverlay(p.gameObject);
    }

    public void OnBackKeyEvent()
    {
        if (isEnd) return;
        OnClose();
    }

    /// <summary>Fills a row for the record at <paramref name="index"/> of the history.</summary>
    public void OnItemShow(GameObject row, int index)
    {
        var records = GameUser.Instance.dataRecordsList;
        if (index < 0 || index >= records.Count) return;
        var r = records[index];
        var item = row.GetComponent<HistoryItem>()!;
        item.labIndex.text = (index + 1).ToString(CultureInfo.InvariantCulture) + ".";
        item.labDate.text = r.dateStr;
        item.labSpendTim.text = ClockText(r.speedTim);
        item.labScore.text = GameText.FormatScore(r.score);

        var back = index % 2 == 1 ? color1 : color2;
        item.imgBottom.color = back;
        var tint = ScoreTint(r.score, index);
        item.imgTint.color = tint;
        var text = Readable(tint, back);
        item.labScore.color = text;
        item.labDate.color = text;
        item.labIndex.color = text;
        item.labSpendTim.color = text;
    }

    /// <summary>A game's play time as the in-game clock shows it.</summary>
    public static string ClockText(float t) => GamePanel.ClockText(t);

    /// <summary>
    /// The hue a score is tinted with, as a fraction of the colour circle: it climbs through
    /// yellow, green, blue and purple within each band and is red from 100,000 on.
    /// </summary>
    public static float ScoreHue(long score)
    {
        static float Band(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
        if (score < 5_000) return Band(0.11111111f, 0.20833333f, score / 5000f);
        if (score < 20_000) return Band(0.25277779f, 0.5f, (score - 5000) / 15000f);
        if (score < 50_000) return Band(0.5277778f, 0.6388889f, (score - 20000) / 30000f);
        if (score < 100_000) return Band(0.75f, 1f, (score - 50000) / 50000f);
        return 1f;
    }

    /// <summary>The score's tint, full strength for the newest game (index 0) and softer for the others.</summary>
    public static Color ScoreTint(long score, int index) =>
        Color.HSVToRGB(ScoreHue(score), 1f, 1f).WithAlpha(index == 0 ? 1f : OLDER_ALPHA);

    /// <summary>
    /// <paramref name="tint"/> as it shows over <paramref name="back"/>, lightened toward white
    /// (which keeps its hue) until text in it reads at <see cref="TEXT_CONTRAST"/>: the deep
    /// blues and purples of the upper bands are too dark for text on the night panels.
    /// </summary>
    public static Color Readable(Color tint, Color back)
    {
        var shown = Color.Lerp(back, tint.WithAlpha(1f), tint.a).WithAlpha(1f);
        for (int i = 1; i <= 20 && Color.Contrast(shown, back) < TEXT_CONTRAST; i++)
            shown = Color.Lerp(shown, Color.white, 0.05f * i);
        return shown;
    }

    // ---- layout -----------------------------------------------------------------------

    public const float CARD_HEIGHT = 1072f;
    public const float ROW_HEIGHT = 96f;
    private const float STATS_TOP = 128f;
    private const float STAT_HEIGHT = 104f;
    private const float HEAD_TOP = STATS_TOP + 2f * STAT_HEIGHT + Look.INNER;
    private const float LIST_TOP = HEAD_TOP + 56f;
    private const float LIST_BOTTOM = 40f + Look.BUTTON_HEIGHT + Look.GAP;
    private const float LIST_WIDTH = Look.OVERLAY_WIDTH - 2f * Look.GAP;
    private const float ROW_GAP = 4f;

    // Columns across a row, from its left edge: (left edge, width) each.
    private static readonly (float X, float W) ColIndex = (24f, 60f);
    private static readonly (float X, float W) ColDate = (92f, 248f);
    private static readonly (float X, float W) ColTime = (340f, 88f);
    private static readonly (float X, float W) ColScore = (432f, 128f);

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static HistoryPanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_OVERLAY);
        var go = UiKit.Screen(parent, nameof(HistoryPanel));
        kit.Backdrop(go);
        var card = kit.OverlayCard(go, CARD_HEIGHT);
        var panel = go.AddComponent<HistoryPanel>();
        panel.color1 = Look.Lighten(Look.Panel, 0.025f);
        panel.color2 = Look.Lighten(Look.Panel, 0.07f);

        var title = kit.Label(card, "txtHistory", "History", Look.TITLE, Spot.Top, new Vector2(0f, -40f), new Vector2(368f, 80f));
        title.bold = true;
        title.minFontSize = Look.HEADING;
        kit.IconButton(card, "btnClose", Icon.Close, Spot.TopRight, new Vector2(-Look.GAP, -Look.GAP), panel.OnClose);

        // Two rows of three figures, each a number over its caption.
        var stats = UiKit.Rect(card, "stats", Spot.Top, new Vector2(0f, -STATS_TOP), new Vector2(LIST_WIDTH, 2f * STAT_HEIGHT)).gameObject;
        panel.labGames = Stat(kit, stats, 0, "txtStatGames", "Games");
        panel.labBest = Stat(kit, stats, 1, "txtBest", "Best");
        panel.labMean = Stat(kit, stats, 2, "txtStatMean", "Average score");
        panel.labTotalTime = Stat(kit, stats, 3, "txtStatTotalTime", "Time played");
        panel.labMeanTime = Stat(kit, stats, 4, "txtStatMeanTime", "Average game");
        panel.labBalls = Stat(kit, stats, 5, "txtStatBalls", "Balls per game");

        var head = UiKit.Rect(card, "head", Spot.Top, new Vector2(0f, -HEAD_TOP), new Vector2(LIST_WIDTH, 48f)).gameObject;
        HeadLabel(kit, head, "labIndexHead", "#", ColIndex, TextAlign.Right);
        HeadLabel(kit, head, "txtDate", "Date", ColDate, TextAlign.Left);
        HeadLabel(kit, head, "txtTime", "Time", ColTime, TextAlign.Center);
        HeadLabel(kit, head, "txtScore", "Score", ColScore, TextAlign.Right);

        float listHeight = CARD_HEIGHT - LIST_TOP - LIST_BOTTOM;
        var view = UiKit.Rect(card, "list", Spot.Top, new Vector2(0f, -LIST_TOP), new Vector2(LIST_WIDTH, listHeight));
        var sheet = UiKit.Rect(view.gameObject, "sheet", Spot.TopStretch, Vector2.Zero, Vector2.Zero);
        view.gameObject.AddComponent(new ScrollView { content = sheet, wheelStep = ROW_HEIGHT });
        panel.listView = view.gameObject.AddComponent<ListView>();
        panel.listView.makeChild = into => Row(kit, into);
        panel.listView.child = Row(kit, sheet.gameObject);

        panel.labEmptyGo = UiKit.Rect(card, "empty", Spot.Top, new Vector2(0f, -LIST_TOP - 24f), new Vector2(LIST_WIDTH, 240f)).gameObject;
        UiKit.Place(kit.IconMark(panel.labEmptyGo, Icon.History, Look.TextSecondary), Spot.Center, new Vector2(0f, 72f), Vector2.Zero);
        var notice = kit.Label(panel.labEmptyGo, "txtHistoryEmpty", "No games yet.\\nPlay one to set a record!", Look.BODY, Spot.Center,
            new Vector2(0f, -40f), new Vector2(LIST_WIDTH - 2f * Look.GAP, 144f), Look.TextSecondary);
        notice.minFontSize = Look.CAPTION;

        float half = (LIST_WIDTH - Look.GAP) / 2f;
        kit.Button(card, "btnExport", ButtonStyle.Secondary, "txtExportHistory", "Export CSV", Spot.Bottom, new Vector2(-(half + Look.GAP) / 2f, 40f), half, panel.OnExport);
        kit.Button(card, "btnProfile", ButtonStyle.Secondary, "txtProfile", "Profile", Spot.Bottom, new Vector2((half + Look.GAP) / 2f, 40f), half, panel.OnProfile);

        // Above the rows and their texts: a card of its own over the list's foot.
        var top = new UiKit(Look.LAYER_OVERLAY + 10);
        panel.noticeGo = top.Card(card, "notice", Spot.Bottom, new Vector2(0f, LIST_BOTTOM + Look.INNER), new Vector2(LIST_WIDTH, 136f));
        panel.labNotice = top.Label(panel.noticeGo, "labNotice", "", Look.CAPTION, Spot.Fill, Vector2.Zero, new Vector2(-2f * Look.GAP, -Look.INNER));
        // Plain, so a path shows as it is; its name is no text key, so showing the screen leaves it be.
        panel.labNotice.minFontSize = Look.TEXT_MIN;
        panel.noticeGo.SetActive(false);

        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }

    /// <summary>A figure of the statistics at <paramref name="slot"/> (three a row): its value label, over its caption.</summary>
    private static TextLabel Stat(UiKit kit, GameObject stats, int slot, string key, string caption)
    {
        float w = LIST_WIDTH / 3f;
        var cell = UiKit.Rect(stats, "stat" + slot, Spot.TopLeft, new Vector2(w * (slot % 3), -STAT_HEIGHT * (slot / 3)), new Vector2(w, STAT_HEIGHT)).gameObject;
        var value = kit.Label(cell, "labStat" + slot, "", Look.HEADING, Spot.Top, Vector2.Zero, new Vector2(w - Look.INNER, 52f));
        value.richText = true;
        value.bold = true;
        value.tabularDigits = true;
        value.wordWrap = false;
        value.minFontSize = Look.BODY;
        var label = kit.Label(cell, key, caption, Look.CAPTION, Spot.Top, new Vector2(0f, -50f), new Vector2(w - Look.INNER, 54f), Look.TextSecondary);
        label.minFontSize = Look.TEXT_MIN;
        return value;
    }

    private static void HeadLabel(UiKit kit, GameObject head, string key, string text, (float X, float W) col, TextAlign align)
    {
        var label = kit.Label(head, key, text, Look.CAPTION, Spot.Left, new Vector2(col.X, 0f), new Vector2(col.W, 48f), Look.TextSecondary, align);
        label.minFontSize = Look.TEXT_MIN;
    }

    /// <summary>A row, hung from the sheet's top: a rounded background, the tint band, then place, date, play time and score.</summary>
    private static GameObject Row(UiKit kit, GameObject sheet)
    {
        var go = UiKit.Rect(sheet, "HistoryItem", Spot.TopStretch, Vector2.Zero, new Vector2(0f, ROW_HEIGHT)).gameObject;
        var item = go.AddComponent<HistoryItem>();
        item.imgBottom = kit.Image(go, "imgBottom", Look.Panel, Spot.Fill, Vector2.Zero, new Vector2(0f, -2f * ROW_GAP), Look.RADIUS - 8f);
        item.imgTint = kit.Image(go, "imgTint", Look.Accent, Spot.Left, new Vector2(8f, 0f), new Vector2(8f, 48f), 4f);
        item.imgTint.sortingOrder = kit.Layer + UiKit.CONTROL_FILL;
        item.labIndex = Cell(kit, go, "labIndex", Look.CAPTION, ColIndex, TextAlign.Right, bold: false);
        item.labDate = Cell(kit, go, "labDate", Look.BODY, ColDate, TextAlign.Left, bold: false);
        item.labDate.richText = false; // shown as stored, markup characters and all
        item.labSpendTim = Cell(kit, go, "labSpendTim", Look.BODY, ColTime, TextAlign.Center, bold: false);
        item.labScore = Cell(kit, go, "labScore", Look.BODY, ColScore, TextAlign.Right, bold: true);
        return go;
    }

    // Live values: rich, so the screen's localization leaves them alone; digits of one width.
    private static TextLabel Cell(UiKit kit, GameObject row, string name, float size, (float X, float W) col, TextAlign align, bool bold)
    {
        var label = kit.Label(row, name, "", size, Spot.Left, new Vector2(col.X, 0f), new Vector2(col.W, ROW_HEIGHT - 2f * ROW_GAP), Look.TextPrimary, align);
        label.richText = true;
        label.tabularDigits = true;
        label.bold = bold;
        label.minFontSize = Look.TEXT_MIN;
        label.wordWrap = false;
        return label;
    }
}
