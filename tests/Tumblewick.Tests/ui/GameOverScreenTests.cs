/*
 * Plays games to their loss and checks what the game-over screen settles, draws, sounds and asks
 * of the native side. LoseGame sets up a losing board and waits for the hand-over from the in-game
 * panel built in the constructor; CountUp then waits until the screen takes presses. Anything
 * settling depends on, such as the best score, the rated flag or the platform, has to be set
 * before LoseGame, since the results are settled by the time it returns. LoseGame also empties the
 * lists of native calls and sounds, so later asserts see what this loss caused.
 */
using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The game-over screen reached the way a game reaches it: a block in the top row ends the game,
/// the in-game screen hands over, and the screen settles the game, counts up and offers the
/// revive or the way on. Its buttons are pressed where they show.
/// </summary>
[Collection(ProcessWide.Name)]
public class GameOverScreenTests : IDisposable
{
    /// <summary>
    /// The desktop run is expected to use the Android board's id as well; only the iPhone platform
    /// has another.
    /// </summary>
    private const string Leaderboard = AppSettings.DEFAULT_ANDROID_LEADERBOARD;

    /// <summary>
    /// Field initializers run before the constructor body, which already needs the rig's canvas.
    /// </summary>
    private readonly ScreenRig rig = new();
    private readonly GamePanel gamePanel;

    public GameOverScreenTests()
    {
        gamePanel = GamePanel.Build(rig.Canvas);
        // The hand-over after a loss goes through the manager's in-game panel, so it is registered
        // and active before any game starts.
        rig.Manager.gamePanel = gamePanel;
        gamePanel.gameObject.SetActive(true);
        rig.Step();
    }

    public void Dispose()
    {
        Localization.switchLang("English");
        Application.platform = RuntimePlatform.Desktop;
        WallClock.Current = null!;
        rig.Dispose();
    }

    private PassPanel Pass => rig.Manager.passPanel!;
    private RatePanel Rate => rig.Manager.ratePanel!;
    private GameSingle Single => rig.Game.Game;
    private static GameUser User => GameUser.Instance;
    private List<NativeCall> Calls => rig.Game.Native.Calls;

    /// <summary>
    /// Plays a game to its loss with <paramref name="score"/> points and <paramref name="balls"/>
    /// balls (a game already revived when <paramref name="revived"/>), until the game-over screen shows.
    /// </summary>
    private void LoseGame(long score, int balls = 1, bool revived = false)
    {
        Single.GameInit();
        // A game that has used its revive is no longer new. The flag is changed after GameInit,
        // which begins a fresh game.
        if (revived) Single.isNewGame = false;
        Single.controlBalls = balls;
        // Y - 1 is the index of the top row, so GameStart finds the game lost.
        Field.Retarget(rig.Game, Single.liveBlock[0], (int)Single.blockRowCol.Y - 1);
        gamePanel.targetScore = score;
        gamePanel.costTim = 42.5f;
        // Cleared right before the loss, so what settling itself sends and plays is still recorded
        // for the tests.
        Calls.Clear();
        rig.Game.Sounds.Clear();
        Single.GameStart();
        Assert.True(rig.FramesUntil(() => Single.status == Game.PLAYSTATUS.NONE, 120) >= 0);
        // The in-game screen hands over half a second after the loss, after its exit animation.
        Assert.True(rig.FramesUntil(() => Pass.gameObject.activeSelf, 180) >= 0);
    }

    /// <summary>Runs until the count-up is over and the screen takes presses.</summary>
    private void CountUp() => Assert.True(rig.FramesUntil(() => !Pass.isEnd, 200) >= 0);

    /// <summary>
    /// A missing part gives null and fails the pattern, so it counts as not showing.
    /// activeInHierarchy also turns false when a parent is hidden.
    /// </summary>
    private bool Showing(string name) => Pass.gameObject.Find("content")!.Find(name) is { activeInHierarchy: true };

    private List<NativeCall> Of(int code) => Calls.FindAll(c => c.code == code);

    // ---- settling ---------------------------------------------------------------------

