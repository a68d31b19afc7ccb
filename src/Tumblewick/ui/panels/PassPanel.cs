/*
 * Drives the game-over screen from the moment it is enabled. OnEnable settles the finished game
 * into GameUser and starts GrowTime, which counts the score up and then shows one of two buttons
 * in the same place: the revive while isNewGame is true, the way on otherwise. Update runs the
 * revive countdown and swaps in the way on when time is up; AdOrRate then picks the rating prompt
 * or an ad request. Coming back from the settings skips the settling and rebuilds the picture from
 * newBest and videoTimCount, so both must keep their values while the screen is hidden. Build has
 * to run first, since it fills the object fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The game-over screen. It settles a lost game (best score, the record, games played, skill
/// points, the reports to the leaderboard and analytics), counts the score up, and then offers
/// the revive with its countdown or the way on to a new game, with sharing, the leaderboard,
/// more games and the settings beside them. It may bring the rating screen up on top.
/// </summary>
public class PassPanel : BasePanel
{
    /// <summary>
    /// Length of the revive offer in seconds. It is also the divisor for the ring's fill, so the
    /// ring starts full whatever the value.
    /// </summary>
    public const float maxVideoTimeCount = 6.5f;

    /// <summary>Seconds between the countdown's tick sounds.</summary>
    private const float COUNTDOWN_TICK = 1.1f;

    /// <summary>The count-up's last step: it shows 0 to the score over this many frames plus one.</summary>
    private const int GROW_STEPS = 60;

    public const string LOGO_EN = "Tumblewick";
    public const string LOGO_CN = "翻滚弹球";

    /// <summary>
    /// goonBtn and reviveBtn lie on the same spot, so only one may be active at a time. The active
    /// state of reviveBtn also acts as the countdown's on switch: Update does nothing while it is
    /// off.
    /// </summary>
    public GameObject goonBtn = null!;
    public GameObject reviveBtn = null!;
    public UIImage reviveTimeCountImg = null!;
    public GameObject logoImg = null!;
    public TextLabel labTitle = null!;
    public TextLabel labNow = null!;
    public TextLabel labBest = null!;

    /// <summary>The green "new best" word with its star, in the best line's place.</summary>
    public GameObject newBestGo = null!;

    /// <summary>The skill points this game earned.</summary>
    public TextLabel labSkills = null!;

    /// <summary>Whole seconds left, inside the countdown ring.</summary>
    public TextLabel labReviveTime = null!;

    /// <summary>The one short burst a new best gets.</summary>
    public GameObject celebrationGo = null!;

    private TextLabel logoLabel = null!;
    private TextLabel newBestWord = null!;
    private GameObject newBestStar = null!;

    /// <summary>Games ended on this screen since it was made (drives the rating prompt).</summary>
    public int cacheGameAdRet;
    /// <summary>
    /// Seconds left of the revive offer. A value above zero is how ShowSettled knows that an offer
    /// was still open when the player left for the settings.
    /// </summary>
    public float videoTimCount;
    /// <summary>
    /// Seconds since the last tick sound. GrowTime starts it at 1, so the first tick comes about
    /// 0.1 s into the countdown and not a full interval later.
    /// </summary>
    public float countDownTime;
    public bool hasRecorded;
    /// <summary>
    /// Text keys for the title. A new best draws one by random index; a game without one takes the
    /// last key by name.
    /// </summary>
    public readonly string[] praises = ["txtPass0", "txtPass1", "txtPass2", "txtPass3"];

    private bool newBest;
    /// <summary>
    /// Set at the end of the first full OnEnable and not cleared afterwards, so the return path
    /// must also check that the previous panel was the settings.
    /// </summary>
    private bool settled;
    private Routine? growRoutine, shareRoutine;

    private static UIManager? Manager => UIManager.selfInstance;
    private static IGameScreen? GameScreen => Manager?.gamePanel;
    /// <summary>
    /// Null when the running game is not a GameSingle. Tests for isNewGame true and false then both
    /// fail: no revive is offered, and the record waits for OnGoOn.
    /// </summary>
    private static GameSingle? Single => Game.main as GameSingle;
    private static string LeaderboardId => AppSettings.Current.LeaderboardId(Application.platform);
    private static int RankScope => Manager?.QAinstance?.adData.rankScope ?? 0;

    /// <summary>The rating screen is showing on top: the countdown and the back key wait.</summary>
    private static bool RateOpen => Manager?.ratePanel is { } rate && rate.gameObject.activeInHierarchy;

    // ---- screen events ----------------------------------------------------------------

    protected internal override void Start()
    {
        base.Start();
        logoLabel.text = Localization.getCurFlag() == "China" ? LOGO_CN : LOGO_EN;
    }

    protected internal override void OnEnable()
    {
        // Every part the screen may show takes the player's language, also those the last game hid.
        foreach (var part in new[] { goonBtn, reviveBtn, newBestGo, labBest.gameObject }) part.SetActive(true);
        base.OnEnable();
        logoImg.SetActive(false);
        // Back from the settings the game is settled already: the screen shows it as it was left.
        if (settled && Manager?.prePanel is { } from && from == Manager.settingPanel)
        {
            ShowSettled();
            ListenBackKey(OnBackKeyEvent);
            return;
        }
        // Held true through the count-up; GrowTime clears it shortly before it shows a button.
        isEnd = true;
        labTitle.gameObject.SetActive(false);
        newBestGo.SetActive(false);
        celebrationGo.SetActive(false);

        var user = GameUser.Instance;
        long score = GameScreen?.targetScore ?? 0;
        long best = user.bestRecord;
        // The old best must be read before it is overwritten below. The comparison is strict: with
        // a best of 500, a score of 500 is no new best and 501 is.
        newBest = best < score;
        if (newBest)
        {
            labTitle.text = Localization.getLocalString(praises[GameRandom.Range(0, 3)], "AWESOME!");
            user.bestRecord = score;
            labBest.gameObject.SetActive(false);
        }
        else
        {
            labTitle.text = Localization.getLocalString("txtPass3", "AWESOME!");
            labBest.text = Localization.getLocalString("txtBest", "Best") + ":" + GameText.FormatScore(best);
            labBest.gameObject.SetActive(true);
        }
        // Sends the best record, already raised if this game beat it, and not this game's score.
        // Without a login the upload is left to OnRank.
        if (InitScript.isLoginGameCenter) QuillNative.invokeNative(QuillNative.QN_UPLOADSCORE, ScoreReport(user.bestRecord));
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_CALEVENT, NativeJson.Build($$"""{"event":"end_score","num":{{score}}}"""));
        user.ClearLastGameData();
        // Has to be cleared before the next line, or RecordAndSave would take this game for one
        // already stored.
        hasRecorded = false;
        // A game with isNewGame true is about to be offered the revive and may still go on, so its
        // record waits until the player leaves through OnGoOn. With isNewGame false the result is
        // final and is stored at once.
        if (Single is { isNewGame: false }) RecordAndSave();

        int balls = Single?.controlBalls ?? 0;
        // One point for every 8 balls by whole division, held between 1 and 10: 5 balls give 0,
        // raised to 1; 47 give 5; 200 give 25, cut to 10.
        int skills = Math.Min(Math.Max(balls / 8, 1), 10);
        user.playTimes += 1;
        user.curSkills += skills;
        GameUser.Save();
        labSkills.text = "+" + skills.ToString(CultureInfo.InvariantCulture) + " " + Localization.getLocalString("txtSkillPoints", "Skill Points");

        // A count-up still running from an earlier game would write to the same label and show a
        // button of its own, so it is stopped first.
        StopRoutine(growRoutine);
        growRoutine = StartRoutine(GrowTime());
        ListenBackKey(OnBackKeyEvent);
        // Both were switched on above only for the language pass. GrowTime turns one on again
        // after its waits, so hiding them after starting it undoes nothing.
        goonBtn.SetActive(false);
        reviveBtn.SetActive(false);
        // A revive taken with 3 s left leaves those 3 s here. Without the reset, ShowSettled could
        // mistake them for an open offer.
        videoTimCount = 0f;
        countDownTime = 0f;
        isEnd = true;
        settled = true;
    }

    protected internal override void Update()
    {
        // Returning before any time is taken off freezes the countdown while the rating screen is
        // up; it goes on from the same value afterwards.
        if (!reviveBtn.activeSelf || RateOpen) return;
        float dt = Time.deltaTime;
        // Clamped at zero so that a long frame cannot give the ring a negative fill.
        videoTimCount = Math.Max(videoTimCount - dt, 0f);
        ShowCountdown();
        countDownTime += dt;
        // The start at 1 and the interval of 1.1 put the ticks at about 0.1, 1.2, 2.3, 3.4, 4.5
        // and 5.6 s, six in a full countdown.
        if (countDownTime >= COUNTDOWN_TICK)
        {
            countDownTime = 0f;
            AudioSystem.PlayOneShotEffect(Res.SFX_COUNTDOWN);
        }
        if (videoTimCount <= 0f)
        {
            // The revive must be off before AdOrRate, which asks for an ad only when that button
            // is inactive. It also keeps this branch from running again in the next frame.
            reviveBtn.SetActive(false);
            goonBtn.SetActive(true);
            AdOrRate();
        }
    }

    /// <summary>
    /// Acts as the Continue button even while the revive is on offer, so the back key turns the
    /// revive down.
    /// </summary>
    public void OnBackKeyEvent()
    {
        if (RateOpen) return;
        OnGoOn();
    }

    // ---- the count-up -----------------------------------------------------------------

    private IEnumerator GrowTime()
    {
        AudioSystem.PlayOneShotEffect(Res.SFX_LEVEL_COMPLETE);
        GameText.ShowScore(labNow, 0);
        long score = GameScreen?.targetScore ?? 0;
        yield return new WaitForSeconds(0.2f);
        AudioSystem.PlayOneShotEffect(Res.SFX_SCORE);
        // Both ends are included, so the loop runs for 61 frames, and the count-up takes the same
        // number of frames for a small score as for a large one.
        for (int i = 0; i <= GROW_STEPS; i++)
        {
            // Multiplies before dividing, then cuts the fraction: for a score of 1250, step 1
            // shows 20 and step 30 shows 625.
            GameText.ShowScore(labNow, (long)((double)(i * score) / GROW_STEPS));
            yield return WaitForEndOfFrame.Instance;
        }
        // Writes the exact whole number, so the final display does not depend on floating-point
        // rounding.
        GameText.ShowScore(labNow, score);
        labTitle.gameObject.SetActive(true);
        if (newBest)
        {
            newBestGo.SetActive(true);
            PlaceBadgeStar();
            celebrationGo.SetActive(!Comfort.ReducedMotion); // it swells and throws sparks: the badge alone says it then
        }
        yield return new WaitForSeconds(0.1f);
        isEnd = false;
        if (Single is { isNewGame: true })
        {
            // Time, ring and number are set before the button is shown, so it first appears with a
            // full ring. Showing it is what lets Update begin to count.
            videoTimCount = maxVideoTimeCount;
            countDownTime = 1f;
            ShowCountdown();
            reviveBtn.SetActive(true);
        }
        else
        {
            goonBtn.SetActive(true);
            AdOrRate();
        }
    }

    // The star sits just left of the word, whatever its length in the player's language.
    private void PlaceBadgeStar()
    {
        // Half the width the word really takes up. Text wider than its box is limited to the box,
        // so the star cannot be pushed out past it.
        float half = Math.Min(newBestWord.textSize.X, newBestWord.gameObject.GetComponent<RectTransform>()!.size.X) / 2f;
        // The word's centre is 24 right of the middle. For a half width of 100 its left edge is at
        // -76, and the star's centre at -100 less the grid gap, which leaves exactly that gap
        // between star and word.
        UiKit.Place(newBestStar, Spot.Center, new Vector2(BADGE_STAR / 2f - half - Look.GRID - BADGE_STAR / 2f, 0f), new Vector2(BADGE_STAR, BADGE_STAR));
    }

    private void ShowCountdown()
    {
        reviveTimeCountImg.fillAmount = videoTimCount / maxVideoTimeCount;
        // Rounded up, so 6.5 shows as 7 and 0.2 still as 1; 0 appears only once the time has run
        // out.
        labReviveTime.text = ((int)MathF.Ceiling(videoTimCount)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Back from the settings: the final score and title, and whichever offer was showing.</summary>
    private void ShowSettled()
    {
        labNow.text = GameText.FormatScore(GameScreen?.targetScore ?? 0);
        labTitle.gameObject.SetActive(true);
        labBest.gameObject.SetActive(!newBest);
        newBestGo.SetActive(newBest);
        if (newBest) PlaceBadgeStar();
        // Leaving with 3.2 s on the clock brings the revive back at 3.2 s; leaving after it ran
        // out brings Continue. AdOrRate is not called here, so a trip to the settings neither
        // raises its counter nor asks for another ad.
        bool reviving = videoTimCount > 0f && Single is { isNewGame: true };
        reviveBtn.SetActive(reviving);
        goonBtn.SetActive(!reviving);
        if (reviving) ShowCountdown();
    }

    // ---- settling ---------------------------------------------------------------------

    /// <summary>Stores this game's record once, newest first; the history keeps the newest 1000.</summary>
    public void RecordAndSave()
    {
        // Both OnEnable and OnGoOn may call this for the same game; the flag turns the second call
        // into a no-op.
        if (hasRecorded) return;
        hasRecorded = true;
        var user = GameUser.Instance;
        user.AddRecord(new DataRecords
        {
            dateStr = WallClock.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
            speedTim = GameScreen?.costTim ?? 0f,
            score = GameScreen?.targetScore ?? 0,
            balls = Single?.controlBalls ?? 0,
        });
        GameUser.Save();
    }

    /// <summary>When the way on is offered: the rating prompt once it is due, else an interstitial request.</summary>
    public void AdOrRate()
    {
        // A revive that is taken does not pass through here, so that game is counted only if the
        // way on is offered after a later ending.
        cacheGameAdRet += 1;
        var user = GameUser.Instance;
        var ads = Manager?.QAinstance;
        // With reviewTim at 3 the prompt can come from the third call on. If the ads object is
        // missing, the pattern fails and neither prompt nor ad follows.
        if (!user.alreadyRate && ads is { adData.isReview: true } && cacheGameAdRet >= ads.adData.reviewTim && Manager?.ratePanel is { } rate)
        {
            rate.gameObject.SetActive(true);
            // Marked when the prompt is shown, whether or not the player rates, and saved at once
            // so that the prompt does not return after a restart.
            user.alreadyRate = true;
            GameUser.Save();
            return;
        }
        if (!reviveBtn.activeSelf) ads?.ShowNGS(true);
    }

    /// <summary>The revive: this screen goes and the in-game screen takes the game up again.</summary>
    public void ResumeGame() => NextFunction(() =>
    {
        // If the game screen is not a GamePanel, the cast gives null and this screen merely
        // closes.
        gameObject.SetActive(false);
        (GameScreen as GamePanel)?.OnRevive();
    });

    /// <summary>
    /// In the doubled-dollar raw string, single braces are JSON and double braces are filled in, so
    /// a score of 1250 ends as "score":1250. Both callers pass the best record.
    /// </summary>
    private static string ScoreReport(long score) =>
        NativeJson.Build($$"""{"category":"{{LeaderboardId}}","score":{{score}}}""");

    // ---- buttons ----------------------------------------------------------------------

    public void OnGoOn()
    {
        if (!TakePress()) return;
        // Stores a game that OnEnable left open for a revive; for one already recorded it does
        // nothing.
        RecordAndSave();
        NextPanel((GameScreen as Component)?.gameObject);
    }

    public void OnRevive()
    {
        if (!TakePress()) return;
        // Hiding the button stops Update's countdown, so time cannot run out and bring up an ad or
        // the rating prompt while the screen is leaving. No record is stored, since the game goes
        // on.
        reviveBtn.SetActive(false);
        ResumeGame();
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_EVENT, "revive_free");
    }

    public void OnShare()
    {
        if (!TakePress()) return;
        // Stays true until PassShare has taken the picture and hidden the logo again.
        isEnd = true;
        StopRoutine(shareRoutine);
        shareRoutine = StartRoutine(PassShare());
    }

    /// <summary>
    /// The order matters: the logo goes on before the picture is asked for, and stays up half a
    /// second so that a capture made some frames later still has it. Only then is the share sheet
    /// opened with the picture's path.
    /// </summary>
    private IEnumerator PassShare()
    {
        yield return new WaitForSeconds(0.1f);
        string path = ShareShot.FilePath;
        logoImg.SetActive(true);
        ShareShot.Take();
        yield return new WaitForSeconds(0.5f);
        logoImg.SetActive(false);
        isEnd = false;
        string text = Localization.getLocalString("txtShareContent", "");
        string link = QuillNative.invokeNative(QuillNative.QN_GETSHARELINK, "");
        QuillNative.invokeNative(QuillNative.QN_SHOWSHARE,
            NativeJson.Build($$"""{    "text": "{{text + " " + link}}",    "imgPath": "{{path}}"}"""));
    }

    public void OnRank()
    {
        if (!TakePress()) return;
        if (!InitScript.isLoginGameCenter)
        {
            QuillNative.invokeNative(QuillNative.QN_LOGIN_GAMECENTER, "");
            // From here on OnEnable also uploads the best record when a game is settled.
            InitScript.isLoginGameCenter = true;
        }
        // Sent before the board is opened, and on every visit, so a best reached before the login
        // is reported too.
        QuillNative.invokeNative(QuillNative.QN_UPLOADSCORE, ScoreReport(GameUser.Instance.bestRecord));
        QuillNative.invokeNative(QuillNative.QN_SHOWRANK, NativeJson.Build($$"""{    "category": "{{LeaderboardId}}","timeScope": {{RankScope}}}"""));
    }

    public void OnMoreGame()
    {
        if (!TakePress()) return;
        QuillNative.invokeNative(QuillNative.QN_MOREGAME, "");
    }

    public void OnSetting()
    {
        // The countdown's remaining time is left as it is; OnEnable picks it up through
        // ShowSettled on the way back.
        if (!TakePress()) return;
        NextPanel(Manager?.settingPanel?.gameObject);
    }

    // ---- layout -----------------------------------------------------------------------

    private const float CARD_HEIGHT = 904f;
    private const float INNER_WIDTH = Look.OVERLAY_WIDTH - 2f * Look.EDGE;
    private const float RING = 64f;
    /// <summary>
    /// Shared by the revive and Continue buttons, which take turns in this place. Offsets from the
    /// top are negative going down.
    /// </summary>
    private const float ACTION_TOP = -476f;
    private const float ICONS_TOP = -696f;
    private const float ICON_COLUMN = 144f;
    private const float BADGE_STAR = 48f;

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static PassPanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_SCREEN);
        var go = UiKit.Screen(parent, nameof(PassPanel));
        kit.Backdrop(go);
        var card = kit.OverlayCard(go, CARD_HEIGHT);
        var panel = go.AddComponent<PassPanel>();

        // The logo, over the card, only while the share picture is taken.
        panel.logoImg = UiKit.Rect(go, "logoImg", Spot.Top, new Vector2(0f, -Look.GAP), new Vector2(Look.OVERLAY_WIDTH, 112f)).gameObject;
        // This kit draws one text layer higher than the screen's own, which puts the logo's shapes
        // above the card and not only its words.
        var logoKit = new UiKit(Look.LAYER_SCREEN + UiKit.TEXT);
        var block = logoKit.Image(panel.logoImg, "logoBlock", BlockWidget.NumberColor(3), Spot.Left, new Vector2(24f, 0f), new Vector2(80f, 80f), 16f);
        logoKit.Label(block.gameObject, "logoNumber", "3", 40f, Spot.Fill, Vector2.Zero, Vector2.Zero, Palette.BlockLabel).bold = true;
        logoKit.Image(panel.logoImg, "logoBall", Color.white, Spot.Left, new Vector2(112f, -16f), new Vector2(36f, 36f), 18f);
        panel.logoLabel = logoKit.Label(panel.logoImg, "logo", LOGO_EN, Look.TITLE, Spot.Left, new Vector2(168f, 0f), new Vector2(Look.OVERLAY_WIDTH - 192f, 96f), Look.TextPrimary, TextAlign.Left);
        panel.logoLabel.richText = true;
        panel.logoLabel.bold = true;
        panel.logoLabel.minFontSize = Look.HEADING;

        // Title, score, best line or new best, skill points.
        panel.labTitle = kit.Label(card, "labTitle", "", Look.TITLE, Spot.Top, new Vector2(0f, -40f), new Vector2(INNER_WIDTH, 88f));
        panel.labTitle.richText = true; // set in code from the praises, never by its object name
        panel.labTitle.bold = true;
        panel.labTitle.minFontSize = Look.HEADING;
        var titleMotion = panel.labTitle.gameObject.AddComponent<Animator>();
        titleMotion.AddState(0, TitleIn);

        Fit(kit.Label(card, "txtScore", "Score", Look.CAPTION, Spot.Top, new Vector2(0f, -140f), new Vector2(INNER_WIDTH, 36f), Look.TextSecondary));

        // The score's box is 128 high and starts at -176, so its middle is at -240, where the
        // burst is centred.
        panel.celebrationGo = BuildCelebration(kit, card, new Vector2(0f, -240f));
        panel.labNow = kit.Label(card, "labNow", "0", Look.DISPLAY, Spot.Top, new Vector2(0f, -176f), new Vector2(INNER_WIDTH, 128f));
        panel.labNow.richText = true;
        panel.labNow.bold = true;
        panel.labNow.tabularDigits = true;
        panel.labNow.minFontSize = Look.TITLE;

        panel.labBest = Fit(kit.Label(card, "labBest", "", Look.BODY, Spot.Top, new Vector2(0f, -316f), new Vector2(INNER_WIDTH, 56f), Look.TextSecondary));
        panel.labBest.richText = true;
        panel.labBest.tabularDigits = true;

        // Takes the same box as labBest. OnEnable hides this one, and it is shown only for a new
        // best, when labBest is off.
        panel.newBestGo = UiKit.Rect(card, "newBest", Spot.Top, new Vector2(0f, -316f), new Vector2(INNER_WIDTH, 56f)).gameObject;
        // The object's name is its text key, which is how the word gets translated. The box is 96
        // narrower than the row and moved 24 right, leaving 72 free on the left for the star and
        // 24 on the right.
        panel.newBestWord = Fit(kit.Label(panel.newBestGo, "txtPass0", "New Best!", Look.HEADING, Spot.Center, new Vector2(BADGE_STAR / 2f, 0f), new Vector2(INNER_WIDTH - 2f * BADGE_STAR, 56f), Look.Gain));
        panel.newBestWord.bold = true;
        panel.newBestStar = UiKit.Rect(panel.newBestGo, "star", Spot.Center, Vector2.Zero, new Vector2(BADGE_STAR, BADGE_STAR)).gameObject;
        kit.IconMark(panel.newBestStar, Icon.Star, Look.Gain);

        panel.labSkills = Fit(kit.Label(card, "labSkills", "", Look.BODY, Spot.Top, new Vector2(0f, -388f), new Vector2(INNER_WIDTH, 48f), Look.Gain));
        panel.labSkills.richText = true;

        // The revive with its countdown ring, and the way on in the same place.
        var revive = kit.Button(card, "btnRevive", ButtonStyle.Primary, "txtRevive", "Revive", Spot.Top, new Vector2(0f, ACTION_TOP), 480f, panel.OnRevive);
        panel.reviveBtn = revive.gameObject;
        var reviveText = panel.reviveBtn.Find("txtRevive")!;
        // The label is narrowed and moved right so that it begins at INNER + 80. The dial covers
        // INNER to INNER + 72, which leaves 8 between them.
        UiKit.Place(reviveText, Spot.Fill, new Vector2(RING / 2f + 8f, 0f), new Vector2(-RING - 2f * Look.INNER - 16f, 0f));
        Fit(reviveText.GetComponent<TextLabel>()!).bold = true;
        // Anchored at the left edge but with its pivot in the middle, so the offset below is
        // measured to the dial's centre.
        var leftMiddle = new Spot(new(0f, 0.5f), new(0f, 0.5f), new(0.5f, 0.5f));
        var dial = kit.Image(panel.reviveBtn, "ringBack", Look.OnAccent, leftMiddle, new Vector2(Look.INNER + RING / 2f + 4f, 0f), new Vector2(RING + 8f, RING + 8f), (RING + 8f) / 2f);
        panel.reviveTimeCountImg = kit.Image(dial.gameObject, "reviveTimeCountImg", Look.Danger, Spot.Center, Vector2.Zero, new Vector2(RING, RING));
        panel.reviveTimeCountImg.radial = true;
        panel.reviveTimeCountImg.ringThickness = 8f;
        // Raised above the dial's plate, which would otherwise share its layer.
        panel.reviveTimeCountImg.sortingOrder = Look.LAYER_SCREEN + UiKit.TEXT;
        panel.labReviveTime = kit.Label(dial.gameObject, "labReviveTime", "7", Look.CAPTION, Spot.Fill, Vector2.Zero, Vector2.Zero, Look.TextPrimary);
        panel.labReviveTime.richText = true;
        panel.labReviveTime.bold = true;
        panel.labReviveTime.tabularDigits = true;
        // A child of the revive button, so it comes and goes with it and needs no switching of its
        // own.
        Fit(kit.Label(panel.reviveBtn, "txtReviveTip", "Clear 3 rows and keep playing", Look.CAPTION, Spot.Bottom, new Vector2(0f, -56f), new Vector2(INNER_WIDTH, 48f), Look.TextSecondary));

        var goon = kit.Button(card, "btnGoOn", ButtonStyle.Primary, "txtContinue", "Continue", Spot.Top, new Vector2(0f, ACTION_TOP), 480f, panel.OnGoOn);
        panel.goonBtn = goon.gameObject;
        Fit(panel.goonBtn.Find("txtContinue")!.GetComponent<TextLabel>()!).bold = true;

        // Share, leaderboard, more games, settings: round icons with their words under them.
        (string Name, Icon Icon, string Key, string Text, Action OnClick)[] row =
        [
            ("btnShare", Icon.Share, "txtShare", "Share", panel.OnShare),
            ("btnRank", Icon.Trophy, "txtLeaderboard", "Leaderboard", panel.OnRank),
            ("btnMoreGame", Icon.Play, "txtMoreGames", "More Games", panel.OnMoreGame),
            ("btnSetting", Icon.Gear, "txtSettings", "Settings", panel.OnSetting),
        ];
        for (int i = 0; i < row.Length; i++)
        {
            // Centres the row whatever its length: four icons stand at -216, -72, 72 and 216.
            float x = (i - (row.Length - 1) / 2f) * ICON_COLUMN;
            var (name, icon, key, text, onClick) = row[i];
            kit.IconButton(card, name, icon, Spot.Top, new Vector2(x, ICONS_TOP), onClick);
            var caption = Fit(kit.Label(card, key, text, Look.CAPTION, Spot.Top, new Vector2(x, ICONS_TOP - Look.ICON_BUTTON - 8f), new Vector2(ICON_COLUMN - 8f, 72f), Look.TextSecondary));
            caption.lineSpacing = 0.9f;
        }

        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }

    /// <summary>Long translations shrink to the smallest size first, then wrap, inside their box.</summary>
    private static TextLabel Fit(TextLabel label)
    {
        label.minFontSize = Look.TEXT_MIN;
        label.wordWrap = true;
        return label;
    }

    /// <summary>A glow that swells and fades behind the score, with sparks flying out to its sides; played once per new best.</summary>
    private static GameObject BuildCelebration(UiKit kit, GameObject card, Vector2 at)
    {
        var go = UiKit.Rect(card, "celebration", Spot.Top, at, new Vector2(0f, 0f)).gameObject;
        var glow = kit.Image(go, "glow", Look.Gain.WithAlpha(0.22f), Spot.Center, Vector2.Zero, new Vector2(GLOW_WIDTH, 128f), 64f);
        // Just above the card's fill, so the burst shows on the card yet stays behind the score.
        glow.sortingOrder = Look.LAYER_SCREEN + UiKit.CARD_FILL + 1;
        // A child of the glow, so it swells with it and needs no scale track.
        var core = kit.Image(glow.gameObject, "core", Look.Gain.WithAlpha(0.18f), Spot.Center, Vector2.Zero, new Vector2(GLOW_WIDTH - 80f, 96f), 48f);
        core.sortingOrder = Look.LAYER_SCREEN + UiKit.CARD_FILL + 1;
        // Tracks find their targets by object name, so "glow" and the spark names must match the
        // names given to the images.
        var clip = new AnimationClip("NewBest", BURST_LENGTH)
            .AddTrack(AnimatedProperty.Scale, "glow", new AnimationKey(0f, 0.85f), new AnimationKey(BURST_LENGTH, 1.1f, EaseType.EaseOutSine))
            .AddTrack(AnimatedProperty.Alpha, "glow", new AnimationKey(0f, 0f), new AnimationKey(0.15f, 1f, EaseType.EaseOutSine), new AnimationKey(BURST_LENGTH, 0f, EaseType.EaseInSine));
        for (int i = 0; i < SPARKS; i++)
        {
            string name = "spark" + i;
            // Ten sparks stand 36 degrees apart and fly out to a flat ellipse, 290 wide and 70
            // high from its centre: spark 0 ends at (290, 0), spark 1 near (235, 41).
            float angle = i * MathF.Tau / SPARKS;
            var colour = i % 2 == 0 ? Look.Gain : Look.Accent;
            var spark = kit.Image(go, name, colour, Spot.Center, Vector2.Zero, new Vector2(16f, 16f), 8f);
            spark.sortingOrder = Look.LAYER_SCREEN + UiKit.CARD_FILL + 1;
            clip.AddTrack(AnimatedProperty.PositionX, name, new AnimationKey(0f, 0f), new AnimationKey(BURST_LENGTH, MathF.Cos(angle) * 290f, EaseType.EaseOutSine));
            clip.AddTrack(AnimatedProperty.PositionY, name, new AnimationKey(0f, 0f), new AnimationKey(BURST_LENGTH, MathF.Sin(angle) * 70f, EaseType.EaseOutSine));
            // Fully visible for the first 0.4 s, then faded out by 0.8 s, just as the flight ends.
            clip.AddTrack(AnimatedProperty.Alpha, name, new AnimationKey(0f, 1f), new AnimationKey(BURST_LENGTH * 0.5f, 1f), new AnimationKey(BURST_LENGTH, 0f, EaseType.EaseInSine));
        }
        go.AddComponent<Animator>().AddState(0, clip);
        // Kept off until GrowTime switches it on for a new best; with reduced motion it stays off.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Sets the clip's length and the last key of its tracks together, so the movement and the
    /// fades end at the same moment.
    /// </summary>
    private const float BURST_LENGTH = 0.8f;
    private const float GLOW_WIDTH = 500f;
    private const int SPARKS = 10;

    /// <summary>The title pops in when the count-up ends.</summary>
    private static readonly AnimationClip TitleIn = new AnimationClip("TitleIn", 0.35f)
        .AddTrack(AnimatedProperty.Scale, new AnimationKey(0f, 0.6f), new AnimationKey(0.35f, 1f, EaseType.EaseOutBack))
        .AddTrack(AnimatedProperty.Alpha, new AnimationKey(0f, 0f), new AnimationKey(0.2f, 1f, EaseType.EaseOutSine));
}
