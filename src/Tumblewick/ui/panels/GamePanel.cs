using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The title page before a game, the heads-up display during one. It keeps the shown score and
/// the game's clock, owns the game's time scale (normal, fast-forward, paused), carries the
/// bonus offers and the daily reminder, and is where the pause, resume and game-over screens
/// come back to resume, restart or revive a game.
/// </summary>
public class GamePanel : BasePanel, IGameScreen
{
    /// <summary>
    /// Goes into Time.timeScale, so offers timed with deltaTime run five times as fast, while the
    /// play clock, on unscaled time, does not.
    /// </summary>
    public const float FAST_SCALE = 5f;
    public const float PASS_DELAY = 0.5f;
    /// <summary>
    /// Counted in scaled seconds: during fast-forward the offer is gone after 30 / 5 = 6 real
    /// seconds.
    /// </summary>
    public const float GAME_VIDEO_SHOWN = 30f;
    public const string SHARE_FILE = "share.png";
    public const string NOTICE_KEY = "tumblewick_daily";
    public const int NOTICE_DELAY = 82800;
    /// <summary>
    /// Waited twice in GoToPausePanel, once before the small logo appears and once after the
    /// capture.
    /// </summary>
    private const float CAPTURE_WAIT = 0.1f;

    // ---- scene references -------------------------------------------------------------
    public GameObject ageGo = null!, logoGo = null!, logoSmallGo = null!;
    public GameObject logoEN = null!, logoCN = null!, logoSmallEN = null!, logoSmallCN = null!;
    public GameObject settingGo = null!, pauseGo = null!, howToPlayGo = null!, skinGo = null!, recordsGo = null!;

    /// <summary>The developer button, made only when the game was started with --dev.</summary>
    public GameObject? cheatGo;
    /// <summary>
    /// timeGo holds the clock label; fastGo shares its corner with howToPlayGo, so the two must not
    /// show together.
    /// </summary>
    public GameObject timeGo = null!, fastGo = null!;

    /// <summary>Calls every ball home; offered with the fast-forward, beside it.</summary>
    public GameObject recallGo = null!;
    public GameObject dailyGo = null!, startVideoGo = null!, gameVideoGo = null!;
    /// <summary>
    /// Indexed by otherGameIndex, which can be negative or out of range, so it is tested before
    /// use.
    /// </summary>
    public GameObject[] otherGamesGo = Array.Empty<GameObject>();
    public GameObject bottomGo = null!, guideGo = null!;
    public TextLabel labNow = null!, labBest = null!, labCostTim = null!;
    public TextLabel labDailyAdd = null!, labStartVideo = null!, labGameVideo = null!;

    // ---- state ------------------------------------------------------------------------
    public long nowScore;
    /// <summary>
    /// The real score. nowScore is the shown one and runs after it in Update, so points are added
    /// here.
    /// </summary>
    public long targetScore { get; set; }
    /// <summary>
    /// Seconds of play in real time, advanced while the game's status is RUN.
    /// </summary>
    public float costTim { get; set; }
    /// <summary>
    /// The speed a resumed game gets back: pausing sets Time.timeScale to 0 and leaves this alone,
    /// so a game paused in fast-forward goes on at 5.
    /// </summary>
    public float cacheTimeScale = 1f;
    public bool firstIn = true;
    /// <summary>
    /// The running copy of GameUser's lastFirstExtraBalls: loaded from it with a saved game and set
    /// when the start bonus is taken.
    /// </summary>
    public bool isRunStartVideo { get; set; }
    /// <summary>
    /// The running copy of lastGameExtraBallsTimes, raised by one for each in-play bonus taken.
    /// </summary>
    public int gameVideoTimes { get; set; }
    public int dailyAddNum;
    /// <summary>
    /// Scaled seconds since the start bonus was last considered on the title page; it is looked at
    /// again after one second.
    /// </summary>
    public float checkStartVideoCount;
    /// <summary>
    /// Scaled seconds of play without the in-play offer on show, compared with the wait the ad data
    /// asks for.
    /// </summary>
    public float countGameVideo;
    /// <summary>
    /// Scaled seconds the in-play offer has been on show, up to GAME_VIDEO_SHOWN.
    /// </summary>
    public float shakeGameVideo;
    /// <summary>
    /// -1 means no game chosen yet, 0 or more is the chosen entry of otherGamesGo, and -2 means it
    /// was pressed and is not offered again by this screen.
    /// </summary>
    public int otherGameIndex = -1;

    /// <summary>Games lost and revives taken while this screen was the in-game screen.</summary>
    public int games { get; private set; }
    public int revives { get; private set; }

    /// <summary>
    /// Kept so that a new pause can stop the earlier routine before it starts its own.
    /// </summary>
    private Routine? pauseRoutine;
    private Action? toPassPanel;
    /// <summary>
    /// The values the labels last showed, so a text is rebuilt when it changes and not every frame.
    /// The starting values lie outside normal play, which makes the first call write the label.
    /// </summary>
    private long shownScore = long.MinValue;
    private int shownSeconds = -1;
    private int shownStartBalls = int.MinValue, shownGameBalls = int.MinValue;

    /// <summary>
    /// Null when there is no game or it is of another kind; callers then skip the action or count
    /// zero balls.
    /// </summary>
    private static GameSingle? Single => Game.main as GameSingle;
    private static UIManager? Manager => UIManager.selfInstance;
    /// <summary>
    /// Read afresh on each use, since the manager's data can replace the defaults while the screen
    /// is up; the step methods refresh their labels for that reason.
    /// </summary>
    private static AdData Ads => Manager?.QAinstance?.adData ?? DefaultAds;
    private static readonly AdData DefaultAds = new();

