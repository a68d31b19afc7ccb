using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>At start with a game in progress: continue it or start a new one, settings, how to play, the leaderboard.</summary>
public class ResumePanel : BasePanel
{
    protected internal override void OnEnable()
    {
        base.OnEnable();
        ListenBackKey(OnBackKeyEvent);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (UIManager.selfInstance?.QAinstance is { } ads && ads.adData.busyAd) ads.ShowNGS(true);
    }

    private void OnBackKeyEvent() => OnResume();

    public void OnResume()
    {
        if (!TakePress()) return;
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_EVENT, "resume_resume");
        NextFunction(() =>
        {
            gameObject.SetActive(false);
            Leaderboard.InGame?.OnResume(true);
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
        Leaderboard.Show(Leaderboard.InGameScore, storeBest: true);
    }

    /// <summary>Builds the screen, hidden, under the interface root <paramref name="parent"/>.</summary>
    public static ResumePanel Build(GameObject parent)
    {
        var go = UiKit.Screen(parent, nameof(ResumePanel));
        var panel = go.AddComponent<ResumePanel>();
        Leaderboard.Build(go, "txtResumeTitle", "Welcome Back!", "txtResumeInfo", "You have a game in progress.",
            ("btnResume", "txtContinue", "Continue", panel.OnResume),
            ("btnRestart", "txtNewGame", "New Game", panel.OnRestart),
            [("btnSetting", Icon.Gear, panel.OnSetting), ("btnHowToPlay", Icon.Question, panel.OnHowToPlay), ("btnRank", Icon.Trophy, panel.OnRank)]);
        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }
}
