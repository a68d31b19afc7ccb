using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>The title page before a game, the heads-up display during one.</summary>
public class GamePanel : BasePanel, IGameScreen
{
    public long nowScore;
    public long targetScore { get; set; }
    public float costTim { get; set; }
    public float cacheTimeScale = 1f;
    public bool isRunStartVideo { get; set; }
    public int gameVideoTimes { get; set; }

    public void AddScore(long addNum) => targetScore += addNum;

    public void GameFinish() { }

    public void OnStopFast() { }

    public void ShowFastButton() { }

    public void GameStart() { }

    public void OnPause() { }

    public void OnResume(bool isResume) { }

    public void OnRestart() { }

    public void OnRevive() { }

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static GamePanel Build(GameObject parent)
    {
        var go = UiKit.Screen(parent, nameof(GamePanel));
        return go.AddComponent<GamePanel>();
    }
}
