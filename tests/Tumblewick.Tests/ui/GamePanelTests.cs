/*
 * Drives the in-game screen in a ScreenRig through button presses, field clicks and stepped time,
 * then checks what the panel shows, what GameUser stores and which native calls were logged. A
 * test first sets saved data, ad settings or the clock if it needs them, then calls Show, because
 * the screen's entry decides from that state what to offer. StartPlay and PauseAndWait then carry
 * it into play and into the pause screen. Time scale, wall clock and sign-in flag are static, so
 * Dispose resets them and the class runs in the ProcessWide collection. The second class checks
 * two static functions of GamePanel without a rig.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The in-game screen with the pause and resume screens, driven like a player through their real buttons.</summary>
[Collection(ProcessWide.Name)]
public class GamePanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test and each data row, so no two cases share a
    /// rig, and Dispose runs after each one.
    /// </summary>
    private readonly ScreenRig rig = new();
    private GamePanel panel = null!;

    /// <summary>
    /// Tests end with the time scale at 0 or 5, a settable clock in place or the sign-in flag on.
    /// These statics outlive the instance and would change the outcome of whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        Time.timeScale = 1f;
        WallClock.Current = null!;
        InitScript.isLoginGameCenter = false;
        rig.Dispose();
    }

    private GameSingle Game => rig.Game.Game;
    private RecordingNativeHost Native => rig.Game.Native;
    private PausePanel Pause => rig.Manager.pausePanel!;
    private ResumePanel Resume => rig.Manager.resumePanel!;

    /// <summary>The in-game screen comes in as the game scene shows it, and its entry animation ends.</summary>
    private GamePanel Show()
    {
        // Whatever the entry should find, such as a saved game or ad settings, has to be in place
        // before this call.
        panel = GamePanel.Build(Game.gameObject);
        GamePanel.Install(rig.Manager, panel);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        return panel;
    }

    /// <summary>A point on the field well below the launcher, clear of the title page's buttons.</summary>
    private Vector2 FieldPoint()
    {
        // The point is given in world units relative to the launcher, so it follows the launcher
        // if that moves. The camera turns it into the screen position that PressAt takes, and the
        // depth is dropped.
        var p = rig.Engine.MainCamera!.WorldToScreenPoint(new Vector3(1.5f, Game.topWidget.LaunchPoint.Y - 7.5f, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Needs Show first. Play is started by a real press on the field, and the status is checked
    /// here so that a failed start is reported at once and not as some later mismatch.
    /// </summary>
    private void StartPlay()
    {
        rig.PressAt(FieldPoint());
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.RUN, Game.status);
    }

    /// <summary>
    /// Needs a running game. The pause screen does not show on the press itself, so frames are
    /// stepped until it is active, and then its entry animation is waited out. That wait has to be
    /// in real time, since the pause sets the time scale to 0.
    /// </summary>
    private void PauseAndWait()
    {
        rig.Press(panel, "btnPause");
        Assert.True(rig.FramesUntil(() => Pause.isActiveAndEnabled) > 0, "the pause screen never showed");
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
    }

    /// <summary>
    /// Reduces the logged calls of one channel and code to their texts, so that a test can compare
    /// the whole list and also notice a call made twice.
    /// </summary>
    private List<string> Calls(NativeChannel channel, int code) => Native.CallsOf(channel, code).ConvertAll(c => c.text);

    /// <summary>
    /// Writes the save straight into the GameUser singleton, so it must run before Show. The entry
    /// test expects two controlled balls with this save, against one in a new game.
    /// </summary>
    private static void SaveAGame(long score, float clock, bool startBonus, int gameBonuses)
    {
        var user = GameUser.Instance;
        user.dataDotsList = [new DataDots(), new DataDots()];
        user.lastRecord = score;
        user.lastTime = clock;
        user.lastFirstExtraBalls = startBonus;
        user.lastGameExtraBallsTimes = gameBonuses;
    }

    // ---- entry and start ---------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Entry_sets_up_a_new_game_or_shows_the_saved_one_under_the_resume_screen(bool saved)
    {
        GameUser.Instance.bestRecord = 4321;
        // The clock of 75.9 s must come back as "01:15": one minute and 15.9 s, with the fraction
        // dropped.
        if (saved) SaveAGame(1234, 75.9f, true, 2);
        Show();

        Assert.Equal(saved, Resume.isActiveAndEnabled);
        // With a save the panel counts as ended while the resume screen lies over it. The continue
        // button clears this flag again.
        Assert.Equal(saved, panel.isEnd);
        Assert.Equal(!saved, panel.logoGo.activeSelf);
        Assert.Equal(!saved, panel.labBest.gameObject.activeSelf);
        Assert.Equal(saved, panel.labNow.gameObject.activeSelf);
        Assert.Equal(saved, panel.timeGo.activeSelf);
        Assert.False(panel.pauseGo.activeSelf);
        Assert.False(panel.fastGo.activeSelf);
        Assert.False(panel.gameVideoGo.activeSelf);
        Assert.True(panel.guideGo.activeSelf);
        Assert.Equal(saved ? 1234 : 0, panel.targetScore);
        Assert.Equal(saved ? 1234 : 0, panel.nowScore);
        Assert.Equal(saved, panel.isRunStartVideo);
        Assert.Equal(saved ? 2 : 0, panel.gameVideoTimes);
        Assert.Equal(saved ? "01:15" : "00:00", ScreenRig.Text(panel, "labCostTim"));
        Assert.Equal("Best: 4,321", ScreenRig.Text(panel, "labBest"));
        Assert.Equal(saved ? 2 : 1, Game.controlBalls);
    }

    [Fact]
    public void The_resume_screen_s_continue_leaves_the_board_waiting_for_the_first_click_which_plays_on_from_the_save()
    {
        SaveAGame(1234, 75.9f, false, 0);
        Show();
        rig.Press(Resume, "btnResume");
        Assert.True(rig.FramesUntil(() => !Resume.isActiveAndEnabled) > 0);
        Assert.Contains("resume_resume", Calls(NativeChannel.Ads, QuillAds.QA_ADD_UM_EVENT));
        Assert.False(panel.isEnd);
        // Continuing only closes the resume screen. The status stays NONE until the field is
        // clicked, so the clock and the balls do not start behind the player's back.
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.NONE, Game.status);

        StartPlay();
        Assert.Equal(1234, panel.targetScore);
        // A lower bound and not an exact value, because frames stepped after the start may already
        // have added to the clock. A clock restarted from zero would fail it.
        Assert.True(panel.costTim >= 75.9f);
    }

    [Fact]
    public void With_no_finished_game_the_best_label_is_empty()
    {
        // A best of -1 must give an empty label, not "Best: -1".
        GameUser.Instance.bestRecord = -1;
        Show();
        Assert.Equal("", ScreenRig.Text(panel, "labBest"));
    }

    [Fact]
    public void A_click_on_the_field_starts_play_and_the_same_press_shoots()
    {
        Show();
        StartPlay();
        Assert.False(panel.guideGo.activeSelf);
        Assert.False(panel.logoGo.activeSelf);
        Assert.True(panel.pauseGo.activeSelf);
        Assert.True(panel.labNow.gameObject.activeSelf);
        // StartPlay made a single press, so a shot under way here proves that the starting press
        // was also passed on to the launcher.
        Assert.True(Game.topWidget.isShot);
    }

    [Fact]
    public void The_clock_runs_in_real_time_while_playing_so_fast_forward_does_not_speed_it()
    {
        Show();
        StartPlay();
        // The button is hidden at entry, so the test shows it directly instead of playing until it
        // would appear.
        panel.ShowFastButton();
        rig.Press(panel, "btnFast");
        Assert.Equal(5f, Time.timeScale);
        float before = panel.costTim;
        rig.StepReal(1f);
        // One real second must add about one to the clock. If it followed the scaled time it would
        // add about five. The margin of 0.05 leaves room for stepping in whole frames.
        Assert.InRange(panel.costTim - before, 0.95f, 1.05f);
    }

    // ---- pause and resume --------------------------------------------------------------

    [Fact]
    public void A_pause_during_fast_forward_resumes_at_five_times_speed()
    {
        Show();
        StartPlay();
        panel.ShowFastButton();
        rig.Press(panel, "btnFast");
        PauseAndWait();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.STOP, Game.status);
        Assert.True(GameUser.Instance.HasUnfinishedGame); // every pause saves

        rig.Press(Pause, "btnResume");
        Assert.True(rig.FramesUntil(() => !Pause.isActiveAndEnabled) > 0);
        // The speed from before the pause comes back, not plain 1. The back-key test below covers
        // the other case, where an unaccelerated game resumes at 1.
        Assert.Equal(5f, Time.timeScale);
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.RUN, Game.status);
        Assert.Contains("pause_resume", Calls(NativeChannel.Ads, QuillAds.QA_ADD_UM_EVENT));
    }

    [Fact]
    public void The_back_key_pauses_and_continues_and_pressing_pause_twice_starts_one_pause()
    {
        Show();
        StartPlay();
        rig.Press(panel, "btnPause");
        rig.Escape(); // the screen is busy with the first pause
        Assert.True(rig.FramesUntil(() => Pause.isActiveAndEnabled) > 0);
        rig.StepReal(0.5f);
        // One "pause" event and one score event show that the second request was dropped and not
        // queued.
        Assert.Single(Calls(NativeChannel.Ads, QuillAds.QA_ADD_UM_EVENT), "pause");
        Assert.Single(Calls(NativeChannel.Ads, QuillAds.QA_ADD_UM_CALEVENT));

        // The pause screen is open by now, so the same key continues the game.
        rig.Escape();
        Assert.True(rig.FramesUntil(() => !Pause.isActiveAndEnabled) > 0);
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.RUN, Game.status);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Going_to_the_background_pauses_a_running_game_but_nothing_on_the_title_page()
    {
        Show();
        rig.Engine.NotifyPause(true);
        rig.StepReal(0.5f);
        rig.Engine.NotifyPause(false);
        Assert.False(Pause.isActiveAndEnabled);
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.NONE, Game.status);
        Assert.False(GameUser.Instance.HasUnfinishedGame);

        StartPlay();
        rig.Engine.NotifyPause(true);
        // Checked before any frame is stepped: stopping and saving must both happen inside the
        // notification itself. Only the pause screen may take later frames to appear.
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.STOP, Game.status);
        Assert.True(GameUser.Instance.HasUnfinishedGame);
        rig.StepReal(0.5f);
        Assert.True(Pause.isActiveAndEnabled);
    }

    [Fact]
    public void Restart_from_the_pause_screen_clears_the_save_and_sets_up_a_new_game()
    {
        Show();
        StartPlay();
        // Gives the game a score other than zero, so that the zero checked after the restart
        // proves a reset.
        panel.AddScore(50);
        PauseAndWait();
        rig.Press(Pause, "btnRestart");
        Assert.True(rig.FramesUntil(() => !Pause.isActiveAndEnabled) > 0);
        Assert.False(GameUser.Instance.HasUnfinishedGame);
        Assert.Equal(0, panel.targetScore);
        Assert.True(panel.guideGo.activeSelf);
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.NONE, Game.status);
    }

    [Fact]
    public void A_lost_game_hands_over_to_the_game_over_screen_half_a_second_later()
    {
        Show();
        StartPlay();
        Game.GameFinish();
        Assert.True(panel.isEnd);
        // The game counts as ended at once, but the game-over screen must still be absent after
        // 0.45 s of scaled time. It then has up to 120 frames to appear.
        rig.StepScaled(0.45f);
        Assert.False(rig.Manager.passPanel!.isActiveAndEnabled);
        Assert.True(rig.FramesUntil(() => rig.Manager.passPanel!.isActiveAndEnabled, 120) > 0);
        Assert.Equal(1, panel.games);
    }

    // ---- the leaderboard and the journal -----------------------------------------------

    [Theory]
    [InlineData(false, 100, 500, 100, 0)] // no sign-in yet: the best waits for the game-over screen
    [InlineData(true, 100, 500, 500, 1)] // signed in: the better score is stored and reported
    [InlineData(true, 900, 500, 900, 1)]
    public void The_pause_screen_reports_the_score_and_stores_a_better_best_only_when_signed_in(bool signedIn, long best, long score, long storedBest, int uploads)
    {
        InitScript.isLoginGameCenter = signedIn;
        GameUser.Instance.bestRecord = best;
        Show();
        StartPlay();
        panel.AddScore(score);
        PauseAndWait();

        // With a best of 900 and a score of 500 the stored best stays 900, and 900 is also what
        // gets reported. Signed out, the best stays at 100 even though 500 is higher, and nothing
        // is uploaded.
        Assert.Equal(storedBest, GameUser.Instance.bestRecord);
        var reports = Calls(NativeChannel.Native, QuillNative.QN_UPLOADSCORE);
        Assert.Equal(uploads, reports.Count);
        if (uploads > 0) Assert.Equal("{\"category\":\"" + Leaderboard.Id + "\",\"score\":" + storedBest + "}", reports[0]);
        // The score event carries this game's own score, not the best, and is sent whether or not
        // the player is signed in.
        Assert.Equal(["{\"event\":\"pause_score\",\"num\":" + score + "}"], Calls(NativeChannel.Ads, QuillAds.QA_ADD_UM_CALEVENT));
        Assert.Equal(["pause"], Calls(NativeChannel.Ads, QuillAds.QA_ADD_UM_EVENT));
    }

    /// <summary>
    /// Both cases play a score of 700 against a best of 100 and press the button twice: one
    /// sign-in, but a report for each press.
    /// </summary>
    [Theory]
    [InlineData(false, 100)] // the pause screen reports the higher score without storing it
    [InlineData(true, 700)] // the resume screen stores it
    public void The_leaderboard_button_signs_in_once_and_reports_the_better_score(bool fromResume, long storedBest)
    {
        GameUser.Instance.bestRecord = 100;
        BasePanel screen;
        if (fromResume)
        {
            SaveAGame(700, 10f, false, 0);
            Show();
            screen = Resume;
        }
        else
        {
            Show();
            StartPlay();
            panel.AddScore(700);
            PauseAndWait();
            screen = Pause;
        }
        rig.Press(screen, "btnRank");
        rig.StepReal(0.2f);
        rig.Press(screen, "btnRank");

        Assert.Single(Calls(NativeChannel.Native, QuillNative.QN_LOGIN_GAMECENTER));
        Assert.Equal(storedBest, GameUser.Instance.bestRecord);
        var report = "{\"category\":\"" + Leaderboard.Id + "\",\"score\":700}";
        Assert.Equal([report, report], Calls(NativeChannel.Native, QuillNative.QN_UPLOADSCORE));
        // The payload is compared character by character, so its spacing is part of what the test
        // holds fixed.
        Assert.Equal("{    \"category\": \"" + Leaderboard.Id + "\",\"timeScope\": 0}", Calls(NativeChannel.Native, QuillNative.QN_SHOWRANK)[0]);
    }

    [Fact]
    public void Share_sends_the_picture_taken_at_the_pause_with_the_text_and_link()
    {
        // The link has to be scripted before the share button is pressed, because the expected
        // text is the localised sentence, a space and this answer.
        Native.Answer(NativeChannel.Native, QuillNative.QN_GETSHARELINK, "https://example.invalid/tw");
        Show();
        StartPlay();
        PauseAndWait();
        rig.Press(Pause, "btnShare");
        var text = Localization.getLocalString("txtShareContent", "");
        Assert.Equal(["{    \"text\": \"" + text + " https://example.invalid/tw\",    \"imgPath\": \"" + GamePanel.SharePath + "\"}"],
            Calls(NativeChannel.Native, QuillNative.QN_SHOWSHARE));
        Assert.EndsWith("/share.png", GamePanel.SharePath);
    }

    [Theory]
    [InlineData(1, "Today +2 Balls!")]
    [InlineData(2, "Today +3 Balls!")]
    [InlineData(3, "Today +3 Balls!")]
    public void The_first_entry_schedules_the_daily_reminder_once(int keepPlayTims, string text)
    {
        GameUser.Instance.keepPlayTims = keepPlayTims;
        Show();
        // Enters the title page a second time. The list below still holds a single notice, so the
        // reminder is not scheduled again.
        panel.OnRestart();
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        Assert.Equal(["{\"key\":\"tumblewick_daily\", \"content\":\"" + text + "\", \"isRepeat\":true, \"delayTim\":82800, \"badgeNum\":1}"],
            Calls(NativeChannel.Native, QuillNative.QN_ADD_LOCALNOTICE));
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeRefuseNotification, ""));
    }

    [Fact]
    public void After_three_daily_bonuses_the_reminder_is_one_of_the_general_invitations()
    {
        GameUser.Instance.keepPlayTims = 4;
        Show();
        var sent = Calls(NativeChannel.Native, QuillNative.QN_ADD_LOCALNOTICE)[0];
        var invitations = new[] { "txtNotification0", "txtNotification1", "txtNotification2" }.Select(k => Localization.getLocalString(k, ""));
        // Any of the three texts is accepted, as the test does not fix which one is chosen. Each
        // is wrapped by NoticePayload, so the whole payload has to match and not just the
        // sentence.
        Assert.Contains(invitations, t => sent == GamePanel.NoticePayload(t));
    }

    // ---- bonus offers ------------------------------------------------------------------

    [Fact]
    public void The_daily_bonus_gives_one_then_two_then_three_balls_on_new_utc_days()
    {
        // Nine hours east of UTC: the local day turns at 15:00 UTC, the bonus's day at midnight UTC.
        var clock = new SettableWallClock(new DateTime(2026, 12, 17, 23, 50, 0, DateTimeKind.Utc),
            TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(9), "east", "east"));
        // Set before Show, because the entry already decides whether today's bonus is offered.
        WallClock.Current = clock;
        Show();
        var gains = new List<int>();
        // Takes the offered bonus and records the gain as the difference in balls, then holds the
        // label to that same number, so text and effect cannot drift apart.
        void Take()
        {
            Assert.True(panel.dailyGo.activeInHierarchy, "no daily bonus at " + clock.UtcNow);
            int before = Game.controlBalls;
            var label = ScreenRig.Text(panel, "labDailyAdd");
            rig.Press(panel, "btnDaily");
            gains.Add(Game.controlBalls - before);
            Assert.Equal("+" + gains[^1], label);
            Assert.False(panel.dailyGo.activeSelf);
        }
        // Moves the clock and enters the title page again, which is when the offer is decided
        // anew.
        void Later(TimeSpan by, bool offered)
        {
            clock.Advance(by);
            panel.OnRestart();
            Assert.Equal(offered, panel.dailyGo.activeSelf);
        }

        Take();
        // The UTC times run: 23:50 on the 17th, 23:55 with no offer, 00:10 on the 18th with one,
        // 23:10 that day without, and 00:10 on the 19th with one. Thirty days later it is 18
        // January.
        Later(TimeSpan.FromMinutes(5), false);
        Later(TimeSpan.FromMinutes(15), true); // past midnight UTC, the same local day
        Take();
        Later(TimeSpan.FromHours(23), false); // a new local day, the same UTC one
        Later(TimeSpan.FromHours(1), true);
        Take();
        Later(TimeSpan.FromDays(30), true); // days need not follow each other
        Take();

        Assert.Equal([1, 2, 3, 3], gains);
        // The gain stops growing at three balls, but the count goes on: four bonuses bring it to
        // 5, as it starts at 1.
        Assert.Equal(5, GameUser.Instance.keepPlayTims);
        Assert.Equal("Monday, 18 January 2027", GameUser.Instance.dateStr);
        Assert.Equal(4, Calls(NativeChannel.Ads, QuillAds.QA_ADD_UM_EVENT).Count(e => e == "daily_add"));
    }

    [Fact]
    public void The_start_bonus_shows_at_entry_up_to_the_limit_but_after_the_daily_bonus_only_below_it()
    {
        var ads = rig.Manager.QAinstance!.adData;
        Show();
        // One ball owned, and the daily bonus gives one: make the start bonus land exactly on the limit.
        ads.startVideoBalls = Game.AllBallLimit - 2;
        panel.OnRestart();
        Assert.False(panel.startVideoGo.activeSelf); // the daily bonus comes first
        rig.Press(panel, "btnDaily");
        // One ball owned, one from the daily bonus and the limit less two from the start bonus
        // make exactly the limit, the one sum at which < and <= differ.
        Assert.Equal(Game.AllBallLimit, Game.controlBalls + ads.startVideoBalls);
        rig.StepReal(2f);
        Assert.False(panel.startVideoGo.activeSelf); // < after the daily bonus and in the re-check

        panel.OnResume(true);
        panel.gameObject.SetActive(false);
        panel.gameObject.SetActive(true); // the title page entered again with the same numbers
        Resume.gameObject.SetActive(false);
        Assert.True(panel.startVideoGo.activeSelf); // <= at entry

        // The resume screen was hidden directly and not left through its continue button, which is
        // what normally clears this flag.
        panel.isEnd = false;
        int before = Game.controlBalls;
        rig.Press(panel, "btnStartVideo");
        Assert.Equal(before + ads.startVideoBalls, Game.controlBalls);
        Assert.True(GameUser.Instance.lastFirstExtraBalls);
        // Once taken, the start bonus must stay away, even after the delay in which a re-check
        // could bring it back.
        rig.StepReal(2f);
        Assert.False(panel.startVideoGo.activeSelf);
    }

    [Fact]
    public void The_in_game_bonus_is_offered_after_its_time_and_withdrawn_after_30_s_of_game_time()
    {
        var ads = rig.Manager.QAinstance!.adData;
        // Shortens the wait for the offer, so that it comes within the frames allowed below.
        ads.countGameVideo = 2f;
        Show();
        StartPlay();
        // The first shot has to be over and touch unlocked before the offer is waited for. A shot
        // can take long, hence the limit of 3000 frames.
        Assert.True(rig.FramesUntil(() => !Game.topWidget.isShot && !Game.lockTouch, 3000) >= 0);
        Assert.True(rig.FramesUntil(() => panel.gameVideoGo.activeSelf, 300) >= 0, "the in-game bonus never came");
        Assert.Equal("+" + ads.gameVideoBalls, ScreenRig.Text(panel, "labGameVideo"));
        Assert.Contains(Native.Calls, c => c.code == QuillAds.QA_HIDE_BANNER);

        // Fast-forward: 30 s of game time pass in 6 s of real time.
        Time.timeScale = 5f;
        // 5.8 s at five times speed is 29 s of game time, so the offer still stands. Another 0.4 s
        // makes 31 s, past the limit of 30.
        rig.StepReal(5.8f);
        Assert.True(panel.gameVideoGo.activeSelf);
        rig.StepReal(0.4f);
        Assert.False(panel.gameVideoGo.activeSelf);
        Time.timeScale = 1f;

        // A withdrawn offer is not lost: it comes round again, and taking it is counted both on
        // the panel and in GameUser.
        Assert.True(rig.FramesUntil(() => panel.gameVideoGo.activeSelf, 300) >= 0);
        int before = Game.controlBalls;
        rig.Press(panel, "btnGameVideo");
        Assert.Equal(before + ads.gameVideoBalls, Game.controlBalls);
        Assert.Equal(1, panel.gameVideoTimes);
        Assert.Equal(1, GameUser.Instance.lastGameExtraBallsTimes);
        Assert.Contains("game_add", Calls(NativeChannel.Ads, QuillAds.QA_ADD_UM_EVENT));
    }

    [Fact]
    public void With_no_in_game_bonuses_allowed_the_offer_never_shows()
    {
        var ads = rig.Manager.QAinstance!.adData;
        ads.countGameVideo = 1f;
        ads.gameBallsTimes = 0;
        Show();
        StartPlay();
        // Checked after each frame and not just at the end, so that an offer which shows briefly
        // and goes away also fails.
        for (int i = 0; i < 300; i++)
        {
            rig.Step();
            Assert.False(panel.gameVideoGo.activeSelf);
        }
    }
}

/// <summary>The texts and the count-up of the in-game screen.</summary>
[SharesNoState]
public class GamePanelTextTests
{
    /// <summary>
    /// Fractions are dropped and minutes never roll over into hours: 3725 s is 62 minutes and 5 s.
    /// Negative time shows as zero and NaN has a text of its own, with one digit for the minutes.
    /// Huge values stop at the largest int, 2,147,483,647 s, which is 35,791,394 minutes and 7 s.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(75.9f, "01:15")]
    [InlineData(599.9f, "09:59")]
    [InlineData(600f, "10:00")]
    [InlineData(3725f, "62:05")]
    [InlineData(-5f, "00:00")]
    [InlineData(float.NaN, "0:00")]
    [InlineData(1e12f, "35791394:07")]
    public void Clock_text(float seconds, string text) => Assert.Equal(text, GamePanel.ClockText(seconds));

    /// <summary>
    /// The step is a tenth of the gap, in either direction: from 900 to 1000 it is 10, from 1000
    /// down to 0 it is -100. Without the snap at a step of one or less, whole-number scores would
    /// stall just short of the target, as a tenth of 5 rounds down to nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5)] // a step of one point or less snaps
    [InlineData(0, 1000, 100)]
    [InlineData(900, 1000, 910)]
    [InlineData(990, 1000, 1000)] // a step of exactly one snaps too
    [InlineData(1000, 0, 900)]
    [InlineData(7, 7, 7)]
    public void The_shown_score_closes_a_tenth_of_the_gap(long now, long target, long next) =>
        Assert.Equal(next, GamePanel.CountUp(now, target));
}
