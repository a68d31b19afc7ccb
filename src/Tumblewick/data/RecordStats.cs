using System.Globalization;

namespace Tumblewick;

/// <summary>
/// Totals and averages over the kept history: what the records screen sums up. Means are over
/// the kept games only (the newest 1000), so they agree with the rows the player can see; the
/// best score is the profile's own, which outlives the games the history dropped.
/// </summary>
public readonly record struct RecordStats(int Games, long Best, double MeanScore, double TotalSeconds, double MeanSeconds, double BallsPerGame)
{
    /// <summary>The figures of <paramref name="user"/>'s history. Ball means count only games that kept their ball count.</summary>
    public static RecordStats Of(GameUser user)
    {
        var records = user.dataRecordsList;
        double scores = 0, seconds = 0, balls = 0;
        int withBalls = 0;
        foreach (var r in records)
        {
            scores += r.score;
            if (float.IsFinite(r.speedTim) && r.speedTim > 0f) seconds += r.speedTim;
            if (r.balls > 0)
            {
                balls += r.balls;
                withBalls++;
            }
        }
        int n = records.Count;
        return new RecordStats(n, user.bestRecord,
            n > 0 ? scores / n : 0,
            seconds,
            n > 0 ? seconds / n : 0,
            withBalls > 0 ? balls / withBalls : double.NaN);
    }

    /// <summary>Shown where a figure has nothing to go on yet.</summary>
    public const string NONE = "\u2014";

    public string GamesText => GameText.FormatScore(Games);

    public string BestText => Best >= 0 ? GameText.FormatScore(Best) : NONE;

    public string MeanScoreText => Games > 0 ? GameText.FormatScore((long)Math.Round(MeanScore, MidpointRounding.ToEven)) : NONE;

    public string TotalTimeText => LongClock(TotalSeconds);

    public string MeanTimeText => Games > 0 ? LongClock(MeanSeconds) : NONE;

    public string BallsPerGameText => double.IsNaN(BallsPerGame) ? NONE : BallsPerGame.ToString("N1", GameText.Culture);

    /// <summary>Minutes and seconds as the game's clock writes them, with the hours in front from the first hour on (1:02:03).</summary>
    public static string LongClock(double seconds)
    {
        long s = seconds > 0 && double.IsFinite(seconds) ? (long)seconds : 0;
        if (s < 3600) return GamePanel.ClockText(s);
        return (s / 3600).ToString(CultureInfo.InvariantCulture) + ":" + (s / 60 % 60).ToString("D2", CultureInfo.InvariantCulture)
               + ":" + (s % 60).ToString("D2", CultureInfo.InvariantCulture);
    }
}
