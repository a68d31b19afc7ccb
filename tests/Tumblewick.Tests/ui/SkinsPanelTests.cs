/*
 * Drives the skins card through a ScreenRig: a test sets the catalogue, profile and clock, calls
 * Open, presses cells, and then compares the card, the profile in memory and the stored text.
 * Catalogue gives each skin its list position as code, so one number serves as cell, keepSkins
 * index and curSkin. Cell and PressSkin turn that number into a pooled row and one of its three
 * columns. Ads are answered by a RecordingNativeHost, and time for the offer moves only when a
 * test moves the SettableWallClock. The catalogue and the clock are process-wide, so Dispose puts
 * the one back and clears the other.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The ball-skin overlay in the game scene as the program builds it, pressed like a player: its
/// rows, prices and colours, buying point by point, selecting, the timed free offer and its
/// rewarded-video path.
/// </summary>
[Collection(ProcessWide.Name)]
public class SkinsPanelTests : IDisposable
{
    /// <summary>
    /// A fixed moment on a whole second, so countdown texts and stored dates can be compared
    /// exactly.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc);

    private readonly ScreenRig rig;
    private readonly RecordingNativeHost native;
    private readonly List<DotSkinInfo> shipped;
    private readonly SettableWallClock clock = new(Start);

    public SkinsPanelTests()
    {
        rig = new ScreenRig();
        native = rig.Game.Native;
        // A copy, not a reference: Catalogue empties the shared list in place, and Dispose needs
        // the entries to refill it.
        shipped = new List<DotSkinInfo>(DotSkins.DotSkinInfos);
        WallClock.Current = clock;
    }

    public void Dispose()
    {
        WallClock.Current = null!;
        DotSkins.DotSkinInfos.Clear();
        DotSkins.DotSkinInfos.AddRange(shipped);
        rig.Dispose();
    }

    private SkinsPanel Panel => rig.Manager.skinsPanel!;
    private static GameUser User => GameUser.Instance;

    private static DotSkinInfo Skin(int code, DotSkinInfo.SkinSellType kind, int price, bool trail = true) => new()
    {
        skinCode = code, skinType = kind, spendSkills = price, acceptTrail = trail, trailColor = Color.white, trailWidth = 0.2f, sfxColldide = "hit_0",
    };

    /// <summary>A catalogue of the given kinds and prices, codes in order.</summary>
    private static void Catalogue(params (DotSkinInfo.SkinSellType Kind, int Price)[] skins)
    {
        DotSkins.DotSkinInfos.Clear();
        // The code equals the index, which is what lets tests expect sprite keys such as tex/1-1
        // for skin 1.
        for (int i = 0; i < skins.Length; i++) DotSkins.DotSkinInfos.Add(Skin(i, skins[i].Kind, skins[i].Price));
    }

    private const DotSkinInfo.SkinSellType FREE = DotSkinInfo.SkinSellType.FREE;
    private const DotSkinInfo.SkinSellType VIDEO = DotSkinInfo.SkinSellType.VIDEO;
    private const DotSkinInfo.SkinSellType SKILLS = DotSkinInfo.SkinSellType.SKILLS;

    /// <summary>
    /// Null until the first Open, then kept, so that closing and reopening in one test goes through
    /// the same screen and its count of returns runs on.
    /// </summary>
    private RecordingPanel? opener;

    /// <summary>Opens the card as the in-game screen does: an overlay over a screen that stays showing.</summary>
    private SkinsPanel Open()
    {
        // Catalogue and profile are set before Open, as the card takes its rows and its starting
        // offset from them when it shows. The waits run a little past ENTRY_LENGTH so that the
        // entry motion is over before anything is pressed, and they go through StepReal because
        // one test opens the card with timeScale at 0.
        if (opener == null)
        {
            opener = TestScreens.Cover(rig.Canvas, new List<string>(), "Opener");
            opener.overlay = Panel.gameObject;
            opener.gameObject.SetActive(true);
            rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        }
        rig.Press(opener, "btnOpen");
        rig.MoveTo(new System.Numerics.Vector2(2f, 2f)); // off the cells: no hover look on them
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        Assert.True(Panel.gameObject.activeSelf);
        return Panel;
    }

    /// <summary>Closes the card and plays its exit out, back to the opener.</summary>
    private void CloseAndWait()
    {
        // Closing is not instant: the card stays active while its exit plays, so frames are run
        // until it goes inactive. Reopening earlier would test a card still on its way out.
        Panel.OnClose();
        Assert.True(rig.FramesUntil(() => !Panel.gameObject.activeSelf) >= 0);
        Assert.False(opener!.isEnd);
    }

    /// <summary>The pooled row showing catalogue row <paramref name="row"/>.</summary>
    private SkinsItem Row(int row) =>
        Panel.listView.childs.Single(c => c.Name == row.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetComponent<SkinsItem>()!;

    /// <summary>
    /// A pooled row carries its catalogue row number as its name, and an empty name marks one that
    /// shows nothing. Sorting is needed because recycled rows are not in catalogue order within the
    /// pool.
    /// </summary>
    private List<int> RowsShowing() =>
        Panel.listView.childs.Where(c => c.Name != "").Select(c => int.Parse(c.Name, System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();

    private (UIImage Bottom, string Count, bool Ball, bool InUse, bool Mark) Cell(int k)
    {
        // Skin 16 is in row 16 / 3 = 5, column 16 % 3 = 1. The row must be in the pool at that
        // moment, or Single in Row throws.
        var item = Row(k / 3);
        int i = k % 3;
        return (item.imgBottoms[i], item.labCounts[i].text, item.imgBalls[i].gameObject.activeSelf, item.imgSelects[i].gameObject.activeSelf,
            item.pointMarks[i].activeSelf);
    }

    private void PressSkin(int k) => rig.Press(Row(k / 3).buttons[k % 3]);

    /// <summary>
    /// The raw stored text. Tests look for fragments of it, so the order in which the fields are
    /// written matters to them.
    /// </summary>
    private static string StoredProfile() => Storage.ReadConfig("useInfo", "");

    // ---- rows and cells ---------------------------------------------------------------

    [Theory]
    [InlineData(7, 3, 1)]
    [InlineData(6, 2, 3)]
    [InlineData(1, 1, 1)]
    public void The_catalogue_fills_rows_of_three_and_the_last_row_hides_its_empty_cells(int skins, int rows, int lastRowCells)
    {
        // Rows are the skins divided by three, rounded up: 7 skins give 3 rows with 1 cell in the
        // last, and 6 give 2 full rows.
        var kinds = new (DotSkinInfo.SkinSellType, int)[skins];
        Array.Fill(kinds, (FREE, 0));
        Catalogue(kinds);
        Open();

        Assert.Equal(rows, Panel.maxNum);
        Assert.Equal(Enumerable.Range(0, rows).ToList(), RowsShowing());
        var last = Row(rows - 1);
        Assert.Equal(lastRowCells, last.imgBottoms.Count(b => b.gameObject.activeSelf));
        Assert.Equal(rows - 1 + "", last.gameObject.Name);
        // FREE skins are stored as 0, not as OWNED; their kind alone makes them owned.
        Assert.Equal(skins, User.keepSkins.Count); // padded to the catalogue and kept
        Assert.Contains("\"keepSkins\":[" + string.Join(",", Enumerable.Repeat("0", skins)) + "]", StoredProfile());
    }

    [Fact]
    public void The_shipped_catalogue_opens_on_the_row_of_the_skin_in_use()
    {
        Assert.Equal(27, DotSkins.DotSkinInfos.Count);
        // Skin 7 lies in row 7 / 3 = 2, so the list starts two row heights down. The shipped codes
        // end at 26, which puts 99 outside.
        User.curSkin = 7;
        Open();
        Assert.Equal(9, Panel.maxNum);
        Assert.Equal(2 * SkinsItem.ROW_HEIGHT, Panel.listView.sr!.offset, 2);

        // A skin outside the catalogue starts at the top.
        CloseAndWait();
        User.curSkin = 99;
        Open();
        Assert.Equal(0f, Panel.listView.sr!.offset, 2);
    }

    [Fact]
    public void The_list_holds_only_the_rows_its_window_needs_and_refills_a_row_only_when_its_item_changes()
    {
        // 30 rows: three owned skins on top, then skins far off (no hue of their own).
        var kinds = new (DotSkinInfo.SkinSellType, int)[90];
        // At 60 points with none spent these cells lie beyond the last hue, so they must show the
        // plain CellColor. That makes any colour left over from an owned row visible.
        Array.Fill(kinds, (SKILLS, 60));
        kinds[0] = kinds[1] = kinds[2] = (FREE, 0);
        Catalogue(kinds);
        User.curSkills = 5;
        Open();

        var list = Panel.listView;
        float window = list.gameObject.GetComponent<RectTransform>()!.size.Y;
        Assert.Equal(712f, window); // rows of 200: rows 0 to 3 in sight
        // 712 / 200 rounds down to 3, plus 2 makes 5: half-scrolled positions need five rows at
        // once, while at rest on top four are enough and one waits.
        int pool = (int)MathF.Floor(window / SkinsItem.ROW_HEIGHT) + 2;
        Assert.Equal(5, pool);
        Assert.Equal(pool, list.childs.Count);
        Assert.Equal(pool + 1, list.sr!.content!.gameObject.Children.Count); // the pool and the hidden template
        Assert.Equal(30, Panel.maxNum);
        Assert.Equal([0, 1, 2, 3], RowsShowing());

        // Wraps the list's own fill callback to note the row numbers; the original must still be
        // called or the rows would stay unfilled.
        var fills = new List<int>();
        var fill = list.onItemShow!;
        list.onItemShow = (row, i) => { fills.Add(i); fill(row, i); };
        var firstRow = Row(0).gameObject;
        rig.MoveTo(rig.CentreOf(list));

        // The wheel through the real input, half a row a notch: a row is filled as it comes in, and only then.
        int[][] comingIn = [[4], [], [5], [], [6], []];
        // Each notch moves 100 units. At offset 100 the window ends at 812 and row 4, starting at
        // 800, comes in; at 200 it ends at 912 and nothing new does; at 300 it ends at 1012 and
        // row 5 appears. Six notches end at 600, three rows down.
        foreach (var expected in comingIn)
        {
            fills.Clear();
            rig.Backend.TurnWheel(-1f);
            rig.Step();
            Assert.Equal(expected, fills);
        }
        Assert.Equal(3 * SkinsItem.ROW_HEIGHT, list.sr.offset, 2);
        Assert.Equal(pool, list.childs.Count);

        // Row 5 took the row object row 0 had: it shows its own skins, not the owned look left behind.
        Assert.Same(firstRow, Row(5).gameObject);
        var cell = Cell(15);
        Assert.Equal(("60", false, false, true), (cell.Count, cell.Ball, cell.InUse, cell.Mark));
        AssertColour(SkinsItem.CellColor, cell.Bottom.color);

        // A press on a recycled row spends on the skin it shows.
        fills.Clear();
        // Skin 16 sits in the same column of the same row object that first showed skin 1. A
        // button still bound to its earlier row would act on skin 1, hence the check that
        // keepSkins[1] stays 0.
        PressSkin(16);
        Assert.Equal((4, 1, 0), (User.curSkills, User.keepSkins[16], User.keepSkins[1]));
        Assert.Equal("59", Cell(16).Count);
        Assert.Equal([3, 4, 5, 6], fills.Order().ToList()); // the refresh fills the rows in sight, each once
    }

    // Points still needed -> the hue of the cell's background (degrees), or none: left as it was.
    [Theory]
    [InlineData(3, 2, "1", 21 + 59 * 0.25)]
    [InlineData(4, 0, "4", 80)]
    [InlineData(10, 0, "10", 120 + 60 * 0.6)]
    [InlineData(20, 0, "20", 190 + 40 * 5 / 15.0)]
    [InlineData(40, 0, "40", 250 + 110 * 0.5)]
    [InlineData(51, 0, "51", 360)]
    [InlineData(60, 8, "52", double.NaN)]
    public void A_skin_still_to_buy_shows_the_points_it_needs_on_a_hue_for_how_far_off_it_is(int price, int spent, string count, double hue)
    {
        // The cell goes by price minus points spent: 3 - 2 = 1 gives hue 35.75, while 60 - 8 = 52
        // is past the last hue and keeps CellColor. NaN stands for that case in the data.
        Catalogue((FREE, 0), (SKILLS, price));
        // AddRange appends, so this relies on keepSkins being empty at the start: the first entry
        // belongs to skin 0, the second to skin 1.
        User.keepSkins.AddRange(new[] { SkinsPanel.OWNED, spent });
        Open();

        var cell = Cell(1);
        Assert.Equal(count, cell.Count);
        Assert.False(cell.Ball);
        Assert.False(cell.InUse);
        Assert.True(cell.Mark);
        var expected = double.IsNaN(hue) ? SkinsItem.CellColor : Color.HSVToRGB((float)(hue / 360.0), 1f, 1f);
        AssertColour(expected, cell.Bottom.color);
        // The price reads on its background.
        Assert.True(Color.Contrast(Row(0).labCounts[1].color, cell.Bottom.color) >= 4.5f);
    }

    [Fact]
    public void An_owned_skin_shows_its_ball_on_the_owned_colour_and_only_the_one_in_use_is_marked()
    {
        Catalogue((FREE, 0), (SKILLS, 5), (FREE, 0));
        User.curSkin = 2;
        Open();
        var first = Cell(0);
        var inUse = Cell(2);
        Assert.Equal(("", true, false, false), (first.Count, first.Ball, first.InUse, first.Mark));
        Assert.Equal(("", true, true), (inUse.Count, inUse.Ball, inUse.InUse));
        AssertColour(Panel.colorActived, first.Bottom.color);
        Assert.Equal("tex/2-1", Row(0).imgBalls[2].sprite!.Key);
    }

    // ---- buying and selecting ---------------------------------------------------------

    [Fact]
    public void Each_press_spends_one_point_and_the_last_one_owns_the_skin_without_selecting_it()
    {
        Catalogue((FREE, 0), (SKILLS, 3));
        User.curSkills = 5;
        // Skin 1 costs 3 and has 1 spent, so two presses complete it: 5 points become 4, then 3.
        // On the second, the stored value turns from a count into OWNED, and curSkin stays 0 until
        // a third press.
        User.keepSkins.AddRange(new[] { 0, 1 });
        Open();
        rig.Game.Sounds.Clear();

        PressSkin(1);
        Assert.Equal((4, 2), (User.curSkills, User.keepSkins[1]));
        Assert.Equal("4", Panel.labNowSP.text);
        Assert.Equal("1", Cell(1).Count);
        Assert.Contains("\"curSkills\":4,\"keepSkins\":[0,2]", StoredProfile());

        PressSkin(1);
        Assert.Equal((3, SkinsPanel.OWNED, 0), (User.curSkills, User.keepSkins[1], User.curSkin));
        Assert.True(Cell(1).Ball);
        Assert.False(Cell(1).InUse);
        Assert.Equal(new[] { "btn", "btn" }, rig.Game.Sounds);

        // Owned: the next press selects it and dresses the balls at once.
        PressSkin(1);
        Assert.Equal(1, User.curSkin);
        Assert.Equal(3, User.curSkills);
        Assert.True(Cell(1).InUse);
        Assert.False(Cell(0).InUse);
        Assert.Equal("tex/1-1", rig.Game.Game.dotStatus0!.Key);
        Assert.Contains("\"curSkin\":1,", StoredProfile());
        Assert.True(Panel.gameObject.activeSelf);
    }

    [Fact]
    public void With_no_points_left_a_press_on_a_skin_to_buy_does_nothing_and_plays_no_sound()
    {
        Catalogue((FREE, 0), (SKILLS, 3));
        User.curSkills = 0;
        Open();
        // Read after Open, because opening already pads keepSkins and stores the profile; a copy
        // taken earlier would differ without any press.
        string before = StoredProfile();
        rig.Game.Sounds.Clear();

        PressSkin(1);

        Assert.Equal((0, 0), (User.curSkills, User.keepSkins[1]));
        Assert.Empty(rig.Game.Sounds);
        Assert.Equal(before, StoredProfile());
        Assert.Equal("3", Cell(1).Count);
    }

    [Fact]
    public void Pressing_the_skin_in_use_closes_the_card_back_to_its_opener()
    {
        Open();
        // Skin 0 is in use in the profile this test starts with, so the press has nothing to buy
        // or select and closes the card instead.
        PressSkin(0);
        Assert.True(rig.FramesUntil(() => !Panel.gameObject.activeSelf) >= 0);
        Assert.Equal(1, opener!.backPanels);
        Assert.False(opener.isEnd);
    }

    [Fact]
    public void The_back_key_closes_the_card_and_the_ads_listener_is_ours_only_while_it_shows()
    {
        // The card sets mCallBack when it opens and clears it when it goes, so a reward arriving
        // later does not reach a hidden card.
        var ads = rig.Manager.QAinstance!;
        Open();
        Assert.NotNull(ads.mCallBack);
        rig.Escape();
        Assert.True(rig.FramesUntil(() => !Panel.gameObject.activeSelf) >= 0);
        Assert.Null(ads.mCallBack);
    }

    // ---- the timed offer --------------------------------------------------------------

    [Theory]
    [InlineData("")]
    [InlineData("false")]
    public void Without_a_video_ready_the_free_skin_is_granted_at_once_and_put_on(string cacheAnswer)
    {
        // An empty answer counts the same as "false": the skin is given without showing a video.
        // With curSkills at 0, points cannot have paid for it.
        native.Answer(NativeChannel.Ads, QuillAds.QA_IS_AV_CACHE, cacheAnswer);
        Catalogue((FREE, 0), (VIDEO, 8), (VIDEO, 3), (SKILLS, 3));
        User.curSkills = 0;
        Open();
        Assert.True(Panel.todayVideoSkin);
        Assert.Equal(("FREE", "FREE", "3"), (Cell(1).Count, Cell(2).Count, Cell(3).Count));
        Assert.False(Cell(1).Mark); // a word, no point mark

        PressSkin(1);

        var cache = native.CallsOf(NativeChannel.Ads, QuillAds.QA_IS_AV_CACHE);
        Assert.Equal("", Assert.Single(cache).text);
        Assert.Empty(native.CallsOf(NativeChannel.Ads, QuillAds.QA_SHOW_AV));
        // cacheSelect holds the skin waiting for its reward, and -1 means none is waiting.
        Assert.Equal((SkinsPanel.OWNED, 1, -1), (User.keepSkins[1], User.curSkin, Panel.cacheSelect));
        Assert.Equal(SkinsPanel.Now(), User.videoSkinDateInt);
        // The grant is stored as whole seconds, the clock's ticks divided by ticks per second.
        Assert.Equal(Start.Ticks / TimeSpan.TicksPerSecond, User.videoSkinDateInt);
        Assert.False(Panel.todayVideoSkin);
        Assert.True(Cell(1).InUse);
        Assert.Equal("3", Cell(2).Count); // the other video skin is bought with points now
        Assert.Equal("tex/1-1", rig.Game.Game.dotStatus0!.Key);
        Assert.Contains("\"videoSkinDateInt\":" + User.videoSkinDateInt + ",", StoredProfile());
    }

    [Fact]
    public void With_a_video_ready_it_plays_and_the_skin_comes_with_the_reward_callback()
    {
        native.Answer(NativeChannel.Ads, QuillAds.QA_IS_AV_CACHE, "true");
        Catalogue((FREE, 0), (VIDEO, 8));
        Open();

        PressSkin(1);
        // The order counts: ask whether a video is cached, show it, then report the event. The
        // skin is only noted in cacheSelect here and not yet owned.
        Assert.Equal(new[] { QuillAds.QA_IS_AV_CACHE, QuillAds.QA_SHOW_AV, QuillAds.QA_ADD_UM_EVENT },
            native.Calls.Where(c => c.channel == NativeChannel.Ads).Select(c => c.code));
        Assert.Equal("av", native.CallsOf(NativeChannel.Ads, QuillAds.QA_ADD_UM_EVENT).Last().text);
        Assert.Equal((0, 1), (User.keepSkins[1], Panel.cacheSelect)); // not yet

        // A message for someone else, or a video not watched to the end, grants nothing.
        native.Post(NativeChannel.Ads, "0,true");
        // A message is a code and a flag, and only "1,true" grants. The steps after posting give
        // the message time to arrive, so the unchanged value is a real refusal and not just a
        // delay.
        native.Post(NativeChannel.Ads, "1,false");
        rig.Step(3);
        Assert.Equal(0, User.keepSkins[1]);

        native.Post(NativeChannel.Ads, "1,true");
        rig.Step(3);
        Assert.Equal((SkinsPanel.OWNED, 1, -1), (User.keepSkins[1], User.curSkin, Panel.cacheSelect));

        // A second reward with nothing waiting changes nothing.
        User.curSkin = 0;
        native.Post(NativeChannel.Ads, "1,true");
        rig.Step(3);
        Assert.Equal(0, User.curSkin);
    }

    [Fact]
    public void After_a_grant_the_offer_sleeps_600_seconds_of_wall_clock_and_the_card_counts_them_down()
    {
        native.Answer(NativeChannel.Ads, QuillAds.QA_IS_AV_CACHE, "false");
        Catalogue((FREE, 0), (VIDEO, 8), (VIDEO, 5));
        Open();
        PressSkin(1);
        Assert.Equal("10:00", Panel.labOfferTime.text);
        Assert.True(Panel.offerWait.activeSelf);
        Assert.False(Panel.offerOn.activeSelf);

        // 600 - 61 leaves 539 seconds, which is 08:59, and the dial shows the same remainder as a
        // share of 600.
        clock.Advance(TimeSpan.FromSeconds(61));
        rig.Step();
        Assert.Equal("08:59", Panel.labOfferTime.text);
        Assert.Equal(539f / 600f, Panel.offerDial.fillAmount, 4);
        CloseAndWait();

        // Game time does not count: a paused game leaves the wall clock running.
        Time.timeScale = 0f;
        // Set counts from Start, not from the 61 seconds already advanced. At 599 one second is
        // left and the price still shows; at exactly 600 the offer is back.
        clock.Set(Start.AddSeconds(599));
        Open();
        Time.timeScale = 1f;
        Assert.False(Panel.todayVideoSkin);
        Assert.Equal("5", Cell(2).Count);
        Assert.Equal("00:01", Panel.labOfferTime.text);
        CloseAndWait();

        clock.Set(Start.AddSeconds(600));
        Open();
        Assert.True(Panel.todayVideoSkin);
        Assert.Equal("FREE", Cell(2).Count);
        Assert.True(Panel.offerOn.activeSelf);
    }

    [Fact]
    public void A_countdown_that_runs_out_while_the_card_shows_brings_the_offer_back()
    {
        Catalogue((FREE, 0), (VIDEO, 5));
        // Granted 595 seconds ago, so 5 remain. The card stays open throughout: its own update
        // must notice the end and redraw the cells.
        User.videoSkinDateInt = SkinsPanel.Now() - 595;
        Open();
        Assert.Equal("5", Cell(1).Count);
        Assert.Equal("00:05", Panel.labOfferTime.text);

        clock.Advance(TimeSpan.FromSeconds(5));
        rig.Step();

        Assert.True(Panel.todayVideoSkin);
        Assert.Equal("FREE", Cell(1).Count);
    }

    [Fact]
    public void A_last_grant_dated_after_the_clock_counts_from_now_and_says_so()
    {
        Catalogue((FREE, 0), (VIDEO, 5));
        long now = SkinsPanel.Now();
        // One day ahead of the clock. Taken as it stands, the wait would be 86,400 + 600 seconds;
        // instead the card stores the present time, starts a full ten minutes and writes one line
        // to stderr. The capture has to begin before Open to catch it.
        User.videoSkinDateInt = now + 86_400;
        using var err = new CapturedStderr();
        Open();

        Assert.Equal(now, User.videoSkinDateInt);
        Assert.Equal("10:00", Panel.labOfferTime.text);
        Assert.Single(err.Lines, l => l.Contains("free offer", StringComparison.Ordinal));
        Assert.Contains("\"videoSkinDateInt\":" + now + ",", StoredProfile());
    }

    /// <summary>
    /// Compares to three decimals, as hue conversion leaves small rounding differences. Alpha is
    /// not compared.
    /// </summary>
    private static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
    }
}