    /// <summary>Registers a built screen as the in-game screen of <paramref name="manager"/> and shows it.</summary>
    public static GamePanel Install(UIManager manager, GamePanel panel)
    {
        // Registered before it is activated, because activation runs OnEnable and the game's
        // GameInit, and a lookup of the in-game screen from there must find this one.
        manager.gamePanel = panel;
        panel.gameObject.SetActive(true);
        return panel;
    }

    // ---- texts ------------------------------------------------------------------------

    /// <summary>
    /// Minutes and seconds of <paramref name="t"/>: two-digit minutes under ten minutes, plain ones
    /// from then on. A negative time (a hand-edited profile) shows as none.
    /// </summary>
    public static string ClockText(float t)
    {
        Span<char> chars = stackalloc char[ClockChars];
        return new string(chars[..FormatClock(t, chars)]);
    }

    // Any whole minutes, a colon and two digits.
    private const int ClockChars = 16;

    /// <summary><see cref="ClockText"/> into <paramref name="into"/> (<see cref="ClockChars"/> long); the characters written.</summary>
    private static int FormatClock(float t, Span<char> into)
    {
        int s = t > 0f ? (int)t : 0;
        int minutes = s / 60, seconds = s % 60;
        // Digits by hand: a formatting call generic in its values boxes them until it is optimised.
        int n;
        if (t / 60f < 10f)
        {
            into[0] = (char)('0' + minutes / 10);
            into[1] = (char)('0' + minutes % 10);
            n = 2;
        }
        else if (!minutes.TryFormat(into, out n, default, CultureInfo.InvariantCulture)) return 0;
        into[n++] = ':';
        into[n++] = (char)('0' + seconds / 10);
        into[n++] = (char)('0' + seconds % 10);
        return n;
    }

    /// <summary>The next shown score: a tenth of the gap closes each frame, and a step of one point or less snaps.</summary>
    public static long CountUp(long now, long target)
    {
        if (now == target) return now;
        // The cast cuts toward zero, so a gap of 100 moves 10, a gap of 20 moves 2, and a gap of
        // 19 gives 1 and snaps to the target. Without the snap a gap under ten would give a step
        // of 0 and never close. A falling score works the same way with negative steps.
        long step = (long)((target - now) * 0.1);
        return Math.Abs(step) <= 1 ? target : now + step;
    }

    /// <summary>Today as the daily bonus compares days: the UTC date in the invariant long-date form.</summary>
    public static string TodayText() => WallClock.UtcNow.ToString("D", CultureInfo.InvariantCulture);

    private static void Event(string name) => QuillAds.invokeAds(QuillAds.QA_ADD_UM_EVENT, name);

    // ---- screen events ----------------------------------------------------------------

    protected internal override void Start()
    {
        base.Start();
        // Start picks the language variant of each logo, while other methods switch only the
        // parents logoGo and logoSmallGo, so this choice survives their showing and hiding.
        bool china = Localization.getCurFlag() == "China";
        logoEN.SetActive(!china);
        logoCN.SetActive(china);
        logoSmallEN.SetActive(!china);
        logoSmallCN.SetActive(china);
        ageGo.SetActive(china);
    }

    /// <summary>
    /// Besides the first showing, OnRestart and OnRevive rely on this to rebuild the screen, so it
    /// must reset whatever a finished or paused game left behind. The order matters: show,
    /// localize, hide again, prepare the game, then choose between title page and saved game.
    /// </summary>
    protected internal override void OnEnable()
    {
        // An earlier game may have ended in fast-forward or pause; both the live scale and the one
        // kept for resuming go back to normal.
        cacheTimeScale = 1f;
        Time.timeScale = 1f;

        logoSmallGo.SetActive(false);
        pauseGo.SetActive(false);
        labNow.gameObject.SetActive(false);
        // Some of these do not belong on the page that follows; they are switched on for the
        // localization pass in base.OnEnable and hidden again below.
        foreach (var go in new[] { logoGo, settingGo, howToPlayGo, timeGo, labBest.gameObject, bottomGo, guideGo, dailyGo, startVideoGo, gameVideoGo, skinGo, recordsGo })
            go.SetActive(true);
        foreach (var go in otherGamesGo) go.SetActive(true);

        // Everything is showing now, so the base's localization reaches every label.
        countGameVideo = 0f;
        base.OnEnable();

        // The in-play offer waits for GameVideoStep, and the other-game button for OtherGamesStep.
        gameVideoGo.SetActive(false);
        foreach (var go in otherGamesGo) go.SetActive(false);
        Manager?.QAinstance?.SwitchBanner(true);
        var game = Game.main;
        // Comes before the start-bonus test further down, which reads the game's ball count and
        // limit.
        game?.GameInit();
        ListenBackKey(OnBackKeyEvent);

        var user = GameUser.Instance;
        // An empty list of saved balls means there is no game to go back to: everything starts at
        // zero and the title page stays.
        if (user.dataDotsList.Count == 0)
        {
            gameVideoTimes = 0;
            isRunStartVideo = false;
            costTim = 0f;
            nowScore = targetScore = 0;
            timeGo.SetActive(false);
        }
        else
        {
            // A saved game shows its score and clock in place of the logo and best score. guideGo
            // stays active, so the press that starts play is still possible after the resume
            // screen closes.
            logoGo.SetActive(false);
            dailyGo.SetActive(false);
            labBest.gameObject.SetActive(false);
            labNow.gameObject.SetActive(true);
            // Setting both at once shows the saved score straight away instead of counting up from
            // zero.
            nowScore = targetScore = user.lastRecord;
            isRunStartVideo = user.lastFirstExtraBalls;
            gameVideoTimes = user.lastGameExtraBallsTimes;
            costTim = user.lastTime;
            timeGo.SetActive(true);
            // Blocks this screen's handlers while the resume screen is in front; OnResume,
            // OnRestart and OnRevive release it.
            isEnd = true;
            Manager?.resumePanel?.gameObject.SetActive(true);
        }
        ShowScore(nowScore);
        ShowClock(costTim);

        // Must come before the start-bonus test, which offers that bonus only when the daily one,
        // drawn in the same place, is hidden.
        DailySetUp(user);
        var ads = Ads;
        labStartVideo.text = "+" + ads.startVideoBalls.ToString(CultureInfo.InvariantCulture);
        labGameVideo.text = "+" + ads.gameVideoBalls.ToString(CultureInfo.InvariantCulture);
        // Offered if it was not already taken in the saved game, the daily gift is not up, and the
        // balls it gives still fit under the limit.
        startVideoGo.SetActive(!user.lastFirstExtraBalls && !dailyGo.activeSelf && OwnedBalls() + ads.startVideoBalls <= BallLimit());
        labBest.text = user.bestRecord <= 0 ? "" : Localization.getLocalString("txtBest", "BEST") + ": " + GameText.FormatScore(user.bestRecord);
        fastGo.SetActive(false);
        recallGo.SetActive(false);
    }

