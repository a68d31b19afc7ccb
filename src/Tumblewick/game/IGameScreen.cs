namespace Tumblewick;

/// <summary>What the game controller asks of the in-game screen that drives it.</summary>
public interface IGameScreen
{
    /// <summary>The score with every hit counted (the shown score counts up toward it).</summary>
    long targetScore { get; }

    /// <summary>The game's clock, seconds of real play time.</summary>
    float costTim { get; }

    bool isRunStartVideo { get; }
    int gameVideoTimes { get; }

    void AddScore(long addNum);

    /// <summary>Hides the fast-forward button and puts time back to normal speed.</summary>
    void OnStopFast();

    /// <summary>Shows the fast-forward button.</summary>
    void ShowFastButton();

    /// <summary>The game was lost: hand over to the game-over flow.</summary>
    void GameFinish();
}
