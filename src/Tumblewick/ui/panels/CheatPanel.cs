using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The developer's shortcuts into a running game: one more ball, more score, more play time, so
/// late-game states come quickly. It exists only when the program was started with <c>--dev</c>
/// (<see cref="Enabled"/>); the in-game screen's developer button shows it. Its buttons act at
/// once, busy or not, and make no sound.
/// </summary>
public class CheatPanel : BasePanel
{
    /// <summary>Whether this run offers the developer panel (and the in-game screen its button).</summary>
    public static bool Enabled { get; set; }

    public const int SCORE_MIN = 100, SCORE_MAX = 999;
    public const int TIME_MIN = 30, TIME_MAX = 119;

    /// <summary>The in-game screen; the registry's when not given.</summary>
    public GamePanel? gamePanel;

    private GamePanel? Target => gamePanel ??= UIManager.selfInstance?.gamePanel as GamePanel;

    public void OnAddBall()
    {
        if (Game.main == null) return;
        Game.main.ForceAddDot(1, 1);
        if (Game.main is GameSingle game) game.growBalls = game.controlBalls;
    }

    public void OnScore()
    {
        if (Target is { } screen) screen.targetScore += GameRandom.Range(SCORE_MIN, SCORE_MAX + 1);
    }

    public void OnTime()
    {
        if (Target is { } screen) screen.costTim += GameRandom.Range(TIME_MIN, TIME_MAX + 1);
    }

    public void OnClose() => gameObject.SetActive(false);

    // ---- layout -----------------------------------------------------------------------

    private const float HEIGHT = 536f;

    /// <summary>
    /// Builds the panel, hidden, under the interface root <paramref name="parent"/>; null when this
    /// run offers no developer panel.
    /// </summary>
    public static CheatPanel? Build(GameObject parent)
    {
        if (!Enabled) return null;
        var kit = new UiKit(Look.LAYER_OVERLAY);
        var go = UiKit.Screen(parent, nameof(CheatPanel));
        kit.Backdrop(go);
        var card = kit.OverlayCard(go, HEIGHT);
        var panel = go.AddComponent<CheatPanel>();

        var title = kit.Label(card, "txtCheat", "Developer", Look.HEADING, Spot.Top, new Vector2(0f, -Look.EDGE), new Vector2(Look.OVERLAY_WIDTH - 2f * 136f, 56f));
        title.bold = true;
        title.minFontSize = Look.BODY;
        kit.IconButton(card, "btnClose", Icon.Close, Spot.TopRight, new Vector2(-Look.GAP, -Look.GAP), panel.OnClose);

        float width = Look.OVERLAY_WIDTH - 2f * Look.EDGE;
        float y = -Look.EDGE - 56f - Look.EDGE;
        foreach (var (name, text, act) in new (string, string, Action)[]
                 {
                     ("btnAddBall", "+1 ball", panel.OnAddBall),
                     ("btnScore", "+100 to 999 score", panel.OnScore),
                     ("btnTime", "+30 to 119 s play time", panel.OnTime),
                 })
        {
            kit.Button(card, name, ButtonStyle.Secondary, "lbl" + name[3..], text, Spot.Top, new Vector2(0f, y), width, act);
            y -= Look.BUTTON_HEIGHT + Look.GAP;
        }

        panel.switchAnim = PanelMotion.Attach(go);
        return panel;
    }
}
