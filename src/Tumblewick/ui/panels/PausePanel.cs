/*
 * Builds the pause screen and, each time it is enabled, settles the best score and reports the
 * score reached so far. Continue, restart, settings, help and rank presses go to handlers
 * inherited from GameBreakPanel; only sharing is handled here.
 */
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>Over a paused game: continue or restart it, settings, how to play, share the picture taken at the pause, the leaderboard.</summary>
public class PausePanel : GameBreakPanel
{
    protected override string ResumeEvent => "pause_resume";
    protected override bool ResumesRestoredGame => false;
    protected override bool RankStoresBest => false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        long score = Leaderboard.InGameScore;
        // Without this login the stored best stays as it is and nothing is uploaded, but the pause
        // event below still goes out.
        if (InitScript.isLoginGameCenter)
        {
            var user = GameUser.Instance;
            long best = user.bestRecord;
            // With a best of 500, a score of 620 is stored, saved and uploaded; a score of 300 or
            // 500 saves nothing and uploads 500.
            if (score > best)
            {
                best = score;
                user.bestRecord = score;
                GameUser.Save();
            }
            Leaderboard.UploadScore(best);
        }
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_CALEVENT, Leaderboard.ScoreEvent("pause_score", score));
    }

    public override void OnAfterAnimIn()
    {
        base.OnAfterAnimIn();
        // Does nothing without a screen manager or its ads object.
        UIManager.selfInstance?.QAinstance?.ShowNGS(true);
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
        // Added before the layout, because the buttons bind to this instance's handlers.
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
