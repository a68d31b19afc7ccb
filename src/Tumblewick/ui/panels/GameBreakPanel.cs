namespace Tumblewick;

/// <summary>
/// What the pause and resume screens share: both stand over a game in progress and offer to go
/// on with it or start anew, the settings, how to play and the leaderboard, and the back key
/// goes on. They differ in the event they send, in how the in-game screen resumes, and in
/// whether the leaderboard first raises the best score.
/// </summary>
public abstract class GameBreakPanel : BasePanel
{
    /// <summary>The analytics event of the continue button.</summary>
    protected abstract string ResumeEvent { get; }

    /// <summary>The in-game screen's resume argument: true when the game was restored at launch.</summary>
    protected abstract bool ResumesRestoredGame { get; }

    /// <summary>Whether the leaderboard button stores a higher running score as the best first.</summary>
    protected abstract bool RankStoresBest { get; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ListenBackKey(OnBackKeyEvent);
    }

    private void OnBackKeyEvent() => OnResume();

    public void OnResume()
    {
        if (!TakePress()) return;
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_EVENT, ResumeEvent);
        bool restored = ResumesRestoredGame;
        NextFunction(() =>
        {
            gameObject.SetActive(false);
            Leaderboard.InGame?.OnResume(restored);
        });
    }

    public void OnRestart()
    {
        if (!TakePress()) return;
        NextFunction(() =>
        {
            gameObject.SetActive(false);
            Leaderboard.InGame?.OnRestart();
        });
    }

    public void OnSetting()
    {
        if (!TakePress()) return;
        NextPanel(UIManager.selfInstance?.settingPanel?.gameObject);
    }

    public void OnHowToPlay()
    {
        if (UIManager.selfInstance?.howToPlayPanel is { } h) OpenOverlay(h.gameObject);
    }

    public void OnRank()
    {
        if (!TakePress()) return;
        Leaderboard.Show(Leaderboard.InGameScore, storeBest: RankStoresBest);
    }
}
