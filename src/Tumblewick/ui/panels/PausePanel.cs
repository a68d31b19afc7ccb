using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>Over a paused game: continue or restart it, settings, how to play, share the picture taken at the pause, the leaderboard.</summary>
public class PausePanel : BasePanel
{
    protected internal override void OnEnable()
    {
        base.OnEnable();
        long score = Leaderboard.InGameScore;
        if (InitScript.isLoginGameCenter)
        {
            var user = GameUser.Instance;
            long best = user.bestRecord;
            if (score > best)
            {
                best = score;
                user.bestRecord = score;
                GameUser.Save();
            }
            Leaderboard.UploadScore(best);
        }
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_CALEVENT, Leaderboard.ScoreEvent("pause_score", score));
        ListenBackKey(OnBackKeyEvent);
    }

    public override void OnAfterAnimIn()
    {
        base.OnAfterAnimIn();
        UIManager.selfInstance?.QAinstance?.ShowNGS(true);
    }

    private void OnBackKeyEvent() => OnResume();

    public void OnResume()
    {
        if (!TakePress()) return;
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_EVENT, "pause_resume");
        NextFunction(() =>
        {
            gameObject.SetActive(false);
            Leaderboard.InGame?.OnResume(false);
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
        Leaderboard.Show(Leaderboard.InGameScore, storeBest: false);
    }

    public void OnShare()
    {
        if (!TakePress()) return;
        Leaderboard.Share(GamePanel.SharePath);
    }

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static PausePanel Build(GameObject parent)
    {
        var go = UiKit.Screen(parent, nameof(PausePanel));
        var panel = go.AddComponent<PausePanel>();
        Leaderboard.Build(go, "txtPaused", "Paused", null, null,
            ("btnResume", "txtResume", "Resume", panel.OnResume),
            ("btnRestart", "txtRestart", "Restart", panel.OnRestart),
            [("btnSetting", Icon.Gear, panel.OnSetting), ("btnHowToPlay", Icon.Question, panel.OnHowToPlay),
             ("btnRank", Icon.Trophy, panel.OnRank), ("btnShare", Icon.Share, panel.OnShare)]);
        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }
}
