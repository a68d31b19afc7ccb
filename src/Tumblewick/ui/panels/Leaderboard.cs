using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// What the pause and resume screens share: the leaderboard and share messages to the native
/// side, and the card they are both laid out on.
/// </summary>
public static class Leaderboard
{
    public static string Id => AppSettings.Current.LeaderboardId(Application.platform);

    private static string Digits(long n) => n.ToString(CultureInfo.InvariantCulture);

    // Texts are escaped: a quote in a translation or a path must not break the message.
    public static string ScoreReport(long score) => NativeJson.Build($$"""{"category":"{{Id}}","score":{{score}}}""");

    public static string RankRequest(int rankScope) => NativeJson.Build($$"""{    "category": "{{Id}}","timeScope": {{rankScope}}}""");

    public static string ShareRequest(string text, string link, string path) => NativeJson.Build($$"""{    "text": "{{text + " " + link}}",    "imgPath": "{{path}}"}""");

    public static string ScoreEvent(string name, long score) => "{\"event\":\"" + name + "\",\"num\":" + Digits(score) + "}";

    public static void UploadScore(long best) => QuillNative.invokeNative(QuillNative.QN_UPLOADSCORE, ScoreReport(best));

    /// <summary>
    /// Signs in once per run, reports the better of the stored best and <paramref name="score"/>
    /// (storing it when <paramref name="storeBest"/>), then opens the leaderboard.
    /// </summary>
    public static void Show(long score, bool storeBest)
    {
        if (!InitScript.isLoginGameCenter)
        {
            QuillNative.invokeNative(QuillNative.QN_LOGIN_GAMECENTER, "");
            InitScript.isLoginGameCenter = true;
        }
        var user = GameUser.Instance;
        long best = user.bestRecord;
        if (score > best)
        {
            best = score;
            if (storeBest)
            {
                user.bestRecord = score;
                GameUser.Save();
            }
        }
        UploadScore(best);
        int scope = UIManager.selfInstance?.QAinstance?.adData.rankScope ?? 0;
        QuillNative.invokeNative(QuillNative.QN_SHOWRANK, RankRequest(scope));
    }

    /// <summary>Sends the pause screen's picture with the share text and link.</summary>
    public static void Share(string path)
    {
        var text = Localization.getLocalString("txtShareContent", "");
        var link = QuillNative.invokeNative(QuillNative.QN_GETSHARELINK, "");
        QuillNative.invokeNative(QuillNative.QN_SHOWSHARE, ShareRequest(text, link, path));
    }

    /// <summary>The in-game screen when it is the real one (not a stand-in).</summary>
    public static GamePanel? InGame => UIManager.selfInstance?.gamePanel as GamePanel;

    public static long InGameScore => UIManager.selfInstance?.gamePanel?.targetScore ?? 0;

    // ---- the card ---------------------------------------------------------------------

    public sealed record Card(GameObject Screen, GameObject Body);

    /// <summary>
    /// An overlay: the dimmed field, a centred card with the title, the main and second actions,
    /// and a row of icon buttons beneath. Returns the card for any extra parts.
    /// </summary>
    public static Card Build(GameObject screen, string titleKey, string title, string? infoKey, string? info,
        (string Name, string Key, string Text, Action OnClick) main, (string Name, string Key, string Text, Action OnClick) second,
        (string Name, Icon Icon, Action OnClick)[] icons)
    {
        var kit = new UiKit(Look.LAYER_OVERLAY);
        kit.Backdrop(screen);
        float infoHeight = infoKey != null ? 88f : 0f;
        float height = Look.EDGE + 80f + infoHeight + Look.GAP + 2f * Look.BUTTON_HEIGHT + Look.GAP + Look.GAP + Look.ICON_BUTTON + Look.EDGE;
        var card = kit.OverlayCard(screen, height);
        float y = -Look.EDGE;
        float inner = Look.OVERLAY_WIDTH - 2f * Look.EDGE;
        var head = kit.Label(card, titleKey, title, Look.TITLE, Spot.Top, new Vector2(0f, y), new Vector2(inner, 80f));
        head.bold = true;
        head.minFontSize = Look.HEADING;
        y -= 80f;
        if (infoKey != null)
        {
            var text = kit.Label(card, infoKey, info ?? "", Look.BODY, Spot.Top, new Vector2(0f, y), new Vector2(inner, infoHeight), Look.TextSecondary);
            text.minFontSize = Look.TEXT_MIN;
            y -= infoHeight;
        }
        y -= Look.GAP;
        kit.Button(card, main.Name, ButtonStyle.Primary, main.Key, main.Text, Spot.Top, new Vector2(0f, y), inner, main.OnClick);
        y -= Look.BUTTON_HEIGHT + Look.GAP;
        kit.Button(card, second.Name, ButtonStyle.Secondary, second.Key, second.Text, Spot.Top, new Vector2(0f, y), inner, second.OnClick);
        y -= Look.BUTTON_HEIGHT + 2f * Look.GAP;
        float span = icons.Length * Look.ICON_BUTTON + (icons.Length - 1) * Look.GAP;
        for (int i = 0; i < icons.Length; i++)
        {
            float x = -span / 2f + Look.ICON_BUTTON / 2f + i * (Look.ICON_BUTTON + Look.GAP);
            kit.IconButton(card, icons[i].Name, icons[i].Icon, Spot.Top, new Vector2(x, y), icons[i].OnClick);
        }
        var labels = new List<TextLabel>();
        card.GetComponentsInChildren(labels, true);
        foreach (var label in labels)
            if (label.minFontSize <= 0f) label.minFontSize = Look.TEXT_MIN;
        return new Card(screen, card);
    }
}
