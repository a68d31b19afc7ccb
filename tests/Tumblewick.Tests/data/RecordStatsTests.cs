/*
 * Checks the figures RecordStats.Of derives from a profile's kept games, and the clock text for
 * long times. TestGame must exist first, since number formats follow the loaded text tables and
 * the current language.
 */
namespace Tumblewick.Tests;

/// <summary>The records screen's totals and averages, in the player's language.</summary>
[Collection(ProcessWide.Name)]
public class RecordStatsTests : IDisposable
{
    // The start-up loads the text tables, whose columns choose the number format.
    private readonly TestGame game = new();

    public void Dispose()
    {
        // The language outlives the test, so the switch to German must be undone for later ones.
        Localization.switchLang("English");
        game.Dispose();
    }

    [Fact]
    public void Totals_and_means_cover_the_kept_games_and_balls_only_the_games_that_kept_them()
    {
        var u = new GameUser { bestRecord = 9_000 }; // a best from a game the history dropped long ago
        u.dataRecordsList.AddRange([
            new DataRecords { score = 1_000, speedTim = 1_800f, balls = 10 },
            new DataRecords { score = 2_001, speedTim = 1_900.5f, balls = 25 },
            new DataRecords { score = 500, speedTim = float.NaN },
            new DataRecords { score = 0, speedTim = -40f },
        ]);

        // Scores add up to 3501, over 4 games 875.25, shown as 875. The NaN and negative times
        // count as 0 but their games still divide: 3700.5 / 4 gives 925 seconds, or 15:25. Balls
        // are 35 over the two games that have them, 17.5.
        var s = RecordStats.Of(u);
        Assert.Equal((4, 9_000L), (s.Games, s.Best));
        Assert.Equal(("4", "9,000", "875", "1:01:40", "15:25", "17.5"),
            (s.GamesText, s.BestText, s.MeanScoreText, s.TotalTimeText, s.MeanTimeText, s.BallsPerGameText));

        Localization.switchLang("German");
        Assert.Equal(("9.000", "17,5"), (RecordStats.Of(u).BestText, RecordStats.Of(u).BallsPerGameText));
    }

    [Fact]
    public void A_new_profile_shows_nothing_to_go_on_rather_than_zeros()
    {
        var s = RecordStats.Of(new GameUser());
        Assert.Equal(("0", RecordStats.NONE, RecordStats.NONE, "00:00", RecordStats.NONE, RecordStats.NONE),
            (s.GamesText, s.BestText, s.MeanScoreText, s.TotalTimeText, s.MeanTimeText, s.BallsPerGameText));
    }

    /// <summary>
    /// Fractions of a second are cut, not rounded, and hours appear from 3600 on; negative and
    /// infinite times show as zero.
    /// </summary>
    [Theory]
    [InlineData(59.9, "00:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(37_230.5, "10:20:30")]
    [InlineData(-5, "00:00")]
    [InlineData(double.PositiveInfinity, "00:00")]
    public void Long_play_times_get_hours_in_front(double seconds, string shown) =>
        Assert.Equal(shown, RecordStats.LongClock(seconds));
}
