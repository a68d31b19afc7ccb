using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>At start with a game in progress: continue it or start a new one, settings, how to play, the leaderboard.</summary>
public class ResumePanel : GameBreakPanel
{
    protected override string ResumeEvent => "resume_resume";
    protected override bool ResumesRestoredGame => true;
    protected override bool RankStoresBest => true;

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (UIManager.selfInstance?.QAinstance is { } ads && ads.adData.busyAd) ads.ShowNGS(true);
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
