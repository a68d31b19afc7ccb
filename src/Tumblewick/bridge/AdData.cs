namespace Tumblewick;

/// <summary>Tuning values the screens read; the game keeps the values it is created with.</summary>
public sealed class AdData
{
    /// <summary>Screens ask for an interstitial only while this holds.</summary>
    public bool busyAd = true;

    /// <summary>The rating prompt may follow a game.</summary>
    public bool isReview = true;

    /// <summary>Games ended (since the game-over screen was made) before the rating prompt comes.</summary>
    public int reviewTim = 1;

    /// <summary>The leaderboard period sent as "timeScope".</summary>
    public int rankScope = 0;

    /// <summary>Balls given by the start-of-game bonus.</summary>
    public int startVideoBalls = 5;

    /// <summary>Seconds of play before the in-game bonus button shows.</summary>
    public float countGameVideo = 90f;

    /// <summary>Balls given by the in-game bonus.</summary>
    public int gameVideoBalls = 3;

    /// <summary>Most in-game bonuses one game can take.</summary>
    public int gameBallsTimes = 5;

    /// <summary>Index of the promoted-game button to offer.</summary>
    public int otherGames = 0;
}