    [Theory]
    // score, best before, new best, best line
    [InlineData(500L, 100L, true, null)]
    [InlineData(100L, 100L, false, "Best:100")]
    [InlineData(50L, 1234L, false, "Best:1,234")]
    [InlineData(0L, -1L, true, null)]
    public void Settling_raises_the_best_only_above_it_and_shows_the_best_line_otherwise(long score, long best, bool isNew, string? bestLine)
    {
        // The comparison is strict: 100 against a best of 100 is no new best, while 0 against -1
        // is one.
        User.bestRecord = best;
        User.playTimes = 4;
        LoseGame(score);

        Assert.Equal(isNew ? score : best, User.bestRecord);
        Assert.Equal(5, User.playTimes);
        Assert.False(User.HasUnfinishedGame);
        Assert.Equal(bestLine != null, Pass.labBest.gameObject.activeSelf);
        if (bestLine != null) Assert.Equal(bestLine, Pass.labBest.text);
        var end = Assert.Single(Of(QuillAds.QA_ADD_UM_CALEVENT));
        Assert.Equal((NativeChannel.Ads, "{\"event\":\"end_score\",\"num\":" + score + "}"), (end.channel, end.text));
        Assert.Empty(Of(QuillNative.QN_UPLOADSCORE)); // no leaderboard sign-in asked for in this run

        // The praise stays hidden during the count-up, so the title is checked once before CountUp
        // and again after it.
        Assert.False(Pass.labTitle.gameObject.activeSelf);
        CountUp();
        // The praise for a new best is one of the first three; any other game gets the fourth.
        string[] praises = isNew ? ["New Best!", "Awesome!", "Incredible!"] : ["Good Game!"];
        Assert.Contains(Pass.labTitle.text, praises);
        Assert.True(Pass.labTitle.gameObject.activeInHierarchy);
        Assert.Equal(isNew, Showing("newBest"));
        Assert.Equal(isNew, Showing("celebration"));
    }

    [Theory]
    // balls at the end, skill points
    [InlineData(0, 1)]
    [InlineData(7, 1)]
    [InlineData(16, 2)]
    [InlineData(80, 10)]
    [InlineData(200, 10)]
    public void Skill_points_are_one_per_eight_balls_between_one_and_ten(int balls, int points)
    {
        LoseGame(10, balls);
        // The profile begins with 3 points. The gain is the whole part of balls / 8, held between
        // 1 and 10: 7 balls give 0, raised to 1; 16 give 2; 200 give 25, cut to 10.
        Assert.Equal(3 + points, User.curSkills);
        Assert.StartsWith("+" + points + " ", Pass.labSkills.text);
    }

    [Fact]
    public void The_score_counts_up_over_61_frames_with_its_sounds()
    {
        // With 59 points the count-up moves by one point a frame, which makes each drawn value
        // predictable.
        LoseGame(59);
        Assert.Equal(["levelcomplete"], rig.Game.Sounds);
        Assert.Equal("0", Pass.labNow.text);
        rig.FramesUntil(() => rig.Game.Sounds.Contains("sfx_score"), 30);
        // A frame draws what the one before left: 0 in the frame of the sound, then one step a frame.
        var drawn = new List<string> { "0", Pass.labNow.text };
        for (int i = 0; i < 62; i++)
        {
            rig.Step();
            drawn.Add(Pass.labNow.text);
        }
        Assert.Equal(["0", "0", "1", "2", "3"], drawn.Take(5));
        // Entry 0 is the starting 0 and entry 1 the frame of the sound, so entry n holds n - 1 and
        // 59 first appears at 60.
        Assert.Equal(60, drawn.IndexOf("59"));
        // The loop runs a few frames past the end, so this also shows that the number stops at the
        // score.
        Assert.Equal("59", drawn[^1]);
        Assert.True(drawn.Zip(drawn.Skip(1)).All(p => int.Parse(p.First) <= int.Parse(p.Second)));
    }

    [Fact]
    public void The_score_counts_up_grouped_with_tabular_bold_digits()
    {
        LoseGame(1234567);
        CountUp();
        Assert.Equal("1,234,567", Pass.labNow.text);
        // Tabular digits share one width, so the number does not jitter while it counts.
        Assert.True(Pass.labNow.bold && Pass.labNow.tabularDigits);
        Assert.Equal(Look.DISPLAY, Pass.labNow.fontSize);
    }

    // ---- revive and the way on --------------------------------------------------------