    public override void OnAfterAnimIn()
    {
        base.OnAfterAnimIn();
        if (firstIn)
        {
            // Once per screen object, so later returns to the title page do not ask for the
            // reminder again.
            firstIn = false;
            // On the iPhone a stored refusal stops the request; a missing entry reads as "false"
            // and lets it through. Other platforms go ahead without that check.
            if (Application.platform != RuntimePlatform.IPhonePlayer || Storage.ReadConfig(Storage.TypeRefuseNotification, "false") == "false")
                RequestLocalNotice();
        }
        var user = GameUser.Instance;
        // The first visit advances and saves the guide step and shows no ad; later visits may show
        // one if the ad data says so.
        if (user.guideStep <= 0)
        {
            user.guideStep += 1;
            GameUser.Save();
        }
        else if (Ads.busyAd) Manager?.QAinstance?.ShowNGS(false);
    }

    // Focus lost, minimised, the window closing and quit signals all come as this notification.
    protected internal override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus && Game.main is { status: Game.PLAYSTATUS.RUN }) OnPause();
    }

    // Back during a pointer aim calls the aim off; otherwise it pauses.
    private void OnBackKeyEvent()
    {
        // When isEnd is set the aim is left alone, and OnPause below returns for the same reason.
        if (!isEnd && Single?.CancelAim() == true) return;
        OnPause();
    }

    /// <summary>
    /// The clock and in-play offer move only while the game runs. The title-page offers check
    /// guideGo themselves, and the score keeps counting after a game stops, so the last points
    /// still arrive.
    /// </summary>
    protected internal override void Update()
    {
        var game = Single;
        if (game != null && game.status == Game.PLAYSTATUS.RUN)
        {
            // Unscaled, so one real second counts as one second of play even at five times the
            // speed.
            costTim += Time.unscaledDeltaTime;
            ShowClock(costTim);
            GameVideoStep(game);
        }
        StartBonusStep();
        OtherGamesStep();
        if (nowScore != targetScore) nowScore = CountUp(nowScore, targetScore);
        ShowScore(nowScore);
        KeyShortcuts();
    }

    // The keyboard's own words for the pause and fast-forward buttons, while no text field has it.
    private void KeyShortcuts()
    {
        var input = Engine.Input;
        if (InputField.FocusedField(Engine) != null) return;
        // OnPause tests the game's state itself, so P needs no condition here; the other two keys
        // work only while their button is showing.
        if (input.GetKeyDown(Key.P)) OnPause();
        if (fastGo.activeSelf && input.GetKeyDown(Key.F)) OnFast();
        if (recallGo.activeSelf && input.GetKeyDown(Key.R)) OnRecall();
    }

    private void ShowScore(long score)
    {
        if (score == shownScore) return;
        shownScore = score;
        GameText.ShowScore(labNow, score);
    }

    private void ShowClock(float t)
    {
        int seconds = (int)t;
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        Span<char> chars = stackalloc char[ClockChars];
        labCostTim.SetText(chars[..FormatClock(t, chars)]);
    }

    // ---- play -------------------------------------------------------------------------

    public void AddScore(long addNum) => targetScore += addNum;

    /// <summary>
    /// Serves both a first start and the return from a pause, which is why it reloads score, clock
    /// and bonus counts from GameUser instead of trusting the fields. The game itself starts last,
    /// once the display is ready.
    /// </summary>
    public void GameStart()
    {
        foreach (var go in new[] { bottomGo, guideGo, labBest.gameObject, logoGo, settingGo, howToPlayGo, dailyGo, startVideoGo, skinGo, recordsGo })
            go.SetActive(false);
        // The index may be -1 or -2, when there is no button to hide.
        if (otherGameIndex >= 0 && otherGameIndex < otherGamesGo.Length) otherGamesGo[otherGameIndex].SetActive(false);
        labNow.gameObject.SetActive(true);
        timeGo.SetActive(true);
        pauseGo.SetActive(true);
        checkStartVideoCount = 0f;

        var user = GameUser.Instance;
        if (user.dataDotsList.Count == 0)
        {
            nowScore = 0;
            isRunStartVideo = false;
            gameVideoTimes = 0;
        }
        else
        {
            nowScore = user.lastRecord;
            isRunStartVideo = user.lastFirstExtraBalls;
            gameVideoTimes = user.lastGameExtraBallsTimes;
        }
        // Equal values keep the display from counting up to a score the player already had.
        targetScore = nowScore;
        ShowScore(nowScore);
        costTim = user.lastTime;
        ShowClock(costTim);
        Game.main?.GameStart();
    }

    /// <summary>The press on the field that starts play is also the first aiming press.</summary>
    public void OnTouchStart()
    {
        if (isEnd) return;
        GameStart();
        // The guide took this press and GameStart has just hidden it, so the game's touch handling
        // is told that a touch is under way; otherwise the player would have to press again to
        // aim.
        if (Game.main is { } game) game.touchBase.touchStarted = true;
    }

    /// <summary>Space, Enter or the pad's A on the title page: the game starts, aimed from the keys.</summary>
    public void OnKeyStart()
    {
        // guideGo is active on the title page and hidden by GameStart, so a repeated key cannot
        // start the game twice.
        if (isEnd || !guideGo.activeSelf) return;
        GameStart();
    }

    /// <summary>
    /// Reached from the button, the back key, the P key and the loss of focus, possibly more than
    /// once; the first test lets only a running game through.
    /// </summary>
    public void OnPause()
    {
        var game = Game.main;
        if (isEnd || game == null || game.status != Game.PLAYSTATUS.RUN) return;
        isEnd = true;
        // Saved while still running, because the resume path goes through GameStart, which reads
        // the score and clock back from GameUser.
        game.SaveGame();
        Time.timeScale = 0f;
        AudioSystem.PlayOneShotEffect("btn");
        game.status = Game.PLAYSTATUS.STOP;
        Event("pause");
        // Two routines at once would both switch the small logo and open the pause screen.
        StopRoutine(pauseRoutine);
        pauseRoutine = StartRoutine(GoToPausePanel());
    }

    /// <summary>The path of the picture the pause screen shares.</summary>
    public static string SharePath => utils.GetWritablePath("") + "/" + SHARE_FILE;

    // Real time throughout: the game is paused while this runs.
    private IEnumerator GoToPausePanel()
    {
        yield return new WaitForSecondsRealtime(CAPTURE_WAIT);
        // The small logo is on from before the capture until a moment after it, so the picture
        // includes it. The pause screen opens last and stays out of the picture.
        logoSmallGo.SetActive(true);
        var capture = TryCapture();
        if (capture != null) yield return capture;
        yield return new WaitForSecondsRealtime(CAPTURE_WAIT);
        logoSmallGo.SetActive(false);
        Manager?.pausePanel?.gameObject.SetActive(true);
    }

    // A picture that cannot be taken is no reason to stop the pause: the share then has none.
    private static CaptureRequest? TryCapture()
    {
        string path = SharePath;
        try
        {
            // The old picture goes first, so that a failed capture does not leave an earlier
            // game's picture to be shared.
            if (File.Exists(path)) File.Delete(path);
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Still tried when the clean-up above failed, since those errors are swallowed.
        return Screenshots.CaptureToFile(path);
    }

    /// <summary>
    /// isResume is true for a game restored at launch: the guide is still up, and play waits for a
    /// press on the field. After a pause it is false and the game goes on at once through
    /// GameStart.
    /// </summary>
    public void OnResume(bool isResume)
    {
        isEnd = false;
        Time.timeScale = cacheTimeScale;
        if (!isResume) GameStart();
    }

    public void OnRestart()
    {
        cacheTimeScale = 1f;
        isEnd = false;
        Time.timeScale = 1f;
        costTim = 0f;
        nowScore = targetScore = 0;
        gameVideoTimes = 0;
        isRunStartVideo = false;
        // Must happen before the screen is switched on again: OnEnable looks at the saved balls
        // and would otherwise open the resume screen for the old game. Saving makes the cleared
        // state hold for the next launch too.
        GameUser.Instance.ClearLastGameData();
        GameUser.Save();
        // Switching off and on runs OnEnable, which rebuilds the title page and prepares the game.
        gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    /// <summary>
    /// GameRevive comes before the screen is shown, because OnEnable prepares the game and reads
    /// the saved data.
    /// </summary>
    public void OnRevive()
    {
        revives++;
        Single?.GameRevive();
        gameObject.SetActive(true);
        // Undoes what OnEnable does for a saved game: it sets isEnd and opens the resume screen,
        // which a revived player should not meet. These lines must therefore follow SetActive.
        isEnd = false;
        Manager?.resumePanel?.gameObject.SetActive(false);
    }

    public void GameFinish()
    {
        games++;
        cacheTimeScale = 1f;
        // Keeps the buttons and the pause from acting during the short delay before the game-over
        // screen.
        isEnd = true;
        Time.timeScale = 1f;
        // A second call restarts the delay instead of opening the game-over screen twice.
        CancelInvoke(nameof(ToPassPanel));
        Invoke(nameof(ToPassPanel), PASS_DELAY, toPassPanel ??= ToPassPanel);
    }

    private void ToPassPanel()
    {
        isEnd = false;
        NextPanel(Manager?.passPanel?.gameObject);
    }

    public void OnFast()
    {
        if (!TakePress()) return;
        fastGo.SetActive(false);
        // Stored as well as applied, so that a pause during fast-forward returns to the same
        // speed.
        cacheTimeScale = FAST_SCALE;
        Time.timeScale = FAST_SCALE;
    }

    /// <summary>
    /// Takes no press guard, unlike OnFast, so it works even when a press would be refused. It also
    /// withdraws the recall button.
    /// </summary>
    public void OnStopFast()
    {
        fastGo.SetActive(false);
        recallGo.SetActive(false);
        cacheTimeScale = 1f;
        Time.timeScale = 1f;
    }

    public void ShowFastButton()
    {
        fastGo.SetActive(true);
        recallGo.SetActive(true);
    }

    /// <summary>The recall button, the R key, and whatever other control asks for it: the balls come home and the round ends.</summary>
    public void OnRecall()
    {
        // The button's visibility is tested here because callers other than the button reach this
        // method. It comes first, so a hidden button never gets as far as TakePress.
        if (!recallGo.activeSelf || !TakePress()) return;
        // Hidden at once, so the balls are called home only once until ShowFastButton offers it
        // again.
        recallGo.SetActive(false);
        Single?.RecallBalls();
    }

    // ---- overlays ---------------------------------------------------------------------

    public void OnSetting()
    {
        // A panel that is not registered makes the press do nothing; the handlers below follow the
        // same rule.
        if (Manager?.settingPanel is { } s) OpenOverlay(s.gameObject);
    }

    public void OnHowToPlay()
    {
        if (Manager?.howToPlayPanel is { } h) OpenOverlay(h.gameObject);
    }

    public void OnSkin()
    {
        if (Manager?.skinsPanel is { } k) OpenOverlay(k.gameObject);
    }

    public void OnRecords()
    {
        if (Manager?.historyPanel is { } r) OpenOverlay(r.gameObject);
    }

    /// <summary>The developer panel: no busy guard and no sound.</summary>
    public void OnCheat()
    {
        if (Manager?.cheatPanel is { } c) c.gameObject.SetActive(true);
    }

    // ---- bonus offers -----------------------------------------------------------------

    private static int OwnedBalls() => Single?.controlBalls ?? 0;
    /// <summary>
    /// Zero without a single game, as is OwnedBalls, so a bonus of one ball or more never fits and
    /// is not offered.
    /// </summary>
    private static int BallLimit() => Single?.AllBallLimit ?? 0;

    /// <summary>
    /// Only ever hides the button: OnEnable showed it, or has already hidden it for a saved game,
    /// and that choice stands.
    /// </summary>
    private void DailySetUp(GameUser user)
    {
        if (user.dateStr != TodayText())
        {
            // Grows with the number of gifts taken and stops at three: a count of 2 gives +2, a
            // count of 7 gives +3.
            dailyAddNum = Math.Min(user.keepPlayTims, 3);
            labDailyAdd.text = "+" + dailyAddNum.ToString(CultureInfo.InvariantCulture);
        }
        else dailyGo.SetActive(false);
    }

    public void OnDailyAdd()
    {
        if (isEnd) return;
        Event("daily_add");
        AudioSystem.PlayOneShotEffect("btn");
        dailyGo.SetActive(false);
        var user = GameUser.Instance;
        user.dateStr = TodayText();
        // Raises the next gift, not this one: dailyAddNum was worked out in DailySetUp before the
        // count changed.
        user.keepPlayTims += 1;
        Game.main?.ForceAddDot(dailyAddNum, 1);
        Game.main?.SaveGame();
        dailyAddNum = 0;
        // Tested after the gift was added; the start bonus can now take the place the daily button
        // has left.
        if (OwnedBalls() + Ads.startVideoBalls < BallLimit()) startVideoGo.SetActive(true);
    }

    private void StartBonusStep()
    {
        var ads = Ads;
        // Looks again once a second on the title page, as the ad data or the ball count may have
        // changed since OnEnable decided.
        if (!startVideoGo.activeSelf && !dailyGo.activeSelf && guideGo.activeSelf)
        {
            checkStartVideoCount += Time.deltaTime;
            if (checkStartVideoCount >= 1f)
            {
                checkStartVideoCount = 0f;
                if (!GameUser.Instance.lastFirstExtraBalls && OwnedBalls() + ads.startVideoBalls < BallLimit()) startVideoGo.SetActive(true);
            }
        }
        if (startVideoGo.activeSelf && shownStartBalls != ads.startVideoBalls)
        {
            shownStartBalls = ads.startVideoBalls;
            labStartVideo.text = "+" + ads.startVideoBalls.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnStartVideo()
    {
        if (isEnd) return;
        Event("start_add");
        AudioSystem.PlayOneShotEffect("btn");
        startVideoGo.SetActive(false);
        Game.main?.ForceAddDot(Ads.startVideoBalls, 1);
        // Set before SaveGame, so the game is saved with the bonus already marked as taken.
        isRunStartVideo = true;
        Game.main?.SaveGame();
    }

    /// <summary>
    /// Alternates between two phases, waiting and showing, each with its own counter. Both use
    /// scaled time, so they stand still in a pause and run faster in fast-forward.
    /// </summary>
    private void GameVideoStep(GameSingle game)
    {
        var ads = Ads;
        float dt = Time.deltaTime;
        if (gameVideoGo.activeSelf)
        {
            shakeGameVideo += dt;
            if (shakeGameVideo >= GAME_VIDEO_SHOWN)
            {
                // Clearing both counters makes the next offer wait its full time again.
                countGameVideo = 0f;
                shakeGameVideo = 0f;
                gameVideoGo.SetActive(false);
                Manager?.QAinstance?.SwitchBanner(true);
            }
            if (shownGameBalls != ads.gameVideoBalls)
            {
                shownGameBalls = ads.gameVideoBalls;
                labGameVideo.text = "+" + ads.gameVideoBalls.ToString(CultureInfo.InvariantCulture);
            }
            // Leaves before the waiting counter, which must not grow while the offer is up.
            return;
        }
        shakeGameVideo = 0f;
        countGameVideo += dt;
        // The counter keeps growing while touch is locked or a shot is under way, so an overdue
        // offer appears on the first frame that allows it.
        if (countGameVideo >= ads.countGameVideo && !game.lockTouch && !game.topWidget.isShot)
        {
            // With no room for the balls the whole wait starts over, rather than testing again on
            // the next frame.
            if (game.controlBalls + ads.gameVideoBalls < game.AllBallLimit) ActiveGameVideo();
            else countGameVideo = 0f;
        }
    }

    public void ActiveGameVideo()
    {
        // The saved count of bonuses is held against the ad data's maximum per game. Once it is
        // reached, the wait restarts and nothing is shown.
        if (GameUser.Instance.lastGameExtraBallsTimes < Ads.gameBallsTimes)
        {
            gameVideoGo.SetActive(true);
            // The banner gives way while the offer is up and returns when the offer is taken or
            // runs out.
            Manager?.QAinstance?.SwitchBanner(false);
        }
        else
        {
            countGameVideo = 0f;
            gameVideoGo.SetActive(false);
            Manager?.QAinstance?.SwitchBanner(true);
        }
    }

    public void OnGameVideo()
    {
        if (isEnd) return;
        Event("game_add");
        AudioSystem.PlayOneShotEffect("btn");
        gameVideoGo.SetActive(false);
        countGameVideo = 0f;
        Game.main?.ForceAddDot(Ads.gameVideoBalls, 1);
        // Counted before SaveGame, so the save is made with this bonus included.
        gameVideoTimes += 1;
        Game.main?.SaveGame();
        Manager?.QAinstance?.SwitchBanner(true);
    }

    private void OtherGamesStep()
    {
        if (!guideGo.activeSelf) return;
        int n = Ads.otherGames;
        if (n < 0 || n >= otherGamesGo.Length || otherGameIndex == -2 || Localization.IsChina()) return;
        // The first valid choice is kept, even if the ad data later names another entry.
        if (otherGameIndex == -1) otherGameIndex = n;
        if (otherGameIndex >= 0 && !otherGamesGo[otherGameIndex].activeSelf) otherGamesGo[otherGameIndex].SetActive(true);
    }

    public void OnOtherGames()
    {
        if (isEnd || otherGameIndex < 0) return;
        AudioSystem.PlayOneShotEffect("btn");
        if (otherGameIndex == 0)
        {
            QuillNative.invokeNative(QuillNative.QN_OTHER_GAME, AppSettings.Current.OtherGameStoreId(Application.platform));
            Event("otherGame0");
        }
        // Each index is recorded at most once, however many times the button is used over
        // different runs.
        var clicks = GameUser.Instance.otherGamesClick;
        if (!clicks.Contains(otherGameIndex)) clicks.Add(otherGameIndex);
        if (otherGameIndex < otherGamesGo.Length) otherGamesGo[otherGameIndex].SetActive(false);
        // Ends the offer for this screen: OtherGamesStep returns at -2, and the test above ignores
        // further presses.
        otherGameIndex = -2;
    }

    // ---- the daily reminder -----------------------------------------------------------

    public void RequestLocalNotice()
    {
        if (Application.platform == RuntimePlatform.IPhonePlayer)
        {
            // Subscribed before the request goes out, so that an immediate answer is not missed.
            if (Manager?.QNinstance is { } native) native.mCallBack += OnRequestLocalNotice;
            QuillNative.invokeNative(QuillNative.QN_REQUEST_LOCALNOTICE, "");
        }
        else AddNotification();
    }

    public void OnRequestLocalNotice(int type, string msg)
    {
        // Other native messages arrive through the same callback; they are ignored and the
        // subscription stays until the permission answer comes.
        if (type != QuillNative.IG_GRANTEDNOTIFICATION) return;
        if (msg == "true") AddNotification();
        else Storage.WriteConfig(Storage.TypeRefuseNotification, "true");
        // Removed after one answer, or a later request would handle its answer twice.
        if (Manager?.QNinstance is { } native) native.mCallBack -= OnRequestLocalNotice;
    }

    private static readonly string[] NoticeKeys = ["txtNotification0", "txtNotification1", "txtNotification2"];

    /// <summary>The reminder's text: tomorrow's bonus while it still grows, then one of the general invitations.</summary>
    public static string NoticeText(int keepPlayTims)
    {
        if (keepPlayTims > 3)
            return Localization.getLocalString(NoticeKeys[GameRandom.Range(0, NoticeKeys.Length)], "Let's play Tumblewick!");
        // The count is taken before the next gift raises it: 0 promises +1, 1 promises +2, and
        // both 2 and 3 promise +3, matching the cap in DailySetUp.
        int n = Math.Min(keepPlayTims + 1, 3);
        return Localization.getLocalString("txtToday", "Today") + " +" + n.ToString(CultureInfo.InvariantCulture) + " "
            + Localization.getLocalString("txtBalls", "Balls") + "!";
    }

    public static string NoticePayload(string text) =>
        "{\"key\":\"" + NOTICE_KEY + "\", \"content\":\"" + text + "\", \"isRepeat\":true, \"delayTim\":"
        + NOTICE_DELAY.ToString(CultureInfo.InvariantCulture) + ", \"badgeNum\":1}";

    public void AddNotification()
    {
        var text = NoticeText(GameUser.Instance.keepPlayTims);
        QuillNative.invokeNative(QuillNative.QN_ADD_LOCALNOTICE, NoticePayload(text));
        // Clears an earlier refusal, so the next launch on the iPhone asks again and renews the
        // reminder.
        Storage.WriteConfig(Storage.TypeRefuseNotification, "false");
    }

    // ---- layout -----------------------------------------------------------------------

    /// <summary>Top strip of the display: above the launcher's tray.</summary>
    private const float TOP_STRIP = 104f;

    /// <summary>Bottom strip: below the floor.</summary>
    private const float BOTTOM_STRIP = 100f;

    /// <summary>
    /// Centred across and stretched from bottom to top, which is why Build gives a height of 0 for
    /// the full height.
    /// </summary>
    private static readonly Spot FieldColumn = new(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f));

    /// <summary>Builds the screen, hidden, under <paramref name="parent"/> (the field's rectangle).</summary>
    public static GamePanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_HUD);
        var go = UiKit.Screen(parent, nameof(GamePanel));
        // The field's width, its whole height: on a wide screen the display stays over the field.
        UiKit.Place(go, FieldColumn, Vector2.Zero, new Vector2(UIManager.gameLimitWidth, 0f));
        var panel = go.AddComponent<GamePanel>();
        var content = UiKit.Content(go);

        // The press anywhere on the field that starts play; every control is drawn above it.
        panel.guideGo = UiKit.Rect(content, "guideGo", Spot.Fill, Vector2.Zero, Vector2.Zero).gameObject;
        var touch = UiKit.Rect(panel.guideGo, "touchStart", Spot.Fill, Vector2.Zero, Vector2.Zero).gameObject;
        // Reacts to the press going down, not to a finished click, so the same drag can go on to
        // aim the first shot.
        touch.AddComponent<InheritClickEventTrigger>().onPointDown.Add(panel.OnTouchStart);
        var tap = kit.Label(panel.guideGo, "txtTapToStart", "Click to Start", Look.BODY, Spot.Bottom, new Vector2(0f, 50f),
            new Vector2(Look.OVERLAY_WIDTH, 44f), Look.Accent);
        tap.bold = true;
        tap.minFontSize = Look.TEXT_MIN;
        var guide = kit.Label(panel.guideGo, "txtGuide", "Drag to aim, release to shoot", Look.CAPTION, Spot.Bottom, new Vector2(0f, 10f),
            new Vector2(Look.OVERLAY_WIDTH, 36f), Look.TextSecondary);
        guide.minFontSize = Look.TEXT_MIN;

        // The top strip: score (or the best on the title page) in the middle, the clock under it,
        // how-to-play or fast-forward on the left, settings or pause on the right.
        float side = Look.GAP;
        // What is left between the corner buttons once each side has its margin, one button and a
        // gap.
        float middle = UIManager.gameLimitWidth - 2f * (side + Look.ICON_BUTTON + Look.GAP);
        panel.labNow = kit.Label(content, "labNow", "0", Look.TITLE, Spot.Top, new Vector2(0f, -4f), new Vector2(middle, 68f));
        panel.labNow.richText = true;
        panel.labNow.bold = true;
        panel.labNow.tabularDigits = true;
        panel.labNow.minFontSize = Look.HEADING;
        // A long score shrinks toward the smallest size rather than breaking onto a second line
        // over the clock.
        panel.labNow.wordWrap = false;
        // On the title page two icon buttons stand on each side of the best score.
        float titleMiddle = middle - 2f * (Look.ICON_BUTTON + Look.GAP);
        panel.labBest = kit.Label(content, "labBest", "", Look.BODY, Spot.Top, new Vector2(0f, -28f), new Vector2(titleMiddle, 44f), Look.TextSecondary);
        panel.labBest.bold = true;
        panel.labBest.tabularDigits = true;
        panel.labBest.minFontSize = Look.TEXT_MIN;
        // Starts at 72, where the score ends (4 + 68), and ends at 104, the height of TOP_STRIP.
        panel.timeGo = UiKit.Rect(content, "timeGo", Spot.Top, new Vector2(0f, -72f), new Vector2(middle, 32f)).gameObject;
        panel.labCostTim = kit.Label(panel.timeGo, "labCostTim", "00:00", Look.CAPTION, Spot.Fill, Vector2.Zero, Vector2.Zero, Look.TextSecondary);
        panel.labCostTim.richText = true;
        panel.labCostTim.tabularDigits = true;

        var topLeft = new Vector2(side, -4f);
        var topRight = new Vector2(-side, -4f);
        // how-to-play and fast-forward share this corner, as settings and pause share the other;
        // OnEnable and GameStart see to it that one of each pair is hidden.
        panel.howToPlayGo = kit.IconButton(content, "btnHowToPlay", Icon.Question, Spot.TopLeft, topLeft, panel.OnHowToPlay).gameObject;
        panel.fastGo = kit.IconButton(content, "btnFast", Icon.FastForward, Spot.TopLeft, topLeft, panel.OnFast).gameObject;
        panel.settingGo = kit.IconButton(content, "btnSetting", Icon.Gear, Spot.TopRight, topRight, panel.OnSetting).gameObject;
        panel.pauseGo = kit.IconButton(content, "btnPause", Icon.Pause, Spot.TopRight, topRight, panel.OnPause).gameObject;
        var step = new Vector2(Look.ICON_BUTTON + Look.GAP, 0f);
        // Where the records button stands on the title page: it is hidden during play.
        panel.recallGo = kit.IconButton(content, "btnRecall", Icon.Back, Spot.TopLeft, topLeft + step, panel.OnRecall).gameObject;
        // The arrow points up, toward the launcher the balls go back to.
        if (panel.recallGo.Find("icon") is { } arrow) arrow.localRotation = -90f;
        panel.recordsGo = kit.IconButton(content, "btnRecords", Icon.History, Spot.TopLeft, topLeft + step, panel.OnRecords).gameObject;
        panel.skinGo = kit.IconButton(content, "btnSkin", Icon.Palette, Spot.TopRight, topRight - step, panel.OnSkin).gameObject;
        // Read once here, so Enabled has to be set before the screen is built.
        if (CheatPanel.Enabled)
            panel.cheatGo = kit.Button(content, "btnCheat", ButtonStyle.Secondary, "txtCheat", "Dev", Spot.TopLeft,
                topLeft - new Vector2(0f, Look.ICON_BUTTON + Look.GAP), 2f * Look.ICON_BUTTON, panel.OnCheat).gameObject;

        // The title page: the logo and the offers over the empty middle of a new field.
        // Below the launcher and above the first rows; the daily and start bonuses are never offered
        // together, so they share a place.
        const float logo = 280f;
        panel.logoGo = UiKit.Rect(content, "logoGo", Spot.Center, new Vector2(0f, 90f), new Vector2(Look.OVERLAY_WIDTH, logo)).gameObject;
        panel.logoEN = LogoArt.Build(kit, panel.logoGo, "logoEN", false, Spot.Center, Vector2.Zero, logo);
        panel.logoCN = LogoArt.Build(kit, panel.logoGo, "logoCN", true, Spot.Center, Vector2.Zero, logo);
        panel.ageGo = kit.Label(panel.logoGo, "txtAgeTip", "Ages 8+", Look.CAPTION, Spot.TopRight, new Vector2(-Look.INNER, 0f),
            new Vector2(200f, 36f), Look.TextSecondary, TextAlign.Right).gameObject;

        float row = Look.BUTTON_HEIGHT + Look.GAP;
        // The centre is lowered by half the height, which puts the top edge at -74. The logo, 280
        // high around 90, ends at -50, so 24 units stay free between them.
        panel.bottomGo = UiKit.Rect(content, "bottomGo", Spot.Center, new Vector2(0f, -74f - (row + Look.BUTTON_HEIGHT) / 2f),
            new Vector2(Look.BUTTON_MAX_WIDTH, row + Look.BUTTON_HEIGHT)).gameObject;
        (panel.dailyGo, panel.labDailyAdd) = Offer(kit, panel.bottomGo, "btnDaily", "txtDailyGift", "Daily Gift", "labDailyAdd", new Vector2(0f, 0f), panel.OnDailyAdd);
        (panel.startVideoGo, panel.labStartVideo) = Offer(kit, panel.bottomGo, "btnStartVideo", "txtStartBonus", "Bonus Balls", "labStartVideo", new Vector2(0f, 0f), panel.OnStartVideo);
        var other = kit.Button(panel.bottomGo, "btnOtherGame0", ButtonStyle.Secondary, "txtOtherGames", "Try This Game", Spot.Top, new Vector2(0f, -row),
            Look.BUTTON_MAX_WIDTH * 0.75f, panel.OnOtherGames).gameObject;
        // One entry, so 0 is the only index of the ad data that shows a button.
        panel.otherGamesGo = [other];

        // While playing, below the floor: it never covers the field.
        (panel.gameVideoGo, panel.labGameVideo) = Offer(kit, content, "btnGameVideo", "txtGameBonus", "More Balls!", "labGameVideo", new Vector2(0f, 0f), panel.OnGameVideo, Spot.Bottom);

        // Shown only while the pause screen's picture is taken.
        panel.logoSmallGo = UiKit.Rect(content, "logoSmallGo", Spot.Bottom, new Vector2(0f, 0f), new Vector2(Look.OVERLAY_WIDTH, BOTTOM_STRIP)).gameObject;
        panel.logoSmallEN = LogoArt.Build(kit, panel.logoSmallGo, "logoSmallEN", false, Spot.Center, Vector2.Zero, BOTTOM_STRIP);
        panel.logoSmallCN = LogoArt.Build(kit, panel.logoSmallGo, "logoSmallCN", true, Spot.Center, Vector2.Zero, BOTTOM_STRIP);
        panel.logoSmallGo.SetActive(false);

        panel.switchAnim = PanelMotion.Attach(go);
        // In play the arrows aim; Tab still reaches the display's buttons.
        KeyFocus.On(panel).arrowsTaken = static () => Game.main is { status: Game.PLAYSTATUS.RUN };
        return panel;
    }

    /// <summary>A bonus button: a star, its name and the balls it gives in the gain colour.</summary>
    private static (GameObject, TextLabel) Offer(UiKit kit, GameObject parent, string name, string key, string text, string amountName,
        Vector2 at, Action onClick, Spot? spot = null)
    {
        float width = Look.BUTTON_MAX_WIDTH * 0.75f;
        var button = kit.Button(parent, name, ButtonStyle.Secondary, key, text, spot ?? Spot.Top, at, width, onClick).gameObject;
        // The name gets what remains inside the margins after 56 for the star (48 and a gap of 8)
        // and 96 for the amount.
        float inner = width - 2f * Look.INNER;
        var star = UiKit.Rect(button, "star", Spot.Left, new Vector2(Look.INNER, 0f), new Vector2(48f, 48f)).gameObject;
        kit.IconMark(star, Icon.Star, Look.Gain);
        // The button's own text is found by its key and moved aside for the star; First throws if
        // the button has no child of that name.
        var label = button.Children.First(c => c.Name == key);
        UiKit.Place(label, Spot.Left, new Vector2(Look.INNER + 56f, 0f), new Vector2(inner - 56f - 96f, Look.BUTTON_HEIGHT));
        if (label.GetComponent<TextLabel>() is { } l)
        {
            l.alignment = TextAlign.Left;
            l.minFontSize = Look.TEXT_MIN;
        }
        var amount = kit.Label(button, amountName, "+0", Look.HEADING, Spot.Right, new Vector2(-Look.INNER, 0f), new Vector2(96f, Look.BUTTON_HEIGHT),
            Look.Gain, TextAlign.Right);
        amount.bold = true;
        amount.richText = true; // a live number, not a text-table key
        // The caller keeps both: the button to show and hide the offer, the label to write the
        // amount when the ad data changes.
        return (button, amount);
    }
}
