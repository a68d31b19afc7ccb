/*
 * Opens the records history over a stand-by screen and checks what its rows show, how they are
 * tinted, how they scroll and how it closes. The constructor puts up the covering screen; a test
 * then adds records and presses that screen's button through Open. Rows are pooled and named after
 * the record they show, so RowShowing finds one by its index and InWindow tells whether it can be
 * seen. Hue and HueDistance turn colours back into angles for the tint checks. Language and
 * records are shared by the process, which is why Dispose switches the language back.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The records history as a player meets it: opened over a screen, its rows, its tints, closing it.</summary>
[Collection(ProcessWide.Name)]
public class HistoryPanelTests : IDisposable
{
    private readonly ScreenRig rig = new();
    private readonly List<string> log = new();
    private readonly RecordingPanel cover;

    /// <summary>
    /// Hands the cover its overlay before it becomes active, then lets its entry animation end so
    /// that its button can be pressed.
    /// </summary>
    public HistoryPanelTests()
    {
        cover = TestScreens.Cover(rig.Canvas, log);
        cover.overlay = History.gameObject;
        cover.gameObject.SetActive(true);
        rig.StepReal(0.4f);
    }

    public void Dispose()
    {
        // The language is process-wide, and one test switches it to German; later tests expect
        // English texts and number grouping.
        Localization.switchLang("English");
        rig.Dispose();
    }

    private HistoryPanel History => rig.Manager.historyPanel!;

    private static void Add(string date, float time, long score) =>
        GameUser.Instance.AddRecord(new DataRecords { dateStr = date, speedTim = time, score = score });

    /// <summary>
    /// Goes through the cover's button, so that closing has an opener to return to, and waits until
    /// the card has come in.
    /// </summary>
    private void Open()
    {
        rig.Press(cover, "btnOpen");
        rig.StepReal(0.4f);
        Assert.True(History.gameObject.activeSelf);
    }

    /// <summary>
    /// Single also guards the pool: it throws when no row carries the index and when two rows carry
    /// the same one.
    /// </summary>
    private static HistoryItem RowShowing(HistoryPanel panel, int index) =>
        panel.listView.childs.Single(c => c.Name == index.ToString()).GetComponent<HistoryItem>()!;

    /// <summary>
    /// Rows lie at negative Y, so the sign is turned and the scroll offset taken off to get the
    /// distance from the top of the window. A row at Y -300 with an offset of 250 starts 50 below
    /// the top. A partly visible row counts; one that only touches an edge does not.
    /// </summary>
    private static bool InWindow(HistoryPanel panel, GameObject row)
    {
        float top = -row.GetComponent<RectTransform>()!.anchoredPosition.Y - panel.listView.sr!.offset;
        return top < panel.listView.viewSize && top + panel.listView.childSize > 0f;
    }

    [Fact]
    public void Rows_show_place_date_play_time_and_score_newest_first()
    {
        Add("2026-01-02 08:05", 59f, 800);
        Add("2026-03-04 12:00", 600f, 1_234_567);
        // 754.6 seconds are 12 minutes and 34.6 seconds, shown as 12:34. Added last, this record
        // must take the first row.
        Add("2026-05-06 21:37", 754.6f, 12_500);
        Open();

        var newest = RowShowing(History, 0);
        Assert.Equal(("1.", "2026-05-06 21:37", "12:34", "12,500"),
            (newest.labIndex.text, newest.labDate.text, newest.labSpendTim.text, newest.labScore.text));
        var second = RowShowing(History, 1);
        Assert.Equal(("2.", "10:00", "1,234,567"), (second.labIndex.text, second.labSpendTim.text, second.labScore.text));
        var oldest = RowShowing(History, 2);
        Assert.Equal(("3.", "2026-01-02 08:05", "00:59", "800"), (oldest.labIndex.text, oldest.labDate.text, oldest.labSpendTim.text, oldest.labScore.text));
        Assert.False(History.labEmptyGo.activeSelf);
        Assert.Equal(3, History.listView.childs.Count(row => InWindow(History, row)));
    }

    [Fact]
    public void Scores_are_grouped_in_the_players_language_and_the_titles_follow_it()
    {
        Add("2026-05-06 21:37", 75f, 1_234_567);
        // Switched before the card opens, so that titles and scores are written in German from the
        // start, with points between the groups of digits.
        Localization.switchLang("German");
        Open();

        Assert.Equal("1.234.567", RowShowing(History, 0).labScore.text);
        Assert.Equal("Verlauf", ScreenRig.Text(History, "txtHistory"));
        Assert.Equal("Datum", ScreenRig.Text(History, "txtDate"));
    }

    [Fact]
    public void The_rows_fade_in_with_the_card()
    {
        Add("2026-05-06 21:37", 75f, 300);
        // Presses without Open, which would step past the fade that is to be seen here.
        rig.Press(cover, "btnOpen");
        var row = RowShowing(History, 0);
        var card = History.gameObject.Find(PanelMotion.CONTENT)!.GetComponent<UIImage>()!;

        Assert.InRange(row.imgBottom.color.a, 0f, 0.9f);
        // The row follows the card's own opacity, whatever it is at this frame, so that the texts
        // do not stand out before their background.
        Assert.Equal(card.color.a, row.labScore.color.a, 3);
        rig.StepReal(0.4f);
        Assert.Equal(1f, row.imgBottom.color.a);
        Assert.Equal(1f, row.labScore.color.a);
    }

    /// <summary>
    /// Seconds are cut, so 599.99 stays at 09:59. Negative times show as zero, and from 100 minutes
    /// on the minutes simply take a third digit.
    /// </summary>
    [Theory]
    [InlineData(754.6f, "12:34")]
    [InlineData(59f, "00:59")]
    [InlineData(600f, "10:00")]
    [InlineData(599.99f, "09:59")]
    [InlineData(6000f, "100:00")]
    [InlineData(0.4f, "00:00")]
    [InlineData(-30f, "00:00")]
    public void Play_time_is_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, HistoryPanel.ClockText(seconds));

    // Hue in degrees at each band's start, middle and end; red from 100,000 on.
    [Theory]
    [InlineData(0L, 40f)]
    [InlineData(2_500L, 57.5f)]
    [InlineData(5_000L, 91f)]
    [InlineData(12_500L, 135.5f)]
    [InlineData(19_999L, 179.99f)]
    [InlineData(20_000L, 190f)]
    [InlineData(35_000L, 210f)]
    [InlineData(50_000L, 270f)]
    [InlineData(75_000L, 315f)]
    [InlineData(100_000L, 360f)]
    [InlineData(9_000_000L, 360f)]
    [InlineData(-50L, 40f)]
    public void Each_score_band_has_its_hue(long score, float degrees)
    {
        // Each band runs evenly over its own range of hues, and the hue may jump between bands:
        // 2,500 lies halfway through the first and gives 57.5, on the way from 40 to 75, yet 5,000
        // opens the next at 91.
        Assert.Equal(degrees, HistoryPanel.ScoreHue(score) * 360f, 1);
        var tint = HistoryPanel.ScoreTint(score, 0);
        // Full saturation and brightness are expected. Opacity is left out, because it depends on
        // the row and not on the score.
        var expected = Color.HSVToRGB(degrees / 360f, 1f, 1f);
        Assert.Equal(expected.r, tint.r, 2);
        Assert.Equal(expected.g, tint.g, 2);
        Assert.Equal(expected.b, tint.b, 2);
    }

    [Fact]
    public void Rows_carry_their_tint_band_alternate_backgrounds_and_texts_that_read_on_them()
    {
        // Two scores from each of the four bands and one from the red range above them.
        long[] scores = [100, 4_000, 6_000, 15_000, 25_000, 45_000, 55_000, 90_000, 150_000];
        // Added from the last to the first, because the newest record comes on top; row i then
        // shows scores[i].
        for (int i = scores.Length - 1; i >= 0; i--) Add("2026-05-06 21:37", 60f, scores[i]);
        Open();

        // The rows the window shows first, then the rest from the foot of the list.
        int firstWindow = History.listView.childs.Count(row => InWindow(History, row));
        for (int i = 0; i < scores.Length; i++)
        {
            // The rows further down have no place in the pool yet, so the list is scrolled to its
            // end once the first window has been checked.
            if (i == firstWindow) History.listView.RefreshView(scores.Length - 1);
            var row = RowShowing(History, i);
            var tint = HistoryPanel.ScoreTint(scores[i], i);
            Assert.Equal(tint, row.imgTint.color);
            // The newest game stands out with a full tint, while the others are partly
            // see-through.
            Assert.Equal(i == 0 ? 1f : 0.64f, row.imgTint.color.a);
            Assert.Equal(i % 2 == 1 ? History.color1 : History.color2, row.imgBottom.color);

            var text = row.labScore.color;
            Assert.True(Color.Contrast(text, row.imgBottom.color) >= HistoryPanel.TEXT_CONTRAST, $"score {scores[i]} reads at {Color.Contrast(text, row.imgBottom.color):F2}");
            // The text may be made lighter or darker to read on its background, but must stay
            // within 12 degrees of the hue of its score.
            Assert.InRange(HueDistance(Hue(text), HistoryPanel.ScoreHue(scores[i]) * 360f), 0f, 12f);
            Assert.Equal(text, row.labDate.color);
            Assert.Equal(text, row.labIndex.color);
            Assert.Equal(text, row.labSpendTim.color);
        }
        Assert.NotEqual(History.color1, History.color2);
    }

    [Fact]
    public void An_empty_history_shows_the_notice_and_no_row()
    {
        Open();

        Assert.True(History.labEmptyGo.activeInHierarchy);
        Assert.Equal("No games yet.\nPlay one to set a record!", ScreenRig.Text(History, "txtHistoryEmpty"));
        Assert.DoesNotContain(History.listView.childs, row => InWindow(History, row));
        // The pooled rows exist even with no records, so they have to be parked out of sight
        // instead of being left at the top of the list.
        Assert.All(History.listView.childs, row => Assert.Equal(ListView.OUT_OF_SIGHT, row.GetComponent<RectTransform>()!.anchoredPosition.Y));
    }

    [Fact]
    public void A_thousand_games_scroll_with_seven_rows_to_the_oldest_and_reopen_at_the_top()
    {
        // Scores run from 0 to 1000 and the history keeps 1000 games, so the 0 drops out. The
        // newest row then shows 1,000 and the oldest, at place 1000, shows 1.
        for (int i = 0; i < 1001; i++) Add("2026-05-06 21:37", i, i); // the first one falls off the end
        Assert.Equal(1000, GameUser.Instance.dataRecordsList.Count);
        Open();

        int pool = ListView.PoolSize(History.listView.viewSize, HistoryPanel.ROW_HEIGHT);
        Assert.Equal(7, pool); // 5.4 rows in the window under the statistics, plus two
        Assert.Equal(pool, History.listView.childs.Count);
        var items = new List<HistoryItem>();
        History.gameObject.GetComponentsInChildren(items, includeInactive: true);
        Assert.Equal(pool + 1, items.Count); // and the hidden template

        // The wheel over the list, all the way down.
        rig.MoveTo(rig.CentreOf(History.listView));
        // One turn per frame, and more turns than there are rows; the check below makes sure the
        // end was really reached.
        for (int i = 0; i < 1100; i++)
        {
            rig.Backend.TurnWheel(-1f);
            rig.Step();
        }
        Assert.Equal(History.listView.sr!.MaxOffset, History.listView.sr.offset, 1);
        var oldest = RowShowing(History, 999);
        Assert.True(InWindow(History, oldest.gameObject));
        Assert.Equal(("1000.", "1"), (oldest.labIndex.text, oldest.labScore.text));
        items.Clear();
        History.gameObject.GetComponentsInChildren(items, includeInactive: true);
        // The same count as before the scrolling: rows were reused and renamed, not created.
        Assert.Equal(pool + 1, items.Count);

        rig.Escape();
        rig.StepReal(0.5f);
        Open();
        Assert.Equal(0f, History.listView.sr.offset);
        Assert.Equal("1.", RowShowing(History, 0).labIndex.text);
        Assert.Equal("1,000", RowShowing(History, 0).labScore.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_or_the_close_button_returns_to_the_opener(bool backKey)
    {
        Add("2026-05-06 21:37", 75f, 300);
        Open();
        Assert.True(cover.isEnd);
        // Forgets the sound of the opening press, so that the list below holds only what closing
        // plays.
        rig.Game.Sounds.Clear();

        if (backKey) rig.Escape();
        else rig.Press(History, "btnClose");
        Assert.True(History.isEnd);
        rig.Escape(); // a second press while it leaves does nothing more
        rig.StepReal(0.5f);

        Assert.False(History.gameObject.activeSelf);
        Assert.False(cover.isEnd);
        Assert.Equal(1, cover.backPanels);
        // One sound for either way of closing; the second press of the back key adds none.
        Assert.Equal(["btn"], rig.Game.Sounds);

        // Opened again, it answers the back key once, not twice.
        Open();
        rig.Escape();
        rig.StepReal(0.5f);
        Assert.False(History.gameObject.activeSelf);
        Assert.Equal(2, cover.backPanels);
    }

    /// <summary>
    /// Gives the hue in degrees, from 0 up to 360, and 0 for greys, which have none. The remainder
    /// in C# keeps its sign, so a red leaning to blue comes out negative and is lifted by a full
    /// turn: (1, 0, 0.5) gives -30 and then 330.
    /// </summary>
    private static float Hue(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        if (d <= 0f) return 0f;
        float h = max == c.r ? (c.g - c.b) / d % 6f : max == c.g ? (c.b - c.r) / d + 2f : (c.r - c.g) / d + 4f;
        h *= 60f;
        return h < 0f ? h + 360f : h;
    }

    /// <summary>
    /// Measures the short way round the circle, as reds lie on both sides of 0: 359 and 2 are 3
    /// degrees apart, not 357.
    /// </summary>
    private static float HueDistance(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }
}