    [Theory]
    // seconds after the offer, tick sounds heard
    [InlineData(0.05f, 0)]
    [InlineData(0.15f, 1)]
    [InlineData(1.15f, 1)]
    [InlineData(1.25f, 2)]
    [InlineData(6.4f, 6)]
    public void The_revive_countdown_ticks_after_a_tenth_of_a_second_and_then_every_1_1_seconds(float seconds, int ticks)
    {
        User.alreadyRate = true;
        LoseGame(30);
        CountUp();
        Assert.True(Showing("btnRevive"));
        Assert.False(Showing("btnGoOn"));
        Assert.Equal(1f, Pass.reviveTimeCountImg.fillAmount, 3);
        // Drops the sounds of the loss and the count-up, so that only the countdown's ticks are
        // left to count.
        rig.Game.Sounds.Clear();

        rig.StepScaled(seconds);

        // Ticks fall at 0.1, 1.2, 2.3, 3.4, 4.5 and 5.6 seconds. The next would come at 6.7, after
        // the offer has ended at 6.5, so 6 is the most that can be heard.
        Assert.Equal(ticks, rig.Game.Sounds.Count(s => s == "sfx_countdown"));
        // The ring empties evenly over 6.5 seconds: after 1.25 it stands at 5.25 / 6.5, about
        // 0.81.
        Assert.Equal((6.5f - seconds) / 6.5f, Pass.reviveTimeCountImg.fillAmount, 1);
        Assert.True(Showing("btnRevive"));
    }

    [Fact]
    public void When_the_countdown_runs_out_the_way_on_is_offered_and_then_the_rating_prompt()
    {
        LoseGame(30);
        CountUp();
        rig.StepScaled(6.3f);
        Assert.False(Rate.gameObject.activeSelf); // not while the revive is on offer
        // 6.3 + 0.3 = 6.6 seconds, just past the 6.5 the offer lasts.
        rig.StepScaled(0.3f);

        Assert.False(Showing("btnRevive"));
        Assert.True(Showing("btnGoOn"));
        Assert.True(Rate.gameObject.activeSelf);
        Assert.True(User.alreadyRate);
        // Reads the profile back from storage, so the flag is known to be saved and not only set
        // in memory; otherwise the prompt could return after a restart.
        Assert.Contains("\"alreadyRate\":true", StoredProfile());
    }

    private static string StoredProfile() => Storage.ReadConfig(Storage.TypeInfos, "");

    [Theory]
    // already rated, review allowed, games before the prompt; prompt after the first and the second game
    [InlineData(false, true, 1, true, false)]
    [InlineData(true, true, 1, false, false)]
    [InlineData(false, false, 1, false, false)]
    [InlineData(false, true, 2, false, true)]
    public void The_rating_prompt_comes_once_when_due(bool rated, bool review, int reviewTim, bool first, bool second)
    {
        User.alreadyRate = rated;
        var ads = rig.Manager.QAinstance!.adData;
        ads.isReview = review;
        ads.reviewTim = reviewTim;

        // With the revive already used there is no countdown to wait for, so a prompt that is due
        // shows as soon as the count-up ends.
        LoseGame(10, revived: true);
        CountUp();
        Assert.Equal(first, Rate.gameObject.activeSelf);
        // Hidden by hand, so that the check after the second game sees a new opening and not the
        // one left from the first.
        Rate.gameObject.SetActive(false);

        rig.Press(Pass, "btnGoOn");
        rig.StepReal(0.5f);
        LoseGame(10, revived: true);
        CountUp();
        Assert.Equal(second, Rate.gameObject.activeSelf);
        // The flag is set once the prompt has been shown, whatever the player does with it, which
        // is why the first row has no second prompt.
        Assert.Equal(rated || first || second, User.alreadyRate);
    }

    [Fact]
    public void A_game_without_its_revive_offers_the_way_on_at_once_and_is_recorded_once()
    {
        // Counts the player as having rated, which keeps the rating screen from opening over the
        // buttons pressed below.
        User.alreadyRate = true;
        var at = new DateTime(2026, 3, 9, 21, 5, 59, DateTimeKind.Utc);
        WallClock.Current = new SettableWallClock(at);
        LoseGame(777, revived: true);
        // The record is there before the count-up, so it is written while settling; the later
        // check shows that going on does not add a second.
        Assert.Single(User.dataRecordsList);
        CountUp();
        Assert.True(Showing("btnGoOn"));
        Assert.False(Showing("btnRevive"));

        rig.Press(Pass, "btnGoOn");
        Assert.Equal(["btn"], rig.Game.Sounds.Where(s => s == "btn"));
        rig.StepReal(0.5f);

        var record = Assert.Single(User.dataRecordsList);
        // The clock's 59 seconds are cut off, not rounded up to 21:06, and the 42.5 is the play
        // time LoseGame set.
        Assert.Equal(("2026-03-09 21:05", 42.5f, 777L), (record.dateStr, record.speedTim, record.score));
        Assert.False(Pass.gameObject.activeSelf);
        Assert.True(gamePanel.gameObject.activeSelf);
    }

    [Fact]
    public void The_history_keeps_the_newest_1000_games()
    {
        User.alreadyRate = true;
        for (int i = 0; i < GameUser.MaxRecords; i++) User.dataRecordsList.Add(new DataRecords { dateStr = "old", score = i });
        LoseGame(4321, revived: true);

        Assert.Equal(1000, User.dataRecordsList.Count);
        Assert.Equal(4321, User.dataRecordsList[0].score);
        // The list was full with scores 0 to 999. The new game goes in front and pushes the one
        // with 999 off the end, which leaves 998 last.
        Assert.Equal(998, User.dataRecordsList[^1].score);
    }

    [Fact]
    public void Reviving_stores_no_record_and_leaves_for_the_in_game_screen()
    {
        User.alreadyRate = true;
        LoseGame(30);
        CountUp();
        rig.Press(Pass, "btnRevive");
        Assert.Equal("revive_free", Assert.Single(Of(QuillAds.QA_ADD_UM_EVENT)).text);
        Assert.False(Showing("btnRevive"));
        rig.StepReal(0.5f);

        Assert.False(Pass.gameObject.activeSelf);
        // A loss with its revive still on offer is not recorded yet, and taking the revive keeps
        // it that way because the game goes on.
        Assert.Empty(User.dataRecordsList);
    }

    [Fact]
    public void The_back_key_goes_on_but_does_nothing_while_the_rating_screen_is_open()
    {
        // The rated flag is left unset here, so the rating screen opens over this one.
        LoseGame(30, revived: true);
        CountUp();
        Assert.True(Rate.gameObject.activeSelf);
        rig.Game.Sounds.Clear();

        rig.Escape();
        rig.StepReal(0.5f);
        Assert.True(Pass.gameObject.activeSelf);
        Assert.True(Rate.gameObject.activeSelf);
        Assert.Empty(rig.Game.Sounds);

        rig.Press(Rate, "btnClose");
        rig.StepReal(0.5f);
        Assert.False(Rate.gameObject.activeSelf);
        // The same key now works, which shows that only the open rating screen held it back.
        rig.Escape();
        rig.StepReal(0.5f);
        Assert.False(Pass.gameObject.activeSelf);
        Assert.True(gamePanel.gameObject.activeSelf);
    }

    [Fact]
    public void Buttons_are_ignored_while_the_score_counts_up()
    {
        LoseGame(30);
        rig.StepReal(PanelMotion.ENTRY_LENGTH);
        // The entry animation is over but the count-up is still running, and that alone must keep
        // the screen from taking presses.
        Assert.True(Pass.isEnd);
        rig.Press(Pass, "btnRank");
        rig.Press(Pass, "btnShare");
        rig.Escape();
        Assert.Empty(Of(QuillNative.QN_SHOWRANK));
        Assert.DoesNotContain("btn", rig.Game.Sounds);
        Assert.True(Pass.gameObject.activeSelf);
    }

    // ---- the leaderboard and sharing --------------------------------------------------

    [Theory]
    [InlineData(RuntimePlatform.Desktop, Leaderboard)]
    [InlineData(RuntimePlatform.Android, Leaderboard)]
    [InlineData(RuntimePlatform.IPhonePlayer, AppSettings.IOS_LEADERBOARD)]
    public void The_leaderboard_signs_in_once_then_reports_the_best_and_asks_for_the_board(RuntimePlatform platform, string id)
    {
        Application.platform = platform;
        User.alreadyRate = true;
        // Higher than the 30 points played, so the report must carry the kept best and not the
        // score of this game.
        User.bestRecord = 900;
        LoseGame(30);
        CountUp();
        Calls.Clear();

        rig.Press(Pass, "btnRank");
        rig.Press(Pass, "btnRank");

        var login = new NativeCall(NativeChannel.Native, QuillNative.QN_LOGIN_GAMECENTER, "");
        var report = new NativeCall(NativeChannel.Native, QuillNative.QN_UPLOADSCORE, "{\"category\":\"" + id + "\",\"score\":900}");
        var board = new NativeCall(NativeChannel.Native, QuillNative.QN_SHOWRANK, "{    \"category\": \"" + id + "\",\"timeScope\": 0}");
        // Only the first press signs in; both then report the best before asking for the board.
        Assert.Equal([login, report, board, report, board], Calls);
        Assert.True(InitScript.isLoginGameCenter);

        // Signed in, the next game's settling reports the (new) best at once.
        rig.StepScaled(7f);
        rig.Press(Pass, "btnGoOn");
        rig.StepReal(0.5f);
        LoseGame(1000, revived: true);
        Assert.Equal(report with { text = "{\"category\":\"" + id + "\",\"score\":1000}" }, Assert.Single(Of(QuillNative.QN_UPLOADSCORE)));
    }

    [Fact]
    public void Sharing_takes_the_picture_with_the_logo_then_sends_text_link_and_path()
    {
        // Gives the link request a fixed answer, which must then turn up at the end of the shared
        // text.
        rig.Game.Native.Answer(NativeChannel.Native, QuillNative.QN_GETSHARELINK, "https://example.org/tw");
        LoseGame(30);
        CountUp();
        Calls.Clear();

        rig.Press(Pass, "btnShare");
        // The screen is busy while the picture is taken, so a second press cannot start another
        // share.
        Assert.True(Pass.isEnd);
        rig.StepScaled(0.2f);
        // The logo is on show only for the picture. Nothing goes to the native side until it has
        // been taken, since the message carries the picture's path.
        Assert.True(Pass.logoImg.activeSelf);
        Assert.Empty(Calls);
        rig.StepScaled(0.5f);

        Assert.False(Pass.logoImg.activeSelf);
        Assert.False(Pass.isEnd);
        string path = utils.GetWritablePath("") + "/share.png";
        Assert.Equal(
            [
                new NativeCall(NativeChannel.Native, QuillNative.QN_GETSHARELINK, ""),
                new NativeCall(NativeChannel.Native, QuillNative.QN_SHOWSHARE,
                    "{    \"text\": \"I'm breaking blocks in Tumblewick! Can you beat my score? https://example.org/tw\",    \"imgPath\": \"" + path + "\"}"),
            ], Calls);
    }

    [Fact]
    public void More_games_asks_the_native_side_and_settings_come_back_to_the_settled_screen()
    {
        User.alreadyRate = true;
        LoseGame(30, revived: true);
        CountUp();
        rig.Press(Pass, "btnMoreGame");
        Assert.Equal("", Assert.Single(Of(QuillNative.QN_MOREGAME)).text);

        rig.Press(Pass, "btnSetting");
        rig.StepReal(0.5f);
        var settings = rig.Manager.settingPanel!;
        Assert.True(settings.gameObject.activeSelf);
        Assert.False(Pass.gameObject.activeSelf);
        // Emptied after the screen has been left, so the last check shows that coming back sends
        // nothing to the native side.
        Calls.Clear();

        settings.NextPanel(rig.Manager.prePanel!.gameObject); // the settings screen's close
        rig.StepReal(0.5f);
        Assert.True(Pass.gameObject.activeSelf);
        Assert.False(Pass.isEnd);
        Assert.True(Showing("btnGoOn"));
        Assert.Equal("30", Pass.labNow.text);
        // One play and one record: showing the screen again must not settle the same game twice.
        Assert.Equal(1, User.playTimes);
        Assert.Single(User.dataRecordsList);
        Assert.Empty(Calls);
    }

    [Fact]
    public void Parts_the_last_game_hid_take_the_player_s_language_too()
    {
        User.alreadyRate = true;
        User.bestRecord = 1000; // neither a new best nor a revive in the first game
        LoseGame(30, revived: true);
        CountUp();
        rig.Press(Pass, "btnGoOn");
        rig.StepReal(0.5f);

        Localization.switchLang("German");
        // With a best of 0 and the revive unused, this game shows both parts that were hidden in
        // the first one and during the switch. They must read German, so the change has to reach
        // inactive parts as well.
        User.bestRecord = 0;
        LoseGame(30);
        CountUp();
        Assert.Equal("Wiederbeleben", ScreenRig.Text(Pass, "txtRevive"));
        Assert.Equal("Neuer Rekord!", ScreenRig.Text(Pass, "txtPass0"));
    }
}
